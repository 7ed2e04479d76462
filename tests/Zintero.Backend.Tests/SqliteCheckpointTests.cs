using System.Globalization;
using Microsoft.Data.Sqlite;
using Zintero.Backend.Data;

namespace Zintero.Backend.Tests;

public sealed class SqliteCheckpointTests
{
    /// <summary>
    /// The checkpoint thread runs below the writer, so on a busy core its copying never holds up a
    /// commit (Linux ignores .NET thread priorities; the thread's own nice value is what counts).
    /// </summary>
    [Fact]
    public async Task The_checkpoint_thread_runs_at_a_lower_priority_than_the_writer()
    {
        if (!OperatingSystem.IsLinux())
            return;
        using var place = new TestDatabase(DatabaseKind.Sqlite);
        using var db = place.Open();
        await db.WriteAsync((c, t) => Data.Database.Execute(c, t, "INSERT INTO events (kind, game_version, received_at) VALUES ('x', '', 0)"));

        int? writer = null, checkpoint = null;
        await Eventually.Until(() =>
        {
            writer = Nice("SQLite writer");
            checkpoint = Nice("SQLite checkpoi");
            return writer is not null && checkpoint > writer;
        });
        Assert.NotNull(writer);
        Assert.True(checkpoint > writer, $"checkpoint nice {checkpoint}, writer nice {writer}");
    }

    /// <summary>
    /// Under writes that never pause, the background copy never ends before the next commit begins, so
    /// SQLite alone would never write the log from its start again and the file would keep growing.
    /// </summary>
    [Fact]
    public async Task A_steady_stream_of_writes_starts_the_log_over()
    {
        using var place = new TestDatabase(DatabaseKind.Sqlite);
        using var db = place.Open();
        await db.WriteAsync((c, t) => Data.Database.Execute(c, t, "CREATE TABLE filler (id INTEGER PRIMARY KEY, body BLOB NOT NULL)"));

        // 64 MB of rows of about a page each, from writers that always have the next write queued.
        const int Rows = 64 * 1024 / 3;
        int next = -1;
        await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(async () =>
        {
            while (Interlocked.Increment(ref next) < Rows)
                await db.WriteAsync((c, t) => Data.Database.Execute(c, t, "INSERT INTO filler (body) VALUES (zeroblob(3000))"));
        })));

        long log = new FileInfo(place.SqlitePath + "-wal").Length;
        Assert.True(log < 48 << 20, $"the log grew to {log >> 20} MB");
        Assert.Equal(Rows, await db.WriteAsync((c, t) => Data.Database.Scalar<long>(c, t, "SELECT count(*) FROM filler")));
    }

    /// <summary>
    /// A checkpoint through the background checkpoint's file system writes its copy out in parts of a
    /// few pages when asked to, each copy counted from its start, and a large copy only its first pages; and every
    /// copy is whole: all of it is in the database file once the log is gone.
    /// </summary>
    [Fact]
    public void A_checkpoint_writes_its_copy_in_parts_and_keeps_all_of_it()
    {
        if (!OperatingSystem.IsLinux())
            return;
        Assert.True(SqliteTrickleVfs.Available);
        using var folder = new TempFolder();
        Directory.CreateDirectory(folder.Path);
        string path = Path.Combine(folder.Path, "parts.db");
        string plain = new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString();
        using (var writer = new SqliteConnection(plain))
        {
            writer.Open();
            Database.Execute(writer, null, "PRAGMA journal_mode=WAL; PRAGMA wal_autocheckpoint=0;");
            Database.Execute(writer, null, "CREATE TABLE filler (id INTEGER PRIMARY KEY, body BLOB NOT NULL)");
            using var checkpointer = new SqliteConnection(new SqliteConnectionStringBuilder(plain) { Vfs = SqliteTrickleVfs.Name }.ToString());
            checkpointer.Open();

            // Rows of about a page each: 200 make 25 parts of 8 pages or a few more; 600 stop at 32.
            foreach (var (rows, inParts, fewest, most) in new[] { (200, true, 25, 30), (200, true, 25, 30), (600, true, 32, 32), (200, false, 0, 0) })
            {
                SqliteTrickleVfs.InParts = inParts;
                Database.Execute(writer, null, $"WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < {rows}) INSERT INTO filler (body) SELECT randomblob(3000) FROM n");
                long before = SqliteTrickleVfs.PartsOnThisThread;
                using var checkpoint = checkpointer.CreateCommand();
                checkpoint.CommandText = "PRAGMA wal_checkpoint(TRUNCATE);";
                using (var result = checkpoint.ExecuteReader())
                {
                    Assert.True(result.Read());
                    Assert.Equal(0, result.GetInt64(0));
                }
                Assert.InRange(SqliteTrickleVfs.PartsOnThisThread - before, fewest, most);
                Assert.Equal(0, new FileInfo(path + "-wal").Length);
            }
        }
        SqliteTrickleVfs.InParts = false;
        using var reader = new SqliteConnection(plain);
        reader.Open();
        Assert.Equal(1200, Database.Scalar<long>(reader, null, "SELECT count(*) FROM filler WHERE length(body) = 3000"));
        Assert.Equal("ok", Database.Scalar<string>(reader, null, "PRAGMA integrity_check"));
    }

    /// <summary>The lowest nice value among this process's threads of that name (the kernel keeps 15 characters of it).</summary>
    private static int? Nice(string name)
    {
        int? lowest = null;
        foreach (string task in Directory.GetDirectories("/proc/self/task"))
        {
            try
            {
                if (File.ReadAllText(Path.Combine(task, "comm")).TrimEnd('\n') != name)
                    continue;
                string stat = File.ReadAllText(Path.Combine(task, "stat"));
                // Field 19 is the nice value; fields are counted after the name's closing parenthesis.
                int nice = int.Parse(stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[16], CultureInfo.InvariantCulture);
                lowest = lowest is { } l ? Math.Min(l, nice) : nice;
            }
            catch (IOException)
            {
                // The thread ended meanwhile.
            }
        }
        return lowest;
    }
}
