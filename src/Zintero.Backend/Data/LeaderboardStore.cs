using System.Data.Common;
using System.Globalization;
using System.Text;

namespace Zintero.Backend.Data;

/// <summary>
/// One best score per player and board. Ranks are positions in the order score descending, then who
/// reached that score first (<c>seq</c>, a per-board counter), so every rank is unique and a page
/// is an exact slice of that order.
/// <para>
/// Beside the scores sits a tree of counts (<c>score_counts</c>): at depth d, for every run of scores
/// that share their top 4·d bits, how many players hold a score in it; depth 16 counts each exact
/// score. The tree changes in the same transaction as the score, and both a rank and the start of a
/// page come from at most 16 small range seeks in it, however many players there are. Only players
/// tied on one exact score are counted or skipped row by row.
/// </para>
/// </summary>
public sealed class LeaderboardStore(Database db)
{
    public const int PageSize = 20;

    private const int Bits = 4;
    private const int Depths = 64 / Bits;
    private const long Siblings = (1L << Bits) - 1;

    // Everything ahead of (score, seq): at each depth, the higher runs under the same parent, then
    // the earlier holders of the same score.
    private static readonly string AheadSql = BuildAheadSql();

    /// <summary>Keeps the better of the new and the stored score; returns the kept score, its rank and the board's size.</summary>
    public Task<(long Score, long Rank, long Total)> PostAsync(string board, string playerId, long score) =>
        db.WriteAsync((c, t) =>
        {
            Database.Execute(c, t, "INSERT INTO boards (board, next_seq, total) VALUES (@board, 1, 0) ON CONFLICT DO NOTHING",
                ("@board", board));
            // Posts to one board take turns on its counters' row; all they read after it is settled.
            long seq = Database.Scalar<long>(c, t, "SELECT next_seq FROM boards WHERE board = @board" + db.ForUpdate, ("@board", board));
            long? held = null, heldSeq = null;
            using (var find = Database.Command(c, t, "SELECT score, seq FROM scores WHERE board = @board AND player_id = @player",
                       ("@board", board), ("@player", playerId)))
            using (var reader = find.ExecuteReader())
                if (reader.Read())
                    (held, heldSeq) = (reader.GetInt64(0), reader.GetInt64(1));
            long kept = score;
            if (held is null)
            {
                Database.Execute(c, t, "INSERT INTO scores (board, player_id, score, seq) VALUES (@board, @player, @score, @seq)",
                    ("@board", board), ("@player", playerId), ("@score", score), ("@seq", seq));
                Database.Execute(c, t, "UPDATE boards SET next_seq = next_seq + 1, total = total + 1 WHERE board = @board",
                    ("@board", board));
                Count(c, t, board, score, 1, fromDepth: 1);
            }
            else if (score > held)
            {
                Database.Execute(c, t, "UPDATE scores SET score = @score, seq = @seq WHERE board = @board AND player_id = @player",
                    ("@board", board), ("@player", playerId), ("@score", score), ("@seq", seq));
                Database.Execute(c, t, "UPDATE boards SET next_seq = next_seq + 1 WHERE board = @board", ("@board", board));
                // Runs both scores share keep their count; the move starts where their paths part.
                int parts = 1;
                while (Prefix(held.Value, parts) == Prefix(score, parts))
                    parts++;
                Count(c, t, board, held.Value, -1, parts);
                Count(c, t, board, score, 1, parts);
            }
            else
            {
                kept = held.Value;
                seq = heldSeq!.Value;
            }
            long ahead = Ahead(c, t, board, kept, seq);
            long total = Database.Scalar<long>(c, t, "SELECT total FROM boards WHERE board = @board", ("@board", board));
            return (kept, ahead + 1, total);
        }, WriteIsolation.RowLocks);

    /// <summary>
    /// The page's rows: the tree leads down to the exact score holding the page's first rank, and
    /// the rows follow from there by a keyset seek on the rank index.
    /// </summary>
    // One snapshot for the walk and the rows, so a post in between cannot shift them apart.
    public List<ScoreEntry> Page(string board, long page) => db.ReadSnapshot((c, t) =>
    {
        var entries = new List<ScoreEntry>(PageSize);
        long skip = (page - 1) * PageSize;
        if (Start(c, t, board, ref skip) is not { } score)
            return entries;
        long rank = (page - 1) * PageSize;
        ReadRows(c, t, entries, ref rank,
            "SELECT player_id, score, seq FROM scores WHERE board = @board AND score = @score ORDER BY seq LIMIT @size OFFSET @skip",
            ("@board", board), ("@score", score), ("@size", PageSize), ("@skip", skip));
        if (entries.Count < PageSize)
            ReadRows(c, t, entries, ref rank,
                "SELECT player_id, score, seq FROM scores WHERE board = @board AND score < @score ORDER BY score DESC, seq LIMIT @size",
                ("@board", board), ("@score", score), ("@size", PageSize - entries.Count));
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

    private static long Prefix(long score, int depth) => score >> (Bits * (Depths - depth));

    /// <summary>Adds <paramref name="delta"/> to the runs holding <paramref name="score"/> from <paramref name="fromDepth"/> down.</summary>
    private static void Count(DbConnection c, DbTransaction t, string board, long score, long delta, int fromDepth)
    {
        var sql = new StringBuilder("INSERT INTO score_counts (board, depth, prefix, n) VALUES ");
        var parameters = new List<(string, object?)> { ("@board", board), ("@delta", delta) };
        for (int d = fromDepth; d <= Depths; d++)
        {
            sql.Append(CultureInfo.InvariantCulture, $"{(d > fromDepth ? ", " : "")}(@board, {d}, @p{d}, @delta)");
            parameters.Add(($"@p{d}", Prefix(score, d)));
        }
        sql.Append(" ON CONFLICT (board, depth, prefix) DO UPDATE SET n = score_counts.n + excluded.n");
        Database.Execute(c, t, sql.ToString(), [.. parameters]);
    }

    private static long Ahead(DbConnection c, DbTransaction t, string board, long score, long seq)
    {
        var parameters = new List<(string, object?)> { ("@board", board), ("@score", score), ("@seq", seq) };
        for (int d = 1; d <= Depths; d++)
        {
            parameters.Add(($"@p{d}", Prefix(score, d)));
            parameters.Add(($"@e{d}", Prefix(score, d) | Siblings));
        }
        return Database.Scalar<long>(c, t, AheadSql, [.. parameters]);
    }

    private static string BuildAheadSql()
    {
        var sql = new StringBuilder("SELECT ");
        for (int d = 1; d <= Depths; d++)
            sql.Append(CultureInfo.InvariantCulture,
                $"(SELECT coalesce(sum(n), 0) FROM score_counts WHERE board = @board AND depth = {d} AND prefix > @p{d} AND prefix <= @e{d}) + ");
        sql.Append("(SELECT count(*) FROM scores WHERE board = @board AND score = @score AND seq < @seq)");
        return sql.ToString();
    }

    /// <summary>
    /// The exact score holding the 0-based rank <paramref name="skip"/>, leaving in it how many holders
    /// of that score come first; null past the end.
    /// </summary>
    private static long? Start(DbConnection c, DbTransaction t, string board, ref long skip)
    {
        long parent = 0;
        for (int d = 1; d <= Depths; d++)
        {
            using var runs = Database.Command(c, t,
                "SELECT prefix, n FROM score_counts WHERE board = @board AND depth = @depth AND prefix BETWEEN @low AND @high ORDER BY prefix DESC",
                ("@board", board), ("@depth", d), ("@low", parent << Bits), ("@high", (parent << Bits) | Siblings));
            using var reader = runs.ExecuteReader();
            bool found = false;
            while (!found && reader.Read())
            {
                long n = reader.GetInt64(1);
                if (skip < n)
                    (parent, found) = (reader.GetInt64(0), true);
                else
                    skip -= n;
            }
            if (!found)
                return null;
        }
        return parent;
    }

    private static void ReadRows(DbConnection c, DbTransaction t, List<ScoreEntry> entries, ref long rank, string slice,
        params (string, object?)[] parameters)
    {
        using var command = Database.Command(c, t,
            $"SELECT s.score, p.user_name, p.facebook_name FROM ({slice}) s JOIN players p ON p.id = s.player_id ORDER BY s.score DESC, s.seq",
            parameters);
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            string userName = reader.IsDBNull(1) ? "" : reader.GetString(1);
            string display = reader.IsDBNull(2) ? userName : reader.GetString(2);
            entries.Add(new ScoreEntry(++rank, userName, display, reader.GetInt64(0)));
        }
    }
}
