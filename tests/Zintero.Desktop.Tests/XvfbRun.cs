using System.Diagnostics;

namespace Zintero.Desktop.Tests;

/// <summary>Runs the built program in a virtual X display and collects what it printed.</summary>
public static class XvfbRun
{
    // Generous: a cold start under a loaded CI machine can take many seconds, but a hung window must not hang the run.
    private static readonly TimeSpan TimeLimit = TimeSpan.FromSeconds(120);

    public sealed record Result(int ExitCode, string Stdout, string Stderr)
    {
        public override string ToString() => $"exit code {ExitCode}\n--- stdout ---\n{Stdout}\n--- stderr ---\n{Stderr}";
    }

    /// <summary>Set to 1 (as CI does) to make a missing xvfb-run fail the window tests instead of skipping them.</summary>
    public const string RequireDisplaySwitch = "ZINTERO_REQUIRE_DISPLAY";

    private const string Missing = "xvfb-run is not installed: the window tests need it. Install it with "
        + "'sudo apt-get install xvfb xauth', or run .ci/run (it installs everything).";

    /// <summary>Why the window tests cannot run here, or null when they can (or must).</summary>
    public static string? SkipReason =>
        FindOnPath("xvfb-run") is not null || Environment.GetEnvironmentVariable(RequireDisplaySwitch) == "1"
            ? null
            : $"{Missing} Set {RequireDisplaySwitch}=1 to fail instead of skipping.";

    public static Result Desktop(string workingDir, params string[] args)
    {
        using var process = Process.Start(StartInfo(workingDir, args))!;
        process.StandardInput.Close();
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeLimit))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"the program ran past {TimeLimit.TotalSeconds} s and was killed\n{new Result(-1, Collected(stdout), Collected(stderr))}");
        }
        process.WaitForExit(); // lets the output readers finish
        return new Result(process.ExitCode, Collected(stdout), Collected(stderr));
    }

    /// <summary>Starts the program in a virtual display and leaves it running; its output is collected as it comes.</summary>
    public static RunningDesktop Launch(string workingDir, params string[] args) => new(Process.Start(StartInfo(workingDir, args))!);

    private static ProcessStartInfo StartInfo(string workingDir, string[] args)
    {
        string xvfbRun = FindOnPath("xvfb-run") ?? throw new InvalidOperationException(Missing);
        string program = Path.Combine(AppContext.BaseDirectory, ProgramFile);
        if (!File.Exists(program)) throw new FileNotFoundException("the program was not built next to the tests", program);
        // The testhost runs under the same dotnet that the program should run under.
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

        // A shell starts background jobs with SIGINT ignored, and the program rightly keeps an ignored
        // signal ignored: the stop signals are put back to their defaults, so a test run started in
        // the background tests the program's own handling.
        var psi = new ProcessStartInfo("env")
        {
            WorkingDirectory = workingDir,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var a in (string[])["--default-signal=INT,TERM", xvfbRun, "-a", "-s", "-screen 0 1920x1080x24", dotnet, program, .. args])
            psi.ArgumentList.Add(a);
        return psi;
    }

    public const string ProgramFile = "Zintero.Desktop.dll";

    private static string Collected(Task<string> reading) =>
        reading.Wait(TimeSpan.FromSeconds(10)) ? reading.Result : "(output still open after the program ended)";

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, name))
            .FirstOrDefault(File.Exists);
}
