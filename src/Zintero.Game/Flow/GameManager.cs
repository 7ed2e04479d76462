/*
 * Static flags drive the end of a game: StartGame and EndGame only set them, and Update polls them
 * each frame. When they say a game was active and no longer is, Update starts two delayed
 * routines, one for the banner and one for the results screen, and sets resultsTriggered so that
 * they start once per end. Start clears flags left by an earlier scene, so StartGame has to come
 * after it or the new game is switched off again.
 */
using System.Collections;
using Zintero.Game.Match;

namespace Zintero.Game.Flow;

/// <summary>
/// Whether a game is running, its start and end, and the banner and results screen that follow
/// the end. The flags are game-wide and outlive the scene that set them.
/// </summary>
public class GameManager : Component
{
    private static readonly HostStatic<bool> s_gameStarted = new(true);
    private static readonly HostStatic<bool> s_wasGameActive = new(true);
    private static readonly HostStatic<bool> s_gameActive = new(false);
    private static readonly HostStatic<bool> s_resultsTriggered = new(false);

    public static bool GameStarted { get => s_gameStarted.Value; set => s_gameStarted.Value = value; }
    public static bool wasGameActive { get => s_wasGameActive.Value; set => s_wasGameActive.Value = value; }
    public static bool GameActive { get => s_gameActive.Value; set => s_gameActive.Value = value; }
    public static bool resultsTriggered { get => s_resultsTriggered.Value; set => s_resultsTriggered.Value = value; }

    public GameObject? rewardsScreen;
    public GameObject? winLossScreen;
    public Board? Player1Board;
    public Board? Player2Board;

    public static void StartGame()
    {
        GameStarted = true;
        wasGameActive = true;
        GameActive = true;
        resultsTriggered = false;
    }

    /// <summary>
    /// GameStarted stays true here, so HasGameStarted still holds while IsGameActive turns false.
    /// Clearing resultsTriggered arms Update, and a second call after the screens have started
    /// would run them again.
    /// </summary>
    public static void EndGame()
    {
        GameStarted = true;
        wasGameActive = true;
        GameActive = false;
        resultsTriggered = false;
    }

    public static bool IsGameActive() => GameStarted && GameActive;

    /// <summary>The same, read from a given engine: components ask every frame and have theirs at hand (no thread lookup).</summary>
    internal static bool IsGameActiveIn(Engine engine) => s_gameStarted.In(engine) && s_gameActive.In(engine);

    public static bool HasGameStarted() => GameStarted;

    /// <summary>
    /// Started and was-active without active is what Update takes for a finished game, and the
    /// flags' initial values have that form. Without this reset a fresh scene could go straight to
    /// its results.
    /// </summary>
    protected override void Start()
    {
        GameStarted = false;
        wasGameActive = false;
        GameActive = false;
    }

    protected override void Update()
    {
        var e = engine;
        // With no rewardsScreen the banner is skipped too, and resultsTriggered stays false.
        if (!s_gameStarted.In(e) || s_resultsTriggered.In(e) || s_gameActive.In(e) || !s_wasGameActive.In(e) || rewardsScreen == null) return;
        // Both delays count from this frame, so the banner shows for about 3 - 1 = 2 seconds
        // before ShowResults hides it.
        if (winLossScreen != null && !winLossScreen.activeSelf) StartCoroutine(TriggerWinLossScreen(1));
        StartCoroutine(TriggerResultsScreen(3));
        resultsTriggered = true;
    }

    public IEnumerator TriggerWinLossScreen(float delay) =>
        ReusableRoutine.Next(ref _winLoss, this, s_winLoss, WaitForSeconds.Of(delay));

    public IEnumerator TriggerResultsScreen(float delay) =>
        ReusableRoutine.Next(ref _results, this, s_results, WaitForSeconds.Of(delay));

    // Started the frame after every game's end; made with the component.
    private ReusableRoutine<GameManager>? _winLoss, _results;

    private static readonly Action<GameManager> s_winLoss = static m => m.ShowWinLoss();
    private static readonly Action<GameManager> s_results = static m => m.ShowResults();

    public GameManager()
    {
        _winLoss = new ReusableRoutine<GameManager>(this, s_winLoss);
        _results = new ReusableRoutine<GameManager>(this, s_results);
    }

    private void ShowWinLoss()
    {
        if (winLossScreen == null) return;
        var banner = winLossScreen.GetComponent<WinLoss>();
        // The outcome is read when the delay ends, not when the game does; a missing board counts
        // as a loss.
        if (banner != null) banner.SetText(Player1Board != null && Player1Board.boardAlive);
        winLossScreen.SetActive(true);
    }

    private void ShowResults()
    {
        if (winLossScreen != null) winLossScreen.SetActive(false);
        if (rewardsScreen != null) rewardsScreen.SetActive(true);
    }
}
