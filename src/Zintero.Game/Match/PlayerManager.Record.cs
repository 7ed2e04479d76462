/*
 * Writes a human board's finished game into the player record and reports the achievements that
 * follow from it. SavePlayerDetails updates the total, high score, last-game figures, rank and
 * versus counts in PlayerPrefs, then asks for an upload. TriggerAchievements works from the stored
 * ranks and bonus flags, so its rank awards are right only after SavePlayerDetails has stored both
 * ranks. Leaderboard, achievement and upload calls go through small helpers that do nothing while
 * gameCentre is null.
 */
using Zintero.Game.Flow;
using Zintero.Game.Rewards;
using Zintero.Game.Scenes;

namespace Zintero.Game.Match;

// End-of-game bookkeeping: the player record written when the human board reaches game over.
public partial class PlayerManager
{
    // Achievement ids reported from here (the achievements list's numbering; ranks 1..15 are ids 0..14).
    private const int ACHIEVEMENT_SURVIVE_10_MINUTES = 15;
    private const int ACHIEVEMENT_BEAT_PERSONAL_BEST = 16;
    private const int ACHIEVEMENT_BEAT_VS_MODE = 17;
    private const int ACHIEVEMENT_BONUS_ATTACKS_COMPLETE = 18;

    /// <summary>
    /// Each call adds the score to the stored total and may count a game played, so it must run
    /// once per game. An AI-controlled board leaves the record untouched.
    /// </summary>
    public void SavePlayerDetails()
    {
        if (AIControlled) return;

        int s = score;
        int total = PlayerPrefs.GetInt(PlayerRecord.PlayerScore);
        // Saturate rather than wrap: rank points must never turn negative.
        int newTotal = (int)Math.Min((long)total + s, int.MaxValue);
        PlayerPrefs.SetInt(PlayerRecord.PreviousPlayerScore, total);
        PlayerPrefs.SetInt(PlayerRecord.PlayerScore, newTotal);

        PostLeaderboardScore(s);

        int high = PlayerPrefs.GetInt(PlayerRecord.HighScore);
        // A stored high score of 0 means there is no earlier best, so the first one is saved
        // without the achievement. Equalling the best changes nothing.
        if (SceneManager.activeScene == SceneNames.OnePlayer && s > high)
        {
            if (high != 0) ReportAchievement(ACHIEVEMENT_BEAT_PERSONAL_BEST);
            PlayerPrefs.SetInt(PlayerRecord.HighScore, s);
        }

        PlayerPrefs.SetInt(PlayerRecord.LastGame_Score, s);

        float gameTime = Time.time - startTime - pauseTime;
        PlayerPrefs.SetFloat(PlayerRecord.LastGame_Time, MathF.Truncate(gameTime));
        // Tests the untruncated time: 600.4 seconds is stored as 600 but still earns the
        // achievement.
        if (gameTime > 600f) ReportAchievement(ACHIEVEMENT_SURVIVE_10_MINUTES);

        PlayerPrefs.SetInt(PlayerRecord.LastGame_Chains, chains);

        // Without a power bar, the attack count stored by an earlier game stays in place.
        if (powerBarReference != null) PlayerPrefs.SetInt(PlayerRecord.LastGame_Attacks, powerBarReference.GetAttackCount());

        // The old rank has to be copied before the next line overwrites it, because
        // TriggerAchievements compares the two.
        PlayerPrefs.SetInt(PlayerRecord.PreviousPlayerRank, PlayerPrefs.GetInt(PlayerRecord.PlayerRank));
        PlayerPrefs.SetInt(PlayerRecord.PlayerRank, RankDetails.GetRankForScore(newTotal));

        if (gameManager != null && gameManager.Player2Board != null)
        {
            PlayerPrefs.SetInt(PlayerRecord.GamesPlayed, PlayerPrefs.GetInt(PlayerRecord.GamesPlayed) + 1);
            if (boardReference != null && boardReference.IsBoardAlive())
            {
                PlayerPrefs.SetInt(PlayerRecord.GamesWon, PlayerPrefs.GetInt(PlayerRecord.GamesWon) + 1);
                ReportAchievement(ACHIEVEMENT_BEAT_VS_MODE);
            }
        }

        UploadPlayerRecord();
    }

    public void TriggerAchievements()
    {
        if (gameCentre == null) return;
        int previous = PlayerPrefs.GetInt(PlayerRecord.PreviousPlayerRank);
        int current = PlayerPrefs.GetInt(PlayerRecord.PlayerRank);
        // The range includes the previous rank: going from 2 to 4 reports ids 1, 2 and 3. Rank 0
        // has no achievement.
        if (previous < current)
            for (int r = previous; r <= current; r++)
                if (r != 0) ReportAchievement(r - 1);
        if (PlayerPrefs.GetInt(PlayerRecord.FreezeBonusTriggered) == 1
            && PlayerPrefs.GetInt(PlayerRecord.ObscureBonusTriggered) == 1
            && PlayerPrefs.GetInt(PlayerRecord.SpeedUpBonusTriggered) == 1
            && PlayerPrefs.GetInt(PlayerRecord.SwapUpBonusTriggered) == 1)
            ReportAchievement(ACHIEVEMENT_BONUS_ATTACKS_COMPLETE);
    }

    // Without the online hub the record is still written and these are skipped.
    private void PostLeaderboardScore(int points)
    {
        if (gameCentre == null) return;
        gameCentre.updateLeaderboardScore(points);
    }

    private void ReportAchievement(int id)
    {
        if (gameCentre == null || id < 0) return;
        gameCentre.reportAchievementComplete((achievements)id);
    }

    private void UploadPlayerRecord()
    {
        if (gameCentre == null) return;
        gameCentre.savePlayerDataToCC();
    }
}
