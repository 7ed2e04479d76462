using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Zintero.Bench;

/// <summary>
/// <c>dotnet run -c Release --project bench/Zintero.Bench -- backend-load [players] [server-cpus]</c>:
/// a leaderboard of <c>players</c> (1,000,000 by default) seeded through the storage layer, served by
/// the backend as its own process pinned with <c>taskset</c> to <c>server-cpus</c> (core 0 by
/// default), and driven from this one: page 1, a random page and the last page, each fetched alone
/// (median, p99); then score posts, every one by a player who never posted before, from 1, 16 and
/// 64 concurrent clients (median, p99, posts/s).
/// </summary>
public static class BackendLoad
{
    private const int Fetches = 1_000;
    private static readonly (int Clients, int Posts)[] PostRuns = [(1, 500), (16, 2_000), (64, 4_000)];

    public static async Task<int> RunAsync(string[] args)
    {
        int players = args.Length > 1 && int.TryParse(args[1], out int n) ? n : 1_000_000;
        string cpus = args.Length > 2 ? args[2] : "0";
        string folder = Path.Combine(Path.GetTempPath(), "zintero-load-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, "backend.db");
        try
        {
            var seeding = Stopwatch.StartNew();
            BackendSeed.FillLeaderboard(path, players, seed: 42);
            Console.WriteLine($"Seeded {players:N0} players in {seeding.Elapsed.TotalSeconds:0.0} s");
            using var server = await BackendProcess.StartAsync(path, cpus);
            Console.WriteLine($"Server on CPU {cpus} at {server.Address}");
            await MeasureAsync(server.Address, players);
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static async Task MeasureAsync(Uri address, int players)
    {
        string scores = $"v1/leaderboards/{BackendSeed.Board}/scores";
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = 256 };
        using var http = new HttpClient(handler, disposeHandler: false) { BaseAddress = address };
        int needed = PostRuns.Sum(r => r.Posts) + 1;
        var making = Stopwatch.StartNew();
        var tokens = await NewSessionsAsync(http, needed);
        Console.WriteLine($"Logged in {needed:N0} new players in {making.Elapsed.TotalSeconds:0.0} s");

        // Warm-up, so the figures are not the JIT's.
        await PostAsync(http, scores, tokens[^1], 1);
        for (int i = 0; i < 50; i++)
            await GetAsync(http, $"{scores}?page={1 + i * 1000}", tokens[0]);

        var pages = new Random(5);
        foreach (var (label, pick) in new (string, Func<long>)[]
                 {
                     ("page 1", () => 1), ("random page", () => pages.NextInt64(1, players / 20 + 1)),
                     ("last page", () => (players + 1) / 20 + 1),
                 })
        {
            var latencies = new double[Fetches];
            for (int i = 0; i < Fetches; i++)
            {
                long start = Stopwatch.GetTimestamp();
                await GetAsync(http, $"{scores}?page={pick()}", tokens[0]);
                latencies[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
            Console.WriteLine($"Page fetch, {label}: {Summary(latencies)}");
        }

        int next = 0;
        foreach (var (clients, posts) in PostRuns)
        {
            var latencies = new double[posts];
            int done = -1;
            int first = next;
            next += posts;
            var clock = Stopwatch.StartNew();
            await Task.WhenAll(Enumerable.Range(0, clients).Select(w => Task.Run(async () =>
            {
                var random = new Random(w);
                for (int i; (i = Interlocked.Increment(ref done)) < posts;)
                {
                    long start = Stopwatch.GetTimestamp();
                    await PostAsync(http, scores, tokens[first + i], random.Next(0, 1_000_000));
                    latencies[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                }
            })));
            double rate = posts / clock.Elapsed.TotalSeconds;
            Console.WriteLine($"Score post by a new player, {clients} clients: {Summary(latencies)}, {rate:N0} posts/s");
        }
    }

    private static string Summary(double[] latencies)
    {
        Array.Sort(latencies);
        return $"p50 {latencies[latencies.Length / 2]:0.00} ms, p99 {latencies[latencies.Length * 99 / 100]:0.00} ms";
    }

    /// <summary>New players, each logged in by its secret; their session tokens.</summary>
    public static async Task<string[]> NewSessionsAsync(HttpClient http, int count)
    {
        var tokens = new string[count];
        int next = -1;
        await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => Task.Run(async () =>
        {
            for (int i; (i = Interlocked.Increment(ref next)) < count;)
            {
                var created = await BackendSeed.PostJsonAsync(http, "v1/players", "{}");
                string body = $"{{\"playerId\":\"{created.GetProperty("playerId").GetString()}\",\"playerSecret\":\"{created.GetProperty("playerSecret").GetString()}\"}}";
                var session = await BackendSeed.PostJsonAsync(http, "v1/sessions/secret", body);
                tokens[i] = session.GetProperty("sessionToken").GetString()!;
            }
        })));
        return tokens;
    }

    public static async Task PostAsync(HttpClient http, string path, string token, long score)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new StringContent($"{{\"score\":{score}}}", Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        using var response = await http.SendAsync(request);
        response.EnsureSuccessStatusCode();
        await response.Content.ReadAsByteArrayAsync();
    }

    public static async Task<HttpStatusCode> GetAsync(HttpClient http, string path, string token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        using var response = await http.SendAsync(request);
        response.EnsureSuccessStatusCode();
        await response.Content.ReadAsByteArrayAsync();
        return response.StatusCode;
    }

    public static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
