using Zintero.Backend;
using Zintero.Backend.Data;

namespace Zintero.Bench;

/// <summary>
/// A backend with a crowded leaderboard: the bulk of the players are written straight into the
/// database (going through HTTP would only measure creation), and a few real ones are logged in to
/// drive the load.
/// </summary>
public static class BackendSeed
{
    public const string Board = "ZINTERO_LEADERBOARD";

    public static List<string> FillLeaderboard(string databasePath, int players, int seed) =>
        FillLeaderboard(new BackendOptions { DatabasePath = databasePath }, players, seed);

    /// <summary>Seeds the database the options name (SQLite or PostgreSQL) through the storage layer's bulk path; the players' ids.</summary>
    public static List<string> FillLeaderboard(BackendOptions options, int players, int seed)
    {
        using var db = Database.Open(options);
        var random = new Random(seed);
        return LeaderboardSeed.Fill(db, Board,
            Enumerable.Range(1, players).Select(i => ($"Seeded{i:000000}", (long)random.Next(0, 1_000_000))));
    }

    /// <summary>
    /// Puts players already in the database on <paramref name="board"/> in the given order, a fifth of
    /// them (and every one of <paramref name="inside"/>, in the middle of it) on score 0, the rest on
    /// random scores above it.
    /// </summary>
    public static void FillTiedBoard(BackendOptions options, string board, IReadOnlyList<string> players, IReadOnlyList<string> inside, int seed)
    {
        using var db = Database.Open(options);
        var random = new Random(seed);
        int tied = (players.Count + inside.Count) / 5 - inside.Count;
        var scores = new List<(string, long)>(players.Count + inside.Count);
        scores.AddRange(players.Take(tied / 2).Select(p => (p, 0L)));
        scores.AddRange(inside.Select(p => (p, 0L)));
        scores.AddRange(players.Skip(tied / 2).Take(tied - tied / 2).Select(p => (p, 0L)));
        scores.AddRange(players.Skip(tied).Select(p => (p, (long)random.Next(1, 1_000_000))));
        LeaderboardSeed.Place(db, board, scores);
    }

    public static async Task<BackendServer> StartAsync(string folder, int players)
    {
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, "backend.db");
        FillLeaderboard(path, players, seed: 42);
        return await BackendServer.StartAsync(new BackendOptions { DatabasePath = path });
    }

    /// <summary>
    /// Session tokens of <paramref name="count"/> new players, made through the server's own stores:
    /// the HTTP round trips would only slow the set-up.
    /// </summary>
    public static async Task<string[]> SessionsAsync(BackendServer server, int count)
    {
        var services = server.Services;
        var tokens = new string[count];
        for (int i = 0; i < count; i++)
        {
            var (id, _) = await services.Players.CreateAsync(null);
            tokens[i] = await services.Players.CreateSessionAsync(id, TimeSpan.FromDays(1));
        }
        return tokens;
    }

    /// <summary>Creates and logs in <paramref name="count"/> players; returns an HTTP client per player.</summary>
    public static async Task<List<HttpClient>> LoggedInPlayersAsync(Uri address, int count)
    {
        var clients = new List<HttpClient>();
        var handler = new SocketsHttpHandler { MaxConnectionsPerServer = 256 };
        for (int i = 0; i < count; i++)
        {
            var http = new HttpClient(handler, disposeHandler: false) { BaseAddress = address };
            var created = await PostJsonAsync(http, "v1/players", "{}");
            string body = $"{{\"playerId\":\"{created.GetProperty("playerId").GetString()}\",\"playerSecret\":\"{created.GetProperty("playerSecret").GetString()}\"}}";
            var session = await PostJsonAsync(http, "v1/sessions/secret", body);
            http.DefaultRequestHeaders.Authorization =
                new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", session.GetProperty("sessionToken").GetString());
            clients.Add(http);
        }
        return clients;
    }

    public static async Task<System.Text.Json.JsonElement> PostJsonAsync(HttpClient http, string path, string json)
    {
        using var response = await http.PostAsync(path, new StringContent(json, System.Text.Encoding.UTF8, "application/json"));
        response.EnsureSuccessStatusCode();
        using var document = System.Text.Json.JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return document.RootElement.Clone();
    }

    public static async Task GetAsync(HttpClient http, string path)
    {
        using var response = await http.GetAsync(path);
        response.EnsureSuccessStatusCode();
        await response.Content.ReadAsByteArrayAsync();
    }
}
