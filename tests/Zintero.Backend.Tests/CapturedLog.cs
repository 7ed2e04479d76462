/*
 * Collects log output in memory for tests. Each logger made for a category formats an entry to one
 * string and appends it to the queue of the provider that made it, so lines of different
 * categories share one queue.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Zintero.Backend.Tests;

/// <summary>Keeps every formatted log line, at every level, so a test can search them.</summary>
public sealed class CapturedLog : ILoggerProvider
{
    public ConcurrentQueue<string> Lines { get; } = new();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose() { }

    private sealed class Logger(CapturedLog owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// Level and category lead the line, and a null exception adds nothing but the trailing
        /// space.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
            Func<TState, Exception?, string> formatter) =>
            owner.Lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {exception}");
    }
}
