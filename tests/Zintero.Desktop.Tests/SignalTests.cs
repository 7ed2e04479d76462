using System.Diagnostics;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace Zintero.Desktop.Tests;

/// <summary>A stop signal ends the real program the way closing its window does.</summary>
public sealed partial class SignalTests : IDisposable
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(90);
    // Well inside what a service manager waits before killing a program outright (90 s for systemd);
    // unloaded the stop takes a tenth of a second, on a machine busy with other tests a few seconds.
    private static readonly TimeSpan StopLimit = TimeSpan.FromSeconds(10);

    private readonly string _dir = Directory.CreateTempSubdirectory("zintero-signal-").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    [WindowTheory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void A_stop_signal_saves_the_settings_stops_the_backend_and_exits_0(string signal)
    {
        string data = Path.Combine(_dir, "data");
        using var run = XvfbRun.Launch(_dir, "--data-dir", data, "--scene", "OnePlayerScene");
        Assert.True(run.WaitForOutput("Game backend running at", StartLimit), $"the program did not start\n{run}");
        int port = int.Parse(BackendPort().Match(run.Stdout).Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(PortOpen(port), $"the backend is not listening on {port}\n{run}");
        // Let the first frames run, so the signal meets the game loop.
        Thread.Sleep(1500);

        var clock = Stopwatch.StartNew();
        int pid = run.ProgramPid();
        RunningDesktop.Signal(pid, signal);
        Assert.True(run.WaitForExit(StopLimit, out int exitCode),
            $"still running {StopLimit.TotalSeconds} s after SIG{signal} (the program {(Directory.Exists($"/proc/{pid}") ? "too" : "had ended")})\n{run}");

        Assert.True(exitCode == 0, $"exit code {exitCode} after SIG{signal} ({clock.Elapsed.TotalSeconds:0.0} s)\n{run}");
        Assert.Contains($"Stopping on SIG{signal}", run.Stdout);
        var prefs = new KeyValueStore(Path.Combine(data, "prefs.json"), new MemoryLog());
        Assert.Equal((DesktopHost.WindowWidth, DesktopHost.WindowHeight, 0),
            (prefs.GetInt(WindowSettings.WidthKey), prefs.GetInt(WindowSettings.HeightKey), prefs.GetInt(WindowSettings.FullScreenKey)));
        Assert.False(PortOpen(port), $"the backend still listens on {port} after the program ended\n{run}");
    }

    private static bool PortOpen(int port)
    {
        try
        {
            using var client = new TcpClient();
            client.Connect("127.0.0.1", port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    [GeneratedRegex(@"Game backend running at http://127\.0\.0\.1:(\d+)/")]
    private static partial Regex BackendPort();
}
