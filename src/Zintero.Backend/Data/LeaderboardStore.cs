using System.Data.Common;
using System.Globalization;
using System.Text;

namespace Zintero.Backend.Data;

/// <summary>
/// One best score per player and board. Ranks are positions in the order score descending, then who
/// reached that score first (<c>seq</c>, a rising tie-break number), so every rank is unique and a
/// page is an exact slice of that order.
/// <para>
/// Beside the scores sits a tree of counts (<c>score_counts</c>): at depth d, for every run of scores
/// that share their top 4·d bits, how many players hold a score in it; depth 16 counts each exact
/// score. The tree changes in the same transaction as the score, and both a rank and the start of a
/// page come from at most 16 small range seeks in it, however many players there are. A new best
/// is the newest holder of its score, so its ties come from the leaf count too.
/// </para>
/// <para>
/// A best that stays, and a page that starts among holders of one score, need the holders of that
/// score in seq order. While a score has fewer than <see cref="TieTreeFrom"/> holders they are
/// counted or skipped row by row. Once it has that many, it gets a tree of its own over seq
/// (<c>tie_counts</c>, with the same 4-bit runs; a row of depth 0 marks the score), built once from
/// its rows and kept from then on by every post that joins or leaves it, so its ties too cost at
/// most 16 seeks. Runs of prefix 0 are not kept there: ties are counted as everyone in the score
/// but those who came later, and a walk takes what is left under a parent of prefix 0 when it has
/// passed the other children. A post to a score without a tree writes nothing more.
/// Statements are kept prepared where the database allows (<see cref="Database.Cached"/>). Where the
/// database keeps the same work as functions of its own (<see cref="Database.HasLeaderboardFunctions"/>),
/// a post and a page are one call each.
/// </para>
/// </summary>
public sealed class LeaderboardStore(Database db)
{
    public const int PageSize = 20;

    private const int Bits = 4;
    private const int Depths = 64 / Bits;
    private const long Siblings = (1L << Bits) - 1;

    /// <summary>How many holders a score needs before its ties are counted in a tree of their own.</summary>
    public const int TieTreeFrom = 64;

    private static readonly string Leaf = $"(SELECT n FROM score_counts WHERE board = @board AND depth = {Depths} AND prefix = @score)";
    private const string TieMark = "SELECT 1 FROM tie_counts WHERE board = @board AND score = @score AND depth = 0";

    // Holders of one score who reached it earlier are counted row by row; for the newest holder they
    // are everyone in the leaf but those who came after it, which is hardly ever anyone.
    // A score with its own tree counts its earlier holders from it.
    private static readonly string RankSql = BuildRankSql(
        $"(SELECT CASE WHEN EXISTS ({TieMark}) THEN {Leaf} - 1 - {BuildLaterSql()}"
        + " ELSE (SELECT count(*) FROM scores WHERE board = @board AND score = @score AND seq < @seq) END)");
    private static readonly string RankOfNewestSql = BuildRankSql(
        $"{Leaf} - 1 - (SELECT count(*) FROM scores WHERE board = @board AND score = @score AND seq > @seq)");
    private static readonly string[] CountSql = [.. Enumerable.Range(0, Depths + 1).Select(d => d == 0 ? "" : BuildCountSql(d))];
    private static readonly string TieMarksSql =
        $"SELECT EXISTS ({TieMark.Replace("@score", "@left", StringComparison.Ordinal)}), EXISTS ({TieMark}), {Leaf}";
    private static readonly string[] TieCountSql = [.. Enumerable.Range(0, Depths + 1).Select(d => d == 0 ? "" : BuildTieCountSql(d))];
    private static readonly (string Prefix, string End)[] Names =
        [.. Enumerable.Range(0, Depths + 1).Select(d => (string.Create(CultureInfo.InvariantCulture, $"@p{d}"), string.Create(CultureInfo.InvariantCulture, $"@e{d}")))];

    /// <summary>
    /// Keeps the better of the new and the stored score; returns the kept score, its rank and the
    /// board's size. A score that beats nothing writes nothing. The rank is read once the score is
    /// committed, from one snapshot with the size, so the write holds the board's counters only for
    /// as long as it takes to change them.
    /// </summary>
    public async Task<(long Score, long Rank, long Total)> PostAsync(string board, string playerId, long score)
    {
        if (db.HasLeaderboardFunctions)
            return await PostInDatabaseAsync(board, playerId, score);
        var held = db.Read(c => Held(c, null, board, playerId));
        var (kept, seq, newest) = held is { } h && score <= h.Score ? (h.Score, h.Seq, false) : await KeepBestAsync(board, playerId, score);
        return db.Read(c =>
        {
            while (true)
            {
                using (var reader = db.Cached(c, null, newest ? RankOfNewestSql : RankSql,
                           Parameters(board, kept, ("@score", kept), ("@seq", seq), ("@player", playerId))).ExecuteReader())
                {
                    reader.Read();
                    // Another post by the same player may have raised the best meanwhile: then rank
                    // the best as it is (the rank and the player's row come from one snapshot).
                    if (reader.IsDBNull(2) || reader.GetInt64(2) == seq)
                        return (kept, reader.GetInt64(1), reader.GetInt64(0));
                }
                var now = Held(c, null, board, playerId)!.Value;
                (kept, seq, newest) = (now.Score, now.Seq, false);
            }
        });
    }

    /// <summary>
    /// <see cref="PostAsync(string, string, long)"/> for the player of <paramref name="session"/>: refused,
    /// with nothing written, unless the session is live. Where the post is one call in the database,
    /// the session's row feeds that call its player, so the check costs no round trip of its own.
    /// </summary>
    public async Task<(long Score, long Rank, long Total)> PostAsync(string board, Session session, long score)
    {
        if (!db.HasLeaderboardFunctions)
            return await PostAsync(board, await session.CheckAsync(db), score);
        return await db.StatementWriteAsync<(long, long, long)>(async (c, t) =>
        {
            await using var reader = await db.Cached(c, t, PostgresLeaderboard.SessionPostSql,
                [.. session.Parameters, ("@board", board), ("@score", score)]).ExecuteReaderAsync();
            session.Confirm(await reader.ReadAsync() ? reader.GetString(0) : null);
            return (reader.GetInt64(1), reader.GetInt64(2), reader.GetInt64(3));
        });
    }

    // The whole post is one statement, so it commits on its own; it may wait on the player's row, which another post holds.
    private Task<(long, long, long)> PostInDatabaseAsync(string board, string playerId, long score) =>
        db.StatementWriteAsync<(long, long, long)>(async (c, t) =>
        {
            await using var reader = await db.Cached(c, t, PostgresLeaderboard.PostSql,
                ("@board", board), ("@player", playerId), ("@score", score)).ExecuteReaderAsync();
            await reader.ReadAsync();
            return (reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2));
        });

    /// <summary>Stores <paramref name="score"/> if it beats the player's best; the best kept, its seq, and whether it is new.</summary>
    // Every statement here may wait on a lock another post holds, so each is awaited.
    private Task<(long Score, long Seq, bool Newest)> KeepBestAsync(string board, string playerId, long score) =>
        db.AwaitingWriteAsync<(long, long, bool)>(async (c, t) =>
        {
            // The player's own row first, so two posts by one player take turns; then the board's
            // counters, which every post that changes the board takes in turn until it commits.
            var held = await HeldAsync(c, t, board, playerId);
            if (held is { } h && score <= h.Score)
                return (h.Score, h.Seq, false);
            long seq;
            await using (var counters = await db.Cached(c, t,
                             "INSERT INTO boards (board, next_seq, total) VALUES (@board, 2, @added) ON CONFLICT (board) DO UPDATE SET next_seq = boards.next_seq + 1, total = boards.total + excluded.total RETURNING next_seq - 1",
                             ("@board", board), ("@added", held is null ? 1L : 0L)).ExecuteReaderAsync())
            {
                await counters.ReadAsync();
                seq = counters.GetInt64(0);
            }
            if (held is not { } old)
            {
                await db.Cached(c, t, "INSERT INTO scores (board, player_id, score, seq) VALUES (@board, @player, @score, @seq)",
                    ("@board", board), ("@player", playerId), ("@score", score), ("@seq", seq)).ExecuteNonQueryAsync();
                await CountAsync(c, t, board, score, 1, fromDepth: 1);
            }
            else
            {
                await db.Cached(c, t, "UPDATE scores SET score = @score, seq = @seq WHERE board = @board AND player_id = @player",
                    ("@board", board), ("@player", playerId), ("@score", score), ("@seq", seq)).ExecuteNonQueryAsync();
                // Runs both scores share keep their count; the move starts where their paths part.
                int parts = 1;
                while (Prefix(old.Score, parts) == Prefix(score, parts))
                    parts++;
                await CountAsync(c, t, board, old.Score, -1, parts);
                await CountAsync(c, t, board, score, 1, parts);
            }
            await CountTiesAsync(c, t, board, held, (score, seq));
            return (score, seq, true);
        }, WriteIsolation.RowLocks);

    private (long Score, long Seq)? Held(DbConnection c, DbTransaction? t, string board, string playerId)
    {
        using var reader = db.Cached(c, t, "SELECT score, seq FROM scores WHERE board = @board AND player_id = @player",
            ("@board", board), ("@player", playerId)).ExecuteReader();
        return reader.Read() ? (reader.GetInt64(0), reader.GetInt64(1)) : null;
    }

    /// <summary>
    /// Moves the player out of the tree of the score they leave and into that of the score they
    /// reach, where those scores have one; builds the new score's tree once it has enough holders.
    /// </summary>
    private async Task CountTiesAsync(DbConnection c, DbTransaction t, string board, (long Score, long Seq)? left, (long Score, long Seq) reached)
    {
        bool leftHasTree, reachedHasTree;
        long holders;
        await using (var reader = await db.Cached(c, t, TieMarksSql, ("@board", board), ("@left", left?.Score), ("@score", reached.Score)).ExecuteReaderAsync())
        {
            await reader.ReadAsync();
            (leftHasTree, reachedHasTree, holders) = (reader.GetBoolean(0), reader.GetBoolean(1), reader.GetInt64(2));
        }
        if (leftHasTree)
            await CountTieAsync(c, t, board, left!.Value.Score, left.Value.Seq, -1);
        if (reachedHasTree)
            await CountTieAsync(c, t, board, reached.Score, reached.Seq, 1);
        else if (holders >= TieTreeFrom)
            await db.Cached(c, t, BuildTieTreeSql("board = @board AND score = @score"), ("@board", board), ("@score", reached.Score)).ExecuteNonQueryAsync();
    }

    /// <summary>Adds <paramref name="delta"/> to the runs of <paramref name="score"/>'s tree holding <paramref name="seq"/>.</summary>
    private async Task CountTieAsync(DbConnection c, DbTransaction t, string board, long score, long seq, long delta)
    {
        int first = 1;
        while (Prefix(seq, first) == 0)
            first++;
        var command = db.Cached(c, t, TieCountSql[first], ("@board", board), ("@score", score), ("@delta", delta));
        for (int d = first; d <= Depths; d++)
            Database.Bind(command, Names[d].Prefix, Prefix(seq, d));
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>The player's best, its row locked until the commit.</summary>
    private async Task<(long Score, long Seq)?> HeldAsync(DbConnection c, DbTransaction t, string board, string playerId)
    {
        await using var reader = await db.Cached(c, t, "SELECT score, seq FROM scores WHERE board = @board AND player_id = @player" + db.ForUpdate,
            ("@board", board), ("@player", playerId)).ExecuteReaderAsync();
        return await reader.ReadAsync() ? (reader.GetInt64(0), reader.GetInt64(1)) : null;
    }

    /// <summary>
    /// The page's rows: the tree leads down to the exact score holding the page's first rank, and
    /// the rows follow from there by a keyset seek on the rank index.
    /// </summary>
    // One snapshot for the walk and the rows, so a post in between cannot shift them apart.
    public Task<List<ScoreEntry>> PageAsync(string board, long page) => db.HasLeaderboardFunctions ? PageInDatabaseAsync(board, page) : Task.FromResult(db.ReadSnapshot((c, t) =>
    {
        var entries = new List<ScoreEntry>(PageSize);
        long skip = (page - 1) * PageSize;
        if (Start(c, t, board, ref skip, out long holders) is not { } score)
            return entries;
        long rank = (page - 1) * PageSize;
        if (skip > 0 && TieStart(c, t, board, score, holders - 1 - skip) is { } from)
            ReadRows(c, t, entries, ref rank,
                "SELECT player_id, score, seq FROM scores WHERE board = @board AND score = @score AND seq >= @from ORDER BY seq LIMIT @size",
                ("@board", board), ("@score", score), ("@from", from), ("@size", PageSize));
        else
            ReadRows(c, t, entries, ref rank,
                "SELECT player_id, score, seq FROM scores WHERE board = @board AND score = @score ORDER BY seq LIMIT @size OFFSET @skip",
                ("@board", board), ("@score", score), ("@size", PageSize), ("@skip", skip));
        if (entries.Count < PageSize)
            ReadRows(c, t, entries, ref rank,
                "SELECT player_id, score, seq FROM scores WHERE board = @board AND score < @score ORDER BY score DESC, seq LIMIT @size",
                ("@board", board), ("@score", score), ("@size", PageSize - entries.Count));
        return entries;
    }));

    /// <summary>
    /// <see cref="PageAsync(string, long)"/> for a request in <paramref name="session"/>: refused, with no
    /// rows, unless the session is live. Where the page is one call in the database, the call is
    /// joined to the session's row, so the check costs no round trip of its own.
    /// </summary>
    public async Task<List<ScoreEntry>> PageAsync(string board, Session session, long page)
    {
        if (!db.HasLeaderboardFunctions)
        {
            await session.CheckAsync(db);
            return await PageAsync(board, page);
        }
        return await db.ReadAsync(async c =>
        {
            var entries = new List<ScoreEntry>(PageSize);
            long rank = (page - 1) * PageSize;
            string? player = null;
            await using (var reader = await db.Cached(c, null, PostgresLeaderboard.SessionPageSql,
                             [.. session.Parameters, ("@board", board), ("@skip", rank), ("@size", PageSize)]).ExecuteReaderAsync())
            {
                while (await reader.ReadAsync())
                {
                    player = reader.GetString(0);
                    // A page past the end is the session's row alone.
                    if (!reader.IsDBNull(1))
                        entries.Add(Entry(reader, ++rank, first: 1));
                }
            }
            session.Confirm(player);
            return entries;
        });
    }

    private Task<List<ScoreEntry>> PageInDatabaseAsync(string board, long page) => db.ReadAsync(async c =>
    {
        var entries = new List<ScoreEntry>(PageSize);
        long rank = (page - 1) * PageSize;
        await using var reader = await db.Cached(c, null, PostgresLeaderboard.PageSql, ("@board", board), ("@skip", rank), ("@size", PageSize)).ExecuteReaderAsync();
        while (await reader.ReadAsync())
            entries.Add(Entry(reader, ++rank));
        return entries;
    });

    /// <summary>Builds the tree of counts anew from the scores, for a schema upgrade or a bulk load.</summary>
    public static void Recount(DbConnection c, DbTransaction t)
    {
        Database.Execute(c, t, "DELETE FROM score_counts");
        Database.Execute(c, t,
            $"INSERT INTO score_counts (board, depth, prefix, n) SELECT board, {Depths}, score, count(*) FROM scores GROUP BY board, score");
        // Each depth sums the one below it; the depths are our own loop counter, never input.
        for (int d = Depths - 1; d >= 1; d--)
            Database.Execute(c, t, string.Create(CultureInfo.InvariantCulture,
                $"INSERT INTO score_counts (board, depth, prefix, n) SELECT board, {d}, prefix >> {Bits}, sum(n) FROM score_counts WHERE depth = {d + 1} GROUP BY board, prefix >> {Bits}"));
    }

    /// <summary>
    /// Builds anew the trees of the scores with at least <see cref="TieTreeFrom"/> holders, from the
    /// scores and the tree of counts, for a schema upgrade or a bulk load.
    /// </summary>
    public static void RecountTies(DbConnection c, DbTransaction t)
    {
        Database.Execute(c, t, "DELETE FROM tie_counts");
        Database.Execute(c, t, BuildTieTreeSql(string.Create(CultureInfo.InvariantCulture,
            $"(board, score) IN (SELECT board, prefix FROM score_counts WHERE depth = {Depths} GROUP BY board, prefix HAVING sum(n) >= {TieTreeFrom})")));
    }

    /// <summary>
    /// Marks the scores (of <c>scores</c> rows) that <paramref name="which"/> picks and builds their
    /// trees over seq, each run of prefix 0 left out. The condition is our own text.
    /// </summary>
    private static string BuildTieTreeSql(string which) => string.Create(CultureInfo.InvariantCulture, $"""
        INSERT INTO tie_counts (board, score, depth, prefix, shard, n) SELECT DISTINCT board, score, 0, 0, 0, 0 FROM scores WHERE {which};
        WITH RECURSIVE depths (d) AS (SELECT 1 UNION ALL SELECT d + 1 FROM depths WHERE d < {Depths})
        INSERT INTO tie_counts (board, score, depth, prefix, shard, n)
        SELECT board, score, d, seq >> ({Bits} * ({Depths} - d)), 0, count(*) FROM scores, depths
        WHERE {which} AND (seq >> ({Bits} * ({Depths} - d))) <> 0
        GROUP BY board, score, d, seq >> ({Bits} * ({Depths} - d))
        """);

    private static long Prefix(long score, int depth) => score >> (Bits * (Depths - depth));

    /// <summary>Adds <paramref name="delta"/> to the runs holding <paramref name="score"/> from <paramref name="fromDepth"/> down.</summary>
    private async Task CountAsync(DbConnection c, DbTransaction t, string board, long score, long delta, int fromDepth)
    {
        var command = db.Cached(c, t, CountSql[fromDepth], ("@board", board), ("@delta", delta));
        for (int d = fromDepth; d <= Depths; d++)
            Database.Bind(command, Names[d].Prefix, Prefix(score, d));
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>The board's name and the score's path through the tree, for <see cref="RankSql"/> and <see cref="RankOfNewestSql"/>.</summary>
    private static (string, object?)[] Parameters(string board, long score, params (string, object?)[] more)
    {
        var parameters = new List<(string, object?)>(2 * Depths + 1 + more.Length) { ("@board", board) };
        for (int d = 1; d <= Depths; d++)
        {
            parameters.Add((Names[d].Prefix, Prefix(score, d)));
            parameters.Add((Names[d].End, Prefix(score, d) | Siblings));
        }
        parameters.AddRange(more);
        return [.. parameters];
    }

    /// <summary>
    /// The board's size and the rank of (score, seq): at each depth, the higher runs under the same
    /// parent, then the holders of the same score ahead of it (<paramref name="ties"/>); and the seq
    /// of the player's best as it is now.
    /// </summary>
    private static string BuildRankSql(string ties)
    {
        var sql = new StringBuilder("SELECT (SELECT total FROM boards WHERE board = @board), 1");
        for (int d = 1; d <= Depths; d++)
            sql.Append(CultureInfo.InvariantCulture,
                $" + (SELECT coalesce(sum(n), 0) FROM score_counts WHERE board = @board AND depth = {d} AND prefix > @p{d} AND prefix <= @e{d})");
        return sql.Append(" + ").Append(ties)
            .Append(", (SELECT seq FROM scores WHERE board = @board AND player_id = @player)").ToString();
    }

    /// <summary>
    /// The holders of @score whose seq is above @seq, from the score's tree: at each depth, the
    /// later runs under the same parent.
    /// </summary>
    private static string BuildLaterSql()
    {
        var sql = new StringBuilder("(0");
        for (int d = 1; d <= Depths; d++)
        {
            int shift = Bits * (Depths - d);
            sql.Append(CultureInfo.InvariantCulture,
                $" + (SELECT coalesce(sum(n), 0) FROM tie_counts WHERE board = @board AND score = @score AND depth = {d} AND prefix > (@seq >> {shift}) AND prefix <= ((@seq >> {shift}) | {Siblings}))");
        }
        return sql.Append(')').ToString();
    }

    private static string BuildTieCountSql(int fromDepth)
    {
        var sql = new StringBuilder("INSERT INTO tie_counts (board, score, depth, prefix, shard, n) VALUES ");
        for (int d = fromDepth; d <= Depths; d++)
            sql.Append(CultureInfo.InvariantCulture, $"{(d > fromDepth ? ", " : "")}(@board, @score, {d}, @p{d}, 0, @delta)");
        sql.Append(" ON CONFLICT (board, score, depth, prefix, shard) DO UPDATE SET n = tie_counts.n + excluded.n");
        return sql.ToString();
    }

    private static string BuildCountSql(int fromDepth)
    {
        var sql = new StringBuilder("INSERT INTO score_counts (board, depth, prefix, n) VALUES ");
        for (int d = fromDepth; d <= Depths; d++)
            sql.Append(CultureInfo.InvariantCulture, $"{(d > fromDepth ? ", " : "")}(@board, {d}, @p{d}, @delta)");
        sql.Append(" ON CONFLICT (board, depth, prefix) DO UPDATE SET n = score_counts.n + excluded.n");
        return sql.ToString();
    }

    /// <summary>
    /// The exact score holding the 0-based rank <paramref name="skip"/>, leaving in it how many holders
    /// of that score come first, and in <paramref name="holders"/> how many hold it; null past the end.
    /// </summary>
    private long? Start(DbConnection c, DbTransaction t, string board, ref long skip, out long holders)
    {
        long parent = 0;
        holders = 0;
        for (int d = 1; d <= Depths; d++)
        {
            using var reader = db.Cached(c, t,
                "SELECT prefix, n FROM score_counts WHERE board = @board AND depth = @depth AND prefix BETWEEN @low AND @high ORDER BY prefix DESC",
                ("@board", board), ("@depth", d), ("@low", parent << Bits), ("@high", (parent << Bits) | Siblings)).ExecuteReader();
            bool found = false;
            while (!found && reader.Read())
            {
                long n = reader.GetInt64(1);
                if (skip < n)
                    (parent, found, holders) = (reader.GetInt64(0), true, n);
                else
                    skip -= n;
            }
            if (!found)
                return null;
        }
        return parent;
    }

    /// <summary>
    /// The seq of the holder of <paramref name="score"/> with <paramref name="later"/> holders after
    /// it, from the score's tree; null when the score has none. The walk goes down from the depth
    /// where the newest holder's seq leaves zero, at each depth into the child whose running count
    /// (latest first) passes what is left, or into the unkept child 0 once it has passed them all.
    /// </summary>
    private long? TieStart(DbConnection c, DbTransaction t, string board, long score, long later)
    {
        long newest;
        using (var reader = db.Cached(c, t,
                   $"SELECT (SELECT max(seq) FROM scores WHERE board = @board AND score = @score) WHERE EXISTS ({TieMark})",
                   ("@board", board), ("@score", score)).ExecuteReader())
        {
            if (!reader.Read())
                return null;
            newest = reader.GetInt64(0);
        }
        long parent = 0;
        for (int d = 1; d <= Depths; d++)
        {
            if (Prefix(newest, d) == 0)
                continue;
            using var reader = db.Cached(c, t,
                "SELECT prefix, n FROM tie_counts WHERE board = @board AND score = @score AND depth = @depth AND prefix BETWEEN @low AND @high ORDER BY prefix DESC",
                ("@board", board), ("@score", score), ("@depth", d), ("@low", Math.Max(parent << Bits, 1)), ("@high", (parent << Bits) | Siblings)).ExecuteReader();
            long next = parent << Bits;
            while (reader.Read())
            {
                long n = reader.GetInt64(1);
                if (later < n)
                {
                    next = reader.GetInt64(0);
                    break;
                }
                later -= n;
            }
            parent = next;
        }
        return parent;
    }

    private void ReadRows(DbConnection c, DbTransaction t, List<ScoreEntry> entries, ref long rank, string slice,
        params (string, object?)[] parameters)
    {
        using var reader = db.Cached(c, t,
            $"SELECT s.score, p.user_name, p.facebook_name FROM ({slice}) s JOIN players p ON p.id = s.player_id ORDER BY s.score DESC, s.seq",
            parameters).ExecuteReader();
        ReadEntries(reader, entries, ref rank);
    }

    /// <summary>Rows of (score, user name, Facebook name), ranked on from <paramref name="rank"/>.</summary>
    private static void ReadEntries(DbDataReader reader, List<ScoreEntry> entries, ref long rank)
    {
        while (reader.Read())
            entries.Add(Entry(reader, ++rank));
    }

    /// <summary>A row of score, user name and display name, from column <paramref name="first"/> on.</summary>
    private static ScoreEntry Entry(DbDataReader reader, long rank, int first = 0)
    {
        string userName = reader.IsDBNull(first + 1) ? "" : reader.GetString(first + 1);
        string display = reader.IsDBNull(first + 2) ? userName : reader.GetString(first + 2);
        return new ScoreEntry(rank, userName, display, reader.GetInt64(first));
    }
}
