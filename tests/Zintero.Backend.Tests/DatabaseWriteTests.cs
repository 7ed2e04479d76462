/*
 * Checks that a write callback which throws loses its own changes and nobody else's, whether other
 * writes are waiting beside it or it runs alone. Each test opens its own database, hands callbacks
 * to WriteAsync, awaits the tasks that come back, and then reads the events table to see what was
 * kept. The nested classes run the same tests on either database.
 */
using Zintero.Backend.Data;

namespace Zintero.Backend.Tests;

public abstract class DatabaseWriteTests(DatabaseKind database)
{
    public sealed class OnSqlite() : DatabaseWriteTests(DatabaseKind.Sqlite);

    public sealed class OnPostgres() : DatabaseWriteTests(DatabaseKind.Postgres);

    /// <summary>
    /// Writes that queue up behind a slow one commit together (on SQLite; PostgreSQL runs them side
    /// by side); one that fails there must take back only its own changes and fault only its own caller.
    /// </summary>
    [DatabaseFact]
    public async Task A_failing_write_among_queued_ones_undoes_only_itself()
    {
        using var place = new TestDatabase(database);
        using var db = place.Open();
        using var queued = new ManualResetEventSlim();
        var first = db.WriteAsync((c, t) =>
        {
            // Holds this write open so that the ones below are issued while it is unfinished. The
            // time limit lets it go on, rather than hang the test, if the event is never set.
            queued.Wait(TimeSpan.FromSeconds(10));
            return Database.Execute(c, t, "INSERT INTO events (kind, game_version, received_at) VALUES ('first', '', 0)");
        });
        var writes = Enumerable.Range(0, 40).Select(i => db.WriteAsync((c, t) =>
        {
            Database.Execute(c, t, "INSERT INTO events (kind, game_version, received_at) VALUES (@kind, '', 0)", ("@kind", $"w{i}"));
            // Thrown after the insert, so that there is a row to take back. The failing values are
            // 0, 3, 6 and so on to 39: 14 of the 40, which leaves 26 rows besides the first.
            if (i % 3 == 0)
                throw new InvalidOperationException($"refused {i}");
            return i;
        })).ToList();
        // ToList has already issued all 40 writes by now. Setting the event earlier, or leaving
        // the query lazy, would let the first write finish with nothing behind it.
        queued.Set();

        Assert.Equal(1, await first);
        for (int i = 0; i < writes.Count; i++)
        {
            if (i % 3 == 0)
                Assert.Equal($"refused {i}", (await Assert.ThrowsAsync<InvalidOperationException>(() => writes[i])).Message);
            else
                Assert.Equal(i, await writes[i]);
        }
        var kept = db.Read(c =>
        {
            using var read = Database.Command(c, null, "SELECT kind FROM events ORDER BY id");
            using var reader = read.ExecuteReader();
            var kinds = new List<string>();
            while (reader.Read())
                kinds.Add(reader.GetString(0));
            return kinds;
        });
        List<string> expected = ["first", .. Enumerable.Range(0, 40).Where(i => i % 3 != 0).Select(i => $"w{i}")];
        // Queued writes on SQLite get their ids in the order they were issued. On PostgreSQL they
        // run side by side and ids may come in any order, so there only the set of kinds is
        // compared.
        if (database == DatabaseKind.Sqlite)
            Assert.Equal(expected, kept);
        else
            Assert.Equal(expected.Order(), kept.Order());
    }

    /// <summary>A write that commits alone (nothing queued with it) and fails keeps nothing either, and the writer goes on.</summary>
    [DatabaseFact]
    public async Task A_failing_write_alone_keeps_nothing()
    {
        using var place = new TestDatabase(database);
        using var db = place.Open();
        await Assert.ThrowsAsync<InvalidOperationException>(() => db.WriteAsync<int>((c, t) =>
        {
            Database.Execute(c, t, "INSERT INTO events (kind, game_version, received_at) VALUES ('refused', '', 0)");
            throw new InvalidOperationException("refused");
        }));
        // Uses the same database object after the failure, to show that it still accepts writes.
        Assert.Equal(1, await db.WriteAsync((c, t) =>
            Database.Execute(c, t, "INSERT INTO events (kind, game_version, received_at) VALUES ('kept', '', 0)")));
        // With a count of 1, min(kind) is the kind of the only row, so the pair proves which write
        // survived.
        Assert.Equal((1L, "kept"), db.Read(c => (Database.Scalar<long>(c, null, "SELECT count(*) FROM events"),
            Database.Scalar<string>(c, null, "SELECT min(kind) FROM events"))));
    }
}
