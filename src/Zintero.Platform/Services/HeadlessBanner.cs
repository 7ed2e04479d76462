/*
 * Simulates a banner's life in memory. Load posts its outcome to the main-thread queue, where the
 * callback sets IsLoaded and raises Loaded, or raises FailedToLoad. Show, Hide and Destroy take
 * effect at once, and IsShowing combines the flags to decide whether Open and LeaveApplication
 * raise their events.
 */
namespace Zintero.Platform.Services;

/// <summary>A banner of <see cref="HeadlessAdvertising"/>: tests read whether it shows and raise its user events.</summary>
public sealed class HeadlessBanner : IBannerView
{
    private readonly HeadlessAdvertising _network;
    private readonly MainThreadQueue _mainThread;
    private bool _hidden;

    internal HeadlessBanner(string adUnitId, HeadlessAdvertising network, MainThreadQueue mainThread)
    {
        AdUnitId = adUnitId;
        _network = network;
        _mainThread = mainThread;
    }

    public event Action? Loaded;
    public event Action<string>? FailedToLoad;
    public event Action? Opened;
    public event Action? Closed;
    public event Action? LeftApplication;

    public string AdUnitId { get; }
    /// <summary>
    /// Computed at each read: with a DisplayScale of 2 a loaded banner is 100 pixels high.
    /// </summary>
    public float HeightInPixels => IsLoaded ? 50 * _network.DisplayScale : 0;
    public float WidthInPixels => IsLoaded ? 320 * _network.DisplayScale : 0;
    public int LoadRequests { get; private set; }
    public IReadOnlyList<string> TestDevices { get; private set; } = [];
    public bool IsLoaded { get; private set; }
    public bool IsDestroyed { get; private set; }

    /// <summary>What the player sees: a loaded banner that is neither hidden nor destroyed.</summary>
    public bool IsShowing => IsLoaded && !_hidden && !IsDestroyed;

    public void Load(IReadOnlyList<string> testDevices)
    {
        if (IsDestroyed) return;
        LoadRequests++;
        TestDevices = testDevices.ToArray();
        // Read at the call, so changing LoadError before the queue runs affects only later loads.
        string? error = _network.LoadError;
        _mainThread.Post(() =>
        {
            // Checked again because Destroy may come between the call and this callback; neither
            // event is then raised.
            if (IsDestroyed) return;
            if (error is not null)
            {
                FailedToLoad?.Invoke(error);
                return;
            }
            IsLoaded = true;
            Loaded?.Invoke();
        });
    }

    public void Show() { if (!IsDestroyed) _hidden = false; }
    public void Hide() { if (!IsDestroyed) _hidden = true; }
    public void Destroy() => IsDestroyed = true;

    // The player's side of the banner.
    public void Open() { if (IsShowing) Opened?.Invoke(); }
    /// <summary>
    /// Does not require IsShowing, so a banner hidden while open can still report closing.
    /// </summary>
    public void Close() { if (!IsDestroyed) Closed?.Invoke(); }
    public void LeaveApplication() { if (IsShowing) LeftApplication?.Invoke(); }
}
