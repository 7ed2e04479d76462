/*
 * Plays one script of client calls twice, first over HTTP against the real service and then
 * against InMemoryBackend, and compares the two lists of lines it writes. Transcript holds the
 * script and gets its clients and Facebook tokens from the delegates passed in, so it does not
 * know which backend it talks to. The script itself states no expected outcome: a step proves only
 * that both sides answer alike. Steps build on the players, sessions and scores left by earlier
 * ones, so their order matters. Values that differ from run to run, such as ids and secrets, must
 * stay out of the lines.
 */
using System.Text.Json.Nodes;
using Zintero.Platform.Backend;

namespace Zintero.Backend.Tests;

/// <summary>
/// The in-memory backend that game tests use must answer as the real service does: one script of
/// requests, with the rules the game relies on (taken names and addresses, failed logins, 1006,
/// sessions, best scores, own data only), runs against both and must read the same.
/// </summary>
public abstract class InMemoryBackendParityTests(DatabaseKind database)
{
    public sealed class OnSqlite() : InMemoryBackendParityTests(DatabaseKind.Sqlite);

    public sealed class OnPostgres() : InMemoryBackendParityTests(DatabaseKind.Postgres);

    [DatabaseFact]
    public async Task The_in_memory_backend_answers_like_the_service()
    {
        await using var backend = await TestBackend.StartAsync(database);
        var realFrames = new MainThreadFrames();
        // Transcript opens the clients through the delegate and does not dispose them. They are
        // collected here so that the finally block can do it, even when the script fails halfway.
        var clients = new List<HttpBackendClient>();
        try
        {
            var real = await Transcript(realFrames, () =>
            {
                var c = new HttpBackendClient(backend.Server.BaseAddress, realFrames.Queue);
                clients.Add(c);
                return c;
            }, backend.FacebookTokenAsync);

            var memory = new InMemoryBackend();
            var memoryFrames = new MainThreadFrames();
            // Each connect call joins the same InMemoryBackend, so the four clients see each
            // other's names, scores and links, as they do on the service.
            var fake = await Transcript(memoryFrames, () => memory.Connect(memoryFrames.Queue),
                name => Task.FromResult(memory.IssueFacebookToken(name)));

            // The lists are compared in order, and each line starts with its step name, so a
            // mismatch shows which step differs.
            Assert.Equal(real, fake);
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
        }
    }

    private static async Task<List<string>> Transcript(MainThreadFrames frames, Func<IBackendClient> connect,
        Func<string, Task<string>> facebookToken)
    {
        var lines = new List<string>();
        // Runs one call to its end and writes "step: ok ..." or "step: code description". On an
        // error show is not called and the result is null, so callers may use "!" only on steps
        // that have to succeed.
        T? Run<T>(string step, Action<Action<T>, Action<BackendError>> call, Func<T, string> show) where T : class
        {
            var (result, error) = frames.Complete(call);
            lines.Add(step + ": " + (error is null ? "ok " + show(result!) : $"{error.Code} {error.Description}"));
            return result;
        }
        // Fits calls without a result into Run by passing an empty string as their result. Run
        // takes null to mean no result, so null would not do here.
        void Do(string step, Action<Action, Action<BackendError>> call) =>
            Run<string>(step, (ok, fail) => call(() => ok(""), fail), _ => "");
        // Used where the result holds values that differ between the two runs, such as a new
        // player's id and secret. The line then records just that the call succeeded.
        static string Nothing<T>(T _) => "";

        // Four clients with separate sessions. Ann and Bob act as players, Cat later logs in to
        // Ann's account by e-mail, and Dan stays without a session until the Facebook login.
        IBackendClient ann = connect(), bob = connect(), cat = connect(), dan = connect();

        var annPlayer = Run<CreatedPlayer>("create Ann", (ok, fail) => ann.CreatePlayer("Ann", ok, fail), Nothing)!;
        Run<CreatedPlayer>("name taken in another case", (ok, fail) => bob.CreatePlayer("ANN", ok, fail), Nothing);
        Run<CreatedPlayer>("name too short", (ok, fail) => bob.CreatePlayer("ab", ok, fail), Nothing);
        var bobPlayer = Run<CreatedPlayer>("create without a name", (ok, fail) => bob.CreatePlayer(null, ok, fail), Nothing)!;
        // Read before Bob's first login, so it records whether creating a player opens a session.
        lines.Add("created logs nobody in: " + bob.HasSession);
        Run<PlayerDetails>("details without a session", bob.GetPlayerDetails, d => d.UserName ?? "-");
        Run<LoginResult>("wrong secret", (ok, fail) => bob.LogInWithSecret(bobPlayer.PlayerId, "nope", ok, fail), Nothing);
        // The id differs between the runs, so the line holds the comparison and not the id itself.
        Run<LoginResult>("secret", (ok, fail) => bob.LogInWithSecret(bobPlayer.PlayerId, bobPlayer.PlayerSecret, ok, fail),
            r => (r.PlayerId == bobPlayer.PlayerId).ToString());
        Do("rename onto a taken name", (ok, fail) => bob.SetUserName("ann", ok, fail));
        // Ann has no session until this step, and her later calls depend on it.
        Run<LoginResult>("Ann's secret", (ok, fail) => ann.LogInWithSecret(annPlayer.PlayerId, annPlayer.PlayerSecret, ok, fail), Nothing);
        Do("rename to own name in another case", (ok, fail) => ann.SetUserName("ANN", ok, fail));
        Do("set e-mail", (ok, fail) => ann.SetEmailAndPassword("Ann@Example.com", "password1", ok, fail));
        Do("e-mail taken", (ok, fail) => bob.SetEmailAndPassword("ann@example.com", "password2", ok, fail));
        Do("malformed address", (ok, fail) => bob.SetEmailAndPassword("not-an-address", "password2", ok, fail));
        Do("short password", (ok, fail) => bob.SetEmailAndPassword("bob@example.com", "short", ok, fail));
        Run<PlayerDetails>("details", ann.GetPlayerDetails, d => $"{d.PlayerId == annPlayer.PlayerId} {d.UserName} {d.Email}");
        Run<LoginResult>("wrong password", (ok, fail) => cat.LogInWithEmail("ann@example.com", "password2", ok, fail), Nothing);
        Run<LoginResult>("e-mail login", (ok, fail) => cat.LogInWithEmail("ANN@example.com", "password1", ok, fail),
            r => (r.PlayerId == annPlayer.PlayerId).ToString());
        Do("reset for an unknown address", (ok, fail) => dan.RequestPasswordReset("nobody@example.com", ok, fail));
        Do("reset for a malformed address", (ok, fail) => dan.RequestPasswordReset("nobody", ok, fail));

        string token = await facebookToken("Fiona");
        Run<FacebookLoginResult>("unknown token", (ok, fail) => dan.LogInWithFacebook("not-a-token", ok, fail), Nothing);
        // Must come before the link step, because the same token is used once while nobody holds
        // the identity and again when Ann does.
        Run<FacebookLoginResult>("identity linked to nobody", (ok, fail) => dan.LogInWithFacebook(token, ok, fail), Nothing);
        Run<FacebookLinkResult>("link without a session", (ok, fail) => dan.LinkFacebook(token, ok, fail), r => r.FacebookName);
        Run<FacebookLinkResult>("link", (ok, fail) => ann.LinkFacebook(token, ok, fail), r => r.FacebookName);
        Run<FacebookLinkResult>("link held by another", (ok, fail) => bob.LinkFacebook(token, ok, fail), r => r.FacebookName);
        Run<FacebookLoginResult>("Facebook login", (ok, fail) => dan.LogInWithFacebook(token, ok, fail),
            r => $"{r.PlayerId == annPlayer.PlayerId} {r.FacebookName}");

        const string board = "ZINTERO_LEADERBOARD";
        static string Posted(ScorePosted p) => $"{p.Score} {p.GlobalRank}/{p.GlobalTotal}";
        // Going by the rules of the leaderboard tests, the four posts give 500 1/1, 700 1/2, 500
        // 2/2 and 700 2/2. Ann's 300 does not lower her best, and on reaching 700 she stays behind
        // Bob, who got there first.
        Run<ScorePosted>("Ann posts", (ok, fail) => ann.AddLeaderboardScore(board, 500, ok, fail), Posted);
        Run<ScorePosted>("Bob posts more", (ok, fail) => bob.AddLeaderboardScore(board, 700, ok, fail), Posted);
        Run<ScorePosted>("Ann posts less", (ok, fail) => ann.AddLeaderboardScore(board, 300, ok, fail), Posted);
        Run<ScorePosted>("Ann reaches Bob", (ok, fail) => ann.AddLeaderboardScore(board, 700, ok, fail), Posted);
        Run<ScorePosted>("negative score", (ok, fail) => ann.AddLeaderboardScore(board, -1, ok, fail), Posted);
        Run<ScorePosted>("bad board key", (ok, fail) => ann.AddLeaderboardScore("bad!key", 1, ok, fail), Posted);
        static string Page(LeaderboardPage p) =>
            p.PageSize + " [" + string.Join(", ", p.Entries.Select(e => $"{e.Rank} '{e.UserName}' '{e.DisplayName}' {e.Score}")) + "]";
        Run<LeaderboardPage>("page 1", (ok, fail) => cat.GetLeaderboardScores(board, 1, ok, fail), Page);
        // The board holds two players and a page holds 20 rows, so page 2 lies past the end. Page
        // 0 is an invalid request, not an empty page.
        Run<LeaderboardPage>("page 2", (ok, fail) => cat.GetLeaderboardScores(board, 2, ok, fail), Page);
        Run<LeaderboardPage>("page 0", (ok, fail) => cat.GetLeaderboardScores(board, 0, ok, fail), Page);

        var record = new JsonObject { ["cname"] = "Ann", ["Scores"] = new JsonArray(1, 2) };
        Do("store data", (ok, fail) => ann.SetPlayerData("cdata", record, ok, fail));
        // Changes the caller's object after the store has completed. A backend that kept the
        // reference would show the new text in the "own data" step, while the service holds what
        // was sent.
        record["cname"] = "changed after the call";
        Do("bad data key", (ok, fail) => ann.SetPlayerData("bad!key", record, ok, fail));
        static string Entries(IReadOnlyList<PlayerDataEntry> list) =>
            "[" + string.Join(", ", list.Select(e => e.Key + "=" + e.Value.ToJsonString())) + "]";
        // The absent key is asked for first, so the line also shows how a missing key affects the
        // entries after it.
        Run<IReadOnlyList<PlayerDataEntry>>("own data", (ok, fail) => ann.GetPlayerData(["absent", "cdata"], ok, fail), Entries);
        Run<IReadOnlyList<PlayerDataEntry>>("keys asked twice", (ok, fail) => ann.GetPlayerData(["cdata", "cdata"], ok, fail), Entries);
        Run<IReadOnlyList<PlayerDataEntry>>("bad key asked", (ok, fail) => ann.GetPlayerData(["cdata", "bad!key"], ok, fail), Entries);
        // Bob asks for a key that only Ann has stored, so her value must not appear here.
        Run<IReadOnlyList<PlayerDataEntry>>("another's data", (ok, fail) => bob.GetPlayerData(["cdata"], ok, fail), Entries);

        // The dates differ between the two (the service's clock, a fixed one here): left out.
        static string Kept(Zintero.Platform.Services.PlatformAchievement a) => $"{a.Id} {a.PercentCompleted} {a.Completed}";
        Run<Zintero.Platform.Services.PlatformAchievement>("report progress", (ok, fail) => ann.ReportAchievement("ZINTERO_ACH_0003", 40, ok, fail), Kept);
        // Reports 10 after 40 on the same achievement, to compare how both sides treat progress
        // that goes backwards.
        Run<Zintero.Platform.Services.PlatformAchievement>("report less", (ok, fail) => ann.ReportAchievement("ZINTERO_ACH_0003", 10, ok, fail), Kept);
        Run<Zintero.Platform.Services.PlatformAchievement>("complete one", (ok, fail) => ann.ReportAchievement("ZINTERO_ACH_0016", 100, ok, fail), Kept);
        // Goes just past 100 on an achievement that is already complete. The list read below shows
        // whether this step or the bad id left anything behind.
        Run<Zintero.Platform.Services.PlatformAchievement>("past complete", (ok, fail) => ann.ReportAchievement("ZINTERO_ACH_0016", 100.5, ok, fail), Kept);
        Run<Zintero.Platform.Services.PlatformAchievement>("bad id", (ok, fail) => ann.ReportAchievement("bad id", 50, ok, fail), Kept);
        static string Held(IReadOnlyList<Zintero.Platform.Services.PlatformAchievement> list) => "[" + string.Join(", ", list.Select(Kept)) + "]";
        Run<IReadOnlyList<Zintero.Platform.Services.PlatformAchievement>>("own achievements", (ok, fail) => ann.GetAchievements(ok, fail), Held);
        Run<IReadOnlyList<Zintero.Platform.Services.PlatformAchievement>>("another's achievements", (ok, fail) => bob.GetAchievements(ok, fail), Held);
        return lines;
    }
}
