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
