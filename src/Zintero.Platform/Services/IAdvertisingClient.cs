namespace Zintero.Platform.Services;

/// <summary>
/// The advertising network. The game shows one banner, docked at the bottom of the screen in the
/// network's smart size. Completions and banner events arrive on the main thread in a later frame.
/// </summary>
public interface IAdvertisingClient
{
    void Initialise(Action onComplete);

    /// <summary>Device pixels per layout point of the screen the banner is shown on.</summary>
    float DisplayScale { get; }

    /// <summary>A new banner view for the given ad unit; it shows nothing until a load succeeds.</summary>
    IBannerView CreateBanner(string adUnitId);
}
