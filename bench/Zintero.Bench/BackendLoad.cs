using System.Diagnostics;

namespace Zintero.Bench;

/// <summary>
/// <c>dotnet run -c Release --project bench/Zintero.Bench -- backend-load</c>: score posts per second
/// from concurrent players, and page fetch latency (median, p99), on a leaderboard of 100,000.
/// </summary>
public static class BackendLoad
{
    public static async Task<int> RunAsync(string[] args)
    {
        int players = args.Length > 1 && int.TryParse(args[1], out int n) ? n : 100_000;
        const int Workers = 32, PostsPerWorker = 250, Fetches = 2_000;
        string folder = Path.Combine(Path.GetTempPath(), "zintero-load-" + Guid.NewGuid().ToString("N"));
        var seeding = Stopwatch.StartNew();
        var server = await BackendSeed.StartAsync(folder, players);
        var clients = await BackendSeed.LoggedInPlayersAsync(server.BaseAddress, Workers);
        Console.WriteLine($"Seeded {players:N0} players in {seeding.Elapsed.TotalSeconds:0.0} s");
        string scores = $"v1/leaderboards/{BackendSeed.Board}/scores";

        // Warm-up, so the figures are not the JIT's.
        foreach (var c in clients)
            await BackendSeed.PostJsonAsync(c, scores, "{\"score\":1}");

        var clock = Stopwatch.StartNew();
        await Task.WhenAll(clients.Select((c, w) => Task.Run(async () =>
        {
            var random = new Random(w);
            for (int i = 0; i < PostsPerWorker; i++)
                await BackendSeed.PostJsonAsync(c, scores, $"{{\"score\":{random.Next(0, 1_000_000)}}}");
        })));
        double posts = Workers * PostsPerWorker / clock.Elapsed.TotalSeconds;
        Console.WriteLine($"Score posts: {posts:N0}/s ({Workers} concurrent players, {Workers * PostsPerWorker:N0} posts)");

        var single = Stopwatch.StartNew();
        var one = new Random(99);
        for (int i = 0; i < 1_000; i++)
            await BackendSeed.PostJsonAsync(clients[0], scores, $"{{\"score\":{one.Next(0, 1_000_000)}}}");
        Console.WriteLine($"Score posts: {1_000 / single.Elapsed.TotalSeconds:N0}/s (one player, one at a time)");

        var pages = new Random(5);
        int lastPage = (players + Workers) / 20 + 1;
        foreach (var (label, pick) in new (string, Func<int>)[]
                 {
                     ("page 1", () => 1), ("random page", () => pages.Next(1, lastPage + 1)), ("last page", () => lastPage),
                 })
        {
            var latencies = new double[Fetches];
            for (int i = 0; i < Fetches; i++)
            {
                long start = Stopwatch.GetTimestamp();
                await BackendSeed.GetAsync(clients[0], $"{scores}?page={pick()}");
                latencies[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
            Array.Sort(latencies);
            Console.WriteLine($"Page fetch, {label}: median {latencies[Fetches / 2]:0.00} ms, p99 {latencies[Fetches * 99 / 100]:0.00} ms");
        }

        foreach (var c in clients)
            c.Dispose();
        await server.DisposeAsync();
        Directory.Delete(folder, recursive: true);
        return 0;
    }
}
