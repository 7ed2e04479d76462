
namespace Zintero.Game.Flow;

/// <summary>The keys of the persisted player record, and the resets and moves that act on it.</summary>
public static class PlayerRecord
{
    public const string PlayerName = "PlayerName";
    public const string PlayerScore = "PlayerScore";
    public const string PreviousPlayerScore = "PreviousPlayerScore";
    public const string PlayerRank = "PlayerRank";
    public const string PreviousPlayerRank = "PreviousPlayerRank";
    public const string GamesPlayed = "GamesPlayed";
    public const string GamesWon = "GamesWon";
    public const string HighScore = "HighScore";
    public const string LastGame_Score = "LastGame_Score";
    public const string LastGame_Time = "LastGame_Time";
    public const string LastGame_Chains = "LastGame_Chains";
    public const string LastGame_Attacks = "LastGame_Attacks";
    public const string FreezeBonusTriggered = "FreezeBonusTriggered";
    public const string ObscureBonusTriggered = "ObscureBonusTriggered";
    public const string SpeedUpBonusTriggered = "SpeedUpBonusTriggered";
    public const string SwapUpBonusTriggered = "SwapUpBonusTriggered";
    public const string PlayedTutorialBefore = "PlayedTutorialBefore";
    public const string TutorialPlayedBefore = "TutorialPlayedBefore";
    public const string ContinueGameTutorial = "ContinueGameTutorial";
    public const string emailLinked = "emailLinked";
    public const string fbLinked = "fbLinked";
    public const string FBLinked = "FBLinked";
    public const string AcceptedPolicy = "AcceptedPolicy";
    public const string adcount = "adcount";
    public const string AI = "AI";
    public const string CCId = "CCId";
    public const string CCSecret = "CCSecret";
    public const string email = "email";
    public const string password = "password";

    public const int kMedalCount = 21;
    public const int kAchievementCount = 19;

    private static readonly string[] s_medalKeys = BuildKeys("medal", kMedalCount);
    private static readonly string[] s_achieveKeys = BuildKeys("achieve", kAchievementCount);

    /// <summary>The count key of medal n ("medal" + n).</summary>
    public static string MedalKey(int n) => s_medalKeys[n];

    /// <summary>The reported flag key of achievement n ("achieve" + n).</summary>
    public static string AchieveKey(int n) => s_achieveKeys[n];

    /// <summary>The statistics zeroed on a first run, in the order they are written.</summary>
    public static readonly string[] FirstRunResetKeys =
    {
        PlayerRank, PlayerScore, GamesPlayed, GamesWon, HighScore, LastGame_Score, LastGame_Chains,
        LastGame_Attacks, FreezeBonusTriggered, ObscureBonusTriggered, SpeedUpBonusTriggered,
        SwapUpBonusTriggered, TutorialPlayedBefore,
    };

    /// <summary>The keys whose values live in the secure credential storage, never in the plain store.</summary>
    public static readonly string[] CredentialKeys = { CCId, CCSecret, password };

    /// <summary>
    /// First run (no player name): zero the statistics. Medals, achievements, the last game's time,
    /// the previous rank and points, the tutorial gate, consent and credentials stay as they are.
    /// </summary>
    public static void ResetStatistics()
    {
        foreach (var key in FirstRunResetKeys) PlayerPrefs.SetInt(key, 0);
    }

    /// <summary>
    /// Moves credentials an older version left in the plain store into the secure storage. A plain
    /// copy is deleted only once the secure storage says it kept the value; one it could not keep
    /// stays where it is and is moved at a later start.
    /// </summary>
    public static void MigrateCredentials(KeyValueStore store, ISecureStorage secure, ILogSink log)
    {
        foreach (var key in CredentialKeys)
        {
            if (!store.HasKey(key)) continue;
            if (secure.Write(key, store.GetString(key))) store.DeleteKey(key);
            else log.Error($"The credential '{key}' stays in the plain store until the secure storage can keep it");
        }
    }

    /// <summary>A credential from the secure storage; "" when it is stored nowhere.</summary>
    public static string ReadCredential(ISecureStorage secure, string key) => secure.Read(key) ?? "";

    private static string[] BuildKeys(string prefix, int count)
    {
        var keys = new string[count];
        for (int i = 0; i < count; i++) keys[i] = prefix + i;
        return keys;
    }
}
