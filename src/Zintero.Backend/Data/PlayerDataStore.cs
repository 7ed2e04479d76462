namespace Zintero.Backend.Data;

/// <summary>Per-player JSON objects by key. Values are stored as the client sent them (already validated).</summary>
public sealed class PlayerDataStore(Database db, TimeProvider time)
{
    public Task SetAsync(string playerId, string key, string json) =>
        db.WriteAsync((c, t) => Database.Execute(c, t,
            """
            INSERT INTO player_data (player_id, key, value, updated_at) VALUES (@player, @key, @value, @now)
            ON CONFLICT (player_id, key) DO UPDATE SET value = excluded.value, updated_at = excluded.updated_at
            """,
            ("@player", playerId), ("@key", key), ("@value", json), ("@now", time.GetUtcNow().ToUnixTimeMilliseconds())));

    /// <summary>The stored values among <paramref name="keys"/>, in the order asked; absent keys are left out.</summary>
    public List<(string Key, string Json)> Get(string playerId, IReadOnlyList<string> keys) => db.Read(c =>
    {
        var found = new List<(string, string)>();
        using var command = Database.Command(c, null,
            "SELECT value FROM player_data WHERE player_id = @player AND key = @key", ("@player", playerId));
        var keyParameter = Database.AddParameter(command, "@key", "");
        foreach (string key in keys)
        {
            keyParameter.Value = key;
            if (command.ExecuteScalar() is string json)
                found.Add((key, json));
        }
        return found;
    });
}
