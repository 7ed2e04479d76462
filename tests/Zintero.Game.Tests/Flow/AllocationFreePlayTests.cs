using Zintero.Bench;
using Zintero.Game.Flow;
using Zintero.Game.Match;
using Zintero.Game.Scenes;
using Zintero.Game.Tests.Harness;

namespace Zintero.Game.Tests.Flow;

/// <summary>
/// Games played one after another in one host, by a seeded random player: once earlier games have
/// run, a whole game of either one-player mode allocates nothing, from its first frame to the frame
/// its board dies (building each pair anew was hundreds of kilobytes over a game like these). Bytes
/// are counted, not timed, so the result is the same on every machine.
/// </summary>
[Collection(AllocationCounting.Name)]
public class AllocationFreePlayTests
{
    [Fact]
    public void After_warm_up_games_whole_games_of_both_modes_allocate_nothing()
    {
        var host = new HeadlessHost(GameStart.Prepare, seed: 5);
        host.Engine.Renderer = null;
        string[] modes = [SceneNames.OnePlayer, SceneNames.Endurance];
        for (int game = 0; game < 4; game++) Play(host, modes[game % 2], seed: 100 + game);

        var allocating = new List<string>();
        var games = new List<Game>();
        // Most of these games only fill the board; a few clear groups, and two of them chain.
        foreach (int seed in Enumerable.Range(1, 8))
        {
            foreach (var mode in modes)
            {
                var game = Play(host, mode, seed);
                // The runtime's shared caches grow now and then on whichever thread misses, a few
                // kilobytes at random; those bytes do not come back when the game is played again,
                // where bytes of play's own would.
                if (game.Allocating.Count > 0)
                    game = Play(host, mode, seed);
                games.Add(game);
                allocating.AddRange(game.Allocating.Select(f => $"{mode} seed {seed} {f}"));
            }
        }

        // Every part of a turn ran many times, clears and chains among them, and every game ended in its board's death.
        Assert.All(games, g => Assert.True(g.Frames > 500 && g.BoardDied, $"a game lasted {g.Frames} frames; board died: {g.BoardDied}"));
        Assert.Contains(games, g => g.Score > 0);
        Assert.Contains(games, g => g.Chains > 0);
        Assert.True(allocating.Count == 0, "frames that allocated: " + string.Join(", ", allocating.Take(10)));
    }

    [Fact]
    public void After_a_warm_up_game_computer_against_computer_versus_games_allocate_nothing()
    {
        var host = new HeadlessHost(GameStart.Prepare, seed: 5);
        host.Engine.Renderer = null;
        host.Engine.RegisterScene(SceneNames.TwoPlayer, TwoPlayerSceneBuilder.BuildComputerVsComputer);
        PlayVersus(host);

        // Long games: garbage drops on both boards and the power bars fill, on top of every part of a turn.
        // A game that allocated is played once more, as in the one-player games.
        var games = Enumerable.Range(0, 3).Select(_ => PlayVersus(host) is { Allocating.Count: 0 } game ? game : PlayVersus(host)).ToList();

        Assert.All(games, g => Assert.True(g.Frames > 1000 && g.BoardDied, $"a game lasted {g.Frames} frames; board died: {g.BoardDied}"));
        var allocating = games.SelectMany(g => g.Allocating).ToList();
        Assert.True(allocating.Count == 0, "frames that allocated: " + string.Join(", ", allocating.Take(10)));
    }

    /// <summary>A versus game from the end of its countdown to the frame a board dies.</summary>
    private static (List<string> Allocating, int Frames, bool BoardDied) PlayVersus(HeadlessHost host)
    {
        host.Log.Clear();
        host.Audio.Clear();
        host.LoadScene(SceneNames.TwoPlayer);
        host.Step();
        // Straight into play, as the countdown's end does.
        host.Find<VsModeFindOpponent>()!.gameObject.SetActive(false);
        GameManager.StartGame();
        var managers = host.FindAll<PlayerManager>();
        var allocating = new List<string>();
        int frame = 0;
        for (; GameManager.IsGameActive() && frame < 60 * 60 * 20; frame++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes != 0) allocating.Add($"frame {frame}: {bytes} B");
        }
        Assert.False(GameManager.IsGameActive());
        return (allocating, frame, managers.Any(m => !m.boardReference!.boardAlive));
    }

    private sealed record Game(List<string> Allocating, int Frames, int Score, int Chains, bool BoardDied);

    /// <summary>Plays one game to its end: the frames that allocated (up to and with the one the board dies in), and what the game did.</summary>
    private static Game Play(HeadlessHost host, string scene, int seed)
    {
        // The recorders are the harness's, not play's.
        host.Log.Clear();
        host.Audio.Clear();
        host.LoadScene(scene);
        host.Step();
        var player = new RandomPlayer(host, seed);
        var manager = host.Find<PlayerManager>()!;
        Assert.True(GameManager.IsGameActive());
        var allocating = new List<string>();
        int frame = 0;
        for (; GameManager.IsGameActive() && frame < 60 * 60 * 20; frame++)
        {
            player.Act();
            var state = manager.currentState;
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes != 0) allocating.Add($"frame {frame} ({state}): {bytes} B");
        }
        Assert.False(GameManager.IsGameActive());
        return new Game(allocating, frame, manager.score, manager.chains, !manager.boardReference!.boardAlive);
    }
}
