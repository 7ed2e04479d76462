namespace Zintero.Backend.Data;

/// <summary>Analytics events as they arrive.</summary>
public sealed class EventStore(Database db, TimeProvider time)
{
    /// <summary>Stores one event; false when <paramref name="playerId"/> names no player (nothing is stored).</summary>
    public Task<bool> AddAsync(string kind, string? playerId, string gameVersion) =>
        db.WriteAsync((c, t) =>
        {
            if (playerId is not null && Database.Scalar<long>(c, t, "SELECT count(*) FROM players WHERE id = @id", ("@id", playerId)) == 0)
                return false;
            Database.Execute(c, t,
                "INSERT INTO events (kind, player_id, game_version, received_at) VALUES (@kind, @player, @version, @now)",
                ("@kind", kind), ("@player", playerId), ("@version", gameVersion),
                ("@now", time.GetUtcNow().ToUnixTimeMilliseconds()));
            return true;
        });

    /// <summary>Every stored event, oldest first (for tests and reports).</summary>
    public List<(string Kind, string? PlayerId, string GameVersion)> All() => db.Read(c =>
    {
        var list = new List<(string, string?, string)>();
        using var command = Database.Command(c, null, "SELECT kind, player_id, game_version FROM events ORDER BY id");
        using var reader = command.ExecuteReader();
        while (reader.Read()) list.Add((reader.GetString(0), reader.IsDBNull(1) ? null : reader.GetString(1), reader.GetString(2)));
        return list;
    });
}
