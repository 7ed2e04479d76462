using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using Zintero.Backend;
using Zintero.Backend.Data;
using Zintero.Backend.Security;

namespace Zintero.Bench;

/// <summary>
/// <c>dotnet run -c Release --project bench/Zintero.Bench -- account-probe [postgres://…]</c> (a fresh
/// temporary SQLite file, or an empty PostgreSQL database): what an outsider can
/// measure. Reset answers for an address with an account against one without (median, p99); a
/// failed e-mail login and a secret login one at a time, each counted by the brakes (median, p99);
/// the server's memory before and after failed secret logins with 100 KB ids; and the cost of a
/// brake check when a flood of new keys keeps its table at capacity.
/// </summary>
public static class AccountProbe
{
    public static async Task<int> RunAsync(string[] args)
    {
        string folder = Path.Combine(Path.GetTempPath(), "zintero-probe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var server = await BackendServer.StartAsync(new BackendOptions
        {
            DatabasePath = Path.Combine(folder, "backend.db"),
            MaxPasswordResetsPerAddress = int.MaxValue,
            MaxLoginFailuresPerAccountAndAddress = int.MaxValue,
            MaxLoginFailuresPerAccount = int.MaxValue,
            MaxLoginFailuresPerAddress = int.MaxValue,
            PostgresConnection = args.Length > 1 ? args[1] : null,
        });
        Console.WriteLine($"Database: {server.Services.Database.Description}");
        var http = (await BackendSeed.LoggedInPlayersAsync(server.BaseAddress, 1))[0];
        await Send(http, HttpMethod.Patch, "v1/me", "{\"email\":\"known@example.com\",\"password\":\"password1\"}");

        const int Rounds = 500;
        var known = new double[Rounds];
        var unknown = new double[Rounds];
        for (int i = -20; i < Rounds; i++)
        {
            double k = await Timed(http, "v1/password-resets", "{\"email\":\"known@example.com\"}");
            double u = await Timed(http, "v1/password-resets", $"{{\"email\":\"nobody{i}@example.com\"}}");
            if (i >= 0)
                (known[i], unknown[i]) = (k, u);
        }
        Console.WriteLine($"Reset request, address with an account: {Summary(known)}");
        Console.WriteLine($"Reset request, address without one:     {Summary(unknown)}");

        // The reset mails go out after their answers: let them finish, so the logins below are timed alone.
        for (int i = 0; i < 3_000 && server.Services.Database.Read(c => Database.Scalar<long>(c, null, "SELECT count(*) FROM outbox")) < Rounds + 20; i++)
            await Task.Delay(10);

        var created = await BackendSeed.PostJsonAsync(http, "v1/players", "{}");
        string secretLogin = $"{{\"playerId\":\"{created.GetProperty("playerId").GetString()}\",\"playerSecret\":\"{created.GetProperty("playerSecret").GetString()}\"}}";
        var failed = new double[200];
        var secret = new double[Rounds];
        for (int i = -20; i < Rounds; i++)
        {
            double s = await Timed(http, "v1/sessions/secret", secretLogin);
            if (i >= 0)
                secret[i] = s;
            if (i < failed.Length)
            {
                double f = await Timed(http, "v1/sessions/email", "{\"email\":\"known@example.com\",\"password\":\"wrong\"}");
                if (i >= 0)
                    failed[i] = f;
            }
        }
        Console.WriteLine($"Failed e-mail login:                    {Summary(failed)}");
        Console.WriteLine($"Secret login:                           {Summary(secret)}");

        GC.Collect();
        long before = Process.GetCurrentProcess().WorkingSet64;
        string longId = new('7', 100_000);
        using var anonymous = new HttpClient { BaseAddress = server.BaseAddress };
        for (int i = 0; i < 1_500; i++)
            await Send(anonymous, HttpMethod.Post, "v1/sessions/secret", $"{{\"playerId\":\"{longId}{i}\",\"playerSecret\":\"x\"}}");
        GC.Collect();
        long after = Process.GetCurrentProcess().WorkingSet64;
        Console.WriteLine($"1,500 failed secret logins with 100 KB ids: working set {before >> 20} MB -> {after >> 20} MB, "
            + $"{server.Services.Brakes.TrackedKeys} keys kept");

        // A smaller bound than the service's, so the run spends most of its keys at capacity.
        var limiter = new AttemptLimiter(server.Services.Database, brake: 99, 5, TimeSpan.FromMinutes(15), TimeSpan.FromMinutes(15),
            TimeProvider.System, capacity: 10_000);
        const int Keys = 50_000;
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < Keys; i++)
            await limiter.TryBeginAsync("email:someone" + i + "@example.com|203.0.113.7");
        Console.WriteLine($"Brake check with a new key each time, capacity {limiter.Capacity:N0}: "
            + $"{clock.Elapsed.TotalNanoseconds / Keys:0} ns each, {limiter.Count:N0} keys kept");

        http.Dispose();
        await server.DisposeAsync();
        Directory.Delete(folder, recursive: true);
        return 0;
    }

    private static async Task<double> Timed(HttpClient http, string path, string body)
    {
        long start = Stopwatch.GetTimestamp();
        await Send(http, HttpMethod.Post, path, body);
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    private static async Task Send(HttpClient http, HttpMethod method, string path, string json)
    {
        using var request = new HttpRequestMessage(method, path) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        using var response = await http.SendAsync(request);
        await response.Content.ReadAsByteArrayAsync();
    }

    private static string Summary(double[] latencies)
    {
        var sorted = latencies.Order().ToArray();
        return $"median {sorted[sorted.Length / 2]:0.000} ms, p99 {sorted[sorted.Length * 99 / 100]:0.000} ms";
    }
}
