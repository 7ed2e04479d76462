using System.Diagnostics;
using Zintero.Game.Flow;
using Zintero.Game.Match;

namespace Zintero.Bench;

/// <summary>
/// <c>dotnet run -c Release --project bench/Zintero.Bench -- versus-games [games] [frame seconds]</c>:
/// whole games with the computer on both boards, headless, as simulated seconds of play per wall
/// second and bytes allocated per frame on the game's thread (each game boots a new host). The
/// default frame is the desktop's 1/60 s; a coarser frame shows how far a simulation can be pushed
/// (the fall is split into short steps however long the frame).
/// </summary>
public static class VersusGames
{
    public static int Run(string[] args)
    {
        int games = args.Length > 1 && int.TryParse(args[1], out int n) ? n : 20;
        float frame = args.Length > 2 && float.TryParse(args[2], System.Globalization.CultureInfo.InvariantCulture, out float f) ? f : 1f / 60f;
        Play(seed: 1000, frame);

        double simulated = 0, wall = 0;
        long frames = 0, bytes = 0;
        int leftWins = 0;
        for (int i = 0; i < games; i++)
        {
            var (seconds, elapsed, steps, allocated, leftWon) = Play(seed: i + 1, frame);
            simulated += seconds;
            wall += elapsed;
            frames += steps;
            bytes += allocated;
            if (leftWon) leftWins++;
        }
        Console.WriteLine($"{games} games, frame {frame:0.####} s: {simulated:N0} s of play in {wall:0.00} s wall = {simulated / wall:N0}x real time, {wall / frames * 1e6:0.0} us per frame; {(double)bytes / frames:0.0} B per frame ({bytes:N0} B over {frames:N0} frames); left board won {leftWins}");
        return 0;
    }

    private static (double seconds, double wall, long frames, long bytes, bool leftWon) Play(int seed, float frame)
    {
        var host = VersusScene.Boot(seed, computerVsComputer: true, frame);
        // A simulation draws nothing: no display list is built.
        host.Engine.Renderer = null;
        VersusScene.StartPlay(host);
        float start = host.Engine.time;
        long clock = Stopwatch.GetTimestamp();
        long before = GC.GetAllocatedBytesForCurrentThread();
        long frames = 0;
        // A game that has not ended after an hour of play is stopped there.
        while (GameManager.IsGameActive() && host.Engine.time - start < 3600)
        {
            host.Step();
            frames++;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        var wall = Stopwatch.GetElapsedTime(clock);
        var left = host.FindAll<PlayerManager>().Single(m => m.name == "Player1");
        return (host.Engine.time - start, wall.TotalSeconds, frames, bytes, left.boardReference!.boardAlive);
    }
}
