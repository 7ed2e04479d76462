/*
 * Presses each listed key in a fresh one-player game, once with the switch off and once with it
 * on. The test records the state a key could alter, presses the key, and requires that state to
 * change exactly when the switch is on.
 */
using Zintero.Game.Match;
using Zintero.Game.Tests.Harness;

namespace Zintero.Game.Tests.Match;

/// <summary>The development keys change a game only when the host has switched them on.</summary>
public class DevelopmentKeyTests
{
    public static TheoryData<KeyCode, bool> Keys()
    {
        var rows = new TheoryData<KeyCode, bool>();
        foreach (var key in (KeyCode[])[KeyCode.Return, KeyCode.RightArrow, KeyCode.K, KeyCode.Space, KeyCode.A, KeyCode.S])
        {
            rows.Add(key, false);
            rows.Add(key, true);
        }
        return rows;
    }

    [Theory]
    [MemberData(nameof(Keys))]
    public void A_development_key_acts_only_with_the_switch_on(KeyCode key, bool enabled)
    {
        var game = new OnePlayerGame().Released();
        DevelopmentKeys.Enabled = enabled;
        var control = game.Control;
        var edge = game.Attached.currentEdgeAttachedTo;
        int spawnIndex = game.Spawner.currentPositionIndex;
        int logLines = game.Host.InfoLines.Count();

        game.Host.PressKey(key);

        // RightArrow also moves the pair in ordinary play, so its arm reads the spawn index and
        // not the pair's column. A and S share the last arm, which looks for a turn of the
        // partner.
        bool changed = key switch
        {
            KeyCode.Return => game.Spawner.previousControlMarble != control,
            KeyCode.RightArrow => game.Spawner.currentPositionIndex != spawnIndex,
            KeyCode.K => !game.Board.boardAlive,
            KeyCode.Space => game.Host.InfoLines.Count() > logLines + Board.kBoardHeight,
            _ => game.Attached.currentEdgeAttachedTo != edge,
        };
        Assert.Equal(enabled, changed);
    }
}
