using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using Zintero.Game;
using Zintero.Game.Flow;
using Zintero.Game.Match;
using Zintero.Game.Scenes;

namespace Zintero.Bench;

/// <summary>
/// <c>dotnet run -c Release --project bench/Zintero.Bench -- solo-games [games] [frame seconds] [--no-draw] [--fresh-host]</c>:
/// whole one-player games, headless, with a random player making touches through the harness's input:
/// simulated seconds of play per wall second and bytes allocated per frame on the game's thread.
/// The games follow one another in one host, as on the desktop: the scene is loaded again for
/// each (not counted), after five warm-up games. Before them a host of its own plays until the
/// runtime has stopped compiling, so the figures are the game's and not the compiler's. <c>--fresh-host</c> boots a new host for every
/// game instead, so each game also pays for filling the engine's spare objects.
/// </summary>
public static class SoloGames
{
    public static int Run(string[] args)
    {
        int games = args.Length > 1 && int.TryParse(args[1], out int n) ? n : 20;
        float frame = args.Length > 2 && float.TryParse(args[2], CultureInfo.InvariantCulture, out float f) ? f : 1f / 60f;
        bool draw = !args.Contains("--no-draw");
        bool freshHost = args.Contains("--fresh-host");
        HeadlessHost? shared = null;
        HeadlessHost HostFor(int seed)
        {
            if (freshHost || shared is null) return NewHost(seed, frame, draw);
            // What the recorders kept from the last game is the harness's, not play's.
            shared.Log.Clear();
            shared.Audio.Clear();
            return shared;
        }
        int warmUps = SettleCompiledCode(frame, draw);
        // Warm-up games in the measured host, so its games draw the same randoms as ever.
        for (int i = 0; i < 5; i++) shared = Play(HostFor(1000 + i), seed: 1000 + i).Host;
        long compiledBefore = JitInfo.GetCompiledMethodCount();

        double simulated = 0, wall = 0, cpu = 0;
        long frames = 0, bytes = 0, worst = 0;
        for (int i = 0; i < games; i++)
        {
            var r = Play(HostFor(i + 1), seed: i + 1);
            simulated += r.Seconds;
            wall += r.Wall;
            cpu += r.Cpu;
            frames += r.Frames;
            bytes += r.Bytes;
            worst = Math.Max(worst, r.Bytes);
        }
        long compiledWhile = JitInfo.GetCompiledMethodCount() - compiledBefore;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{games} games ({(draw ? "display list built" : "nothing drawn")}, {(freshHost ? "a new host each" : "one host")}; {warmUps} games to settle the compiled code, {compiledWhile} methods compiled while measured), frame {frame:0.####} s: {simulated:N0} s of play in {wall:0.00} s wall = {simulated / wall:N0}x real time, {wall / frames * 1e6:0.0} us per frame (thread CPU {cpu / frames * 1e6:0.0} us = {simulated / cpu:N0}x); {(double)bytes / frames:0.0} B per frame ({bytes:N0} B over {frames:N0} frames, most in one game {worst:N0} B)"));
        return 0;
    }

    private const int QuietGames = 20, MaxSettleGames = 1000;

    /// <summary>
    /// Plays games in a host of its own until <see cref="QuietGames"/> in a row compile no method.
    /// Each hot method is compiled two or three times (first code, then counted, then optimised), on
    /// the run's one core, and rare paths only become hot after many games: after five warm-up
    /// games the first sixty measured ones ran at 2-10 times the settled cost of a frame, and
    /// methods still came in after 250. Returns how many games it took.
    /// </summary>
    private static int SettleCompiledCode(float frame, bool draw)
    {
        var host = NewHost(1, frame, draw);
        int played = 0;
        for (int quiet = 0; quiet < QuietGames && played < MaxSettleGames; played++)
        {
            long compiled = JitInfo.GetCompiledMethodCount();
            host.Log.Clear();
            host.Audio.Clear();
            Play(host, seed: 2000 + played);
            quiet = JitInfo.GetCompiledMethodCount() == compiled ? quiet + 1 : 0;
        }
        return played;
    }

    private readonly record struct Result(HeadlessHost Host, double Seconds, double Wall, double Cpu, long Frames, long Bytes);

    private static HeadlessHost NewHost(int seed, float frame, bool draw)
    {
        var host = new HeadlessHost(GameStart.Prepare, seed, frame);
        if (!draw) host.Engine.Renderer = null;
        return host;
    }

    private static Result Play(HeadlessHost host, int seed)
    {
        host.Engine.MakeCurrent();
        host.LoadScene(SceneNames.OnePlayer);
        host.Step();
        var player = new RandomPlayer(host, seed);
        // Into play: the first pair is out before anything is counted.
        host.StepUntil(() => host.Find<Spawner>()!.previousControlMarble != null, 600);
        host.Step();

        float start = host.Engine.time;
        long frames = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        double cpuStart = ThreadClock.Seconds();
        // A timestamp, not a Stopwatch: the clock must not be the only allocation counted.
        long clock = Stopwatch.GetTimestamp();
        // A game that has not ended after an hour of play is stopped there.
        while (GameManager.IsGameActive() && host.Engine.time - start < 3600)
        {
            player.Act();
            host.Step();
            frames++;
        }
        var wall = Stopwatch.GetElapsedTime(clock);
        double cpu = ThreadClock.Seconds() - cpuStart;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return new Result(host, host.Engine.time - start, wall.TotalSeconds, cpu, frames, bytes);
    }
}
