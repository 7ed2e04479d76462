namespace Zintero.Desktop.Tests;

/// <summary>A test that runs the program in a virtual display: skipped, with the reason, where there is none.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (XvfbRun.SkipReason is { } reason) Skip = reason;
    }
}
