using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;

namespace Zintero.Backend.Api;

/// <summary>
/// The one place requests are authenticated: every endpoint mapped on <see cref="MapSessionGroup"/>
/// answers 401 unless the bearer token names a live session, before its handler runs.
/// </summary>
public static class SessionRoutes
{
    private static readonly object PlayerKey = new();

    public static RouteGroupBuilder MapSessionGroup(this IEndpointRouteBuilder app, string prefix)
    {
        var group = app.MapGroup(prefix);
        group.AddEndpointFilter(async (invocation, next) =>
        {
            var context = invocation.HttpContext;
            context.Items[PlayerKey] = await context.RequestServices.GetRequiredService<BackendServices>().AuthenticateAsync(context);
            return await next(invocation);
        });
        return group;
    }

    /// <summary>The player whose session the request carries; only inside the session group.</summary>
    public static string SessionPlayer(this HttpContext context) =>
        context.Items[PlayerKey] as string
        ?? throw new InvalidOperationException("The endpoint is not in the session group");
}
