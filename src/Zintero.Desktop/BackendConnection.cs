using Zintero.Backend;
using Zintero.Platform.Backend;

namespace Zintero.Desktop;

/// <summary>
/// The game's backend client, on the address given on the command line or else on a service
/// started in this process with its database in the data folder, so one machine plays offline.
/// </summary>
public sealed class BackendConnection : IAsyncDisposable
{
    private static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(5);

    private readonly BackendServer? _server;

    private BackendConnection(HttpBackendClient? client, BackendServer? server, Uri? address)
    {
        Client = client;
        _server = server;
        Address = address;
    }

    /// <summary>The service's base address; null with <see cref="Client"/>.</summary>
    public Uri? Address { get; }

    /// <summary>Null when the embedded service could not start; the online features then stay offline.</summary>
    public HttpBackendClient? Client { get; }

    /// <summary>Starts the embedded service when no address is given. Never throws: a failed start is logged.</summary>
    public static async Task<BackendConnection> OpenAsync(Uri? address, string dataDir, MainThreadQueue mainThread, ILogSink log)
    {
        if (address is not null)
        {
            // Requests are relative to the base, which must end in a slash to keep its path.
            if (!address.AbsolutePath.EndsWith('/')) address = new Uri(address.AbsoluteUri + "/");
            return new BackendConnection(new HttpBackendClient(address, mainThread), null, address);
        }
        try
        {
            var server = await BackendServer.StartAsync(new BackendOptions
            {
                DatabasePath = Path.Combine(dataDir, "backend.db"),
                // The stand-in identity provider, so the Facebook login works on one machine.
                EnableDevFacebook = true,
            });
            StartTrace.Mark("backend started");
            log.Info($"Game backend running at {server.BaseAddress}");
            return new BackendConnection(new HttpBackendClient(server.BaseAddress, mainThread), server, server.BaseAddress);
        }
        catch (Exception e)
        {
            log.Error($"The game backend could not start; playing offline: {e.Message}");
            return new BackendConnection(null, null, null);
        }
    }

    public async ValueTask DisposeAsync()
    {
        Client?.Dispose();
        if (_server is not null)
            await _server.DisposeAsync().AsTask().WaitAsync(StopTimeout).ConfigureAwait(false);
    }
}
