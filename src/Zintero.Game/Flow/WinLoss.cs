/*
 * Fills the end-of-game banner in one call to SetText, which picks the sound from player 1's side
 * and gives the two texts opposite verdicts.
 */
using Zintero.Game.Presentation;

namespace Zintero.Game.Flow;

/// <summary>The banner shown briefly after a game: who won, who lost.</summary>
public class WinLoss : Component
{
    public GameObject? AudioManagerRef;
    public GameObject? tickerTape;
    public Text? player1Text;
    public Text? player2Text;

    public void SetText(bool player1Wins)
    {
        var audio = AudioManagerRef != null ? AudioManagerRef.GetComponent<AudioManager>() : null;
        if (audio != null)
        {
            if (player1Wins) audio.PlayGameWonSound();
            else audio.PlayGameLossSound();
        }
        if (player1Text != null) player1Text.text = player1Wins ? "YOU WIN!" : "YOU LOSE!";
        if (player2Text != null) player2Text.text = player1Wins ? "YOU LOSE!" : "YOU WIN!";
        // Passing false matters too: it hides tape still showing from an earlier win.
        if (tickerTape != null) tickerTape.SetActive(player1Wins);
    }
}
