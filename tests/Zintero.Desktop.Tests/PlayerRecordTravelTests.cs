/*
 * Follows a player's record from one install to another through the backend. Ann links her login,
 * wins medals and a high score on the first install; Bob's install then logs in with her e-mail
 * and must show her record, leaderboard row and achievements. Device wraps a headless host and its
 * HTTP client, and its Until steps frames while replies arrive. Most waits watch scene state or
 * log lines, so a changed log text can make them time out.
 */
using System.Diagnostics;
using System.Net;
using Zintero.Game.Flow;
using Zintero.Game.Match;
using Zintero.Game.Online;
using Zintero.Game.Rewards;
using Zintero.Game.Scenes;
using Zintero.Platform.Backend;

namespace Zintero.Desktop.Tests;

/// <summary>
/// Two installs of the game, each with its own data folder, against one embedded backend over real
/// HTTP: what a player wins on the first follows their e-mail login to the second.
/// </summary>
public sealed class PlayerRecordTravelTests
{
    private const string Email = "ann@example.com";
    private const string Password = "travel password 1";

    private sealed class Device : IDisposable
    {
        public HeadlessHost Host { get; }
        public HttpBackendClient Client { get; }

        /// <summary>
        /// Returns only once the player is signed in. Host must be set and the menu loaded before
        /// Until runs, because the condition looks the account up in the scene.
        /// </summary>
        public Device(Uri backend, string folder, string name)
        {
            Host = new HeadlessHost(SceneCatalog.Register, dataFolder: folder);
            Client = new HttpBackendClient(backend, Host.Engine.MainThread);
            Host.Engine.Backend = Client;
            // The function is called when the backend is needed, so the achievements follow
            // whatever client the engine holds then.
            Host.Engine.Achievements = new BackendAchievements(() => Host.Engine.Backend);
            var store = Host.Engine.Store;
            store.SetString(PlayerRecord.PlayerName, name);
            store.SetString(PlayerRecord.AcceptedPolicy, "YES");
            store.SetInt(PlayerRecord.PlayedTutorialBefore, 1);
            Host.LoadScene(SceneNames.MainMenu);
            Until(() => Account.playerLoggedIn, "the sign-in");
        }

        public KeyValueStore Store => Host.Engine.Store;
        public GameCentre Hub => Host.FindWithTag(Tags.GameCentre)!.GetComponent<GameCentre>()!;
        public AccountSystem Account => Hub.LookUpAccountSystem()!;

        /// <summary>Steps frames (the replies come from real requests) until the condition holds.</summary>
        public void Until(Func<bool> condition, string what)
        {
            var clock = Stopwatch.StartNew();
            while (!condition())
            {
                // Fails inside the loop after 60 seconds, so a normal return means that the
                // condition held.
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "waited too long for " + what);
                Host.Step();
                Thread.Sleep(1);
            }
        }

        public void EmailLogin()
        {
            // Cleared first, since the wait below ends on any text and an old message would end it
            // at once.
            Hub.returnMessage = "";
            Hub.emailLogin(Email, Password);
            Until(() => Hub.returnMessage.Length > 0 && Host.InfoLines.Contains("Zintero: Get Player Data..."), "the e-mail login");
        }

        /// <summary>A time-attack game that ends with this score, its record uploaded.</summary>
        public void PlayGame(int score)
        {
            // The log keeps lines from earlier games, so the counts are taken before this one and
            // the wait is for one more of each.
            int uploads = Uploads(), posts = Posts();
            Host.LoadScene(SceneNames.OnePlayer);
            Host.Step();
            // The score must be in place before KillBoard ends the game, as that score is what
            // gets recorded and posted.
            Host.Find<PlayerManager>()!.score = score;
            Host.Find<Board>()!.KillBoard();
            Until(() => Uploads() > uploads && Posts() > posts, "the upload and the score post");
            Host.LoadScene(SceneNames.MainMenu);
            Host.Step();
        }

        private int Uploads() => Host.InfoLines.Count(l => l == "Zintero: Player data set successfully!");

        private int Posts() => Host.InfoLines.Count(l => l.StartsWith("Player's high score", StringComparison.Ordinal));

        public void Dispose() => Client.Dispose();
    }

    [Fact]
    public async Task What_a_player_wins_on_one_install_follows_their_email_login_to_another()
    {
        string root = Directory.CreateTempSubdirectory("zintero-travel-").FullName;
        try
        {
            // Declared inside the try so that the backend is closed before the finally block
            // deletes the folder that holds its data.
            await using var backend = await BackendConnection.OpenAsync(null, Path.Combine(root, "backend"), new MainThreadQueue(), new MemoryLog());
            await Travel(backend.Address!, root);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static async Task Travel(Uri address, string root)
    {

        // The block closes the first install before the second starts; with separate folders, what
        // reaches the second must have come through the backend.
        using (var first = new Device(address, Path.Combine(root, "first"), "Ann"))
        {
            first.EmailLogin();
            Assert.Equal("Success!", first.Hub.returnMessage);
            var medals = first.Host.Find<MedalController>()!;
            medals.awardMedal(MedalController.MEDAL_MATCH_5);
            medals.awardMedal(MedalController.MEDAL_SURVIVE_25_MINS);
            // A best of 50 gives the 640 below something to beat, which earns the personal-best
            // achievement checked after the game.
            first.Store.SetInt(PlayerRecord.HighScore, 50);
            first.PlayGame(640);
            Assert.Equal(1, first.Store.GetInt(PlayerRecord.AchieveKey((int)achievements.ACHIEVEMENT_BEAT_PERSONAL_BEST)));
            first.Until(() => first.Host.InfoLines.Contains("Successfully reported progress"), "the achievement report");
        }

        using var second = new Device(address, Path.Combine(root, "second"), "Bob");
        // Gives Bob a leaderboard row and a record of his own, so the later 640 cannot be mistaken
        // for a value that was already there.
        second.PlayGame(100);
        // Bob's id and secret are read before the e-mail login, to open a session as him again
        // further down.
        string bobId = second.Host.SecureStorage.Read(PlayerRecord.CCId)!;
        string bobSecret = second.Host.SecureStorage.Read(PlayerRecord.CCSecret)!;
        second.EmailLogin();
        // The login's success does not mean that the record has arrived; the stored name changing
        // from Bob to Ann shows that it has.
        second.Until(() => second.Store.GetString(PlayerRecord.PlayerName) == "Ann", "the record's download");

        var s = second.Store;
        Assert.Equal((1, 1, 640, 640), (s.GetInt(PlayerRecord.MedalKey(MedalController.MEDAL_MATCH_5)),
            s.GetInt(PlayerRecord.MedalKey(MedalController.MEDAL_SURVIVE_25_MINS)), s.GetInt(PlayerRecord.HighScore), s.GetInt(PlayerRecord.PlayerScore)));
        Assert.Equal(1, s.GetInt(PlayerRecord.AchieveKey((int)achievements.ACHIEVEMENT_BEAT_PERSONAL_BEST)));

        // The leaderboard screen: both players in rank order, the player's own row marked.
        second.Host.Find<MainMenu>()!.showLeaderboard(1);
        var board = second.Host.Find<LeaderboardControl>()!;
        second.Until(() => board.leaderBoard!.activeSelf && !second.Hub.getNextScoresCount, "the leaderboard");
        // Takes three rows for two players, to show that an unused row stays blank.
        Assert.Equal(["1.", "2.", ""], board.positions.Take(3).Select(t => t!.text));
        Assert.Equal(["Ann", "Bob"], board.names.Take(2).Select(t => t!.text));
        Assert.Equal(["640", "100"], board.scores.Take(2).Select(t => t!.text));
        Assert.Equal([true, false], board.rowMarks.Take(2).Select(m => m!.gameObject.activeSelf));

        // Ann's achievements are hers: Bob's session sees none of them, and no session sees nothing at all.
        var frames = second.Host.Engine.MainThread;
        // Shares the second install's main-thread queue, so stepping that one host delivers the
        // replies of both clients.
        using var bob = new HttpBackendClient(address, frames);
        IReadOnlyList<PlatformAchievement>? annSees = null, bobSees = null;
        second.Client.GetAchievements(a => annSees = a, e => Assert.Fail(e.Description));
        // The list is asked for inside the login's callback, because it needs the session that the
        // login opens.
        bob.LogInWithSecret(bobId, bobSecret, _ => bob.GetAchievements(a => bobSees = a, e => Assert.Fail(e.Description)), e => Assert.Fail(e.Description));
        second.Until(() => annSees is not null && bobSees is not null, "the achievement lists");
        Assert.Contains(annSees!, a => a.Id == GPGSIds.achievement_beatpersonalbest && a.Completed);
        Assert.Empty(bobSees!);
        using var http = new HttpClient { BaseAddress = address };
        using var request = new HttpRequestMessage(HttpMethod.Get, "v1/me/achievements");
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", "someone-elses-token");
        // An unknown token must be refused outright with 401, not answered with an empty list.
        using var refused = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
    }
}
