namespace Zintero.Platform.Services;

/// <summary>Information lines to standard output, errors to standard error, each exactly as given.</summary>
public sealed class ConsoleLog : ILogSink
{
    public void Info(string line) => Console.Out.WriteLine(line);
    public void Error(string line) => Console.Error.WriteLine(line);
}
