/*
 * Lists named screen states and opens them. Open prepares the stored data, loads the scene and
 * leaves a one-shot component behind, whose first update arranges the objects on screen. The
 * arranging steps drive the game's own components, mostly through lookups that give null when an
 * object is missing, so such a step is skipped. States that show a board in play set the shared
 * pause flag, so that the picture holds still.
 */
using Zintero.Game.Content;
using Zintero.Game.Flow;
using Zintero.Game.Match;
using Zintero.Game.Online;
using Zintero.Game.Presentation;

namespace Zintero.Game.Scenes;

/// <summary>
/// Every screen state worth a look: the desktop opens one with --preview for a screenshot, and a
/// test keeps each one's display list in a golden file. A new screen adds its states here.
/// </summary>
public static class ScreenPreviews
{
    // Column heights of the nearly full board: the top play row is 12.
    private static readonly int[] NearlyFull = [9, 11, 10, 11, 8, 10];

    /// <summary>
    /// The third argument runs after the scene has started, the fourth before it loads. Names must
    /// be unique, because Find returns the first match.
    /// </summary>
    public static IReadOnlyList<ScreenPreview> All { get; } =
    [
        new("menu", SceneNames.MainMenu, Before: ReturningPlayer),
        new("menu, focused", SceneNames.MainMenu, e =>
        {
            if (Find<Button>(e, "TimeAttackButton") is { } button) e.Events.ShowFocus(button);
        }, ReturningPlayer),
        new("medal pop-down", SceneNames.MainMenu, RewardsPreviews.MedalPopdown, ReturningPlayer),
        new("medal table", SceneNames.MainMenu, RewardsPreviews.MedalTable, ReturningPlayer),
        new("achievement pop-down", SceneNames.MainMenu, RewardsPreviews.AchievementPopdown, ReturningPlayer),
        new("achievements panel", SceneNames.MainMenu, RewardsPreviews.AchievementsPanel, ReturningPlayer),
        new("leaderboard page", SceneNames.MainMenu, RewardsPreviews.LeaderboardPage, ReturningPlayer),
        new("consent", SceneNames.MainMenu),
        new("name entry, error", SceneNames.MainMenu, e =>
        {
            // Both the menu and its text field are needed; the short name goes in before
            // ConfirmName reads the field.
            if (Menu(e) is not { } menu || menu.popTextEntryTextObject is not { } field) return;
            field.text = "Ma";
            menu.ConfirmName();
        }, Accepted),
        new("e-mail form", SceneNames.MainMenu, e =>
        {
            Menu(e)?.emailSignInFromStart();
            if (Find<InputField>(e, "EmailField") is { } email) email.text = "pat@example.com";
            if (Find<InputField>(e, "PasswordField") is { } password) password.text = "password1";
        }, Accepted),
        new("signing in", SceneNames.MainMenu, e =>
        {
            Menu(e)?.emailSignInFromStart();
            // The signing-in pop-up is inactive inside the form, so the search has to include
            // inactive objects.
            Menu(e)?.emailPasswordSignUp?.GetComponentInChildren<SigningInPopup>(includeInactive: true)?.gameObject.SetActive(true);
        }, Accepted),
        new("login pop-down", SceneNames.MainMenu, e =>
            AccountSystem.Get()?.cclp?.init("CHILLI CONNECT ERROR", "USERNAME TAKEN\nPlease try another name."), ReturningPlayer),
        new("banner", SceneNames.MainMenu, null, e =>
        {
            // The advertising is replaced before the load, so the menu finds it in place when it
            // starts.
            ReturningPlayer(e);
            e.Advertising = new HouseAdvertising(e, loadDelaySeconds: 0.2f);
        }),
        new("options", SceneNames.MainMenu, e =>
        {
            // The pop-up is activated directly here, so the adverts have to be hidden by a call of
            // their own.
            Menu(e)?.OptionsPopup?.SetActive(true);
            Menu(e)?.hideAds();
        }, ReturningPlayer),
        new("controls", SceneNames.MainMenu, e => Controls(e), ReturningPlayer),
        new("controls, gamepad", SceneNames.MainMenu, e => Controls(e)?.ShowGamepad(), ReturningPlayer),
        new("controls, capturing", SceneNames.MainMenu, e => Controls(e)?.BeginCapture(ControlBindings.kSlots * (int)PlayAction.Drop + 1), ReturningPlayer),
        new("controls, conflict", SceneNames.MainMenu, e =>
        {
            var page = Controls(e);
            // Slots are numbered action by action: kSlots times the action, plus the slot within
            // it. With three slots to an action, say, slot 2 of action 1 would be 3 * 1 + 2 = 5.
            page?.BeginCapture(ControlBindings.kSlots * (int)PlayAction.TurnClockwise + 2);
            page?.TakeKey(KeyCode.Z);
        }, ReturningPlayer),
        new("tutorial page", SceneNames.MainMenu, e => Menu(e)?.StartTimeAttackGame(), e =>
        {
            // ReturningPlayer marks the tutorial as seen, so the zero must be written after it or
            // the tutorial page would not open.
            ReturningPlayer(e);
            e.Store.SetInt(PlayerRecord.PlayedTutorialBefore, 0);
        }),
        new("time attack", SceneNames.OnePlayer),
        new("time attack, board nearly full", SceneNames.OnePlayer, e =>
        {
            FillBoard(e, NearlyFull);
            Freeze();
        }),
        new("time attack, new pair", SceneNames.OnePlayer, e =>
        {
            ReleasePair(e);
            Freeze();
        }),
        new("board, colour-blind", SceneNames.OnePlayer, e =>
        {
            FillBoard(e, [7, 5, 8, 6, 4, 7], colours: MarbleColours.Count);
            // The falling pair halfway down, over its ghosts.
            if (ReleasePair(e) is { previousControlMarble: { } pair, board: { } board })
            {
                // Column 2 is filled up to row 8, so a pair at row 11 hangs clear of the marbles
                // below it.
                pair.transform.position = board.TranslateBoardPositionIntoWorldPosition(new BoardPosition(2, 11));
                // Called after the move, so that the ghosts are worked out from the pair's new
                // place.
                e.FindObjectOfType<Spawner>()!.SetFakeMarblePositions();
            }
            Freeze();
        }, e => e.Store.SetInt(ColourBlindMode.Key, 1)),
        new("endurance", SceneNames.Endurance),
        new("versus", SceneNames.TwoPlayer),
        new("versus, opponent card", SceneNames.TwoPlayer, VersusPreviews.Card),
        new("versus, countdown", SceneNames.TwoPlayer, VersusPreviews.Countdown),
        new("versus, freeze attack", SceneNames.TwoPlayer, VersusPreviews.Attack),
        new("versus, colour-blind", SceneNames.TwoPlayer, VersusPreviews.Attack, e => e.Store.SetInt(ColourBlindMode.Key, 1)),
        new("versus, banner", SceneNames.TwoPlayer, VersusPreviews.Banner),
        new("versus, results rank-up", SceneNames.TwoPlayer, VersusPreviews.RankUp),
        new("pause", SceneNames.OnePlayer, e => Find<Button>(e, "PauseButton")?.Click()),
        new("results, new best", SceneNames.OnePlayer, e =>
        {
            FillBoard(e, [5, 7, 6, 11, 4, 6]);
            // The record is written before the screen is activated, because ResultsFigures reads
            // it on being enabled. The 207 seconds become 3 minutes 27, and a high score equal to
            // the score makes this a new best.
            e.Store.SetInt(PlayerRecord.LastGame_Score, 48250);
            e.Store.SetFloat(PlayerRecord.LastGame_Time, 207);
            e.Store.SetInt(PlayerRecord.HighScore, 48250);
            if (e.FindObjectOfType<PlayerManager>() is { } manager)
            {
                // The score beside the board is set as well, so that it agrees with the results
                // panel.
                manager.score = 48250;
                if (manager.scoreObject is not null) manager.scoreObject.text = "48250";
            }
            Freeze();
            var results = e.FindObjectOfType<GameManager>()?.rewardsScreen;
            results?.SetActive(true);
            // Unlocked at once, so the buttons are pictured in their usable state.
            results?.GetComponent<ButtonLock>()?.Unlock();
        }),
    ];

    /// <summary>
    /// The match is exact, including case; an unknown name gives null.
    /// </summary>
    public static ScreenPreview? Find(string name) => All.FirstOrDefault(p => p.Name == name);

    /// <summary>
    /// Loads the preview's scene now; its set-up runs in the next frame's updates, after every
    /// object of the scene has started.
    /// </summary>
    public static void Open(Engine engine, ScreenPreview preview)
    {
        // Must come before the load, since the scene's objects read the stored data as they start.
        preview.Before?.Invoke(engine);
        engine.LoadSceneNow(preview.Scene);
        if (preview.Arrange is null) return;
        // Created after the load, so it belongs to the new scene; its action is set before its
        // first update can run.
        new GameObject(engine, "PreviewSetUp").AddComponent<PreviewSetUp>().arrange = preview.Arrange;
    }

    /// <summary>Consent given, no name yet: the first start's name entry.</summary>
    private static void Accepted(Engine engine) => engine.Store.SetString(PlayerRecord.AcceptedPolicy, "YES");

    /// <summary>A player who has been here before: named, consent given, tutorial seen.</summary>
    private static void ReturningPlayer(Engine engine)
    {
        Accepted(engine);
        engine.Store.SetString(PlayerRecord.PlayerName, "Marble");
        engine.Store.SetInt(PlayerRecord.PlayedTutorialBefore, 1);
    }

    /// <summary>Opens the controls page of the options.</summary>
    private static ControlsPage? Controls(Engine engine)
    {
        // The page may be null, outside the menu scene for example, and callers use it with a null
        // check.
        var page = Menu(engine)?.controlsPage;
        page?.gameObject.SetActive(true);
        Menu(engine)?.hideAds();
        return page;
    }

    private static MainMenu? Menu(Engine engine) => engine.FindWithTag(Tags.MainMenu)?.GetComponent<MainMenu>();

    /// <summary>Holds play: boards and clocks stand still, with no pop-up shown.</summary>
    private static void Freeze() => PausePopUp.paused = true;

    private static T? Find<T>(Engine engine, string name) where T : class => engine.FindByName(name)?.GetComponent<T>();

    /// <summary>Releases the first pair now, ahead of the turn loop, which then waits for it to land.</summary>
    private static Spawner? ReleasePair(Engine engine)
    {
        var spawner = engine.FindObjectOfType<Spawner>();
        // The spawner is returned whether or not a pair came out, so callers that need the pair
        // check for it.
        spawner?.AttemptToSpawnNewMarbles();
        return spawner;
    }

    /// <summary>Resting marbles up to each column's height, coloured so that no two neighbours match.</summary>
    private static void FillBoard(Engine engine, int[] heights, int colours = 7)
    {
        var spawner = engine.FindObjectOfType<Spawner>();
        if (spawner?.board is not { } board || spawner.marblePrototype is not { } prototype) return;
        // Heights beyond the board's width are ignored, and columns fill from row 1, so a height
        // of 9 covers rows 1 to 9 and leaves row 0 empty.
        for (int w = 0; w < heights.Length && w < Board.kBoardWidth; w++)
            for (int h = 1; h <= heights[w] && h < Board.kBoardHeight; h++)
            {
                var cell = new BoardPosition(w, h);
                var marble = engine.Instantiate(prototype, board.TranslateBoardPositionIntoWorldPosition(cell), spawner.marbleParent).GetComponent<Marble>()!;
                // One row up adds 3, one column right adds 2, and the diagonals differ by 5 or 1,
                // none of them a multiple of 7. Column 2, row 3 gives 13 % 7 = 6, the cell above
                // it 2 and the one to its right 1. A count of 1, 2, 3 or 5 would let some
                // neighbours match.
                marble.SetID((TileID)((3 * h + 2 * w) % colours), false, board, null, null, true);
                marble.SetLanded();
                marble.SetCurrentBoardPosition(cell);
                // The grid is indexed row first, whereas BoardPosition takes the column first.
                // Without this entry the marble would be drawn but missing from the board's grid.
                board.tiles[h, w] = marble;
            }
    }

    /// <summary>Runs a preview's set-up once, in its first update, then goes.</summary>
    private sealed class PreviewSetUp : Component
    {
        public Action<Engine>? arrange;

        protected override void Update()
        {
            arrange?.Invoke(engine);
            // Cleared so that a further update, should one come before the object is gone, does
            // nothing.
            arrange = null;
            engine.Destroy(gameObject);
        }
    }
}
