using System.Globalization;
using Zintero.Game.Online;
using Zintero.Game.Rewards;
using Zintero.Game.Scenes;

namespace Zintero.Game.Flow;

/// <summary>
/// The player's rank panel: name, rank badge, points, battles, wins and the last game. Filling it
/// also recomputes the stored rank from the points.
/// </summary>
public class HumanPlayerDetails : Component
{
    public RankBadge badge = new();
    public RecordPanel panel = new();
    public GameCentre? gameCentre;
    public string playerName = "";
    public int ranking;
    public int score;

    protected override void OnEnable()
    {
        if (badge.rank2Effect != null) badge.rank2Effect.SetActive(false);
        if (badge.rank3Effect != null) badge.rank3Effect.SetActive(false);
        SetDetails();
    }

    public void SetDetails()
    {
        Debug.Log("set details");
        gameCentre = engine.FindWithTag(Tags.GameCentre)?.GetComponent<GameCentre>();
        playerName = PlayerPrefs.GetString(PlayerRecord.PlayerName);
        ranking = PlayerPrefs.GetInt(PlayerRecord.PlayerRank);
        score = PlayerPrefs.GetInt(PlayerRecord.PlayerScore);
        Debug.Log("score = " + score.ToString(CultureInfo.InvariantCulture));

        // Rank achievements an earlier version may have missed: every rank up to the stored one.
        if (gameCentre != null)
            for (int id = 0; id < ranking && id < (int)achievements.ACHIEVEMENT_SURVIVE_10_MINUTES; id++)
                gameCentre.reportAchievementCompleteNP((achievements)id);

        int r = RankDetails.GetRankForScore(score);
        PlayerPrefs.SetInt(PlayerRecord.PreviousPlayerRank, r);
        PlayerPrefs.SetInt(PlayerRecord.PlayerRank, r);
        if (ranking < r && gameCentre != null) gameCentre.reportAchievementComplete((achievements)(r - 1));
        ranking = r;
        Debug.Log("ranking = " + r.ToString(CultureInfo.InvariantCulture));
        SetVisuals();
        if (gameCentre != null) gameCentre.setMedalCount();
    }

    public void SetVisuals()
    {
        badge.Show(ranking, score);
        panel.Show(playerName, clockTime: true);
    }

    public string GetPlayerName() => playerName;
    public int GetRanking() => ranking;
    public int GetScore() => score;
}
