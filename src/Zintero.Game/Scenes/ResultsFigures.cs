using Zintero.Game.Flow;
using Zintero.Game.Match;

namespace Zintero.Game.Scenes;

/// <summary>The results panel's figures, read from the record the game just wrote.</summary>
public sealed class ResultsFigures : Component
{
    public Text? score;
    public Text? time;
    public Text? best;

    protected override void OnEnable()
    {
        if (score is not null) score.text = PlayerPrefs.GetInt(PlayerRecord.LastGame_Score).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (time is not null)
        {
            int t = (int)PlayerPrefs.GetFloat(PlayerRecord.LastGame_Time);
            time.text = PlayerManager.ClockLabel(t / 60, t % 60);
        }
        // Only time attack keeps a high score.
        if (best is not null) best.text = "BEST " + PlayerPrefs.GetInt(PlayerRecord.HighScore).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
