using System.Globalization;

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
