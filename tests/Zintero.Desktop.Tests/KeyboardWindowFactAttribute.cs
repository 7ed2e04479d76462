namespace Zintero.Desktop.Tests;

/// <summary>A window test that types through xdotool: skipped, with the reason, where either is missing (unless CI requires them).</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class KeyboardWindowFactAttribute : FactAttribute
{
    public KeyboardWindowFactAttribute()
    {
        if (XvfbRun.SkipReason is { } reason) Skip = reason;
        else if (Environment.GetEnvironmentVariable(XvfbRun.RequireDisplaySwitch) != "1" && !OnPath("xdotool"))
            Skip = "xdotool is not installed: this test types into the window with it. Install it with 'sudo apt-get install xdotool', or run .ci/run.";
    }

    private static bool OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, name)));
}
