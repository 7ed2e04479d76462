using Zintero.Game.Flow;
using Zintero.Game.Scenes;

namespace Zintero.Game.Presentation;

/// <summary>
/// An advertising client that serves the game's own banners, for computers with no advert
/// network: a load "arrives" after a short delay with one of three invitations (to a mode, to sign
/// in, to the rankings), raises the usual events and is drawn at the bottom of the window. With
/// <see cref="FailLoads"/> every load fails instead.
/// </summary>
public sealed class HouseAdvertising : IAdvertisingClient
{
    public const string NoFill = "No house banner to show";

    private readonly Engine _engine;
    private int _served;

    public HouseAdvertising(Engine engine, float loadDelaySeconds = 1f, bool failLoads = false)
    {
        _engine = engine;
        LoadDelaySeconds = loadDelaySeconds;
        FailLoads = failLoads;
    }

    public float LoadDelaySeconds { get; }
    public bool FailLoads { get; }
    public float DisplayScale => 1f;

    public void Initialise(Action onComplete) => _engine.MainThread.Post(onComplete);

    public IBannerView CreateBanner(string adUnitId) => new HouseBanner(this, adUnitId);

    internal Engine Engine => _engine;

    /// <summary>The invitations take turns, one per banner served.</summary>
    internal HouseBannerKind NextKind() => (HouseBannerKind)(_served++ % 3);

    /// <summary>Follows a banner's invitation from the menu; elsewhere there is nothing to follow.</summary>
    internal void Follow(HouseBannerKind kind)
    {
        var menu = _engine.FindWithTag(Tags.MainMenu)?.GetComponent<MainMenu>();
        if (menu is null) return;
        switch (kind)
        {
            case HouseBannerKind.Endurance:
                menu.StartEnduranceGame();
                break;
            case HouseBannerKind.SignIn:
                menu.OptionsPopup?.SetActive(true);
                menu.hideAds();
                break;
            case HouseBannerKind.Leaderboard:
                menu.showLeaderboard(1);
                break;
        }
    }
}
