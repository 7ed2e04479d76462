using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Zintero.Backend.Data;

namespace Zintero.Backend.Api;

/// <summary>
/// The one place requests are authenticated: every endpoint mapped on <see cref="MapSessionGroup"/>
/// answers 401 unless the bearer token names a live session. Its session is checked before the
/// handler runs, or, for an endpoint marked <see cref="ChecksSessionInStore"/>, by the store in the
/// same round trip as the endpoint's own statement; such an endpoint's answer stands only once the
/// store has confirmed the session.
/// </summary>
public static class SessionRoutes
{
    private static readonly object SessionKey = new();

    public static RouteGroupBuilder MapSessionGroup(this IEndpointRouteBuilder app, string prefix)
    {
        var group = app.MapGroup(prefix);
        group.AddEndpointFilter(async (invocation, next) =>
        {
            var context = invocation.HttpContext;
            var b = context.RequestServices.GetRequiredService<BackendServices>();
            var session = new Session(BackendServices.SessionToken(context), b.Options.Time.GetUtcNow().ToUnixTimeMilliseconds());
            context.Items[SessionKey] = session;
            if (context.GetEndpoint()?.Metadata.GetMetadata<StoreCheck>() is null)
            {
                await session.CheckAsync(b.Database);
                return await next(invocation);
            }
            try
            {
                var result = await next(invocation);
                return session.Player is not null
                    ? result
                    : throw new InvalidOperationException("The endpoint answered without its store checking the session");
            }
            catch (ApiException e) when (session.Player is null && e.Error != ApiError.InvalidSession)
            {
                // Refused before its store ran (bad input, say): a dead session is still answered first.
                await session.CheckAsync(b.Database);
                throw;
            }
        });
        return group;
    }

    /// <summary>
    /// Marks an endpoint whose store checks the session in the same round trip as its own statement,
    /// taking it from <see cref="UncheckedSession"/>.
    /// </summary>
    public static RouteHandlerBuilder ChecksSessionInStore(this RouteHandlerBuilder endpoint) => endpoint.WithMetadata(new StoreCheck());

    /// <summary>The session the request claims, for a store to check; only inside the session group.</summary>
    public static Session UncheckedSession(this HttpContext context) =>
        context.Items[SessionKey] as Session
        ?? throw new InvalidOperationException("The endpoint is not in the session group");

    /// <summary>The player whose session the request carries; only inside the session group, once it is checked.</summary>
    public static string SessionPlayer(this HttpContext context) =>
        context.UncheckedSession().Player
        ?? throw new InvalidOperationException("The session is not checked yet");

    private sealed class StoreCheck;
}
