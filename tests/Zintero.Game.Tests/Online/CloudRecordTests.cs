/*
 * Checks the player record's trip between the local store and the cloud service. SignedIn boots
 * the menu with a chosen local record and logs a player in against the host's in-memory backend;
 * AccountSystem then uploads or downloads, and the tests read the backend's players, the local
 * store or the log. Requests are followed by a host step before their result is read. The last two
 * tests reach the same transfers through a finished game and through the menu's request flag.
 */
using System.Text.Json.Nodes;
using Zintero.Game.Flow;
using Zintero.Game.Online;
using Zintero.Game.Tests.Rewards;
using Zintero.Platform.Backend;

namespace Zintero.Game.Tests.Online;

public class CloudRecordTests
{
    private const string Email = "ann@example.com";
    private const string Password = "correct horse";

    /// <summary>The menu and hub, the engine's client logged in as a player who has played elsewhere.</summary>
    private static (HeadlessHost host, AccountSystem account) SignedIn(Action<KeyValueStore>? local = null)
    {
        // The callback fills the local store as part of booting, so the menu and hub come up with
        // those values.
        var host = RewardsHost.Boot(h => local?.Invoke(h.Engine.Store));
        host.Backend.AddPlayer("Ann", Email, Password);
        // A refused login fails the test at once, so later assertions never run against a player
        // who is not logged in. The step that follows lets the login finish.
        host.Engine.Backend.LogInWithEmail(Email, Password, _ => { }, e => Assert.Fail(e.Description));
        host.Step();
        return (host, host.FindWithTag(Scenes.Tags.GameCentre)!.GetComponent<AccountSystem>()!);
    }

    /// <summary>
    /// Puts a record into the signed-in player's cloud data, as if another device had left it
    /// there. It needs the login from SignedIn, and steps once so the write is done before a
    /// download asks for it.
    /// </summary>
    private static void Store(HeadlessHost host, JsonObject value)
    {
        host.Engine.Backend.SetPlayerData(CloudRecord.DataKey, value, () => { }, e => Assert.Fail(e.Description));
        host.Step();
    }

    private static int[] Ints(params int[] values) => values;

    [Fact]
    public void The_upload_carries_the_name_14_statistics_19_flags_and_all_21_medals_unwritten_ones_as_zero()
    {
        var (host, account) = SignedIn(s =>
        {
            s.SetString(PlayerRecord.PlayerName, "Ann");
            // Points that hold rank 3, so the menu's rank panel keeps it.
            s.SetInt(PlayerRecord.PlayerRank, 3);
            s.SetInt(PlayerRecord.PlayerScore, 25_000);
            s.SetInt(PlayerRecord.PlayedTutorialBefore, 1);
            // Flag 18 and medal 20 are the last of their lists, so an upload that stops one short
            // would lose them.
            s.SetInt(PlayerRecord.AchieveKey(18), 1);
            s.SetInt(PlayerRecord.MedalKey(20), 4);
        });

        account.setPlayerData();
        host.Step();

        var stored = host.Backend.Players.Single(p => p.Email == Email).DataValue(CloudRecord.DataKey)!;
        // Compares the order of the four properties as well as their names.
        Assert.Equal(["cname", "Scores", "Achieve", "Medals"], stored.Select(p => p.Key));
        Assert.Equal("Ann", (string?)stored["cname"]);
        // Rank comes first, points second and the tutorial flag last; the eleven statistics
        // between them were never written locally and must still appear as zeros, since position
        // gives a number its meaning.
        Assert.Equal(Ints(3, 25_000, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1), stored["Scores"]!.AsArray().Select(n => (int)n!));
        // The rank panel marked the achievements of the ranks up to the stored one.
        Assert.Equal(Enumerable.Range(0, 19).Select(i => i == 18 || i < 3 ? 1 : 0), stored["Achieve"]!.AsArray().Select(n => (int)n!));
        Assert.Equal(Enumerable.Range(0, 21).Select(i => i == 20 ? 4 : 0), stored["Medals"]!.AsArray().Select(n => (int)n!));
        Assert.Contains("Zintero: Player data set successfully!", host.InfoLines);
    }

    [Fact]
    public void A_failed_upload_is_logged_with_the_service_description()
    {
        var (host, account) = SignedIn();
        // Queued after SignedIn has finished its login, so the failure falls on the upload.
        host.Backend.FailNext(new BackendError(BackendError.ConnectionFailed, "no route"));

        account.setPlayerData();
        host.Step();

        Assert.Contains("Zintero: An error occurred while setting player data: no route", host.InfoLines);
    }

    /// <summary>
    /// The local record the downloads are measured against. Its values differ from those in the
    /// cloud rows, so a field that was replaced can be told from one that was kept. For example,
    /// medal 3 is 4 here and becomes 1, 9 or 6 in the rows that restore it.
    /// </summary>
    private static void Local(KeyValueStore s)
    {
        s.SetString(PlayerRecord.PlayerName, "Local");
        s.SetInt(PlayerRecord.PlayerRank, 5);
        s.SetInt(PlayerRecord.PlayerScore, 50_000);
        s.SetInt(PlayerRecord.HighScore, 900);
        s.SetInt(PlayerRecord.AchieveKey(0), 1);
        s.SetInt(PlayerRecord.AchieveKey(10), 1);
        s.SetInt(PlayerRecord.MedalKey(3), 4);
        s.SetInt(PlayerRecord.MedalKey(20), 2);
    }

    // What a download leaves: name, rank, score, high score, achieve0, achieve10, medal3, medal20.
    public static TheoryData<string, string, string, int, int, int, int, int, int, int> Downloads => new()
    {
        {
            "a whole record replaces every value it carries, lower ones too",
            """{"cname":"Ann","Scores":[1,3000,0,0,120,0,0,0,0,0,0,0,0,1],"Achieve":[0,1,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0],"Medals":[0,0,0,1,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,7]}""",
            "Ann", 1, 3000, 120, 0, 0, 1, 7
        },
        {
            "an older record with 14 medals and 5 flags restores only those",
            """{"cname":"Ann","Scores":[2,9000],"Achieve":[0,1,1,0,0],"Medals":[0,0,0,9,0,0,0,0,0,0,0,0,0,0]}""",
            "Ann", 2, 9000, 900, 0, 1, 9, 2
        },
        {
            "a record without a name keeps the local name",
            """{"Scores":[2,9000]}""",
            "Local", 2, 9000, 900, 1, 1, 4, 2
        },
        {
            "an empty name is never stored",
            """{"cname":"  ","Medals":[0,0,0,6]}""",
            "Local", 5, 50_000, 900, 1, 1, 6, 2
        },
        {
            "a list that is not a list changes nothing",
            """{"cname":"Ann","Scores":"lots","Medals":[1,1,1,1]}""",
            "Local", 5, 50_000, 900, 1, 1, 4, 2
        },
        {
            "an entry that is not a whole number changes nothing",
            """{"cname":"Ann","Scores":[1,2],"Medals":[0,0,0,"x"]}""",
            "Local", 5, 50_000, 900, 1, 1, 4, 2
        },
        {
            "a negative count changes nothing",
            """{"cname":"Ann","Medals":[0,0,0,-3]}""",
            "Local", 5, 50_000, 900, 1, 1, 4, 2
        },
        {
            "a rank past the top changes nothing",
            """{"cname":"Ann","Scores":[99,2]}""",
            "Local", 5, 50_000, 900, 1, 1, 4, 2
        },
        {
            "a name that is not a text changes nothing",
            """{"cname":42,"Scores":[1,2]}""",
            "Local", 5, 50_000, 900, 1, 1, 4, 2
        },
    };

    /// <summary>
    /// The rows fix three rules. Values present in a sound record overwrite local ones, even with
    /// lower numbers. Values it lacks stay: two scores leave the high score at 900, and 14 medals
    /// leave medal 20 at 2. One bad entry rejects the whole record, so a good name or score beside
    /// a negative medal is not stored either.
    /// </summary>
    [Theory]
    [MemberData(nameof(Downloads))]
    public void A_download_is_checked_whole_before_it_is_stored(string situation, string json,
        string name, int rank, int score, int high, int achieve0, int achieve10, int medal3, int medal20)
    {
        var (host, account) = SignedIn(Local);
        Store(host, JsonNode.Parse(json)!.AsObject());

        account.getPlayerData();
        host.Step();

        var s = host.Engine.Store;
        var found = (s.GetString(PlayerRecord.PlayerName), s.GetInt(PlayerRecord.PlayerRank), s.GetInt(PlayerRecord.PlayerScore),
            s.GetInt(PlayerRecord.HighScore), s.GetInt(PlayerRecord.AchieveKey(0)), s.GetInt(PlayerRecord.AchieveKey(10)),
            s.GetInt(PlayerRecord.MedalKey(3)), s.GetInt(PlayerRecord.MedalKey(20)));
        Assert.True((name, rank, score, high, achieve0, achieve10, medal3, medal20) == found, situation + ": " + found);
        // A rejected record is recognised by three untouched values together. The row without a
        // name changes the rank to 2 and the row with a blank name changes medal 3 to 6, so
        // neither counts as malformed, though both keep the local name.
        bool malformed = name == "Local" && rank == 5 && medal3 == 4;
        // Checked in both directions: a rejected record must log the error, and an accepted one
        // must not.
        Assert.Equal(malformed, host.ErrorLines.Any(l => l.StartsWith("Zintero: The cloud player data could not be read", StringComparison.Ordinal)));
    }

    [Fact]
    public void No_record_or_a_failed_download_changes_nothing_and_says_so()
    {
        var (host, account) = SignedIn(Local);

        // Nothing has been stored in the cloud yet, so this first request finds no record; the
        // second one is made to fail.
        account.getPlayerData();
        host.Step();
        host.Backend.FailNext(new BackendError(BackendError.TimedOut, "too slow"));
        account.getPlayerData();
        host.Step();

        Assert.Equal("Local", host.Engine.Store.GetString(PlayerRecord.PlayerName));
        Assert.Equal(5, host.Engine.Store.GetInt(PlayerRecord.PlayerRank));
        Assert.Contains("Zintero: No data for the requested cloud player data key.", host.InfoLines);
        Assert.Contains("Zintero: An error occurred while getting player data: too slow", host.InfoLines);
    }

    [Fact]
    public void A_finished_game_uploads_the_record_with_that_games_values()
    {
        var (host, _) = SignedIn();
        // The game is started on the host that is already signed in, so its end can upload to that
        // player's data.
        var game = new Harness.OnePlayerGame(host: host);
        game.Manager.score = 640;

        // Ending the board ends the game; the frames after it let the results be stored and the
        // upload complete.
        game.Board.KillBoard();
        host.Step(3);

        var stored = host.Backend.Players.Single(p => p.Email == Email).DataValue(CloudRecord.DataKey)!;
        // Position 5 holds the score of the game just played, and position 1 the running total.
        // The total minus the stored previous total must be the same 640, which shows the upload
        // was made after the game's points were added.
        Assert.Equal(640, (int)stored["Scores"]![5]!);
        Assert.Equal(640, (int)stored["Scores"]![1]! - host.Engine.Store.GetInt(PlayerRecord.PreviousPlayerScore));
    }

    [Fact]
    public void The_menu_asked_for_the_record_after_a_login_shows_the_restored_name_and_welcome()
    {
        var (host, _) = SignedIn(Local);
        Store(host, JsonNode.Parse("""{"cname":"Ann","Scores":[4,33000]}""")!.AsObject());
        var menu = host.Find<MainMenu>()!;

        // The menu picks this flag up in its own update, so several frames are needed for the
        // request, the answer and the new text.
        menu.getPlayerData = true;
        host.Step(3);

        Assert.Equal("Ann", menu.playerNameTextObject!.text);
        var popdown = host.Find<AccountSystem>()!.cclp!;
        Assert.Equal(("CHILLI CONNECT", "Welcome Ann"), (popdown.headerText!.text, popdown.infoText!.text));
        // The cloud's rank 4 replaces the higher local rank 5, so the menu path restores values
        // just as a direct download does.
        Assert.Equal(4, host.Engine.Store.GetInt(PlayerRecord.PlayerRank));
        Assert.Equal("Ann", host.Find<AccountSystem>()!.m_userName);
    }
}
