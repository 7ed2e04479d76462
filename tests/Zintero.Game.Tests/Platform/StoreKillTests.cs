using System.Diagnostics;
using System.Globalization;

namespace Zintero.Game.Tests.Platform;

/// <summary>
/// A child process saves in a loop and is killed at seeded random moments; after every kill the
/// store must open undamaged with every save the child reported done.
/// </summary>
public sealed class StoreKillTests : IDisposable
{
    private const int Kills = 60;
    // Bounds the run on a slow machine, past the first few kills, which always run.
    private const int MinKills = 10;
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(25);
    private readonly string _dir = Directory.CreateTempSubdirectory("zintero-kill").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void Every_acknowledged_save_survives_a_kill_at_any_moment()
    {
        string prefs = Path.Combine(_dir, "prefs.json");
        var random = new Random(20261223);
        var clock = Stopwatch.StartNew();
        int kills = 0, lastAck = 0;
        while (kills < Kills && (kills < MinKills || clock.Elapsed < Budget))
        {
            var (ready, acks) = RunAndKill(prefs, TimeSpan.FromMilliseconds(random.Next(0, 40)));
            Assert.True(ready >= lastAck, $"kill {kills}: the child opened the store at {ready}, after save {lastAck} was acknowledged");
            if (acks.Count > 0) lastAck = acks[^1];
            kills++;

            var log = new MemoryLog();
            var store = new KeyValueStore(prefs, log);
            Assert.True(log.Lines.Count == 0, $"kill {kills}: {string.Join("; ", log.Lines.Select(l => l.Text))}");
            int count = store.GetInt("count");
            Assert.True(count >= lastAck, $"kill {kills}: the store holds {count} saves, but save {lastAck} was acknowledged");
            // Every save up to the last one on disk is there, so none was lost or rolled back.
            for (int i = 1; i <= count; i++) Assert.Equal(i, store.GetInt("k" + i));
            Assert.Equal(count / 2f, store.GetFloat("half"));
        }
    }

    private static (int Ready, List<int> Acks) RunAndKill(string prefs, TimeSpan after)
    {
        string writer = Path.Combine(AppContext.BaseDirectory, "Zintero.StoreWriter.dll");
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in (string[])["exec", writer, prefs]) psi.ArgumentList.Add(a);

        using var child = Process.Start(psi)!;
        var stderr = child.StandardError.ReadToEndAsync();
        // The random wait starts once the child saves steadily, past its first (slow, warming) save.
        string? first = child.StandardOutput.ReadLine();
        string? firstSave = child.StandardOutput.ReadLine();
        var rest = child.StandardOutput.ReadToEndAsync();
        bool stoppedByItself = firstSave is null || child.WaitForExit(after);
        if (!stoppedByItself) child.Kill(); // SIGKILL on Linux and macOS
        child.WaitForExit();
        if (stoppedByItself || first is null || !first.StartsWith("ready ", StringComparison.Ordinal))
            Assert.Fail($"the writer stopped by itself or did not start: {first}\n{stderr.Result}");

        // The last line may be cut short by the kill; only whole ones count.
        string output = firstSave + "\n" + rest.Result;
        var acks = new List<int>();
        foreach (var line in output[..(output.LastIndexOf('\n') + 1)].Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            Assert.StartsWith("saved ", line, StringComparison.Ordinal);
            acks.Add(int.Parse(line.AsSpan(6), CultureInfo.InvariantCulture));
        }
        return (int.Parse(first.AsSpan(6), CultureInfo.InvariantCulture), acks);
    }
}
