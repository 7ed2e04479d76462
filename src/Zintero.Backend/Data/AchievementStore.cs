/*
 * Records progress with an upsert in one write transaction and reads it back through the same row
 * builder the listing uses. Whether an achievement is complete is worked out from the percentage,
 * not stored.
 */
using Zintero.Contract;

namespace Zintero.Backend.Data;

/// <summary>Each player's progress towards the achievements, by identifier; a report never lowers it.</summary>
public sealed class AchievementStore(Database db, TimeProvider time)
{
    public Task<AchievementRow> ReportAsync(string playerId, string id, double percent) =>
        db.WriteAsync((c, t) =>
        {
            // Read inside the delegate, so a write that is run again takes a fresh time.
            long now = time.GetUtcNow().ToUnixTimeMilliseconds();
            // With 60 stored, a report of 40 keeps 60 but still moves updated_at. CASE is used
            // because SQLite and PostgreSQL name their two-value maximum differently.
            Database.Execute(c, t,
                """
                INSERT INTO achievements (player_id, id, percent, updated_at) VALUES (@player, @id, @percent, @now)
                ON CONFLICT (player_id, id) DO UPDATE SET percent = CASE WHEN excluded.percent > achievements.percent THEN excluded.percent ELSE achievements.percent END, updated_at = excluded.updated_at
                """,
                ("@player", playerId), ("@id", id), ("@percent", percent), ("@now", now));
            // The kept value may exceed the reported one, so the reply uses what is stored.
            double kept = Database.Scalar<double>(c, t, "SELECT percent FROM achievements WHERE player_id = @player AND id = @id",
                ("@player", playerId), ("@id", id));
            return Row(id, kept, now);
        });

    /// <summary>
    /// A player with no rows gets an empty list.
    /// </summary>
    public List<AchievementRow> List(string playerId) => db.Read(c =>
    {
        var rows = new List<AchievementRow>();
        using var command = Database.Command(c, null,
            "SELECT id, percent, updated_at FROM achievements WHERE player_id = @player ORDER BY id", ("@player", playerId));
        using var reader = command.ExecuteReader();
        while (reader.Read()) rows.Add(Row(reader.GetString(0), reader.GetDouble(1), reader.GetInt64(2)));
        return rows;
    });

    /// <summary>
    /// 99.9 is not complete; 100 is.
    /// </summary>
    private static AchievementRow Row(string id, double percent, long at) => new(id, percent, percent >= 100, at);
}
