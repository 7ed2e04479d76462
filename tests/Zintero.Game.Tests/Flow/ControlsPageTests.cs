/*
 * Tests the options page that rebinds keys and pad buttons, by driving a booted menu with
 * simulated input and then reading the slot texts, the page message, the live bindings and the
 * saved strings. Most tests open the page through OpenControls, click a slot to start a capture,
 * then send the key or button that ends it. The two tests about saved settings boot on a shared
 * folder and go on into a one-player game, to show that loaded bindings steer the pair.
 * ControlBindings.Current and AudioMix are static, so they are read without going through the
 * menu.
 */
using Zintero.Game.Flow;
using Zintero.Game.Match;
using Zintero.Game.Presentation;
using Zintero.Game.Scenes;
using Zintero.Game.Tests.Harness;
using Zintero.Game.Tests.Online;

namespace Zintero.Game.Tests.Flow;

/// <summary>The controls page of the options, driven as a player does: clicks, keys and pad buttons.</summary>
public sealed class ControlsPageTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no two tests share this folder,
    /// and Dispose removes it with whatever was saved in it.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("zintero-controls").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Goes through the options pop-up as a player would, and checks that the pop-up is hidden
    /// while the page is open. Without a data folder the menu is not tied to _dir, so only a test
    /// that passes _dir can check a restart.
    /// </summary>
    private static MenuHost OpenControls(string? dataFolder = null)
    {
        var menu = MenuHost.Boot("Marble", dataFolder: dataFolder);
        menu.Settle();
        menu.Click("OptionsButton");
        menu.Click("ControlsButton");
        Assert.False(menu.Showing("OptionsPopup"));
        return menu;
    }

    private static ControlsPage Page(MenuHost menu) => menu.Menu.controlsPage!;

    /// <summary>
    /// Slots count from 0 in code but from 1 in object names: TurnClockwise with slot 2 reads the
    /// text of "TurnClockwiseSlot3".
    /// </summary>
    private static string Slot(MenuHost menu, PlayAction action, int slot) =>
        menu.Named($"{action}Slot{slot + 1}").GetComponentInChildren<Text>()!.text;

    [Fact]
    public void A_chosen_slot_waits_for_a_key_binds_it_saves_it_and_play_uses_it()
    {
        var menu = OpenControls();
        menu.Click("TurnClockwiseSlot3");
        Assert.Equal("PRESS A KEY", Slot(menu, PlayAction.TurnClockwise, 2));
        Assert.StartsWith("PRESS A KEY FOR TURN CLOCKWISE", Page(menu).Message);

        menu.Host.PressKey(KeyCode.S);

        // A CapturingSlot of -1 means that no slot is waiting for input.
        Assert.Equal(("S", -1), (Slot(menu, PlayAction.TurnClockwise, 2), Page(menu).CapturingSlot));
        Assert.Equal("TURN CLOCKWISE SET TO S", Page(menu).Message);
        // The action's slots are saved together as one comma-separated string in slot order, so
        // the two defaults are written along with the new S.
        Assert.Equal("UpArrow,X,S", menu.Store.GetString(ControlPrefs.KeysKey(PlayAction.TurnClockwise)));
        Assert.Equal(KeyCode.S, ControlBindings.Current.Key(PlayAction.TurnClockwise, 2));
    }

    // Each row: the slot chosen, the key pressed, and what the page says; the binding stays as it was.
    [Theory]
    [InlineData(PlayAction.TurnClockwise, 2, KeyCode.Z, "Z IS ALREADY TURN ANTICLOCKWISE")]
    [InlineData(PlayAction.Drop, 0, KeyCode.X, "X IS ALREADY TURN CLOCKWISE")]
    [InlineData(PlayAction.MoveLeft, 1, KeyCode.LeftArrow, "LEFT IS ALREADY MOVE LEFT")]
    [InlineData(PlayAction.Drop, 1, KeyCode.P, "P IS ALREADY PAUSE")]
    public void A_key_that_serves_another_slot_is_refused_with_both_names_and_nothing_changes(PlayAction action, int slot, KeyCode key, string said)
    {
        var menu = OpenControls();
        string before = Slot(menu, action, slot);
        // Counted after the page is open, so that writes made by booting and navigating don't hide
        // one made by the refused key.
        int writes = menu.Store.Writes;
        menu.Click($"{action}Slot{slot + 1}");
        menu.Host.PressKey(key);

        Assert.Equal(said, Page(menu).Message);
        Assert.Equal(before, Slot(menu, action, slot));
        // An action still on its defaults has no saved entry, and a refusal must not create one.
        // In the MoveLeft row the key is refused although it belongs to another slot of the same
        // action.
        Assert.False(menu.Store.HasKey(ControlPrefs.KeysKey(action)));
        Assert.Equal(writes, menu.Store.Writes);
    }

    [Fact]
    public void Escape_cancels_a_capture_and_only_the_next_one_leaves_the_page()
    {
        var menu = OpenControls();
        menu.Click("MoveLeftSlot2");
        menu.Host.PressKey(KeyCode.Escape);

        // Escape is itself the default key of Pause, yet during a capture it only ends the
        // capture: the slot stays empty and the hint returns.
        Assert.Equal(-1, Page(menu).CapturingSlot);
        Assert.Equal("-", Slot(menu, PlayAction.MoveLeft, 1));
        Assert.Equal(ControlsPage.HintText, Page(menu).Message);
        Assert.True(menu.Showing("ControlsPopup"));

        menu.Host.PressKey(KeyCode.Escape);
        Assert.False(menu.Showing("ControlsPopup"));
        Assert.True(menu.Showing("OptionsPopup"));
    }

    [Fact]
    public void The_capture_takes_its_key_from_everything_after_it_and_ignores_the_press_that_chose_the_slot()
    {
        var menu = OpenControls();
        // Added once the page exists, so its Update runs after the page's and sees only the keys
        // the page has left unused.
        var probe = new GameObject(menu.Host.Engine, "KeyProbe").AddComponent<KeyProbe>();
        var slot = menu.Named("DropSlot2");
        // Return pressed on the frame the slot is chosen (as a focused button is pressed) is not bound.
        menu.Host.NextInput.mousePosition = slot.transform.WorldRect().center;
        // The click is spread over two frames by hand, because the slot is chosen on the mouse
        // release and Return has to go down on that very frame.
        menu.Host.NextInput.mouseDown = menu.Host.NextInput.mouseHeld = true;
        menu.Host.Step();
        menu.Host.NextInput.mouseHeld = false;
        menu.Host.NextInput.mouseUp = true;
        menu.Host.KeyDown(KeyCode.Return);
        menu.Host.Step();
        menu.Host.KeyUp(KeyCode.Return);
        // CapturingSlot is one index over all actions, action times kSlots plus slot, so
        // whole-number division drops the slot and leaves the action. A value other than -1 here
        // also shows that Return did not end the capture.
        Assert.Equal(PlayAction.Drop, (PlayAction)(Page(menu).CapturingSlot / ControlBindings.kSlots));
        // Forgets the keys seen while the slot was being chosen, so that the last check covers
        // Space alone.
        probe.seen.Clear();

        menu.Host.PressKey(KeyCode.Space);

        Assert.Equal("SPACE", Slot(menu, PlayAction.Drop, 1));
        Assert.Empty(probe.seen);
    }

    [Fact]
    public void The_gamepad_tab_binds_pad_buttons_and_ignores_keys_while_it_waits()
    {
        var menu = OpenControls();
        menu.Click("GamepadTab");
        Assert.Equal("PAD B", Slot(menu, PlayAction.TurnClockwise, 0));
        menu.Click("TurnClockwiseSlot2");
        // A keyboard key neither binds nor cancels on this tab: the slot goes on showing its
        // prompt.
        menu.Host.PressKey(KeyCode.A);
        Assert.Equal("PRESS A BUTTON", Slot(menu, PlayAction.TurnClockwise, 1));

        menu.Host.PressButton(GamepadButton.FaceDown);
        Assert.Equal("PAD A IS ALREADY TURN ANTICLOCKWISE", Page(menu).Message);
        // The refused button bound nothing, so the slot is chosen again before a free button is
        // tried.
        menu.Click("TurnClockwiseSlot2");
        menu.Host.PressButton(GamepadButton.RightShoulder);

        Assert.Equal("RB", Slot(menu, PlayAction.TurnClockwise, 1));
        // Pad bindings are saved under their own key, by enum name and not by the label on screen.
        // The trailing comma holds the place of the empty third slot.
        Assert.Equal("FaceRight,RightShoulder,", menu.Store.GetString(ControlPrefs.PadKey(PlayAction.TurnClockwise)));
    }

    [Fact]
    public void Backspace_empties_a_slot_and_reset_brings_every_default_back()
    {
        var menu = OpenControls();
        menu.Click("PauseSlot1");
        // Backspace is a command during a capture, so it clears the slot instead of being bound to
        // it.
        menu.Host.PressKey(KeyCode.Backspace);
        Assert.Equal("-", Slot(menu, PlayAction.Pause, 0));
        // Moves the delay off its default as well, so the reset has more than keys to restore.
        Page(menu).SetRepeatDelay(0.45f);

        menu.Click("ResetControlsButton");

        Assert.Equal("ESC", Slot(menu, PlayAction.Pause, 0));
        Assert.Equal(ControlBindings.kDefaultRepeatDelay, ControlBindings.Current.repeatDelay);
        Assert.Equal("Escape,P,", menu.Store.GetString(ControlPrefs.KeysKey(PlayAction.Pause)));
    }

    [Fact]
    public void Arrow_keys_step_the_repeat_sliders_by_a_hundredth_and_the_volumes_by_five_percent_and_keep_them()
    {
        var menu = OpenControls();
        var events = menu.Host.Engine.Events;
        // Arrow keys go to the focused control, so the slider needs the focus before the key is
        // pressed.
        events.ShowFocus(menu.Named("RepeatDelaySlider").GetComponent<Slider>()!);
        menu.Host.PressKey(KeyCode.RightArrow);
        // One step up from 0.20 gives 0.21, and both the live bindings and the store must have it.
        Assert.Equal((0.21f, 0.21f), (ControlBindings.Current.repeatDelay, menu.Store.GetFloat(ControlPrefs.RepeatDelayKey)));
        Assert.Equal("0.21 S", menu.Named("RepeatDelayValue").GetComponent<Text>()!.text);

        menu.Click("ControlsBackButton");
        events.ShowFocus(menu.Named("MusicVolumeSlider").GetComponent<Slider>()!);
        menu.Host.PressKey(KeyCode.LeftArrow);
        // The store keeps volume as a whole percentage while the mix uses a fraction: 100 less one
        // step of 5 is saved as 95 and played at 0.95.
        Assert.Equal((0.95f, 95), (AudioMix.Level(AudioChannel.Music), menu.Store.GetInt(SoundSettings.MusicVolumeKey)));
    }

    [Fact]
    public void Bindings_repeat_times_and_volumes_survive_a_restart()
    {
        var menu = OpenControls(_dir);
        menu.Click("MoveLeftSlot2");
        menu.Host.PressKey(KeyCode.A);
        menu.Named("RepeatDelaySlider").GetComponent<Slider>()!.value = 0.35f;
        menu.Named("RepeatIntervalSlider").GetComponent<Slider>()!.value = 0.12f;
        menu.Click("ControlsBackButton");
        menu.Named("SoundVolumeSlider").GetComponent<Slider>()!.value = 40;
        menu.Named("MusicVolumeSlider").GetComponent<Slider>()!.value = 25;
        // Runs a frame after the last change, so the store can be saved before the second boot
        // reads the same folder.
        menu.Host.Step();

        var game = new OnePlayerGame(host: GameHarness.Boot(SceneNames.MainMenu, dataFolder: _dir)).Released();

        var bindings = ControlBindings.Current;
        Assert.Equal((KeyCode.A, 0.35f, 0.12f), (bindings.Key(PlayAction.MoveLeft, 1), bindings.repeatDelay, bindings.repeatInterval));
        Assert.Equal((0.4f, 0.25f), (AudioMix.Level(AudioChannel.Effects), AudioMix.Level(AudioChannel.Music)));
        game.Host.PressKey(KeyCode.A);
        game.Settle();
        // One press of the rebound key moves the pair one column to the left, which puts it in
        // column 1.
        Assert.Equal(1, OnePlayerGame.ColumnOf(game.Control));
        Assert.Empty(game.Host.ErrorLines);
    }

    [Fact]
    public void A_saved_file_with_damaged_bindings_starts_on_default_keys_and_keeps_every_other_setting()
    {
        // Only "Banana" is not a key name; the entry for Drop is readable. The pad binding, the
        // volume, the score and the repeat interval are there to show what must survive.
        File.WriteAllText(Path.Combine(_dir, "prefs.json"), """
            {"ints":{"SoundVolume":35,"HighScore":900},
             "floats":{"KeyRepeatInterval":0.15},
             "strings":{"PlayerName":"Marble","AcceptedPolicy":"YES","KeysMoveLeft":"LeftArrow,Banana,","KeysDrop":"Space,,","PadDrop":"FaceLeft,,"}}
            """);

        var game = new OnePlayerGame(host: GameHarness.Boot(SceneNames.MainMenu, dataFolder: _dir)).Released();

        var line = Assert.Single(game.Host.ErrorLines);
        // Both saved key entries are named in a single error line, because one unreadable entry
        // sends the whole set of keys back to defaults.
        Assert.Contains("'KeysMoveLeft', 'KeysDrop'", line);
        var bindings = ControlBindings.Current;
        // Drop is back on DownArrow although its saved Space was readable, while its pad button is
        // still the saved one.
        Assert.Equal((KeyCode.DownArrow, GamepadButton.FaceLeft, 0.15f), (bindings.Key(PlayAction.Drop, 0), bindings.Button(PlayAction.Drop, 0), bindings.repeatInterval));
        Assert.Equal((0.35f, 900), (AudioMix.Level(AudioChannel.Effects), game.Host.Engine.Store.GetInt("HighScore")));
        game.Host.PressKey(KeyCode.LeftArrow);
        game.Settle();
        Assert.Equal(1, OnePlayerGame.ColumnOf(game.Control));
    }

    /// <summary>Records every key that reaches a component updated after the page.</summary>
    private sealed class KeyProbe : Component
    {
        public readonly List<KeyCode> seen = new();

        protected internal override void Update()
        {
            // GetKeyDown is true only on the frame a key goes down, so a press is listed once, and
            // a key already used by the page is not listed.
            foreach (var key in Enum.GetValues<KeyCode>())
                if (Input.GetKeyDown(key)) seen.Add(key);
        }
    }
}
