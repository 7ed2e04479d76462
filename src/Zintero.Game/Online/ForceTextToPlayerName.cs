using Zintero.Game.Flow;

namespace Zintero.Game.Online;

/// <summary>Shows the stored player name in a text when it starts.</summary>
public class ForceTextToPlayerName : Component
{
    public Text? onScreenText;

    protected override void Start()
    {
        if (onScreenText is null) return;
        Debug.Log("In Here");
        onScreenText.text = PlayerPrefs.GetString(PlayerRecord.PlayerName);
        Debug.Log(onScreenText.text);
    }
}
