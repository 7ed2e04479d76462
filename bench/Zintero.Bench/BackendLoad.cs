using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Zintero.Bench;

/// <summary>
/// <c>dotnet run -c Release --project bench/Zintero.Bench -- backend-load [players] [server-cpus] [--database URL]</c>:
/// a leaderboard of <c>players</c> (1,000,000 by default) seeded through the storage layer's bulk
/// path, served by the backend as its own process pinned with <c>taskset</c> to <c>server-cpus</c>
/// (core 0 by default), and driven from this one. The database is a SQLite file, or with
/// <c>--database</c> a throwaway database on that PostgreSQL server. Measured: page 1, a random page
/// and the last page, each fetched alone; score posts, every one by a player who never posted before,
/// from 1, 16 and 64 concurrent clients; and a rank, a post by one of those players that leaves their
/// best as it is. Then a second board of as many players, a fifth of them tied on score 0 (the bottom
/// of the board): a page inside the tie, the last page, and the rank of a holder in the middle of the
/// tie. Each line gives the median and p99, posts/s, and the server's CPU time per request.
/// </summary>
public static class BackendLoad
{
    private const int Fetches = 1_000;
    private const int TieFetches = 500;
    private const string TiedBoard = "ZINTERO_TIED";
    private const int WarmUpPlayersPerRound = 750;
    private const int MaxWarmUpRounds = 10;

    // The runtime holds every background compile back until no method has been called for the first
    // time over a whole tiering delay, checked once per delay: 100 ms, ten times that on one core. So
    // the backlog of a round may start compiling up to two delays after its last request.
    private static readonly TimeSpan QuietSpell = TimeSpan.FromSeconds(2.5);

    // The server's own once-a-second timers (Kestrel's heartbeat, the reset mailer's poll) move up a
    // tier at every 30th call, in two steps: they reach their last one a minute or more after the
    // start, whatever the load does. The warm-up's last round starts no earlier than this.
    private static readonly TimeSpan TimersSettled = TimeSpan.FromSeconds(75);
    // A p99 is decided by the slowest 1 % of a line: at one client 2,000 posts put 20 posts there, so
    // the few commits a busy machine holds up for a scheduler slice move it less from run to run.
    private static readonly (int Clients, int Posts)[] PostRuns = [(1, 2_000), (16, 2_000), (64, 4_000)];

    public static async Task<int> RunAsync(string[] args)
    {
        string[] positional = LoadDatabase.Positional(args);
        int players = positional.Length > 1 && int.TryParse(positional[1], out int n) ? n : 1_000_000;
        string cpus = positional.Length > 2 ? positional[2] : "0";
        using var database = LoadDatabase.Create(args, "load");
        var seeding = Stopwatch.StartNew();
        var seeded = BackendSeed.FillLeaderboard(database.Options, players, seed: 42);
        database.Settle();
        Console.WriteLine($"Seeded {players:N0} players on {database.Kind} in {seeding.Elapsed.TotalSeconds:0.0} s");
        using var server = await BackendProcess.StartAsync(database.ServerArguments, cpus);
        Console.WriteLine($"Server on CPU {cpus} at {server.Address}");
        await MeasureAsync(server, players);
        await MeasureTieAsync(server, database, seeded);
        return 0;
    }

    /// <summary>
    /// The board where a fifth of the players hold score 0; the players who probe it are new ones,
    /// placed in the middle of the tie, whose posts of 0 leave their best as it is.
    /// </summary>
    private static async Task MeasureTieAsync(BackendProcess server, LoadDatabase database, List<string> seeded)
    {
        string scores = $"v1/leaderboards/{TiedBoard}/scores";
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = 256 };
        using var http = new HttpClient(handler, disposeHandler: false) { BaseAddress = server.Address };
        var probes = await NewPlayersAsync(http, Math.Min(1_000, seeded.Count / 10));
        var seeding = Stopwatch.StartNew();
        var others = seeded.Take(seeded.Count - probes.Length).ToList();
        BackendSeed.FillTiedBoard(database.Options, TiedBoard, others, [.. probes.Select(p => p.Id)], seed: 43);
        database.Settle();
        int total = others.Count + probes.Length, tied = total / 5;
        Console.WriteLine($"Seeded a board of {total:N0} with {tied:N0} on score 0 in {seeding.Elapsed.TotalSeconds:0.0} s");

        long last = (total - 1) / 20 + 1, firstInside = (total - tied) / 20 + 2;
        var pages = new Random(6);
        var random = new Random(8);
        await WarmUpAsync(server, "the tied board", async _ =>
        {
            await FetchAllAsync(http, 200, () => $"{scores}?page={random.NextInt64(firstInside, last)}", probes[0].Token);
            await FetchAllAsync(http, 100, () => $"{scores}?page={last}", probes[0].Token);
            await PostAllAsync(http, server, scores, 1, 200, i => (probes[random.Next(probes.Length)].Token, 0));
        });
        foreach (var (label, pick) in new (string, Func<long>)[]
                 {
                     ("a page inside the tie", () => pages.NextInt64(firstInside, last)), ("the last page", () => last),
                 })
        {
            var cpu = (server.CpuTime, server.CompilerTime, BackendProcess.LoadCompilerTime);
            var latencies = await FetchAllAsync(http, TieFetches, () => $"{scores}?page={pick()}", probes[0].Token);
            Console.WriteLine($"Tied board, {label}: {Summary(latencies)}, {CpuPer(server, cpu, TieFetches)}");
        }
        var (ranks, _, rankCpu) = await PostAllAsync(http, server, scores, 1, TieFetches, i => (probes[i % probes.Length].Token, 0));
        Console.WriteLine($"Tied board, rank of a holder inside the tie (a post that leaves the best as it is): {Summary(ranks)}, {rankCpu}");
    }

    private static async Task MeasureAsync(BackendProcess server, int players)
    {
        string scores = $"v1/leaderboards/{BackendSeed.Board}/scores";
        // The warm-up may leave a connection idle for longer than the pool's default minute.
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = 256, PooledConnectionIdleTimeout = Timeout.InfiniteTimeSpan };
        using var http = new HttpClient(handler, disposeHandler: false) { BaseAddress = server.Address };
        int measured = PostRuns.Sum(r => r.Posts);
        var making = Stopwatch.StartNew();
        var tokens = await NewSessionsAsync(http, measured + MaxWarmUpRounds * WarmUpPlayersPerRound);
        Console.WriteLine($"Logged in {tokens.Length:N0} new players in {making.Elapsed.TotalSeconds:0.0} s");
        var spare = tokens[measured..];
        var random = new Random(7);
        // Each round sends what the measured lines send: posts by new players at each concurrency,
        // posts that keep the best, page 1, random pages and the last page.
        int rounds = await WarmUpAsync(server, "the board", async round =>
        {
            var fresh = spare.AsMemory(round * WarmUpPlayersPerRound, WarmUpPlayersPerRound);
            int third = WarmUpPlayersPerRound / 3;
            foreach (var (clients, at) in new[] { (1, 0), (16, third), (64, 2 * third) })
                await PostAllAsync(http, server, scores, clients, third, i => (fresh.Span[at + i], Random.Shared.Next(0, 1_000_000)));
            int posted = (round + 1) * WarmUpPlayersPerRound;
            await PostAllAsync(http, server, scores, 1, 300, i => (spare[random.Next(posted)], 0));
            await FetchAllAsync(http, 100, () => $"{scores}?page=1", tokens[0]);
            await FetchAllAsync(http, 300, () => $"{scores}?page={random.NextInt64(1, players / 20 + 1)}", tokens[0]);
            await FetchAllAsync(http, 100, () => $"{scores}?page={(players + posted - 1) / 20 + 1}", tokens[0]);
        });

        var pages = new Random(5);
        long lastPage = (players + rounds * WarmUpPlayersPerRound - 1) / 20 + 1;
        foreach (var (label, pick) in new (string, Func<long>)[]
                 {
                     ("page 1", () => 1), ("random page", () => pages.NextInt64(1, players / 20 + 1)), ("last page", () => lastPage),
                 })
        {
            var cpu = (server.CpuTime, server.CompilerTime, BackendProcess.LoadCompilerTime);
            var latencies = await FetchAllAsync(http, Fetches, () => $"{scores}?page={pick()}", tokens[0]);
            Console.WriteLine($"Page fetch, {label}: {Summary(latencies)}, {CpuPer(server, cpu, Fetches)}");
        }

        int next = 0;
        foreach (var (clients, posts) in PostRuns)
        {
            int first = next;
            next += posts;
            var (latencies, rate, cpu) = await PostAllAsync(http, server, scores, clients, posts, i => (tokens[first + i], new Random(i).Next(0, 1_000_000)));
            Console.WriteLine($"Score post by a new player, {clients} clients: {Summary(latencies)}, {rate:N0} posts/s, {cpu}");
        }

        // Those players post again below their best: the reply is a rank lookup and nothing changes.
        var (ranks, _, rankCpu) = await PostAllAsync(http, server, scores, 1, Fetches, i => (tokens[i], 0));
        Console.WriteLine($"Rank (a post that leaves the best as it is): {Summary(ranks)}, {rankCpu}");
    }

    /// <summary>
    /// Runs <paramref name="round"/> (given its number) until the server's JIT is done with every path
    /// the measured lines take; the number of rounds. On one core a background compile would
    /// otherwise run inside the measured figures. Hot methods move up the tiers in steps (each once it
    /// has been called often enough, and only after the tiering delay), so rounds repeat until one
    /// after the first, and started once the server's timers had settled, leaves the background
    /// compiler idle. After each round the server is left alone until its compiler has been idle,
    /// and the rest of it nearly so, for longer than that delay can hold a compile back.
    /// </summary>
    private static async Task<int> WarmUpAsync(BackendProcess server, string what, Func<int, Task> round)
    {
        var compiled = new List<double>();
        var waits = new List<double>();
        TimeSpan started;
        do
        {
            if (compiled.Count >= 2 && compiled[^1] <= 10 && server.Uptime < TimersSettled)
            {
                Console.WriteLine($"Leaving the server alone from {server.Uptime.TotalSeconds:0} s to {TimersSettled.TotalSeconds:0} s after its start, for its timers");
                while (server.Uptime < TimersSettled)
                {
                    await Task.Delay(100);
                    _ = server.CompilerTime; // follows each compiler thread before it ends
                    _ = BackendProcess.LoadCompilerTime;
                }
            }
            started = server.Uptime;
            var compiler = server.CompilerTime;
            using var watching = new CancellationTokenSource();
            var watch = Task.Run(async () =>
            {
                while (!watching.IsCancellationRequested)
                {
                    _ = server.CompilerTime;
                    _ = BackendProcess.LoadCompilerTime;
                    await Task.Delay(100, CancellationToken.None);
                }
            }, CancellationToken.None);
            await round(compiled.Count);
            await watching.CancelAsync();
            await watch;
            waits.Add((await QuietAsync(server)).TotalSeconds);
            compiled.Add((server.CompilerTime - compiler).TotalMilliseconds);
        }
        while (compiled.Count < MaxWarmUpRounds && (compiled.Count < 2 || compiled[^1] > 10 || started < TimersSettled));
        Console.WriteLine($"Warmed up {what} in {compiled.Count} rounds, compiling {string.Join(", ", compiled.Select(ms => $"{ms:0}"))} ms in the background; " +
            $"the server was quiet {string.Join(", ", waits.Select(s => $"{s:0.0}"))} s after each");
        if (compiled[^1] > 10)
            Console.WriteLine($"The server was still compiling after {MaxWarmUpRounds} rounds: the figures below may hold its JIT");
        return compiled.Count;
    }

    /// <summary>
    /// Waits until the server's background compiler has used no CPU, and the whole server under 20 ms
    /// in each half second, for <see cref="QuietSpell"/> on end (at most 30 s); the time waited. The
    /// load's own background compiler must be idle too: on the load's one core it would hold up the
    /// load's requests by up to a scheduler tick each.
    /// </summary>
    private static async Task<TimeSpan> QuietAsync(BackendProcess server)
    {
        var waiting = Stopwatch.StartNew();
        var quiet = Stopwatch.StartNew();
        var recent = new Queue<(TimeSpan At, TimeSpan Cpu)>();
        var compiler = server.CompilerTime + BackendProcess.LoadCompilerTime;
        recent.Enqueue((waiting.Elapsed, server.CpuTime));
        while (quiet.Elapsed < QuietSpell && waiting.Elapsed < TimeSpan.FromSeconds(30))
        {
            await Task.Delay(100);
            var (cpu, compiling) = (server.CpuTime, server.CompilerTime + BackendProcess.LoadCompilerTime);
            recent.Enqueue((waiting.Elapsed, cpu));
            while (recent.Peek().At < waiting.Elapsed - TimeSpan.FromSeconds(0.5))
                recent.Dequeue();
            if (compiling != compiler || cpu - recent.Peek().Cpu > TimeSpan.FromMilliseconds(20))
                quiet.Restart();
            compiler = compiling;
        }
        return waiting.Elapsed;
    }

    /// <summary>
    /// <paramref name="count"/> page fetches one at a time; their latencies. The warm-up fetches
    /// through this too, so the load's own loop is compiled at its last tier before it is timed.
    /// </summary>
    private static async Task<double[]> FetchAllAsync(HttpClient http, int count, Func<string> path, string token)
    {
        var latencies = new double[count];
        for (int i = 0; i < count; i++)
        {
            long start = Stopwatch.GetTimestamp();
            await GetAsync(http, path(), token);
            latencies[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        return latencies;
    }

    private static async Task<(double[] Latencies, double Rate, string Cpu)> PostAllAsync(HttpClient http, BackendProcess server,
        string scores, int clients, int posts, Func<int, (string Token, long Score)> post)
    {
        var latencies = new double[posts];
        int done = -1;
        var cpu = (server.CpuTime, server.CompilerTime, BackendProcess.LoadCompilerTime);
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(_ => Task.Run(async () =>
        {
            for (int i; (i = Interlocked.Increment(ref done)) < posts;)
            {
                var (token, score) = post(i);
                long start = Stopwatch.GetTimestamp();
                await PostAsync(http, scores, token, score);
                latencies[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
        })));
        return (latencies, posts / clock.Elapsed.TotalSeconds, CpuPer(server, cpu, posts));
    }

    private static string CpuPer(BackendProcess server, (TimeSpan Cpu, TimeSpan Compiler, TimeSpan Load) before, int requests) =>
        $"server CPU {(server.CpuTime - before.Cpu).TotalMilliseconds / requests:0.00} ms each ({(server.CompilerTime - before.Compiler).TotalMilliseconds:0.0} ms compiling; " +
        $"the load's own JIT {(BackendProcess.LoadCompilerTime - before.Load).TotalMilliseconds:0.0} ms)";

    private static string Summary(double[] latencies)
    {
        Array.Sort(latencies);
        // The slowest request and the count past 100 ms show a rare stall that a p99 can hide.
        int slow = latencies.Count(ms => ms > 100);
        return $"p50 {latencies[latencies.Length / 2]:0.00} ms, p99 {latencies[latencies.Length * 99 / 100]:0.00} ms, " +
            $"max {latencies[^1]:0.00} ms, {slow} over 100 ms";
    }

    /// <summary>New players, each logged in by its secret; their session tokens.</summary>
    public static async Task<string[]> NewSessionsAsync(HttpClient http, int count) =>
        [.. (await NewPlayersAsync(http, count)).Select(p => p.Token)];

    /// <summary>New players, each logged in by its secret; their ids and session tokens.</summary>
    public static async Task<(string Id, string Token)[]> NewPlayersAsync(HttpClient http, int count)
    {
        var players = new (string, string)[count];
        int next = -1;
        await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => Task.Run(async () =>
        {
            for (int i; (i = Interlocked.Increment(ref next)) < count;)
            {
                var created = await BackendSeed.PostJsonAsync(http, "v1/players", "{}");
                string body = $"{{\"playerId\":\"{created.GetProperty("playerId").GetString()}\",\"playerSecret\":\"{created.GetProperty("playerSecret").GetString()}\"}}";
                var session = await BackendSeed.PostJsonAsync(http, "v1/sessions/secret", body);
                players[i] = (created.GetProperty("playerId").GetString()!, session.GetProperty("sessionToken").GetString()!);
            }
        })));
        return players;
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
