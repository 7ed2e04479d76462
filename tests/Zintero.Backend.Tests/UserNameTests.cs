/*
 * Checks through the HTTP API which player names count as taken, which are refused and how
 * accepted ones are stored. The two theories feed on the LookAlikes and Refused tables, whose
 * first column is only a reason to show on failure. The last test rebuilds an older schema by hand
 * and starts a server on it, so the upgrade runs against names that today's rules would not let
 * in. The nested classes run everything on Sqlite and Postgres.
 */
using System.Net;
using Zintero.Backend.Api;
using Zintero.Backend.Security;

namespace Zintero.Backend.Tests;

public abstract class UserNameTests(DatabaseKind database)
{
    public sealed class OnSqlite() : UserNameTests(DatabaseKind.Sqlite);

    public sealed class OnPostgres() : UserNameTests(DatabaseKind.Postgres);

    /// <summary>
    /// Each name must collide with one of the four made in the test: the Cyrillic and Greek
    /// capitals with \"Bob\", \"STRASSE\" with \"Straße\", and \"ΣΟΦΟΣ\" with \"σοφος\", whose last
    /// letter is the final form of sigma.
    /// </summary>
    public static TheoryData<string, string> LookAlikes => new()
    {
        { "full-width", "Ｂｏｂ" },
        { "non-ASCII case", "émile" },
        { "decomposed accent", "E\u0301mile" },
        { "Cyrillic capitals that read as Latin", "ВОВ" },
        { "Greek capitals that read as Latin", "ΒΟΒ" },
        { "sharp s", "STRASSE" },
        { "final sigma", "ΣΟΦΟΣ" },
    };

    [DatabaseTheory]
    [MemberData(nameof(LookAlikes))]
    public async Task A_name_that_reads_as_a_taken_one_is_taken(string why, string name)
    {
        await using var backend = await TestBackend.StartAsync(database);
        // All four are created for every row, so they must not collide with one another.
        foreach (string taken in new[] { "Bob", "Émile", "Straße", "σοφος" })
            await backend.NewPlayerAsync(taken);
        var reply = await backend.PostAsync("/v1/players", new { userName = name });
        // Checked ahead of IsError so that a failing row prints its reason.
        Assert.True(reply.Status == HttpStatusCode.Conflict, why);
        reply.IsError(HttpStatusCode.Conflict, ApiError.UserNameTakenCode, "UserName Taken");
    }

    /// <summary>
    /// These must give BadRequest, not Conflict: the name itself is unacceptable, whoever else
    /// exists. Escapes keep the invisible characters readable here; the Cyrillic letter in the
    /// \"Cyrillic o\" row looks just like a Latin one.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "zero-width space", "Bo\u200Bb" },
        { "zero-width joiner", "Bo\u200Db" },
        { "right-to-left override", "\u202Ebob" },
        { "isolate", "Bob\u2066x\u2069" },
        { "soft hyphen", "Bo\u00ADb" },
        { "byte-order mark", "\uFEFFBob" },
        { "Hangul filler", "Bob\u3164" },
        { "variation selector", "Bob\uFE0F" },
        { "Cyrillic o among Latin letters", "Bоb" },
        { "Greek among Latin", "Alpha Ωmega" },
        { "two spaces", "Bob  Smith" },
        { "tab", "Bob\tSmith" },
        { "stacked marks", "Bo\u0336\u0336\u0336b" },
    };

    [DatabaseTheory]
    [MemberData(nameof(Refused))]
    public async Task Hidden_direction_changing_and_mixed_script_names_are_refused(string why, string name)
    {
        await using var backend = await TestBackend.StartAsync(database);
        var reply = await backend.PostAsync("/v1/players", new { userName = name });
        Assert.True(reply.Status == HttpStatusCode.BadRequest, why);
        reply.IsError(HttpStatusCode.BadRequest, ApiError.InvalidRequestCode);
        // Renaming must apply the same rule as creating, and it needs a player with a valid name
        // and a session first.
        var player = await backend.NewPlayerAsync("Keeper");
        (await backend.PatchAsync("/v1/me", new { userName = name }, player.Token)).IsError(HttpStatusCode.BadRequest, ApiError.InvalidRequestCode);
    }

    [DatabaseFact]
    public async Task Names_are_stored_in_one_form_and_other_scripts_stay_welcome()
    {
        await using var backend = await TestBackend.StartAsync(database);
        // Full-width letters and the ideographic space U+3000 come back as plain letters and a
        // plain space.
        var wide = await backend.NewPlayerAsync("Ｚｏｅ\u3000Ｑ");
        Assert.Equal("Zoe Q", (await backend.GetAsync("/v1/me", wide.Token)).Text("userName"));
        // The letter e followed by the combining accent U+0301 comes back as the single character
        // é.
        var accent = await backend.NewPlayerAsync("Ze\u0301lie");
        Assert.Equal("Zélie", (await backend.GetAsync("/v1/me", accent.Token)).Text("userName"));
        // \"Taro山田\" shows that not every mix of scripts is refused: Latin beside Han passes,
        // while Latin beside Cyrillic or Greek does not.
        foreach (string name in new[] { "Дмитрий", "Σοφία", "山田太郎", "Taro山田", "José María", "Ann2" })
            await backend.NewPlayerAsync(name);
        // A player keeps its own name in another case.
        (await backend.PatchAsync("/v1/me", new { userName = "ZOE q" }, wide.Token)).IsOk(HttpStatusCode.NoContent);
    }

    [DatabaseFact]
    public async Task Names_from_before_the_compared_form_keep_working_and_stay_held()
    {
        using var db = new TestDatabase(database);
        // Starting and stopping a server once creates the current schema, which the statements
        // below then take back.
        await using (var fresh = await TestBackend.StartAsync(db))
        {
        }
        // The database as the previous version left it: no compared form, and names of the old rules,
        // a full-width copy of an earlier name among them.
        var old = new[] { ("Bob", 1), ("Ｂｏｂ", 2), ("Émile", 3), ("Hidden\u200BOne", 4) }
            .Select(p => (Id: Secrets.NewId(), Secret: Secrets.NewToken(), Name: p.Item1, Created: p.Item2)).ToList();
        // The index goes first, because SQLite will not drop a column that an index still uses.
        db.Execute("DROP INDEX players_by_name_key");
        db.Execute("ALTER TABLE players DROP COLUMN name_key");
        // Without the lower version number, the next start would have no sign that the schema
        // needs upgrading.
        db.SetSchemaVersion(2);
        foreach (var p in old)
            db.Execute("INSERT INTO players (id, secret_hash, user_name, created_at) VALUES (@id, @secret, @name, @at)",
                ("@id", p.Id), ("@secret", Secrets.Hash(p.Secret)), ("@name", p.Name), ("@at", (long)p.Created));

        // The upgrade happens in this start. It has to cope with \"Bob\" and its full-width copy,
        // which share one compared form.
        await using var backend = await TestBackend.StartAsync(db);
        foreach (var p in old)
        {
            string token = (await backend.PostAsync("/v1/sessions/secret", new { playerId = p.Id, playerSecret = p.Secret })).IsOk().Text("sessionToken");
            // Old names are returned exactly as stored, full-width letters and hidden character
            // included.
            Assert.Equal(p.Name, (await backend.GetAsync("/v1/me", token)).Text("userName"));
        }
        // \"HiddenOne\" collides with the old name that has a zero-width space inside, so that
        // name is held even without its hidden character.
        foreach (string name in new[] { "bob", "ÉMILE", "HiddenOne" })
            (await backend.PostAsync("/v1/players", new { userName = name })).IsError(HttpStatusCode.Conflict, ApiError.UserNameTakenCode);
        // An unrelated name must still be accepted after the upgrade.
        await backend.NewPlayerAsync("Newcomer");
    }
}
