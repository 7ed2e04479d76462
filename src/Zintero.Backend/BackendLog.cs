/*
 * Gives the service's loggers typed methods whose bodies the logging source generator writes from
 * the attributes. Each placeholder is filled from the parameter of the same name, ignoring case,
 * so the two must be renamed together. The methods hold no state: for an overload, one method
 * announces the condition and its Still counterpart reports a count over a span, so the caller
 * must do the counting and decide when to write.
 */
using Microsoft.Extensions.Logging;

namespace Zintero.Backend;

/// <summary>The service's log lines, compiled once rather than parsed on every call.</summary>
internal static partial class BackendLog
{
    [LoggerMessage(Level = LogLevel.Information, Message = "Database {Path}; stand-in Facebook provider {State}")]
    public static partial void Started(this ILogger log, string path, string state);

    /// <summary>
    /// Type and stack come in as text rather than as an Exception, so a log provider gets no
    /// exception object to print and the line has no slot for the exception's message.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Error, Message = "{Method} {Path} answered {Status} {Code}: unhandled {Type} {Stack}")]
    public static partial void Unhandled(this ILogger log, string method, string path, int status, int code, string type,
        string? stack);

    /// <summary>
    /// Shares its text with ClientRefused; the level sets them apart, so a Warning minimum keeps
    /// this line and drops the other.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Error, Message = "{Method} {Path} answered {Status} {Code}")]
    public static partial void ServerRefused(this ILogger log, string method, string path, int status, int code);

    // A client's fault: one line, no stack.
    [LoggerMessage(Level = LogLevel.Information, Message = "{Method} {Path} answered {Status} {Code}")]
    public static partial void ClientRefused(this ILogger log, string method, string path, int status, int code);

    [LoggerMessage(Level = LogLevel.Warning, Message = "The node is out of database connections: requests are answered Server Busy until one is free ({Reason})")]
    public static partial void OutOfConnections(this ILogger log, string reason);

    /// <summary>
    /// With count 40 and seconds 60 this reads "40 requests answered Server Busy in the last 60 s".
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "Still out of database connections: {Count} requests answered Server Busy in the last {Seconds} s")]
    public static partial void StillOutOfConnections(this ILogger log, long count, long seconds);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Statements are running out of time waiting, most often on row locks: requests are answered Server Busy ({Method} {Path}: {Type} {Stack})")]
    public static partial void StatementsTimingOut(this ILogger log, string method, string path, string type, string? stack);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Statements still running out of time: {Count} requests answered Server Busy in the last {Seconds} s")]
    public static partial void StillTimingOut(this ILogger log, long count, long seconds);

    [LoggerMessage(Level = LogLevel.Warning, Message = "A work queue of the node is full: requests are answered Server Busy ({Method} {Path})")]
    public static partial void QueueFull(this ILogger log, string method, string path);

    [LoggerMessage(Level = LogLevel.Warning, Message = "A work queue still full: {Count} requests answered Server Busy in the last {Seconds} s")]
    public static partial void StillQueueFull(this ILogger log, long count, long seconds);

    /// <summary>
    /// Takes the key alone, so the value itself stays out of the log.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Error, Message = "A stored value under {Key} cannot be sent back; it is left out of the reply")]
    public static partial void UnanswerableValue(this ILogger log, string key);

    /// <summary>
    /// Recipient and body have no placeholder here. Information is below the Warning minimum an
    /// embedded server sets by default, so the line does not show there.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "Mail {Id} queued in the outbox: {Subject}")]
    public static partial void MailQueued(this ILogger log, long id, string subject);

    [LoggerMessage(Level = LogLevel.Error, Message = "A password-reset mail failed: {Type} {Stack}")]
    public static partial void ResetMailFailed(this ILogger log, string type, string? stack);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Password-reset requests were still queued when the server stopped")]
    public static partial void ResetQueueAbandoned(this ILogger log);
}
