using System.Diagnostics;

namespace Zintero.Desktop.Tests;

/// <summary>The real program played from its menu by keys alone, sent through the X server as a player's keyboard would.</summary>
public sealed class KeyboardWindowTests : IDisposable
{
    // Limits that only catch a hang; the smoke run's own end lies past all of them.
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(90);
    private static readonly TimeSpan SearchLimit = TimeSpan.FromSeconds(90);
    private static readonly TimeSpan StopLimit = TimeSpan.FromSeconds(60);
    private const string SmokeSeconds = "600";
    private readonly string _dir = Directory.CreateTempSubdirectory("zintero-keys-").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    [KeyboardWindowFact]
    public void Down_then_Return_on_the_main_menu_opens_a_versus_game()
    {
        string data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        var prefs = new KeyValueStore(Path.Combine(data, "prefs.json"), new MemoryLog());
        prefs.SetString("PlayerName", "Keys");
        prefs.SetString("AcceptedPolicy", "YES");
        prefs.SetInt("PlayedTutorialBefore", 1);
        prefs.FlushIfDirty();

        using var run = XvfbRun.Launch(_dir, "--data-dir", data, "--smoke", SmokeSeconds);
        Assert.True(run.WaitForOutput("smoke: first frame", StartLimit), $"the program did not start\n{run}");
        Assert.True(run.WaitForOutput("Mobile ads initialised", StartLimit), $"the menu did not come up\n{run}");
        var display = Display(run.ProgramPid());
        Xdotool(display, "search", "--sync", "--onlyvisible", "--name", "^Zintero$", "windowfocus", "--sync");

        // Typed as quickly as a player would, so both keys may come inside one frame: the first
        // shows the focus on VERSUS, Return presses it.
        Xdotool(display, "key", "Down", "Return");
        Assert.True(run.WaitForOutput("Entering AwaitingPlayerResponse state", SearchLimit),
            $"the versus opponent search never finished: the keys did not reach VERSUS\n{run}");

        RunningDesktop.Signal(run.ProgramPid(), "TERM");
        Assert.True(run.WaitForExit(StopLimit, out int exitCode) && exitCode == 0, $"the program did not end cleanly\n{run}");
    }

    /// <summary>The X display and its key the program draws on, from its environment.</summary>
    private static (string Display, string? Authority) Display(int pid)
    {
        var env = File.ReadAllText($"/proc/{pid}/environ").Split('\0');
        string Value(string name) => env.FirstOrDefault(e => e.StartsWith(name + "=", StringComparison.Ordinal))?[(name.Length + 1)..] ?? "";
        return (Value("DISPLAY"), Value("XAUTHORITY") is { Length: > 0 } a ? a : null);
    }

    private static void Xdotool(in (string Display, string? Authority) display, params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Display;
        if (display.Authority is not null) psi.Environment["XAUTHORITY"] = display.Authority;
        using var xdotool = Process.Start(psi)!;
        var output = xdotool.StandardOutput.ReadToEndAsync();
        string error = xdotool.StandardError.ReadToEnd();
        Assert.True(xdotool.WaitForExit(TimeSpan.FromSeconds(30)), $"xdotool {string.Join(' ', args)} did not finish");
        output.Wait(TimeSpan.FromSeconds(5));
        Assert.True(xdotool.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed: {error}");
    }
}
