namespace Zintero.Platform.Services;

/// <summary>
/// An advertising network with no network: it records what the game asked for, and a banner load
/// succeeds (or fails with <see cref="LoadError"/>) in the next frame.
/// </summary>
public sealed class HeadlessAdvertising : IAdvertisingClient
{
    private readonly MainThreadQueue _mainThread;
    private readonly List<HeadlessBanner> _banners = new();

    public HeadlessAdvertising(MainThreadQueue mainThread) { _mainThread = mainThread; }

    public int Initialisations { get; private set; }
    public float DisplayScale { get; set; } = 1f;

    /// <summary>When set, every banner load fails with this message.</summary>
    public string? LoadError { get; set; }

    /// <summary>Every banner created, oldest first.</summary>
    public IReadOnlyList<HeadlessBanner> Banners => _banners;

    /// <summary>The newest banner not destroyed, if any.</summary>
    public HeadlessBanner? CurrentBanner => _banners.LastOrDefault(b => !b.IsDestroyed);

    public void Initialise(Action onComplete)
    {
        Initialisations++;
        _mainThread.Post(onComplete);
    }

    public IBannerView CreateBanner(string adUnitId)
    {
        var banner = new HeadlessBanner(adUnitId, this, _mainThread);
        _banners.Add(banner);
        return banner;
    }
}
