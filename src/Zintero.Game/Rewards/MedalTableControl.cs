namespace Zintero.Game.Rewards;

/// <summary>The medal table's scene references (tag "MedalControl"); the hub fills and opens it.</summary>
public class MedalTableControl : Component
{
    public const float kUnearnedAlpha = 0.3f;

    public GameObject? medalTable;
    /// <summary>One fade per medal, by id.</summary>
    public CanvasGroup?[] medalOverlays = [];
    /// <summary>One count text per medal, by id.</summary>
    public Text?[] medalAwardedTimes = [];

    /// <summary>Shows each medal's count ("x3"), unearned ones faded with no count, then opens the table.</summary>
    public void Fill()
    {
        for (int i = 0; i < medalOverlays.Length; i++)
        {
            int count = i < Flow.PlayerRecord.kMedalCount ? PlayerPrefs.GetInt(Flow.PlayerRecord.MedalKey(i)) : 0;
            var overlay = medalOverlays[i];
            if (overlay != null) overlay.alpha = count > 0 ? 1f : kUnearnedAlpha;
            var label = i < medalAwardedTimes.Length ? medalAwardedTimes[i] : null;
            if (label != null) label.text = count > 0 ? "x" + count.ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
        }
        if (medalTable != null) medalTable.SetActive(true);
    }

    public void Close()
    {
        if (medalTable != null) medalTable.SetActive(false);
    }
}
