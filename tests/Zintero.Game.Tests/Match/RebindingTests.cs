/*
 * Checks that input bindings act while a game runs and survive a trip through saved settings. The
 * first two tests change the shared ControlBindings.Current, feed the headless host keys or pad
 * buttons, and read the result from the control marble's column or the attached marble's edge. The
 * other two work without a game: ControlPrefs writes to or reads from an in-memory KeyValueStore,
 * and a MemoryLog shows what the load reported.
 */
using Zintero.Game.Match;
using Zintero.Game.Tests.Harness;

namespace Zintero.Game.Tests.Match;

/// <summary>Bindings changed while a game runs, the repeat times, and bindings read back from saved settings.</summary>
public class RebindingTests
{
    [Fact]
    public void A_key_rebound_during_a_game_plays_at_once_and_the_key_it_replaced_no_longer_does()
    {
        var game = new OnePlayerGame().Released();
        // A null result is what these tests take as an accepted binding, so both calls must
        // succeed before the key presses mean anything.
        Assert.Null(ControlBindings.Current.BindKey(PlayAction.MoveLeft, 0, KeyCode.A));
        Assert.Null(ControlBindings.Current.BindButton(PlayAction.TurnAnticlockwise, 0, GamepadButton.LeftShoulder));

        // The replaced key goes first: the pair must still be in its starting column 2, so the
        // later step to column 1 can only come from A.
        game.Host.PressKey(KeyCode.LeftArrow);
        game.Settle();
        Assert.Equal(2, OnePlayerGame.ColumnOf(game.Control));
        game.Host.PressKey(KeyCode.A);
        game.Settle();
        Assert.Equal(1, OnePlayerGame.ColumnOf(game.Control));
        game.Host.PressButton(GamepadButton.LeftShoulder);
        game.Settle();
        Assert.Equal(Edge.Left, game.Attached.currentEdgeAttachedTo);
    }

    // A delay of 0.4 s and a repeat every 0.1 s, at 60 frames a second.
    [Theory]
    [InlineData(0.35f, 1)]
    [InlineData(0.45f, 2)]
    [InlineData(0.55f, 3)]
    [InlineData(0.65f, 4)]
    public void A_held_move_repeats_after_the_set_delay_at_the_set_rate(float held, int columns)
    {
        var game = new OnePlayerGame().Released();
        ControlBindings.Current.repeatDelay = 0.4f;
        ControlBindings.Current.repeatInterval = 0.1f;
        // Starting from column 0 makes the final column equal the number of moves. With 0.55 s
        // held, the press moves once and the repeats at 0.4 s and 0.5 s add two, giving column 3.
        // The held times sit midway between repeats, so a frame of rounding cannot change the
        // count.
        game.MovePairTo(0);
        game.Host.KeyDown(KeyCode.RightArrow);
        game.Host.StepSeconds(held);
        game.Host.KeyUp(KeyCode.RightArrow);
        game.Host.Step();
        game.Settle();

        Assert.Equal(columns, OnePlayerGame.ColumnOf(game.Control));
    }

    [Fact]
    public void Saved_bindings_read_back_as_they_were()
    {
        // The store gets a log of its own, so the log checked at the end holds only what Load
        // writes.
        var store = new KeyValueStore(null, new MemoryLog());
        var saved = new ControlBindings { repeatDelay = 0.3f, repeatInterval = 0.05f };
        // An emptied slot has to come back empty rather than as its default, which is why one is
        // cleared as well as others being set.
        saved.ClearKey(PlayAction.Pause, 0);
        saved.BindKey(PlayAction.Drop, 2, KeyCode.Space);
        saved.BindButton(PlayAction.Pause, 1, GamepadButton.Select);
        ControlPrefs.Save(saved, store);

        var log = new MemoryLog();
        var read = ControlPrefs.Load(store, log);

        foreach (var action in Enum.GetValues<PlayAction>())
            for (int s = 0; s < ControlBindings.kSlots; s++)
                Assert.Equal((saved.Key(action, s), saved.Button(action, s)), (read.Key(action, s), read.Button(action, s)));
        Assert.Equal((0.3f, 0.05f), (read.repeatDelay, read.repeatInterval));
        Assert.Empty(log.Lines);
    }

    // Each row: one saved value that cannot be taken, and whether the keys, the pad buttons or the
    // repeat delay fall back to their defaults; everything else saved alongside is kept.
    [Theory]
    [InlineData("KeysDrop", "Banana,,", "keys")]
    [InlineData("KeysDrop", "A,B", "keys")]
    [InlineData("KeysDrop", "5,,", "keys")]
    [InlineData("KeysDrop", "None,,", "keys")]
    [InlineData("KeysMoveLeft", "Z,,", "keys")] // Z also turns anticlockwise
    [InlineData("KeysDrop", 7, "keys")]
    [InlineData("PadPause", "Start,Start,", "pad")]
    [InlineData("PadPause", "Trigger,,", "pad")]
    [InlineData("KeyRepeatDelay", 9f, "delay")]
    [InlineData("KeyRepeatDelay", "0.3", "delay")]
    public void A_damaged_saved_value_brings_back_only_its_defaults_with_one_log_line(string key, object value, string reset)
    {
        // Each good value written here differs from its default, so the assertions can tell a kept
        // value from a reset one.
        var store = new KeyValueStore(null, new MemoryLog());
        // What the player had set: a key, a pad button, a repeat rate, a volume.
        store.SetString(ControlPrefs.KeysKey(PlayAction.TurnClockwise), "UpArrow,X,S");
        store.SetString(ControlPrefs.PadKey(PlayAction.Drop), "FaceLeft,,");
        store.SetFloat(ControlPrefs.RepeatIntervalKey, 0.15f);
        store.SetFloat(ControlPrefs.RepeatDelayKey, 0.25f);
        // The value's runtime type picks the setter, which lets a row put a number under a key
        // that holds text, or text under one that holds a float. It runs last so that a
        // KeyRepeatDelay row overwrites the good 0.25.
        switch (value)
        {
            case string s: store.SetString(key, s); break;
            case int i: store.SetInt(key, i); break;
            case float f: store.SetFloat(key, f); break;
        }
        var log = new MemoryLog();

        var read = ControlPrefs.Load(store, log);

        var line = Assert.Single(log.Lines);
        Assert.True(line.IsError);
        Assert.Contains($"'{key}'", line.Text);
        // The damaged key belongs to another action, yet slot 2 here loses its S: one bad key list
        // resets the keys of the other actions too, while pad buttons and times stay.
        Assert.Equal(reset == "keys" ? KeyCode.None : KeyCode.S, read.Key(PlayAction.TurnClockwise, 2));
        Assert.Equal(reset == "pad" ? GamepadButton.FaceUp : GamepadButton.FaceLeft, read.Button(PlayAction.Drop, 0));
        Assert.Equal(reset == "delay" ? ControlBindings.kDefaultRepeatDelay : 0.25f, read.repeatDelay);
        // The interval survives in all rows, including those where the delay beside it is reset.
        Assert.Equal(0.15f, read.repeatInterval);
        Assert.Equal(KeyCode.Z, read.Key(PlayAction.TurnAnticlockwise, 0));
    }
}
