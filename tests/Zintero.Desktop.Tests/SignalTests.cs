using System.Diagnostics;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace Zintero.Desktop.Tests;

/// <summary>A stop signal ends the real program the way closing its window does.</summary>
public sealed partial class SignalTests : IDisposable
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(90);
    // Only catches a stop that hangs: unloaded the stop takes a tenth of a second, on a machine busy
    // with other tests seconds, and how long says nothing about whether it stops.
    private static readonly TimeSpan StopLimit = TimeSpan.FromSeconds(60);
    // The smoke run's own end, far past every wait here, so only the signal can end it in time.
    private const string SmokeSeconds = "600";

    private readonly string _dir = Directory.CreateTempSubdirectory("zintero-signal-").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    [WindowTheory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void A_stop_signal_saves_the_settings_stops_the_backend_and_exits_0(string signal)
    {
        string data = Path.Combine(_dir, "data");
        using var run = XvfbRun.Launch(_dir, "--data-dir", data, "--scene", "OnePlayerScene", "--smoke", SmokeSeconds);
        Assert.True(run.WaitForOutput("Game backend running at", StartLimit), $"the program did not start\n{run}");
        int port = int.Parse(BackendPort().Match(run.Stdout).Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(PortOpen(port), $"the backend is not listening on {port}\n{run}");
        // The signal meets the game loop.
        Assert.True(run.WaitForOutput("smoke: first frame", StartLimit), $"the game loop did not start\n{run}");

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
