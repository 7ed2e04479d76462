using Zintero.Game.Presentation;
using Zintero.Game.Tests.Harness;

namespace Zintero.Game.Tests.Presentation;

public class FranticLoopTests
{
    [Fact]
    public void The_loop_plays_over_a_nearly_full_board_and_goes_quiet_while_the_sound_is_off()
    {
        var game = new OnePlayerGame();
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
}
