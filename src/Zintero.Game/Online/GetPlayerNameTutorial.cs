using Zintero.Game.Flow;

namespace Zintero.Game.Online;

/// <summary>Writes the stored player name into the text on its own object when it starts.</summary>
public class GetPlayerNameTutorial : Component
{
    public Text? playerName;

    protected override void Start()
    {
        playerName = GetComponent<Text>();
        if (playerName is not null) playerName.text = PlayerPrefs.GetString(PlayerRecord.PlayerName);
    }
}
