namespace Zintero.Platform.Services;

/// <summary>
/// One banner advert. Once a load succeeds the network shows it by itself, until it is hidden or
/// destroyed. Its events are raised on the main thread.
/// </summary>
public interface IBannerView
{
    event Action? Loaded;
    /// <summary>Carries the network's message.</summary>
    event Action<string>? FailedToLoad;
    event Action? Opened;
    event Action? Closed;
    event Action? LeftApplication;

    float HeightInPixels { get; }
    float WidthInPixels { get; }

    /// <summary>Asks for an advert; <paramref name="testDevices"/> are served test adverts only.</summary>
    void Load(IReadOnlyList<string> testDevices);
    void Show();
    void Hide();
    /// <summary>Removes the banner for good; later calls on it do nothing.</summary>
    void Destroy();
}
