using Zintero.Game.Flow;
using Zintero.Game.Match;
using Zintero.Game.Tests.Harness;

namespace Zintero.Game.Tests.Match;

/// <summary>Keys and gamepad buttons play through the moves the computer opponent hands its pairs.</summary>
public class KeyboardPlayTests
{
    // Each row: a key or a gamepad button ("pad:" before its name), and what it does to a pair
    // that has just left the spawn point in column 2 with its partner on top.
    [Theory]
    [InlineData("LeftArrow", "column 1")]
    [InlineData("RightArrow", "column 3")]
    [InlineData("UpArrow", "edge Right")]
    [InlineData("X", "edge Right")]
    [InlineData("Z", "edge Left")]
    [InlineData("DownArrow", "drop")]
    [InlineData("Escape", "pause")]
    [InlineData("P", "pause")]
    [InlineData("pad:DPadLeft", "column 1")]
    [InlineData("pad:StickLeft", "column 1")]
    [InlineData("pad:DPadRight", "column 3")]
    [InlineData("pad:StickRight", "column 3")]
    [InlineData("pad:FaceRight", "edge Right")]
    [InlineData("pad:FaceDown", "edge Left")]
    [InlineData("pad:FaceUp", "drop")]
    [InlineData("pad:DPadDown", "drop")]
    [InlineData("pad:StickDown", "drop")]
    [InlineData("pad:Start", "pause")]
    public void Each_key_and_button_makes_its_move(string input, string effect)
    {
        var game = new OnePlayerGame().Released();
        Press(game.Host, input);
        // The drop is seen before the pair lands; the rest once the move has settled.
        if (effect != "drop") game.Settle();

        string seen = PausePopUp.paused ? "pause"
            : game.Control.currentSpeed == Tile.fastSpeed && game.Attached.currentSpeed == Tile.fastSpeed ? "drop"
            : game.Attached.currentEdgeAttachedTo != Edge.Top ? $"edge {game.Attached.currentEdgeAttachedTo}"
            : $"column {OnePlayerGame.ColumnOf(game.Control)}";
        Assert.Equal(effect, seen);
    }

    // At 60 frames a second: the first move at once, the next after the 0.2 s delay, then one every
    // 0.08 s; a held pad button repeats the same way with no key down.
    [Theory]
    [InlineData(0.15f, 1, false)]
    [InlineData(0.25f, 2, false)]
    [InlineData(0.33f, 3, false)]
    [InlineData(0.41f, 4, false)]
    [InlineData(0.41f, 4, true)]
    public void A_held_move_key_repeats_after_a_delay(float held, int columns, bool pad)
    {
        var game = new OnePlayerGame().Released();
        game.MovePairTo(0);
        if (pad) game.Host.ButtonDown(GamepadButton.DPadRight);
        else game.Host.KeyDown(KeyCode.RightArrow);
        game.Host.StepSeconds(held);
        if (pad) game.Host.ButtonUp(GamepadButton.DPadRight);
        else game.Host.KeyUp(KeyCode.RightArrow);
        game.Host.Step();
        game.Settle();

        Assert.Equal(columns, OnePlayerGame.ColumnOf(game.Control));
    }

    [Fact]
    public void Presses_during_a_slide_or_the_turn_lock_wait_and_then_act()
    {
        var game = new OnePlayerGame().Released();
        game.Host.PressKey(KeyCode.RightArrow);
        Assert.True(game.Control.moving);
        game.Host.PressKey(KeyCode.RightArrow);
        game.Host.PressKey(KeyCode.X);
        game.Host.PressKey(KeyCode.X);
        game.Host.StepSeconds(0.5f);

        Assert.Equal(4, OnePlayerGame.ColumnOf(game.Control));
        Assert.Equal(Edge.Bottom, game.Attached.currentEdgeAttachedTo);
    }

    [Fact]
    public void Presses_made_before_a_pause_do_not_act_after_it()
    {
        var game = new OnePlayerGame().Released();
        game.Host.PressKey(KeyCode.RightArrow);
        // Queued behind the slide, then the pause.
        game.Host.KeyDown(KeyCode.RightArrow);
        game.Host.KeyDown(KeyCode.Escape);
        game.Host.Step();
        game.Host.KeyUp(KeyCode.RightArrow);
        game.Host.KeyUp(KeyCode.Escape);
        game.Host.Step();
        Assert.True(PausePopUp.paused);

        game.Host.PressKey(KeyCode.P);
        Assert.False(PausePopUp.paused);
        game.Host.StepSeconds(0.3f);
        Assert.Equal(3, OnePlayerGame.ColumnOf(game.Control));
    }

    [Fact]
    public void The_computer_board_ignores_the_keys()
    {
        var game = new VersusGame().Started();
        Assert.True(game.Host.StepUntil(() => game.ComputerSpawner.previousControlMarble != null && game.HumanSpawner.previousControlMarble != null, 60));
        Assert.Null(game.ComputerSpawner.previousControlMarble!.controls);
        Assert.NotNull(game.HumanSpawner.previousControlMarble!.controls);
    }

    private static void Press(HeadlessHost host, string input)
    {
        if (input.StartsWith("pad:", StringComparison.Ordinal)) host.PressButton(Enum.Parse<GamepadButton>(input[4..]));
        else host.PressKey(Enum.Parse<KeyCode>(input));
    }
}
