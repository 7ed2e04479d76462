using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Logging;
using Npgsql;
using Zintero.Backend.Data;
using Zintero.Contract;

namespace Zintero.Backend.Api;

/// <summary>
/// Turns every failure into the error JSON, so a client never sees an HTML page or a bare 500, and
/// writes one log line for every refused request: the client's faults without a stack, ours with one.
/// A node that answers Server Busy (out of connections, statements out of time, a full queue) is
/// busy rather than broken, and refuses thousands a second: it says so once per burst of each.
/// </summary>
public sealed class ErrorMiddleware(RequestDelegate next, ILogger<ErrorMiddleware> log, BackendServices services)
{
    private readonly RefusalBurst _outOfConnections = new(services.Options.Time);
    private readonly RefusalBurst _timedOut = new(services.Options.Time);
    private readonly RefusalBurst _queueFull = new(services.Options.Time);

    private const int MaxLoggedPath = 120;
    private static readonly object ErrorKey = new();

    public async Task InvokeAsync(HttpContext context)
    {
        Exception? fault = null;
        try
        {
            await next(context);
        }
        catch (ApiException e) when (e.Error == ApiError.ServerBusy)
        {
            await WriteAsync(context, e.Error);
            if (StartsBurst(_queueFull, BackendLog.StillQueueFull))
                log.QueueFull(context.Request.Method, Printable(context.Request.Path.Value));
            return;
        }
        catch (ApiException e)
        {
            await WriteAsync(context, e.Error);
        }
        catch (BadHttpRequestException e)
        {
            // Kestrel's own refusals (body over the limit, truncated body) and values that do not bind.
            await WriteAsync(context, e.StatusCode == StatusCodes.Status413PayloadTooLarge
                ? ApiError.RequestTooLarge()
                : ApiError.InvalidRequest("Malformed Request"));
        }
        catch (DatabaseBusyException e) when (!context.RequestAborted.IsCancellationRequested)
        {
            // Nothing was read or written, so trying again is safe.
            await WriteAsync(context, ApiError.ServerBusy);
            if (StartsBurst(_outOfConnections, BackendLog.StillOutOfConnections))
                log.OutOfConnections(e.Message);
            return;
        }
        catch (NpgsqlException e) when (e.InnerException is TimeoutException && !context.RequestAborted.IsCancellationRequested)
        {
            // A statement that ran out of time waiting (most often on a row lock other posts hold):
            // the server is busy, and the transaction was rolled back, so trying again is safe.
            await WriteAsync(context, ApiError.ServerBusy);
            if (StartsBurst(_timedOut, BackendLog.StillTimingOut))
                log.StatementsTimingOut(context.Request.Method, Printable(context.Request.Path.Value), e.GetType().Name, e.StackTrace);
            return;
        }
        catch (Exception e) when (!context.RequestAborted.IsCancellationRequested)
        {
            fault = e;
            await WriteAsync(context, ApiError.ServerError);
        }
        if (context.Response.StatusCode >= 400)
            LogRefusal(context, fault);
    }

    public static async Task WriteAsync(HttpContext context, ApiError error)
    {
        if (context.Response.HasStarted)
            return;
        context.Items[ErrorKey] = error;
        context.Response.Clear();
        context.Response.StatusCode = error.Status;
        // Kestrel drops the connection rather than read the rest of a body past its limit: said
        // here, so that a client does not send its next request on it and have that cut off.
        if (error.Status == StatusCodes.Status413PayloadTooLarge
            && !(context.Request.ContentLength <= context.Features.Get<IHttpMaxRequestBodySizeFeature>()?.MaxRequestBodySize))
            context.Response.Headers.Connection = "close";
        await context.Response.WriteAsJsonAsync(new ErrorResponse(error.Code, error.Description),
            ApiJsonContext.Default.ErrorResponse);
    }

    /// <summary>Counts a Server Busy answer; says how many went unsaid when a line is due again.</summary>
    private bool StartsBurst(RefusalBurst burst, Action<ILogger, long, long> still)
    {
        var (starts, refused, over) = burst.Count();
        if (!starts && refused > 0)
            still(log, refused, (long)over.TotalSeconds);
        return starts;
    }

    private void LogRefusal(HttpContext context, Exception? fault)
    {
        int status = context.Response.StatusCode;
        int code = (context.Items[ErrorKey] as ApiError)?.Code ?? 0;
        string method = context.Request.Method, path = Printable(context.Request.Path.Value);
        if (fault is not null)
            // The exception type and stack only: messages may carry request bodies or headers.
            log.Unhandled(method, path, status, code, fault.GetType().Name, fault.StackTrace);
        else if (status >= 500)
            log.ServerRefused(method, path, status, code);
        else
            log.ClientRefused(method, path, status, code);
    }

    /// <summary>The path as one short line: it is the client's text, and may hold anything.</summary>
    private static string Printable(string? path)
    {
        if (string.IsNullOrEmpty(path))
            return "/";
        var text = new StringBuilder(Math.Min(path.Length, MaxLoggedPath + 1));
        foreach (char c in path.AsSpan(0, Math.Min(path.Length, MaxLoggedPath)))
            text.Append(char.IsControl(c) || char.IsSurrogate(c) ? '?' : c);
        if (path.Length > MaxLoggedPath)
            text.Append('…');
        return text.ToString();
    }
}
