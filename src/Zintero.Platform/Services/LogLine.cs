namespace Zintero.Platform;

public readonly record struct LogLine(bool IsError, string Text);
