namespace Zintero.Desktop.Tests;

/// <summary>A table of cases that run the program in a virtual display: skipped, with the reason, where there is none.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (XvfbRun.SkipReason is { } reason) Skip = reason;
    }
}
