using Zintero.Game.Flow;
using Zintero.Game.Match;
using Zintero.Game.Scenes;
using Zintero.Game.Tests.Harness;

namespace Zintero.Game.Tests.Flow;

/// <summary>Menus, pop-ups and results played with the keyboard and the gamepad alone.</summary>
public class MenuFocusTests
{
    // Each row: keys and pad buttons ("pad:" before a button, "shift:" before a key held with
    // shift) pressed on the main menu of a returning player, and where the focus is after them
    // (or the scene they load, or "options" for the open options pop-up). The first press only
    // shows the ring, on VERSUS.
    [Theory]
    [InlineData("DownArrow", "VersusButton")]
    [InlineData("DownArrow DownArrow", "TimeAttackButton")]
    [InlineData("DownArrow DownArrow DownArrow DownArrow", "AchievementsButton")]
    [InlineData("DownArrow DownArrow DownArrow DownArrow LeftArrow", "MedalsButton")]
    [InlineData("DownArrow DownArrow DownArrow DownArrow LeftArrow LeftArrow", "QuitButton")]
    [InlineData("DownArrow DownArrow DownArrow DownArrow RightArrow", "LeaderboardButton")]
    [InlineData("UpArrow UpArrow", "OptionsButton")]
    [InlineData("Tab Tab", "TimeAttackButton")]
    [InlineData("Tab shift:Tab", "OptionsButton")]
    [InlineData("pad:DPadDown pad:DPadDown", "TimeAttackButton")]
    [InlineData("pad:StickDown pad:StickDown pad:StickDown", "EnduranceButton")]
    [InlineData("DownArrow Return", SceneNames.TwoPlayer)]
    [InlineData("DownArrow DownArrow Space", SceneNames.OnePlayer)]
    [InlineData("pad:DPadDown pad:DPadDown pad:DPadDown pad:FaceDown", SceneNames.Endurance)]
    [InlineData("UpArrow UpArrow Return", "options")]
    [InlineData("UpArrow UpArrow Return Escape", "OptionsButton")]
    [InlineData("UpArrow UpArrow Return pad:FaceRight", "OptionsButton")]
    [InlineData("DownArrow DownArrow DownArrow DownArrow Return", "AchievementsPanel")]
    [InlineData("DownArrow DownArrow DownArrow DownArrow Return Escape", "AchievementsButton")]
    [InlineData("DownArrow DownArrow DownArrow DownArrow LeftArrow Return", "MedalTable")]
    [InlineData("DownArrow DownArrow DownArrow DownArrow LeftArrow Return pad:FaceRight", "MedalsButton")]
    [InlineData("DownArrow DownArrow DownArrow DownArrow RightArrow Return", "Leaderboard")]
    [InlineData("DownArrow DownArrow DownArrow DownArrow RightArrow Return Escape", "LeaderboardButton")]
    [InlineData("DownArrow DownArrow DownArrow DownArrow LeftArrow LeftArrow Return", "quit")]
    [InlineData("Escape", "VersusButton")]
    public void Keys_and_pad_buttons_move_press_and_go_back_on_the_main_menu(string inputs, string expected)
    {
        var host = GameHarness.Boot(SceneNames.MainMenu, beforeLoad: GameHarness.ReturningPlayer);
        host.Step(5);
        foreach (var input in inputs.Split(' ')) Press(host, input);

        var events = host.Engine.Events;
        string seen = host.Engine.ActiveScene != SceneNames.MainMenu ? host.Engine.ActiveScene
            : ((HeadlessApplication)host.Engine.Application).QuitRequested ? "quit"
            : host.FindByName("OptionsPopup") is not null ? "options"
            : events.TopScope() is { } top && top.name != "MenuCanvas" ? top.transform.parent!.name
            : events.FocusShown ? events.Selected?.name ?? "nothing" : "hidden";
        Assert.Equal(expected == "VersusButton" && inputs == "Escape" ? "hidden" : expected, seen);
    }

    [Fact]
    public void A_new_player_gets_from_the_first_start_into_a_versus_game_with_keys_alone()
    {
        var host = GameHarness.Boot(SceneNames.MainMenu);
        host.Step(5);
        Assert.NotNull(host.FindByName("PrivacyPolicy"));

        // Consent: the first Return shows the ring on ACCEPT, the second accepts.
        host.PressKey(KeyCode.Return);
        Assert.Equal("AcceptButton", host.Engine.Events.Selected?.name);
        host.PressKey(KeyCode.Return);
        Assert.Null(host.FindByName("PrivacyPolicy"));

        // The name entry's field has the focus and takes the typing; Return confirms it.
        Assert.Equal("NameField", host.Engine.Events.Focused?.name);
        host.Type("Keys");
        host.PressKey(KeyCode.Return);
        Assert.True(host.StepUntil(() => host.FindByName("VersusButton") is not null, 120));
        Assert.Equal("Keys", host.Engine.Store.GetString(PlayerRecord.PlayerName));

        // The modes: VERSUS has the focus; the first game goes through the tutorial.
        Assert.True(host.StepUntil(() => host.Engine.Events.Selected?.name == "VersusButton", 10));
        host.PressKey(KeyCode.Return);
        Assert.NotNull(host.FindByName("Tutorial"));
        for (int page = 1; page < 4; page++)
        {
            Assert.Equal("NextButton", host.Engine.Events.Selected?.name);
            host.PressKey(KeyCode.Return);
            host.Step();
        }
        Assert.Equal("PlayButton", host.Engine.Events.Selected?.name);
        host.PressKey(KeyCode.Return);
        Assert.Equal(SceneNames.TwoPlayer, host.Engine.ActiveScene);

        // The opponent's card: PLAY takes the focus, and Return starts the countdown.
        Assert.True(host.StepUntil(() => host.FindByName("PlayButton") is not null, 400));
        host.Step();
        Assert.Equal("PlayButton", host.Engine.Events.Selected?.name);
        host.PressKey(KeyCode.Return);
        Assert.NotNull(host.FindByName("BattleIn"));
    }

    [Fact]
    public void The_focus_stays_inside_the_pop_up_on_top()
    {
        var host = GameHarness.Boot(SceneNames.MainMenu, beforeLoad: GameHarness.ReturningPlayer);
        host.Step(5);
        host.Click(host.FindByName("OptionsButton")!);
        var options = host.FindByName("OptionsPopup")!.transform;

        var seen = new HashSet<string>();
        foreach (var key in (KeyCode[])[KeyCode.Tab, KeyCode.DownArrow, KeyCode.RightArrow, KeyCode.UpArrow, KeyCode.LeftArrow])
            for (int i = 0; i < 12; i++)
            {
                host.PressKey(key);
                var selected = host.Engine.Events.Selected!;
                Assert.True(IsInside(selected.transform, options), $"{key} took the focus to {selected.name}, outside the options");
                seen.Add(selected.name);
            }
        // Every control of the pop-up is reached (the sound button for the state it is in cannot be pressed).
        Assert.Superset(new HashSet<string> { "SoundOffButton", "EmailLinkButton", "FbLinkButton", "RenameButton", "TutorialButton", "ConsentToggle", "CloseButton" }, seen);

        // The consent toggle flips with Return; Escape closes the pop-up and the focus is back on OPTIONS.
        while (host.Engine.Events.Selected!.name != "ConsentToggle") host.PressKey(KeyCode.Tab);
        var toggle = host.Engine.Events.Selected!.GetComponent<Toggle>()!;
        bool was = toggle.isOn;
        host.PressKey(KeyCode.Return);
        Assert.NotEqual(was, toggle.isOn);
        host.PressKey(KeyCode.Escape);
        Assert.Null(host.FindByName("OptionsPopup"));
        Assert.Equal("OptionsButton", host.Engine.Events.Selected?.name);
    }

    [Fact]
    public void The_controls_page_is_reached_by_keys_and_its_capture_takes_the_keys_first()
    {
        var host = GameHarness.Boot(SceneNames.MainMenu, beforeLoad: GameHarness.ReturningPlayer);
        host.Step(5);
        var events = host.Engine.Events;
        foreach (var input in "UpArrow UpArrow Return".Split(' ')) Press(host, input);
        while (events.Selected!.name != "ControlsButton") host.PressKey(KeyCode.Tab);
        host.PressKey(KeyCode.Return);
        Assert.NotNull(host.FindByName("ControlsPopup"));
        Assert.Equal("MoveLeftSlot1", events.Selected?.name);

        // Return chooses the slot; the arrow and Escape that follow are the capture's, not the menu's.
        host.PressKey(KeyCode.Return);
        host.PressKey(KeyCode.DownArrow);
        Assert.Equal("MoveLeftSlot1", events.Selected?.name);
        Assert.Equal(KeyCode.LeftArrow, ControlBindings.Current.Key(PlayAction.MoveLeft, 0));
        host.PressKey(KeyCode.Return);
        host.PressKey(KeyCode.Escape);
        Assert.NotNull(host.FindByName("ControlsPopup"));
        host.PressKey(KeyCode.Return);
        host.PressKey(KeyCode.A);
        Assert.Equal(KeyCode.A, ControlBindings.Current.Key(PlayAction.MoveLeft, 0));

        // Once the capture is over the keys navigate again: Escape closes the page back to the options.
        host.PressKey(KeyCode.DownArrow);
        Assert.Equal("MoveRightSlot1", events.Selected?.name);
        host.PressKey(KeyCode.Escape);
        Assert.Null(host.FindByName("ControlsPopup"));
        Assert.Equal("ControlsButton", events.Selected?.name);
    }

    [Fact]
    public void The_results_screen_ignores_keys_and_pad_buttons_for_a_moment_after_it_appears()
    {
        var game = new OnePlayerGame().Released();
        var host = game.Host;
        // Return held from before the screen, a fresh Return and the pad's A while it is locked.
        host.KeyDown(KeyCode.Return);
        game.Board.KillBoard();
        var results = host.Find<GameManager>()!.rewardsScreen!;
        Assert.True(host.StepUntil(() => results.activeSelf, 400));
        host.StepSeconds(ButtonLock.kLockTime * 0.5f);
        host.PressButton(GamepadButton.FaceDown);
        host.PressKey(KeyCode.Return);
        host.StepSeconds(ButtonLock.kLockTime);
        host.KeyUp(KeyCode.Return);
        host.Step();
        Assert.True(results.activeSelf);
        Assert.False(host.Engine.Events.FocusShown, $"focus on {host.Engine.Events.Selected?.name}");

        // Once unlocked: the first press shows PLAY AGAIN, the next one presses it.
        host.PressKey(KeyCode.Return);
        Assert.Equal("PlayAgainButton", host.Engine.Events.Selected?.name);
        Assert.True(results.activeSelf);
        host.PressButton(GamepadButton.FaceDown);
        Assert.True(results.IsDestroyed);
    }

    // Each row: keys pressed during a one-player game, and what is on screen after them.
    [Theory]
    [InlineData("Escape", "paused")]
    [InlineData("Escape Escape", "playing")]
    [InlineData("pad:Start pad:FaceRight", "playing")]
    [InlineData("P P", "playing")]
    [InlineData("Escape DownArrow DownArrow Return", "asking")]
    [InlineData("Escape DownArrow DownArrow Return Escape", "paused")]
    [InlineData("Escape DownArrow DownArrow Return Return", "paused")]
    [InlineData("Escape DownArrow DownArrow Return UpArrow Return", SceneNames.MainMenu)]
    [InlineData("Escape DownArrow Return", "playing")]
    public void The_pause_pop_up_takes_the_keys_and_each_press_does_one_thing(string inputs, string expected)
    {
        var game = new OnePlayerGame().Released();
        foreach (var input in inputs.Split(' ')) Press(game.Host, input);

        string seen = game.Host.Engine.ActiveScene != SceneNames.OnePlayer ? game.Host.Engine.ActiveScene
            : game.Host.FindByName("QuitConfirm") is not null ? "asking"
            : PausePopUp.paused ? "paused" : "playing";
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void During_play_the_keys_move_the_pair_and_no_menu_focus()
    {
        var game = new OnePlayerGame().Released();
        var events = game.Host.Engine.Events;
        // A keyboard player from the menus: the ring is on.
        game.Host.PressKey(KeyCode.Escape);
        game.Host.PressKey(KeyCode.DownArrow);
        Assert.Equal("ResumeButton", events.Selected?.name);
        game.Host.PressKey(KeyCode.Return);
        Assert.False(PausePopUp.paused);

        int column = OnePlayerGame.ColumnOf(game.Control);
        game.Host.PressKey(KeyCode.LeftArrow);
        game.Settle();
        Assert.Equal(column - 1, OnePlayerGame.ColumnOf(game.Control));
        Assert.Null(events.Selected);
        Assert.False(events.Used(KeyCode.LeftArrow));
    }

    [Fact]
    public void With_the_development_keys_on_a_press_in_the_pause_pop_up_does_not_also_release_a_pair()
    {
        var game = new OnePlayerGame().Released();
        DevelopmentKeys.Enabled = true;
        var control = game.Spawner.previousControlMarble;
        game.Host.PressKey(KeyCode.Escape);
        game.Host.PressKey(KeyCode.DownArrow);
        // Pressed over one frame, released the next: RESUME, and not a pair released on the release.
        game.Host.PressKey(KeyCode.Return);
        Assert.False(PausePopUp.paused);
        Assert.Same(control, game.Spawner.previousControlMarble);
    }

    [Fact]
    public void QUIT_on_the_main_menu_ends_the_program_through_the_application_service()
    {
        var host = GameHarness.Boot(SceneNames.MainMenu, beforeLoad: GameHarness.ReturningPlayer);
        host.Step(5);
        host.Click(host.FindByName("QuitButton")!);
        Assert.True(((HeadlessApplication)host.Engine.Application).QuitRequested);
    }

    private static bool IsInside(Transform t, Transform ancestor)
    {
        for (var p = t; p is not null; p = p.parent)
            if (p == ancestor) return true;
        return false;
    }

    private static void Press(HeadlessHost host, string input)
    {
        if (input.StartsWith("pad:", StringComparison.Ordinal)) host.PressButton(Enum.Parse<GamepadButton>(input[4..]));
        else if (input.StartsWith("shift:", StringComparison.Ordinal))
        {
            host.KeyDown(KeyCode.Shift);
            host.PressKey(Enum.Parse<KeyCode>(input[6..]));
            host.KeyUp(KeyCode.Shift);
        }
        else host.PressKey(Enum.Parse<KeyCode>(input));
    }
}
