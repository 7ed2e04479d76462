using System.Globalization;
using Zintero.Game.Match;

namespace Zintero.Game.Flow;

/// <summary>
/// The player-record texts of a rank panel: battles, wins, name and the last game's figures. The
/// player panel and the versus results fill them alike, except for how the time reads.
/// </summary>
public sealed class RecordPanel
{
    public Text? nameComponent;
    public Text? winsComponent;
    public Text? battlesComponent;
    public Text? lastGame_ScoreComponent;
    public Text? lastGame_TimeComponent;
    public Text? lastGame_ChainsComponent;
    public Text? lastGame_AttacksComponent;
    public Text? highScoreComponent;
    public Spawner? spawner;

    /// <param name="clockTime">"2 : 05" when true; the plain number of seconds otherwise</param>
    public void Show(string playerName, bool clockTime)
    {
        Set(battlesComponent, PlayerRecord.GamesPlayed);
        Set(winsComponent, PlayerRecord.GamesWon);
        if (spawner != null) spawner.SetPlayerName(playerName);
        if (nameComponent != null) nameComponent.text = playerName;
        Set(lastGame_ScoreComponent, PlayerRecord.LastGame_Score);
        Set(lastGame_ChainsComponent, PlayerRecord.LastGame_Chains);
        Set(lastGame_AttacksComponent, PlayerRecord.LastGame_Attacks);
        Set(highScoreComponent, PlayerRecord.HighScore);
        if (lastGame_TimeComponent == null) return;
        float t = PlayerPrefs.GetFloat(PlayerRecord.LastGame_Time);
        lastGame_TimeComponent.text = clockTime ? ClockTime(t) : t.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Whole minutes, " : ", and the seconds with a leading 0 below 10: 125 s reads "2 : 05".</summary>
    public static string ClockTime(float t)
    {
        int whole = (int)t;
        int seconds = whole % 60;
        return (whole / 60).ToString(CultureInfo.InvariantCulture) + (seconds < 10 ? " : 0" : " : ") + seconds.ToString(CultureInfo.InvariantCulture);
    }

    private static void Set(Text? text, string key)
    {
        if (text != null) text.text = PlayerPrefs.GetInt(key).ToString(CultureInfo.InvariantCulture);
    }
}
