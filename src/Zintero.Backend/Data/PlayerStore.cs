using System.Data.Common;
using System.Security.Cryptography;
using Zintero.Backend.Api;
using Zintero.Backend.Security;

namespace Zintero.Backend.Data;

/// <summary>Players, their credentials and their sessions. Only hashes of secrets reach the database.</summary>
public sealed class PlayerStore(Database db, TimeProvider time)
{
    private long Now => time.GetUtcNow().ToUnixTimeMilliseconds();

    public async Task<(string Id, string Secret)> CreateAsync(string? userName)
    {
        string id = Secrets.NewId();
        string secret = Secrets.NewToken();
        await WriteUniqueAsync((c, t) => Database.Execute(c, t,
            "INSERT INTO players (id, secret_hash, user_name, name_key, created_at) VALUES (@id, @secret, @name, @key, @now)",
            ("@id", id), ("@secret", Secrets.Hash(secret)), ("@name", userName),
            ("@key", userName is null ? null : UserNameKey.Of(userName)), ("@now", Now)));
        return (id, secret);
    }

    /// <summary>A new session for the player when the secret is theirs, inside the caller's write; null otherwise.</summary>
    public string? OpenSessionWithSecret(DbConnection c, DbTransaction t, string playerId, string secret, TimeSpan lifetime)
    {
        if (!VerifySecret(c, t, playerId, secret))
            return null;
        string token = Secrets.NewToken();
        InsertToken(c, t, "sessions", playerId, token, Now, lifetime, onlyOne: false);
        return token;
    }

    private static bool VerifySecret(DbConnection c, DbTransaction t, string playerId, string secret)
    {
        using var command = Database.Command(c, t, "SELECT secret_hash FROM players WHERE id = @id", ("@id", playerId));
        return command.ExecuteScalar() is byte[] stored
            && CryptographicOperations.FixedTimeEquals(stored, Secrets.Hash(secret));
    }

    public (string Id, string? PasswordHash)? FindByEmail(string email) => db.Read(c =>
    {
        using var command = Database.Command(c, null, "SELECT id, password_hash FROM players WHERE email = @email",
            ("@email", email));
        using var reader = command.ExecuteReader();
        return reader.Read()
            ? (reader.GetString(0), reader.IsDBNull(1) ? null : reader.GetString(1))
            : ((string, string?)?)null;
    });

    public string? FindByFacebook(string facebookId) => db.Read(c =>
    {
        using var command = Database.Command(c, null, "SELECT id FROM players WHERE facebook_id = @fb", ("@fb", facebookId));
        return command.ExecuteScalar() as string;
    });

    public PlayerRecord? Get(string playerId) => db.Read(c =>
    {
        using var command = Database.Command(c, null,
            "SELECT id, user_name, email, facebook_name FROM players WHERE id = @id", ("@id", playerId));
        using var reader = command.ExecuteReader();
        return reader.Read()
            ? new PlayerRecord(reader.GetString(0), NullableString(reader, 1), NullableString(reader, 2), NullableString(reader, 3))
            : null;
    });

    /// <summary>The player's e-mail address and password hash, each null when it has none.</summary>
    public (string? Email, string? PasswordHash) GetCredentials(string playerId) => db.Read(c =>
    {
        using var command = Database.Command(c, null, "SELECT email, password_hash FROM players WHERE id = @id", ("@id", playerId));
        using var reader = command.ExecuteReader();
        return reader.Read() ? (NullableString(reader, 0), NullableString(reader, 1)) : (null, null);
    });

    public Task SetUserNameAsync(string playerId, string userName) =>
        WriteUniqueAsync((c, t) => Database.Execute(c, t, "UPDATE players SET user_name = @name, name_key = @key WHERE id = @id",
            ("@name", userName), ("@key", UserNameKey.Of(userName)), ("@id", playerId)));

    /// <summary>
    /// Sets the address and a new password. Every other session of the player and every outstanding
    /// reset code ends with the old password; the session that made the change goes on.
    /// </summary>
    public Task SetEmailAsync(string playerId, string email, string passwordHash, string keepSession) =>
        WriteUniqueAsync((c, t) =>
        {
            Database.Execute(c, t, "UPDATE players SET email = @email, password_hash = @hash WHERE id = @id",
                ("@email", email), ("@hash", passwordHash), ("@id", playerId));
            Database.Execute(c, t, "DELETE FROM sessions WHERE player_id = @id AND token_hash != @keep",
                ("@id", playerId), ("@keep", Secrets.Hash(keepSession)));
            return Database.Execute(c, t, "DELETE FROM password_resets WHERE player_id = @id", ("@id", playerId));
        });

    /// <summary>Links the identity to the player, replacing any identity it had; refused when another player holds it.</summary>
    public async Task LinkFacebookAsync(string playerId, string facebookId, string facebookName)
    {
        try
        {
            await db.WriteAsync((c, t) =>
            {
                using var owner = Database.Command(c, t, "SELECT id FROM players WHERE facebook_id = @fb", ("@fb", facebookId));
                if (owner.ExecuteScalar() is string other && other != playerId)
                    throw new ApiException(ApiError.FacebookLinkedElsewhere);
                return Database.Execute(c, t, "UPDATE players SET facebook_id = @fb, facebook_name = @name WHERE id = @id",
                    ("@fb", facebookId), ("@name", facebookName), ("@id", playerId));
            });
        }
        catch (DbException e) when (db.UniqueViolation(e) is not null)
        {
            // Another player linked the identity between the look-up and the update.
            throw new ApiException(ApiError.FacebookLinkedElsewhere);
        }
    }

    public Task UpdateFacebookNameAsync(string playerId, string facebookName) =>
        db.WriteAsync((c, t) => Database.Execute(c, t, "UPDATE players SET facebook_name = @name WHERE id = @id",
            ("@name", facebookName), ("@id", playerId)));

    public Task<string> CreateSessionAsync(string playerId, TimeSpan lifetime) =>
        CreateTokenAsync("sessions", playerId, lifetime, onlyOne: false);

    /// <summary>A new reset code for the player; any code sent before it stops working.</summary>
    public Task<string> CreatePasswordResetAsync(string playerId, TimeSpan lifetime) =>
        CreateTokenAsync("password_resets", playerId, lifetime, onlyOne: true);

    /// <summary>
    /// A new bearer token for the player in <paramref name="table"/> (one of ours, never input);
    /// with <paramref name="onlyOne"/>, it replaces the player's earlier ones.
    /// </summary>
    private async Task<string> CreateTokenAsync(string table, string playerId, TimeSpan lifetime, bool onlyOne)
    {
        string token = Secrets.NewToken();
        long now = Now;
        await db.WriteAsync((c, t) => InsertToken(c, t, table, playerId, token, now, lifetime, onlyOne));
        return token;
    }

    private static int InsertToken(DbConnection c, DbTransaction t, string table, string playerId, string token, long now,
        TimeSpan lifetime, bool onlyOne)
    {
        // Expired tokens go on the way in, so the table holds only live ones.
        Database.Execute(c, t, $"DELETE FROM {table} WHERE expires_at <= @now", ("@now", now));
        if (onlyOne)
            Database.Execute(c, t, $"DELETE FROM {table} WHERE player_id = @player", ("@player", playerId));
        return Database.Execute(c, t,
            $"INSERT INTO {table} (token_hash, player_id, expires_at) VALUES (@hash, @player, @expires)",
            ("@hash", Secrets.Hash(token)), ("@player", playerId), ("@expires", now + (long)lifetime.TotalMilliseconds));
    }

    /// <summary>
    /// Uses up a reset token and sets the new password; the player's id, or null when the token is
    /// unknown or expired.
    /// </summary>
    public Task<string?> ConsumePasswordResetAsync(string token, string passwordHash) =>
        db.WriteAsync((c, t) =>
        {
            using var find = Database.Command(c, t,
                "DELETE FROM password_resets WHERE token_hash = @hash AND expires_at > @now RETURNING player_id",
                ("@hash", Secrets.Hash(token)), ("@now", Now));
            if (find.ExecuteScalar() is not string playerId)
                return null;
            Database.Execute(c, t, "UPDATE players SET password_hash = @hash WHERE id = @id",
                ("@hash", passwordHash), ("@id", playerId));
            // A new password ends every session opened with the old one, and every other code.
            Database.Execute(c, t, "DELETE FROM sessions WHERE player_id = @id", ("@id", playerId));
            Database.Execute(c, t, "DELETE FROM password_resets WHERE player_id = @id", ("@id", playerId));
            return playerId;
        });

    private async Task WriteUniqueAsync(Func<DbConnection, DbTransaction, int> work)
    {
        try
        {
            await db.WriteAsync(work);
        }
        catch (DbException e) when (db.UniqueViolation(e) is { } constraint)
        {
            // SQLite names the column (players.email), PostgreSQL the constraint (players_email_key).
            throw new ApiException(constraint.Contains("email", StringComparison.Ordinal)
                ? ApiError.EmailTaken
                : ApiError.UserNameTaken);
        }
    }

    private static string? NullableString(DbDataReader reader, int i) => reader.IsDBNull(i) ? null : reader.GetString(i);
}
