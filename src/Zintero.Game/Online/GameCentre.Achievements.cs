using Zintero.Game.Flow;
using Zintero.Game.Rewards;
using Zintero.Game.Scenes;

namespace Zintero.Game.Online;

// Awarding achievements: the flag in the store, the pop-down and its sound, and the report to the
// platform's achievements service.
public partial class GameCentre
{
    public AchievementPopdownControl? apc;
    public AudioSource? achievementSound;
    public string[] achievementIDs = GPGSIds.Achievements();

    /// <summary>Awards an achievement with its pop-down and sound; one already held does nothing.</summary>
    public void reportAchievementComplete(achievements achieveId)
    {
        if (!Store(achieveId)) return;
        if (apc == null) apc = engine.FindWithTag(Tags.AchievementPD)?.GetComponent<AchievementPopdownControl>();
        if (apc == null) return;
        apc.initAchievementPopdown((int)achieveId);
        // The achievement sound plays whatever the sound switch says; the pop-down carries one
        // for a hub whose scene gives none.
        var sound = achievementSound != null ? achievementSound : apc.GetComponent<AudioSource>();
        if (sound != null) sound.Play();
    }

    /// <summary>Awards an achievement silently.</summary>
    public void reportAchievementCompleteNP(achievements achieveId) => Store(achieveId);

    private bool Store(achievements achieveId)
    {
        int id = (int)achieveId;
        if (id < 0 || id >= PlayerRecord.kAchievementCount) return false;
        string key = PlayerRecord.AchieveKey(id);
        if (PlayerPrefs.GetInt(key) != 0) return false;
        PlayerPrefs.SetInt(key, 1);
        if (id < achievementIDs.Length) Achievements.UpdateAchievement(achievementIDs[id]);
        return true;
    }
}
