using System.Globalization;

namespace Zintero.Platform.Services;

/// <summary>One line of a <see cref="MemoryLog"/>.</summary>
public readonly struct LogLine : IEquatable<LogLine>
{
    // The whole line, or for a line logged with a number the part before it.
    private readonly string _text;
    // Set for a line logged with a number: the part after it.
    private readonly string? _suffix;
    private readonly int _value;

    public LogLine(bool isError, string text)
    {
        IsError = isError;
        _text = text;
    }

    internal LogLine(string prefix, int value, string suffix)
    {
        _text = prefix;
        _value = value;
        _suffix = suffix;
    }

    public bool IsError { get; }

    /// <summary>The line; one logged with a number is made into text only when read.</summary>
    public string Text => _suffix is null ? _text : string.Concat(_text, _value.ToString(CultureInfo.InvariantCulture), _suffix);

    public bool Equals(LogLine other) => IsError == other.IsError && Text == other.Text;
    public override bool Equals(object? obj) => obj is LogLine other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(IsError, Text);
    public static bool operator ==(LogLine a, LogLine b) => a.Equals(b);
    public static bool operator !=(LogLine a, LogLine b) => !a.Equals(b);
    public override string ToString() => Text;
}
