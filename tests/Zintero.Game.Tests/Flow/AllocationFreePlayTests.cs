using Zintero.Game.Flow;
using Zintero.Game.Match;
using Zintero.Game.Scenes;

namespace Zintero.Game.Tests.Flow;

/// <summary>
/// Games played one after another in one host, by a seeded random player: once earlier games have
/// left the engine its spare marbles and groups, a whole game allocates next to nothing (building
/// each pair anew was hundreds of kilobytes over a game like this one). Bytes are counted, not
/// timed, so the result is the same on every machine.
/// </summary>
public class AllocationFreePlayTests
{
    [Fact]
    public void After_warm_up_games_a_whole_game_allocates_next_to_nothing()
    {
        var host = new HeadlessHost(GameStart.Prepare, seed: 5);
        host.Engine.Renderer = null;
        for (int game = 0; game < 6; game++) Play(host, seed: 100 + game, measure: false);

        var (allocating, frames, bytes, score) = Play(host, seed: 3, measure: true);

        // Long enough, with clears, to run every part of a turn many times.
        Assert.True(frames > 1000 && score > 0, $"the game lasted {frames} frames and scored {score}");
        // Left: a game's first clears still allocate a few hundred bytes.
        Assert.True(bytes <= 512, $"{bytes} B over {frames} frames; frames that allocated: " + string.Join(", ", allocating.Take(10)));
    }

    /// <summary>Plays one game to its end; when measuring, the frames of play that allocated (all but the one the board dies in), and their bytes.</summary>
    private static (List<string> allocating, int frames, long bytes, int score) Play(HeadlessHost host, int seed, bool measure)
    {
        // The recorders are the harness's, not play's.
        host.Log.Clear();
        host.Audio.Clear();
        host.LoadScene(SceneNames.OnePlayer);
        host.Step();
        var player = new RandomToucher(host, seed);
        var manager = host.Find<PlayerManager>()!;
        Assert.True(GameManager.IsGameActive());
        var allocating = new List<string>();
        long total = 0;
        int frame = 0;
        for (; GameManager.IsGameActive() && frame < 60 * 60 * 20; frame++)
        {
            player.Act();
            var state = manager.currentState;
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // The frame the board dies starts the end of the game (tile pops, banner, results): not play.
            if (!measure || bytes == 0 || !GameManager.IsGameActive()) continue;
            total += bytes;
            allocating.Add($"frame {frame} ({state}): {bytes} B");
        }
        Assert.False(GameManager.IsGameActive());
        return (allocating, frame, total, manager.score);
    }

    /// <summary>About three gestures a second: a tap to turn, a drag of a column either way, or a swipe down.</summary>
    private sealed class RandomToucher(HeadlessHost host, int seed)
    {
        private readonly Random _random = new(seed);
        private Vector2 _from, _to;
        private int _frame, _moves;
        private bool _active;

        public void Act()
        {
            if (!_active)
            {
                if (_random.Next(20) != 0) return;
                (_from, _to, _moves) = _random.Next(4) switch
                {
                    0 => (new Vector2(1500, 540), new Vector2(1500, 540), 0),
                    1 => (new Vector2(900, 600), new Vector2(830, 600), 4),
                    2 => (new Vector2(900, 600), new Vector2(970, 600), 4),
                    _ => (new Vector2(900, 700), new Vector2(900, 450), 3),
                };
                (_frame, _active) = (0, true);
            }
            if (_frame == 0) host.Touch(TouchPhase.Began, _from);
            else if (_frame <= _moves) host.Touch(TouchPhase.Moved, _from + (_to - _from) * (_frame / (float)_moves));
            else
            {
                host.Touch(TouchPhase.Ended, _to);
                _active = false;
            }
            _frame++;
        }
    }
}
