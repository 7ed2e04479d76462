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
/// A node out of database connections is busy rather than broken: it says so once per burst.
/// </summary>
public sealed class ErrorMiddleware(RequestDelegate next, ILogger<ErrorMiddleware> log, BackendServices services)
{
    private readonly RefusalBurst _outOfConnections = new(services.Options.Time);

    private const int MaxLoggedPath = 120;
    private static readonly object ErrorKey = new();

    public async Task InvokeAsync(HttpContext context)
    {
        Exception? fault = null;
        try
        {
            await next(context);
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
            var (starts, refused, over) = _outOfConnections.Count();
            if (starts)
                log.OutOfConnections(e.Message);
            else if (refused > 0)
                log.StillOutOfConnections(refused, (long)over.TotalSeconds);
            return;
        }
        catch (NpgsqlException e) when (e.InnerException is TimeoutException && !context.RequestAborted.IsCancellationRequested)
        {
            // A statement that ran out of time waiting (most often on a row lock other posts hold):
            // the server is busy, and the transaction was rolled back, so trying again is safe.
            fault = e;
            await WriteAsync(context, ApiError.ServerBusy);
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
