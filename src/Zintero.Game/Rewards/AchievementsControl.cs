using Zintero.Game.Flow;

namespace Zintero.Game.Rewards;

/// <summary>The menu's achievements panel: every achievement's badge, the held ones at full strength.</summary>
public class AchievementsControl : Component
{
    public const float kNotHeldAlpha = 0.3f;

    public GameObject? achievements;
    /// <summary>One fade per achievement, by index.</summary>
    public CanvasGroup?[] achievementOverlays = [];

    public void showAchievements()
    {
        for (int i = 0; i < achievementOverlays.Length; i++)
        {
            var overlay = achievementOverlays[i];
            if (overlay == null) continue;
            bool held = i < PlayerRecord.kAchievementCount && PlayerPrefs.GetInt(PlayerRecord.AchieveKey(i)) > 0;
            overlay.alpha = held ? 1f : kNotHeldAlpha;
        }
        if (achievements != null) achievements.SetActive(true);
    }

    public void hideAchievements()
    {
        if (achievements != null) achievements.SetActive(false);
    }
}
