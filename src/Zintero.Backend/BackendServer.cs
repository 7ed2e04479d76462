using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Zintero.Backend.Api;
using Zintero.Backend.Endpoints;
using Zintero.Contract;

namespace Zintero.Backend;

/// <summary>
/// The service, either run alone (<see cref="Build"/> from the command line) or embedded in another
/// program (<see cref="StartAsync"/>, on a free loopback port).
/// </summary>
public sealed class BackendServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private BackendServer(WebApplication app, Uri baseAddress)
    {
        _app = app;
        BaseAddress = baseAddress;
    }

    /// <summary>Where the running server listens, e.g. <c>http://127.0.0.1:41234/</c>.</summary>
    public Uri BaseAddress { get; }

    public BackendServices Services => _app.Services.GetRequiredService<BackendServices>();

    /// <summary>Every endpoint the service maps, for tests that must cover them all.</summary>
    internal IEnumerable<RouteEndpoint> Endpoints =>
        ((IEndpointRouteBuilder)_app).DataSources.SelectMany(d => d.Endpoints).OfType<RouteEndpoint>();

    /// <summary>Starts the service on 127.0.0.1 with a port the system picks; dispose to stop it.</summary>
    public static async Task<BackendServer> StartAsync(BackendOptions options, CancellationToken cancellation = default)
    {
        var app = Build([], options, embedded: true);
        await app.StartAsync(cancellation);
        string address = app.Urls.First();
        return new BackendServer(app, new Uri(address.EndsWith('/') ? address : address + "/"));
    }

    /// <summary>
    /// The configured application. Embedded, it binds only 127.0.0.1 on a free port; otherwise the
    /// usual host settings (<c>--urls</c>) decide.
    /// </summary>
    public static WebApplication Build(string[] args, BackendOptions options, bool embedded = false)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        if (embedded)
        {
            builder.WebHost.UseUrls("http://127.0.0.1:0");
            builder.Logging.ClearProviders();
            if (options.ConfigureLogging is { } configure)
                configure(builder.Logging);
            else
                builder.Logging.AddSimpleConsole().SetMinimumLevel(LogLevel.Warning);
        }
        else
        {
            builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        }
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = options.MaxRequestBodyBytes;
        });
        builder.Services.AddSingleton(provider => new BackendServices(options, provider.GetRequiredService<ILoggerFactory>()));
        // Replies are written from the contract's generated metadata, the same the client reads them with.
        builder.Services.ConfigureHttpJsonOptions(json => json.SerializerOptions.TypeInfoResolverChain.Insert(0, ApiJsonContext.Default));
        // A query or route value that does not bind is thrown, so the error middleware answers and logs it.
        builder.Services.Configure<RouteHandlerOptions>(routes => routes.ThrowOnBadRequest = true);

        if (options.TrustedProxies.Count > 0)
        {
            builder.Services.Configure<ForwardedHeadersOptions>(forwarded =>
            {
                forwarded.ForwardedHeaders = ForwardedHeaders.XForwardedFor;
                // Only the address our own proxy appended: anything before it the client could have written.
                forwarded.ForwardLimit = 1;
                forwarded.KnownProxies.Clear();
                forwarded.KnownIPNetworks.Clear();
                foreach (var proxy in options.TrustedProxies)
                    forwarded.KnownProxies.Add(proxy);
            });
        }

        var app = builder.Build();
        // Open the database now, so a bad path fails the start rather than the first request.
        _ = app.Services.GetRequiredService<BackendServices>();
        if (options.TrustedProxies.Count > 0)
            app.UseForwardedHeaders();
        app.UseMiddleware<ErrorMiddleware>();
        app.UseStatusCodePages(async context =>
        {
            var http = context.HttpContext;
            await ErrorMiddleware.WriteAsync(http, http.Response.StatusCode switch
            {
                StatusCodes.Status404NotFound => ApiError.NotFound,
                StatusCodes.Status405MethodNotAllowed => ApiError.MethodNotAllowed,
                int status => ApiError.BadRequest(status),
            });
        });
        var open = app.MapGroup("/v1");
        var session = app.MapSessionGroup("/v1");
        AccountEndpoints.Map(open, session);
        DevFacebookEndpoints.Map(open);
        DataEndpoints.Map(session);
        LeaderboardEndpoints.Map(session);
        AchievementEndpoints.Map(session);
        EventEndpoints.Map(open);
        return app;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
