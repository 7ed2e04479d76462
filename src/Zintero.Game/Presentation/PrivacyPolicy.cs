using Zintero.Game.Flow;
using Zintero.Game.Scenes;

namespace Zintero.Game.Presentation;

/// <summary>
/// The consent screen: it covers the menu until the privacy policy is accepted and keeps the
/// banner hidden meanwhile; rejecting quits. Analytics runs only while consent is stored.
/// </summary>
public class PrivacyPolicy : Component
{
    public const string Accepted = "YES";
    public const string Declined = "NO";

    public MainMenu? mm;
    public Toggle? ppToggle;
    public GameObject? ppInformation;
    public GameObject? pnPP;

    /// <summary>Consent is stored: exactly "YES", in that letter case.</summary>
    public static bool IsAccepted() => PlayerPrefs.GetString(PlayerRecord.AcceptedPolicy) == Accepted;

    protected override void Start()
    {
        if (IsAccepted())
        {
            Debug.Log("PP accepted");
            ppInformation?.SetActive(false);
            gameObject.SetActive(false);
            mm?.initAnalytics();
            return;
        }
        Debug.Log("PP not accepted");
        Ads()?.hideBanner();
        ppToggle?.SetIsOnWithoutNotify(false);
    }

    public void AcceptPolicy()
    {
        PlayerPrefs.SetString(PlayerRecord.AcceptedPolicy, Accepted);
        gameObject.SetActive(false);
        ppInformation?.SetActive(false);
        Ads()?.showBanner();
    }

    public void RejectPolicy() => engine.Application.Quit();

    /// <summary>The consent toggle: clearing it withdraws consent and stops analytics at once.</summary>
    public void setPP()
    {
        bool on = ppToggle is { isOn: true };
        PlayerPrefs.SetString(PlayerRecord.AcceptedPolicy, on ? Accepted : Declined);
        if (!on) engine.Analytics.Shutdown();
    }

    public void showInfo() => ppInformation?.SetActive(true);

    public void quennetPP()
    {
        ppInformation?.SetActive(false);
        pnPP?.SetActive(true);
    }

    public void appsFlyerPP() => engine.Application.OpenURL(GameSettings.Current.AppsFlyerPrivacyUrl);
    public void gaPrivacy() => engine.Application.OpenURL(GameSettings.Current.AnalyticsPrivacyUrl);
    public void fbPrivacy() => engine.Application.OpenURL(GameSettings.Current.FacebookPrivacyUrl);

    private AdsController? Ads() => mm?.ads ?? FindObjectOfType<AdsController>();
}
