using System.Globalization;

namespace Zintero.Platform.Services;

/// <summary>Information lines to standard output, errors to standard error, each exactly as given.</summary>
public sealed class ConsoleLog : ILogSink
{
    public void Info(string line) => Console.Out.WriteLine(line);
    public void Error(string line) => Console.Error.WriteLine(line);

    public void Info(string prefix, int value, string suffix)
    {
        // Made on the stack and written whole, so the line costs no string and is not split by another thread's.
        Span<char> line = stackalloc char[256];
        int length = prefix.Length + 11 + suffix.Length;
        if (length > line.Length)
        {
            Info(string.Concat(prefix, value.ToString(CultureInfo.InvariantCulture), suffix));
            return;
        }
        prefix.CopyTo(line);
        value.TryFormat(line[prefix.Length..], out int digits, provider: CultureInfo.InvariantCulture);
        suffix.CopyTo(line[(prefix.Length + digits)..]);
        Console.Out.WriteLine(line[..(prefix.Length + digits + suffix.Length)]);
    }
}
