using Zintero.Backend.Data;

namespace Zintero.Backend.Tests;

/// <summary>
/// Scores held by more players than <see cref="LeaderboardStore.TieTreeFrom"/>, whose ties are counted
/// in a tree of their own: ranks and pages must agree with the brute-force model as players join
/// those ties, stay in them and leave them by improving, whether the tree was built by a bulk load,
/// by a post that crossed the threshold, or by the upgrade that brought the trees in.
/// </summary>
public abstract class BigTieTests(DatabaseKind database)
{
    public sealed class OnSqlite() : BigTieTests(DatabaseKind.Sqlite);

    public sealed class OnPostgres() : BigTieTests(DatabaseKind.Postgres);

    private const string Board = "TIES";

    // The schema version before ties had trees of their own.
    private const long UntreedVersion = 12;

    [DatabaseFact]
    public async Task Ranks_and_pages_inside_big_ties_match_a_brute_force_model()
    {
        using var test = new TestDatabase(database);
        using var db = test.Open();
        var model = new Model(db);
        // A tie on 0 big from the bulk load, a few scores above it, and players not on the board yet.
        model.Seed(Enumerable.Range(0, 110).Select(i => i % 11 == 5 ? (long)(i % 7) + 1 : 0));
        var newcomers = model.Newcomers(220);
        Assert.True(model.TreedScores() is [0]);

        // Bests only rise, so players pile up on 1, 2 and 3, crossing the threshold one after another
        // while earlier ties lose players; every pick that does not beat a best ranks a best that stays.
        var random = new Random(41);
        var everyone = model.Players.Concat(newcomers).ToList();
        for (int post = 0; post < 900; post++)
        {
            long score = random.Next(8) == 0 ? random.Next(0, 12) : random.Next(0, 4);
            await model.PostAndCheckAsync(everyone[random.Next(everyone.Count)], score);
            if (post % 300 == 299)
                await model.CheckPagesAsync();
        }
        Assert.True(model.TreedScores().Count > 1, "a post has built a tree");
        Assert.True(model.Holders(0) < LeaderboardStore.TieTreeFrom, "the seeded tie has lost players to higher scores");
    }

    [DatabaseFact]
    public async Task A_board_with_big_ties_from_before_their_trees_ranks_and_pages_the_same_after_the_upgrade()
    {
        using var test = new TestDatabase(database);
        var model = new Model(test.Open());
        model.Seed(Enumerable.Range(0, 150).Select(i => (long)(i % 3 == 0 ? i % 5 : 7)));
        var random = new Random(5);
        for (int post = 0; post < 60; post++)
            await model.PostAndCheckAsync(model.Players[random.Next(model.Players.Count)], random.Next(0, 9));
        model.Db.Dispose();

        // The board as the previous version left it: no trees of ties, and its functions.
        test.Execute("DROP TABLE tie_counts");
        if (database == DatabaseKind.Postgres)
        {
            test.Execute(PostgresLeaderboard.Functions);
            test.Execute(PostgresLeaderboard.PostFunction);
            test.Execute(PostgresLeaderboard.Counts);
            test.Execute(PostgresLeaderboard.SpreadByShare);
        }
        test.SetSchemaVersion(UntreedVersion);
        if (database == DatabaseKind.Postgres)
        {
            var options = new BackendOptions();
            test.Apply(options);
            model.Db = Database.Connect(options);
            for (int post = 0; post < 40; post++)
                await model.PostAndCheckAsync(model.Players[random.Next(model.Players.Count)], random.Next(0, 9));
            model.Db.Dispose();
        }

        model.Db = test.Open();
        using (model.Db)
        {
            Assert.NotEmpty(model.TreedScores());
            await model.CheckPagesAsync();
            for (int post = 0; post < 120; post++)
                await model.PostAndCheckAsync(model.Players[random.Next(model.Players.Count)], random.Next(0, 9));
            await model.CheckPagesAsync();
        }
    }

    /// <summary>
    /// Posts that join and leave one score all at once, crossing the threshold while they run: the
    /// tree must count every holder once (a build must not miss a post it ran beside), and the
    /// pages must follow the scores' own order.
    /// </summary>
    [DatabaseFact]
    public async Task Concurrent_posts_across_the_threshold_leave_each_tree_counting_every_holder_once()
    {
        using var test = new TestDatabase(database);
        using var db = test.Open();
        var ids = LeaderboardSeed.Fill(db, "ELSEWHERE", [.. Enumerable.Range(0, 182).Select(i => ($"Crowd{i:000}", 0L))]);
        var store = new LeaderboardStore(db);
        // After each crowd, a post alone builds the tree the crowd may have left unbuilt (a build needs
        // the score to itself), so the next crowd leaves a score with a tree.
        await Task.WhenAll(ids[..180].Select(id => Task.Run(() => store.PostAsync(Board, id, 5))));
        await store.PostAsync(Board, ids[180], 5);
        await Task.WhenAll(ids[..180].Select((id, i) => Task.Run(() => store.PostAsync(Board, id, i % 3 == 0 ? 5 : 6))));
        await store.PostAsync(Board, ids[181], 6);
        await Task.WhenAll(ids[..180].Select((id, i) => Task.Run(() => store.PostAsync(Board, id, i % 3 == 1 ? 9 : 0))));

        foreach (long score in db.Read(c => Rows(c, "SELECT score FROM tie_counts WHERE board = @board AND depth = 0", r => r.GetInt64(0))))
        {
            var seqs = db.Read(c => Rows(c, $"SELECT seq FROM scores WHERE board = @board AND score = {score}", r => r.GetInt64(0)));
            var want = Enumerable.Range(1, 16)
                .SelectMany(d => seqs.Select(q => (Depth: (long)d, Prefix: q >> (4 * (16 - d)))))
                .Where(k => k.Prefix != 0).GroupBy(k => k).Select(g => (g.Key.Depth, g.Key.Prefix, (long)g.Count())).Order().ToList();
            var got = db.Read(c => Rows(c,
                $"SELECT depth, prefix, sum(n) FROM tie_counts WHERE board = @board AND score = {score} AND depth > 0 GROUP BY depth, prefix HAVING sum(n) <> 0",
                r => (r.GetInt64(0), r.GetInt64(1), r.GetInt64(2)))).Order().ToList();
            Assert.Equal(want, got);
        }
        Assert.Equal([5L, 6L], db.Read(c => Rows(c, "SELECT score FROM tie_counts WHERE board = @board AND depth = 0 ORDER BY score", r => r.GetInt64(0))));

        var order = db.Read(c => Rows(c,
            "SELECT p.user_name, s.score FROM scores s JOIN players p ON p.id = s.player_id WHERE s.board = @board ORDER BY s.score DESC, s.seq",
            r => (r.GetString(0), r.GetInt64(1))));
        for (int page = 1; page <= order.Count / LeaderboardStore.PageSize + 1; page++)
            Assert.Equal(order.Skip((page - 1) * LeaderboardStore.PageSize).Take(LeaderboardStore.PageSize),
                (await store.PageAsync(Board, page)).Select(e => (e.UserName, e.Score)));
    }

    // The query's only variable part is a number of ours.
    private static List<T> Rows<T>(System.Data.Common.DbConnection c, string sql, Func<System.Data.Common.DbDataReader, T> read)
    {
        using var command = Database.Command(c, null, sql, ("@board", Board));
        using var reader = command.ExecuteReader();
        var rows = new List<T>();
        while (reader.Read())
            rows.Add(read(reader));
        return rows;
    }

    /// <summary>Each player's best and when it was reached; the order is score descending, then who reached it first.</summary>
    private sealed class Model(Database db)
    {
        private readonly Dictionary<string, (long Score, int Reached)> _best = [];
        private readonly Dictionary<string, string> _names = [];
        private int _clock;

        public Database Db { get; set; } = db;

        public List<string> Players { get; } = [];

        public void Seed(IEnumerable<long> scores)
        {
            var seeded = scores.Select((score, i) => ($"Tied{i:000}", score)).ToList();
            var ids = LeaderboardSeed.Fill(Db, Board, seeded);
            for (int i = 0; i < ids.Count; i++)
            {
                _names[ids[i]] = seeded[i].Item1;
                _best[ids[i]] = (seeded[i].Item2, _clock++);
            }
            Players.AddRange(ids);
        }

        /// <summary>Players who exist but are not on the board yet.</summary>
        public List<string> Newcomers(int count)
        {
            var named = Enumerable.Range(0, count).Select(i => ($"New{i:000}", 0L)).ToList();
            var ids = LeaderboardSeed.Fill(Db, "ELSEWHERE", named);
            for (int i = 0; i < ids.Count; i++)
                _names[ids[i]] = named[i].Item1;
            return ids;
        }

        public long Holders(long score) => _best.Values.Count(b => b.Score == score);

        public List<long> TreedScores() => Db.Read(c =>
        {
            using var command = Database.Command(c, null, "SELECT score FROM tie_counts WHERE board = @board AND depth = 0 ORDER BY score", ("@board", Board));
            using var reader = command.ExecuteReader();
            var scores = new List<long>();
            while (reader.Read())
                scores.Add(reader.GetInt64(0));
            return scores;
        });

        public async Task PostAndCheckAsync(string player, long score)
        {
            if (!_best.TryGetValue(player, out var held) || score > held.Score)
                _best[player] = (score, _clock++);
            var order = Order();
            var (kept, rank, total) = await new LeaderboardStore(Db).PostAsync(Board, player, score);
            Assert.Equal((_best[player].Score, order.IndexOf(player) + 1L, (long)_best.Count), (kept, rank, total));
        }

        public async Task CheckPagesAsync()
        {
            var order = Order();
            var store = new LeaderboardStore(Db);
            for (int page = 1; page <= order.Count / LeaderboardStore.PageSize + 2; page++)
            {
                var want = order.Skip((page - 1) * LeaderboardStore.PageSize).Take(LeaderboardStore.PageSize)
                    .Select((id, i) => ((page - 1L) * LeaderboardStore.PageSize + i + 1, _names[id], _best[id].Score));
                Assert.Equal(want, (await store.PageAsync(Board, page)).Select(e => (e.Rank, e.UserName, e.Score)));
            }
        }

        private List<string> Order() => [.. _best.OrderByDescending(b => b.Value.Score).ThenBy(b => b.Value.Reached).Select(b => b.Key)];
    }
}
