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
        long next = 1, total = 0;
        using (var find = Database.Command(c, t, "SELECT next_seq, total FROM boards WHERE board = @board", ("@board", board)))
        using (var reader = find.ExecuteReader())
            if (reader.Read())
                (next, total) = (reader.GetInt64(0), reader.GetInt64(1));

        db.BulkInsert(c, t, "players", ["id", "secret_hash", "user_name", "name_key", "created_at"],
            rows.Select(r => new object?[] { r.Id, RandomNumberGenerator.GetBytes(32), r.UserName, UserNameKey.Of(r.UserName), 0L }));
        long seq = next;
        db.BulkInsert(c, t, "scores", ["board", "player_id", "score", "seq"],
            rows.Select(r => new object?[] { board, r.Id, r.Score, seq++ }));
        Database.Execute(c, t,
            """
            INSERT INTO boards (board, next_seq, total) VALUES (@board, @next, @total)
            ON CONFLICT (board) DO UPDATE SET next_seq = excluded.next_seq, total = excluded.total
            """,
            ("@board", board), ("@next", next + rows.Count), ("@total", total + rows.Count));
        LeaderboardStore.Recount(c, t);
        db.AfterBulkLoad(c, t);
        t.Commit();
        return [.. rows.Select(r => r.Id)];
    }
}
