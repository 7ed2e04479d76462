/*
 * Shows what a burst of e-mail logins costs other callers, by timing the same requests before and
 * during it. RunAsync fills the board in the database first, starts the server process on it, then
 * makes over HTTP the players whose tokens the probes spend and the one account that the whole
 * flood logs in to. Two passes of one loop follow, without and then with the flood. They share the
 * HTTP client and the position in the list of new players, so the order of the passes matters.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Text;

namespace Zintero.Bench;

/// <summary>
/// <c>dotnet run -c Release --project bench/Zintero.Bench -- backend-mixed [server-cpus] [--database URL]</c>: the
/// backend as its own process pinned to <c>server-cpus</c> (core 0 by default) over a board of
/// 100,000, and three probes one request at a time (a secret login, a random page, a post by a new
/// player), first alone and then under a flood of 64 concurrent e-mail logins. Reports each probe's
/// median and p99 and what the flood got back.
/// </summary>
public static class BackendMixedLoad
{
    private const int Players = 100_000, Flooders = 64;
    private static readonly TimeSpan Phase = TimeSpan.FromSeconds(10);

    public static async Task<int> RunAsync(string[] args)
    {
        string[] positional = LoadDatabase.Positional(args);
        string cpus = positional.Length > 1 ? positional[1] : "0";
        using var database = LoadDatabase.Create(args, "mixed");
        BackendSeed.FillLeaderboard(database.Options, Players, seed: 42);
        database.Settle();
        Console.WriteLine($"Seeded {Players:N0} players on {database.Kind}");
        using var server = await BackendProcess.StartAsync(database.ServerArguments, cpus);
        // 256 connections leave room for 64 flooders and one probe, so no request waits in this
        // client for a free connection and the wait measured is not the pool's.
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = 256 };
        using var http = new HttpClient(handler, disposeHandler: false) { BaseAddress = server.Address, Timeout = TimeSpan.FromMinutes(2) };
        var fresh = await BackendLoad.NewSessionsAsync(http, 3_000);
        var owner = await BackendSeed.PostJsonAsync(http, "v1/players", "{}");
        string ownerBody = $"{{\"playerId\":\"{owner.GetProperty("playerId").GetString()}\",\"playerSecret\":\"{owner.GetProperty("playerSecret").GetString()}\"}}";
        string ownerToken = (await BackendSeed.PostJsonAsync(http, "v1/sessions/secret", ownerBody)).GetProperty("sessionToken").GetString()!;
        // The flood sends these same literals: change the e-mail or password in one place only and
        // its logins stop matching this account.
        using (var patch = new HttpRequestMessage(HttpMethod.Patch, "v1/me")
        {
            Content = new StringContent("{\"email\":\"flood@example.com\",\"password\":\"flood password\"}", Encoding.UTF8, "application/json"),
        })
        {
            patch.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", ownerToken);
            using var reply = await http.SendAsync(patch);
            reply.EnsureSuccessStatusCode();
        }

        // Kept outside the loop so that no token posts twice: the first pass takes at most 0 to
        // 1,499 and the second goes on from where it stopped.
        int next = 0;
        foreach (bool flood in new[] { false, true })
        {
            // The ten seconds start here. Requests are not given this token, so one under way at
            // the end still completes and is counted.
            using var stop = new CancellationTokenSource(Phase);
            var answers = new ConcurrentDictionary<HttpStatusCode, int>();
            var flooders = flood
                ? Enumerable.Range(0, Flooders).Select(_ => Task.Run(async () =>
                {
                    while (!stop.IsCancellationRequested)
                    {
                        using var reply = await http.PostAsync("v1/sessions/email", new StringContent(
                            "{\"email\":\"flood@example.com\",\"password\":\"flood password\"}", Encoding.UTF8, "application/json"));
                        // The status is counted, not checked, so a refused login shows in the
                        // report and does not end the run.
                        answers.AddOrUpdate(reply.StatusCode, 1, (_, n) => n + 1);
                    }
                })).ToArray()
                : [];
            var random = new Random(11);
            // Probes run in a fixed order from a generator seeded alike in both passes, so round
            // for round they ask for the same pages and post the same scores.
            var probes = new (string Label, Func<Task> Send, List<double> Times)[]
            {
                ("secret login", () => BackendSeed.PostJsonAsync(http, "v1/sessions/secret", ownerBody), []),
                ("random page", () => BackendLoad.GetAsync(http, $"v1/leaderboards/{BackendSeed.Board}/scores?page={random.Next(1, Players / 20)}", ownerToken), []),
                ("post by a new player", () => BackendLoad.PostAsync(http, $"v1/leaderboards/{BackendSeed.Board}/scores", fresh[next++], random.Next(0, 1_000_000)), []),
            };
            // Half the new players each, so a quick phase alone cannot leave none for the flood.
            int last = flood ? fresh.Length : fresh.Length / 2;
            // Checked once per round of three, so the probes end with equal counts and each round
            // uses one token.
            while (!stop.IsCancellationRequested && next < last)
                foreach (var (_, send, times) in probes)
                {
                    long start = Stopwatch.GetTimestamp();
                    await send();
                    times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                }
            // If the tokens run out early, the flooders still go on until the time is up; their
            // tallies are final only after this.
            await Task.WhenAll(flooders);
            string phase = flood ? $"under {Flooders} e-mail logins" : "alone";
            foreach (var (label, _, times) in probes)
            {
                times.Sort();
                // With 1,500 sorted times these are entries 750 and 1,485, counted from zero.
                Console.WriteLine($"{label}, {phase}: p50 {times[times.Count / 2]:0.00} ms, p99 {times[times.Count * 99 / 100]:0.00} ms ({times.Count} requests)");
            }
            if (flood)
                Console.WriteLine($"e-mail logins in {Phase.TotalSeconds:0} s: "
                    + string.Join(", ", answers.OrderBy(a => a.Key).Select(a => $"{(int)a.Key}: {a.Value}")));
        }
        return 0;
    }
}
