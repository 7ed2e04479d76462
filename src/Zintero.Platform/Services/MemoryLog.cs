/*
 * Records log lines in memory in call order and passes each one to an optional second sink. Every
 * append takes the lock on the list, but forwarding happens after it is released.
 */
namespace Zintero.Platform.Services;

/// <summary>Keeps every line in order; optionally forwards to another sink.</summary>
public sealed class MemoryLog : ILogSink
{
    private readonly List<LogLine> _lines;
    private readonly ILogSink? _forward;

    public MemoryLog(ILogSink? forward = null, int capacity = 0)
    {
        _forward = forward;
        _lines = new List<LogLine>(capacity);
    }

    /// <summary>
    /// The live list, not a snapshot: it grows with later lines and empties on Clear.
    /// </summary>
    public IReadOnlyList<LogLine> Lines => _lines;

    public void Info(string line) { lock (_lines) _lines.Add(new LogLine(false, line)); _forward?.Info(line); }
    public void Error(string line) { lock (_lines) _lines.Add(new LogLine(true, line)); _forward?.Error(line); }

    public void Info(string prefix, int value, string suffix)
    {
        // Stores the parts unjoined; "a", 5, "b" becomes "a5b" only when LogLine.Text is read.
        lock (_lines) _lines.Add(new LogLine(prefix, value, suffix));
        _forward?.Info(prefix, value, suffix);
    }

    public void Clear() { lock (_lines) _lines.Clear(); }
}
