/*
 * Plays one-player games on a headless host to check their course: board death and results, the
 * speed ramp, the clock, pausing, quitting and loss of focus. OnePlayerGame sets up a game,
 * Released lets its first pair go, and the host then steps frames, at 60 to the second, until a
 * condition holds or a frame limit runs out. Fall speed and the paused flag are static state, so
 * they are read without a game object and can outlast one game. ClearResting keeps the long tests
 * alive.
 */
using Zintero.Game.Flow;
using Zintero.Game.Match;
using Zintero.Game.Scenes;
using Zintero.Game.Tests.Harness;

namespace Zintero.Game.Tests.Flow;

public class GameFlowTests
{
    [Fact]
    public void A_pair_landing_above_the_top_row_kills_the_board_once_and_the_results_follow()
    {
        var game = new OnePlayerGame();
        // The pair is not steered, so it comes down on this tall column and has no room to land.
        game.Host.FillColumn(2, 12);
        game.Host.Step();
        game.Released();

        Assert.True(game.Host.StepUntil(() => !game.Board.boardAlive, 60 * 5));
        Assert.False(GameManager.IsGameActive());
        // A few more frames give a second kill the chance to happen; the single clearing sound
        // below shows that it did not.
        game.Host.Step(5);
        Assert.Equal(PlayerState.GameOver, game.Manager.currentState);
        Assert.Single(game.Host.SoundsPlayed, "MarblesClearing");

        var results = game.Host.Find<GameManager>()!.rewardsScreen!;
        // With the 5 frames above (about 0.08 s), the two waits put the results between roughly
        // 2.9 and 3.2 seconds after the death.
        game.Host.StepSeconds(2.8f);
        Assert.False(results.activeSelf);
        game.Host.StepSeconds(0.3f);
        Assert.True(results.activeSelf);
    }

    [Fact]
    public void The_fall_speed_ramps_every_thirty_seconds_and_carries_into_the_next_game()
    {
        var host = GameHarness.Boot(SceneNames.OnePlayer);
        Assert.Equal(70f, Tile.fallSpeed);
        var first = new OnePlayerGame(host: host);
        float started = first.Manager.startTime;
        // Clear the board after each landing so the game outlives the ramp.
        Assert.True(host.StepUntil(() => { ClearResting(first.Board); return Tile.fallSpeed > 70f; }, 60 * 60));
        Assert.Equal(80f, Tile.fallSpeed);
        Assert.InRange(host.Engine.time - started, 30f, 45f);

        var second = new OnePlayerGame(host: host);
        // The second game takes the speed the first one reached as its starting speed, instead of
        // going back to 70.
        Assert.Equal(80f, second.Manager.initialFallSpeed);
        // Measured from the second game's own start, so the 30 seconds must count afresh for each
        // game.
        started = second.Manager.startTime;
        Assert.True(host.StepUntil(() => { ClearResting(second.Board); return Tile.fallSpeed > 80f; }, 60 * 60));
        Assert.Equal(90f, Tile.fallSpeed);
        Assert.InRange(host.Engine.time - started, 30f, 45f);
    }

    [Fact]
    public void The_clock_counts_minutes_and_seconds_of_active_play()
    {
        var game = new OnePlayerGame();
        var clock = game.Manager.clockText!;
        Assert.Equal("00:00", clock.text);
        Assert.True(game.Host.StepUntil(() => { ClearResting(game.Board); return clock.text == "04:59"; }, 60 * 300));
        // 61 frames are one second and a frame to spare, so the clock must go from 04:59 to 05:00
        // without a stall.
        Assert.True(game.Host.StepUntil(() => clock.text == "05:00", 61));
        Assert.InRange(game.Host.Engine.time, 299.9f, 300.1f);
        Assert.True(game.Board.boardAlive);
    }

    [Fact]
    public void Pause_freezes_the_pair_the_clock_and_board_death_until_resumed()
    {
        var game = new OnePlayerGame().Released();
        game.Host.StepSeconds(1.5f);
        game.Host.Click(game.Host.FindByName("PauseButton")!);
        Assert.True(PausePopUp.paused);

        var at = game.Control.transform.position;
        var clock = game.Manager.clockText!.text;
        // pauseTime grows while the game is paused, so the test compares its increase with the 3
        // seconds stepped.
        float paused = game.Manager.pauseTime;
        game.Host.StepSeconds(3);
        Assert.Equal(at, game.Control.transform.position);
        Assert.Equal(clock, game.Manager.clockText.text);
        Assert.InRange(game.Manager.pauseTime - paused, 2.9f, 3.1f);

        // A kill during the pause must have no effect: the board stays alive and the game active.
        game.Board.KillBoard();
        Assert.True(game.Board.boardAlive);
        Assert.True(GameManager.IsGameActive());

        game.Host.Click(game.Host.FindByName("ResumeButton")!);
        Assert.False(PausePopUp.paused);
        game.Host.StepSeconds(1);
        Assert.True(game.Control.transform.position.y < at.y);
    }

    [Fact]
    public void A_click_on_a_button_is_not_also_a_tap_on_the_pair()
    {
        var game = new OnePlayerGame().Released();
        int clicks = 0;
        // Laid over the pause button, with a handler that only counts, so the click changes
        // nothing else in the game.
        var button = Ui.Button(null, "Overlay", "", game.Host.FindByName("PauseButton")!.transform.position, new Vector2(200, 200),
            Color.white, () => clicks++);
        // A tap turns the pair to another edge, so an unchanged edge after ten frames shows that
        // the button kept the click to itself.
        var edge = game.Attached.currentEdgeAttachedTo;

        game.Host.Click(button.gameObject);
        game.Host.Step(10);

        Assert.Equal(1, clicks);
        Assert.Equal(edge, game.Attached.currentEdgeAttachedTo);
    }

    [Fact]
    public void Quitting_from_pause_asks_once_then_goes_to_the_menu_unrecorded()
    {
        var game = new OnePlayerGame().Released();
        game.Host.Click(game.Host.FindByName("PauseButton")!);
        game.Host.Click(game.Host.FindByName("QuitButton")!);
        // The first click on QUIT only asks, so the scene must still be the game's.
        Assert.Equal(SceneNames.OnePlayer, game.Host.Engine.ActiveScene);
        Assert.NotNull(game.Host.FindByName("QuitConfirm"));

        // Escape takes back the question and leaves the game paused; NO does the same.
        game.Host.PressKey(KeyCode.Escape);
        Assert.Null(game.Host.FindByName("QuitConfirm"));
        Assert.True(PausePopUp.paused);
        game.Host.Click(game.Host.FindByName("QuitButton")!);
        game.Host.Click(game.Host.FindByName("NoButton")!);
        Assert.Null(game.Host.FindByName("QuitConfirm"));
        Assert.True(PausePopUp.paused);

        game.Host.Click(game.Host.FindByName("QuitButton")!);
        game.Host.Click(game.Host.FindByName("YesButton")!);

        Assert.Equal(SceneNames.MainMenu, game.Host.Engine.ActiveScene);
        Assert.False(PausePopUp.paused);
        Assert.Equal(0, game.Host.Engine.Store.GetInt("PlayerScore"));
    }

    [Fact]
    public void Losing_the_focus_during_a_game_opens_the_pause_pop_up_and_it_stays_open()
    {
        var game = new OnePlayerGame().Released();
        game.Host.SetFocus(false);
        // The pop-up is checked after one frame has run with the focus lost.
        game.Host.Step();
        Assert.True(PausePopUp.paused);
        Assert.NotNull(game.Host.FindByName("PausePopUp"));

        // Getting the focus back must not resume play; that takes the click on RESUME.
        game.Host.SetFocus(true);
        game.Host.Step(10);
        Assert.True(PausePopUp.paused);
        game.Host.Click(game.Host.FindByName("ResumeButton")!);
        Assert.False(PausePopUp.paused);
    }

    [Fact]
    public void A_window_that_starts_without_the_focus_does_not_pause()
    {
        var host = new HeadlessHost(GameStart.Prepare);
        // The focus is taken away before the game exists, so it is never lost during play, and
        // only such a loss pauses.
        host.SetFocus(false);
        new OnePlayerGame(host: host).Released();
        host.Step(10);
        Assert.False(PausePopUp.paused);
    }

    /// <summary>Destroys every resting marble, as if cleared, so a long test never tops out.</summary>
    private static void ClearResting(Board board)
    {
        // Starts at row 1, leaving the bottom row alone, and destroys only marbles. It is called
        // inside the StepUntil conditions, so it runs each time they are checked.
        for (int h = 1; h < Board.kBoardHeight; h++)
            for (int w = 0; w < Board.kBoardWidth; w++)
                if (board.GetTileAt(h, w) is Marble m) Component.Destroy(m.gameObject);
    }
}
