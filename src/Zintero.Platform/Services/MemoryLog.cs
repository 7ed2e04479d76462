namespace Zintero.Platform.Services;

/// <summary>Keeps every line in order; optionally forwards to another sink.</summary>
public sealed class MemoryLog : ILogSink
{
    private readonly List<LogLine> _lines = new();
    private readonly ILogSink? _forward;

    public MemoryLog(ILogSink? forward = null) { _forward = forward; }

    public IReadOnlyList<LogLine> Lines => _lines;

    public void Info(string line) { lock (_lines) _lines.Add(new LogLine(false, line)); _forward?.Info(line); }
    public void Error(string line) { lock (_lines) _lines.Add(new LogLine(true, line)); _forward?.Error(line); }
    public void Clear() { lock (_lines) _lines.Clear(); }
}
