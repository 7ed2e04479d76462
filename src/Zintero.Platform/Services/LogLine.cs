namespace Zintero.Platform.Services;

public readonly record struct LogLine(bool IsError, string Text);
