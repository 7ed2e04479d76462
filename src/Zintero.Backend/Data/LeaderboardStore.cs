namespace Zintero.Backend.Data;

/// <summary>
/// One best score per player and board. Ranks are positions in the order score descending, then who
/// reached that score first (<c>seq</c>, a per-board counter), so every rank is unique and a page
/// is an exact slice of that order.
/// </summary>
public sealed class LeaderboardStore(Database db)
{
    public const int PageSize = 20;

    /// <summary>Keeps the better of the new and the stored score; returns the kept score, its rank and the board's size.</summary>
    public Task<(long Score, long Rank, long Total)> PostAsync(string board, string playerId, long score) =>
        db.WriteAsync((c, t) =>
        {
            Database.Execute(c, t, "INSERT INTO boards (board, next_seq, total) VALUES ($board, 1, 0) ON CONFLICT DO NOTHING",
                ("$board", board));
            long seq = Database.Scalar<long>(c, t, "SELECT next_seq FROM boards WHERE board = $board", ("$board", board));
            using var find = Database.Command(c, t, "SELECT score, seq FROM scores WHERE board = $board AND player_id = $player",
                ("$board", board), ("$player", playerId));
            using var reader = find.ExecuteReader();
            bool known = reader.Read();
            long kept = score;
            if (!known)
            {
                Database.Execute(c, t, "INSERT INTO scores (board, player_id, score, seq) VALUES ($board, $player, $score, $seq)",
                    ("$board", board), ("$player", playerId), ("$score", score), ("$seq", seq));
                Database.Execute(c, t, "UPDATE boards SET next_seq = next_seq + 1, total = total + 1 WHERE board = $board",
                    ("$board", board));
            }
            else if (score > reader.GetInt64(0))
            {
                Database.Execute(c, t, "UPDATE scores SET score = $score, seq = $seq WHERE board = $board AND player_id = $player",
                    ("$board", board), ("$player", playerId), ("$score", score), ("$seq", seq));
                Database.Execute(c, t, "UPDATE boards SET next_seq = next_seq + 1 WHERE board = $board", ("$board", board));
            }
            else
            {
                kept = reader.GetInt64(0);
                seq = reader.GetInt64(1);
            }
            long ahead = Database.Scalar<long>(c, t,
                "SELECT (SELECT count(*) FROM scores WHERE board = $board AND score > $score)"
                + " + (SELECT count(*) FROM scores WHERE board = $board AND score = $score AND seq < $seq)",
                ("$board", board), ("$score", kept), ("$seq", seq));
            long total = Database.Scalar<long>(c, t, "SELECT total FROM boards WHERE board = $board", ("$board", board));
            return (kept, ahead + 1, total);
        });

    // The page is cut from the rank index alone, so skipped rows cost an index step, not a join.
    public List<ScoreEntry> Page(string board, long page) => db.Read(c =>
    {
        using var command = Database.Command(c, null,
            """
            SELECT s.score, p.user_name, p.facebook_name
            FROM (SELECT player_id, score, seq FROM scores WHERE board = $board
                  ORDER BY score DESC, seq LIMIT $size OFFSET $offset) s
            JOIN players p ON p.id = s.player_id
            ORDER BY s.score DESC, s.seq
            """,
            ("$board", board), ("$size", PageSize), ("$offset", (page - 1) * PageSize));
        using var reader = command.ExecuteReader();
        var entries = new List<ScoreEntry>(PageSize);
        long rank = (page - 1) * PageSize;
        while (reader.Read())
        {
            string userName = reader.IsDBNull(1) ? "" : reader.GetString(1);
            string display = reader.IsDBNull(2) ? userName : reader.GetString(2);
            entries.Add(new ScoreEntry(++rank, userName, display, reader.GetInt64(0)));
        }
        return entries;
    });
}
