using Zintero.Game.Flow;
using Zintero.Game.Scenes;

namespace Zintero.Game.Presentation;

/// <summary>
/// Owns the bottom banner advert: one object for the whole run, found by type. Every menu start
/// requests a fresh banner; games hide it and the results screens bring it back now and then.
/// No banner shows before the privacy policy is accepted, and a banner that finishes loading after
/// it was hidden stays hidden.
/// </summary>
public class AdsController : Component
{
    public IBannerView? bannerView;
    public bool initialised;

    // What the game last asked for; a load that completes later follows it.
    private bool _wanted;

    /// <summary>True while the game wants the banner on screen (it shows once loaded).</summary>
    public bool BannerWanted => _wanted;

    protected override void Start()
    {
        if (FindObjectsOfType<AdsController>().Count > 1)
        {
            Destroy(gameObject);
            return;
        }
        DontDestroyOnLoad(gameObject);
    }

    public void initAds()
    {
        if (initialised) return;
        engine.Advertising.Initialise(static () => { });
        initialised = true;
        Debug.Log("Mobile ads initialised");
    }

    public void showBanner()
    {
        Debug.Log("show banner");
        if (!PrivacyPolicy.IsAccepted())
        {
            // Nothing is requested before consent; accepting asks again.
            _wanted = false;
            bannerView?.Hide();
            return;
        }
        initAds();
        RequestBanner();
    }

    public void RequestBanner()
    {
        bannerView?.Destroy();
        var safe = engine.safeArea;
        float width = safe.width > 0 ? safe.width : engine.screenWidth;
        Debug.Log("requesting width: " + (int)(width / Mathf.Max(0.01f, engine.Advertising.DisplayScale)));
        var banner = engine.Advertising.CreateBanner(GameSettings.Current.BannerAdUnitId);
        bannerView = banner;
        _wanted = true;
        banner.Loaded += () => HandleAdLoaded(banner);
        banner.FailedToLoad += HandleAdFailedToLoad;
        banner.Opened += HandleAdOpened;
        banner.Closed += HandleAdClosed;
        banner.LeftApplication += HandleAdLeftApplication;
        banner.Load(GameSettings.Current.AdTestDevices);
    }

    public void showBannerImmediate()
    {
        if (bannerView is null || !PrivacyPolicy.IsAccepted()) return;
        _wanted = true;
        bannerView.Show();
    }

    public void hideBanner()
    {
        Debug.Log("hide banner");
        _wanted = false;
        bannerView?.Hide();
    }

    private void HandleAdLoaded(IBannerView banner)
    {
        Debug.Log("HandleAdLoaded event received");
        Debug.Log($"Ad Height: {banner.HeightInPixels}, width: {banner.WidthInPixels}");
        // The network shows a banner once it loads; hidden since the request, it stays hidden.
        if (!_wanted || !ReferenceEquals(banner, bannerView)) banner.Hide();
    }

    public void HandleAdFailedToLoad(string message) => engine.Log.Info("HandleFailedToReceiveAd event received with message: " + message);
    public void HandleAdOpened() => engine.Log.Info("HandleAdOpened event received");
    public void HandleAdClosed() => engine.Log.Info("HandleAdClosed event received");
    public void HandleAdLeftApplication() => engine.Log.Info("HandleAdLeftApplication event received");

    /// <summary>
    /// The results screens' advert frequency step: the shared counter goes 1, 0, 1, 0, and the
    /// banner comes back at every 0. <paramref name="logPrefix"/> is the screen's own log text.
    /// </summary>
    public static int showAd(string logPrefix)
    {
        int c = PlayerPrefs.GetInt(PlayerRecord.adcount) + 1;
        if (c >= 2) c = 0;
        PlayerPrefs.SetInt(PlayerRecord.adcount, c);
        Debug.Log(logPrefix + c);
        if (c == 0) FindObjectOfType<AdsController>()?.showBannerImmediate();
        return c;
    }

    /// <summary>Hides the banner from anywhere in the game, if the controller exists.</summary>
    public static void HideBannerIfAny() => FindObjectOfType<AdsController>()?.hideBanner();
}
