/*
 * Fills the board's six columns to chosen heights and checks whether the looping AudioSource on
 * the board object is playing. Columns are filled before the game is released, and two steps then
 * let the loop react.
 */
using Zintero.Game.Presentation;
using Zintero.Game.Tests.Harness;

namespace Zintero.Game.Tests.Presentation;

public class FranticLoopTests
{
    [Fact]
    public void The_loop_plays_over_a_nearly_full_board_and_goes_quiet_while_the_sound_is_off()
    {
        var game = new OnePlayerGame();
        // A stack of seven reaches row 8, one row more than its height, so this just meets the
        // limit in every column.
        for (int c = 0; c < 6; c++) game.Host.FillColumn(c, 7);
        game.Released();
        var loop = game.Board.GetComponent<AudioSource>()!;
        var sound = game.Host.Find<AudioManager>()!;

        game.Host.Step(2);
        Assert.True(loop.isPlaying);

        sound.TurnAudioOff();
        game.Host.Step(2);
        Assert.False(loop.isPlaying);

        sound.TurnAudioOn();
        game.Host.Step(2);
        Assert.True(loop.isPlaying);
    }

    // Heights of the six columns' stacks above the ground: the loop needs row 8 reached in every one.
    [Theory]
    [InlineData("777777", true)]
    [InlineData("777779", true)]
    [InlineData("777776", false)]
    [InlineData("677777", false)]
    [InlineData("666666", false)]
    public void The_loop_plays_only_while_every_column_reaches_row_8(string heights, bool playing)
    {
        var game = new OnePlayerGame();
        // Turns a digit into a count: in "777776" the last column gets 6 marbles, reaches only row
        // 7 and keeps the loop silent.
        for (int c = 0; c < 6; c++) game.Host.FillColumn(c, heights[c] - '0');
        game.Released();

        game.Host.Step(2);
        Assert.Equal(playing, game.Board.GetComponent<AudioSource>()!.isPlaying);
    }
}
