/*
 * Runs the versus opening as a small state machine over four optional objects and a text. OnEnable
 * restarts the search and Update times it; once the search ends, Update does nothing more, and the
 * next move comes from a call to PlayGame or ReturnToMainMenu. SetState records and logs each
 * change and brings up the battle-in object, while its callers switch the other objects
 * themselves.
 */
using Zintero.Game.Scenes;

namespace Zintero.Game.Flow;

/// <summary>
/// The versus opening: a short staged search with animated dots, then the opponent's card with play
/// and back, then the battle-in screen whose countdown starts the game.
/// </summary>
public class VsModeFindOpponent : Component
{
    public const float kSearchDuration = 3.0f;
    public const float kCountDuration = 0.2f;

    public float startTime;
    public float countStartTime;
    public SearchState currentState = SearchState.SearchingForOpponent;
    public GameObject? FindingOpponentComponent;
    public Text? CountText;
    public GameObject? OpponentDetailsComponent;
    public GameObject? ButtonsComponent;
    public GameObject? BattleInComponent;
    public string countString = "";

    protected override void OnEnable()
    {
        currentState = SearchState.SearchingForOpponent;
        startTime = countStartTime = Time.time;
        SetShown(FindingOpponentComponent, true);
        SetShown(OpponentDetailsComponent, false);
        SetShown(ButtonsComponent, false);
        SetShown(BattleInComponent, false);
    }

    protected override void Update()
    {
        if (currentState != SearchState.SearchingForOpponent) return;
        float now = Time.time;
        // Tested before the dots, so the search ends on the first frame more than 3 seconds after
        // OnEnable, whatever the dot timer says.
        if (now - startTime > kSearchDuration)
        {
            SetShown(FindingOpponentComponent, false);
            SetShown(OpponentDetailsComponent, true);
            SetShown(ButtonsComponent, true);
            SetState(SearchState.AwaitingPlayerResponse);
        }
        else if (now - countStartTime > kCountDuration)
        {
            countStartTime = now;
            // Steps through "", ".", ".." and "..." and back to "", at most one step per 0.2 s.
            countString = countString.Length >= 3 ? "" : countString + ".";
            if (CountText != null) CountText.text = countString;
        }
    }

    public void SetState(SearchState newState)
    {
        // Asking for the current state does nothing, so a repeated PlayGame neither logs nor shows
        // the battle-in object again.
        if (newState == currentState) return;
        currentState = newState;
        Debug.Log(newState switch
        {
            SearchState.SearchingForOpponent => "Entering SearchingForOpponent state",
            SearchState.AwaitingPlayerResponse => "Entering AwaitingPlayerResponse state",
            _ => "Entering BattleIn state",
        });
        if (newState == SearchState.BattleIn) SetShown(BattleInComponent, true);
    }

    public void PlayGame()
    {
        SetShown(ButtonsComponent, false);
        SetState(SearchState.BattleIn);
    }

    public void ReturnToMainMenu()
    {
        SetState(SearchState.SearchingForOpponent);
        SceneManager.LoadScene(SceneNames.MainMenu);
    }

    private static void SetShown(GameObject? target, bool shown)
    {
        if (target != null) target.SetActive(shown);
    }
}
