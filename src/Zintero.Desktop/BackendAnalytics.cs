using System.Net.Http.Json;
using Zintero.Contract;

namespace Zintero.Desktop;

/// <summary>
/// Analytics on a computer: the game's own backend counts sessions. Starting sends one
/// session-start event with the device's player id (when it has one) and the game's version, and
/// nothing else; nothing is sent before <see cref="Initialise"/> or after <see cref="Shutdown"/>.
/// A start before the backend is known sends once it is. Failures are logged and dropped.
/// </summary>
public sealed class BackendAnalytics : IAnalyticsClient, IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    private readonly ISecureStorage _secure;
    private readonly string _version;
    private readonly ILogSink _log;
    private readonly HttpClient _http = new() { Timeout = Timeout };
    private CancellationTokenSource _stop = new();
    private Uri? _backend;
    private bool _owed;

    public BackendAnalytics(ISecureStorage secure, string version, ILogSink log)
    {
        _secure = secure;
        _version = version;
        _log = log;
    }

    public bool Running { get; private set; }

    /// <summary>The sends started, for tests: each completes or is cancelled.</summary>
    public Task Pending { get; private set; } = Task.CompletedTask;

    /// <summary>The game backend's address, once it is known.</summary>
    public Uri? BackendAddress
    {
        get => _backend;
        set
        {
            _backend = value;
            if (_owed && Running && value is not null) Send();
        }
    }

    public void Initialise()
    {
        if (Running) return;
        Running = true;
        _stop = new CancellationTokenSource();
        _owed = true;
        if (_backend is not null) Send();
    }

    public void Shutdown()
    {
        if (!Running) return;
        Running = false;
        _owed = false;
        _stop.Cancel();
    }

    private void Send()
    {
        _owed = false;
        string? player = _secure.Read("CCId") is { Length: > 0 } id ? id : null;
        var body = new EventRequest(EventRequest.SessionStart, player, _version);
        Pending = PostAsync(new Uri(_backend!, ApiPaths.Events), body, _stop.Token);
    }

    private async Task PostAsync(Uri address, EventRequest body, CancellationToken stop)
    {
        try
        {
            using var content = JsonContent.Create(body, ApiJsonContext.Default.EventRequest);
            using var reply = await _http.PostAsync(address, content, stop).ConfigureAwait(false);
            if (!reply.IsSuccessStatusCode) _log.Error($"Analytics event refused: {(int)reply.StatusCode}");
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            // Analytics was switched off meanwhile.
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            _log.Error($"Analytics event not sent: {e.Message}");
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _stop.Dispose();
        _http.Dispose();
    }
}
