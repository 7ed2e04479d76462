using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Zintero.Backend.Api;

/// <summary>Turns every failure into the error JSON, so a client never sees an HTML page or a bare 500.</summary>
public sealed class ErrorMiddleware(RequestDelegate next, ILogger<ErrorMiddleware> log)
{
    public async Task InvokeAsync(HttpContext context)
    {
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
            // Kestrel's own refusals: body over the limit, truncated body and the like.
            await WriteAsync(context, e.StatusCode == StatusCodes.Status413PayloadTooLarge
                ? ApiError.RequestTooLarge()
                : ApiError.InvalidRequest("Malformed Request"));
        }
        catch (Exception e) when (!context.RequestAborted.IsCancellationRequested)
        {
            // The exception type and stack only: messages never carry request bodies or headers.
            log.Unhandled(e.GetType().Name, context.Request.Method, context.Request.Path, e.StackTrace);
            await WriteAsync(context, ApiError.ServerError);
        }
    }

    public static async Task WriteAsync(HttpContext context, ApiError error)
    {
        if (context.Response.HasStarted)
            return;
        context.Response.Clear();
        context.Response.StatusCode = error.Status;
        await context.Response.WriteAsJsonAsync(new { code = error.Code, description = error.Description });
    }
}
