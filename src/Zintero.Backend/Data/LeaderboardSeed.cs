using System.Data.Common;
using System.Security.Cryptography;
using Zintero.Backend.Security;

namespace Zintero.Backend.Data;

/// <summary>
/// Fills a board with many new players at once through each database's bulk path (COPY on
/// PostgreSQL, one prepared insert on SQLite), for load tests and benchmarks: posting a million
/// scores one by one would only measure posting. The players hold names and scores but no secret
/// anyone knows, so nobody can log in as one.
/// </summary>
public static class LeaderboardSeed
{
    /// <summary>
    /// Adds the players to <paramref name="board"/> in the order given (earlier ones win ties), after
    /// any already there, and rebuilds the board's counts. Returns the new players' ids.
    /// </summary>
    public static List<string> Fill(Database db, string board, IEnumerable<(string UserName, long Score)> players)
    {
        ArgumentNullException.ThrowIfNull(db);
        var rows = players.Select(p => (Id: Secrets.NewId(), p.UserName, p.Score)).ToList();
        using var c = db.Open();
        using var t = c.BeginTransaction();
        db.BulkInsert(c, t, "players", ["id", "secret_hash", "user_name", "name_key", "created_at"],
            rows.Select(r => new object?[] { r.Id, RandomNumberGenerator.GetBytes(32), r.UserName, UserNameKey.Of(r.UserName), 0L }));
        AddScores(db, c, t, board, [.. rows.Select(r => (r.Id, r.Score))]);
        t.Commit();
        return [.. rows.Select(r => r.Id)];
    }

    /// <summary>
    /// Puts players who already exist, but not on <paramref name="board"/>, onto it in the order given
    /// (earlier ones win ties), after any already there, and rebuilds the board's counts.
    /// </summary>
    public static void Place(Database db, string board, IReadOnlyList<(string PlayerId, long Score)> scores)
    {
        ArgumentNullException.ThrowIfNull(db);
        using var c = db.Open();
        using var t = c.BeginTransaction();
        AddScores(db, c, t, board, scores);
        t.Commit();
    }

    private static void AddScores(Database db, DbConnection c, DbTransaction t, string board, IReadOnlyList<(string PlayerId, long Score)> scores)
    {
        var seqs = db.HasLeaderboardFunctions ? PostgresLeaderboard.TakeSeqs(c, t, scores.Count) : TakeSeqs(c, t, board, scores.Count);
        db.BulkInsert(c, t, "scores", ["board", "player_id", "score", "seq"],
            scores.Select((r, i) => new object?[] { board, r.PlayerId, r.Score, seqs[i] }));
        LeaderboardStore.Recount(c, t);
        LeaderboardStore.RecountTies(c, t);
        db.AfterBulkLoad(c, t);
    }

    /// <summary>The next <paramref name="count"/> tie-break numbers from the board's counters, which also count the new players.</summary>
    private static long[] TakeSeqs(DbConnection c, DbTransaction t, string board, int count)
    {
        long next = Database.Scalar<long>(c, t,
            """
            INSERT INTO boards (board, next_seq, total) VALUES (@board, 1 + @count, @count)
            ON CONFLICT (board) DO UPDATE SET next_seq = boards.next_seq + excluded.total, total = boards.total + excluded.total
            RETURNING next_seq
            """,
            ("@board", board), ("@count", (long)count));
        return [.. Enumerable.Range(0, count).Select(i => next - count + i)];
    }
}
