namespace Zintero.Game.Scenes;

/// <summary>
/// The build configuration the game reads at run time: the advert unit and test devices, the
/// outside privacy pages and the test account. One value per running game; the host sets it
/// before the first scene loads.
/// </summary>
public sealed record GameSettings
{
    private static readonly HostStatic<GameSettings> s_current = new(new GameSettings());

    public static GameSettings Current
    {
        get => s_current.Value;
        set => s_current.Value = value;
    }

    /// <summary>The banner ad unit of the game's advertising account.</summary>
    public string BannerAdUnitId { get; init; } = "zintero-house-banner";

    /// <summary>The devices served test adverts only: the emulator marker and one device.</summary>
    public IReadOnlyList<string> AdTestDevices { get; init; } = ["EMULATOR", "zintero-test-device"];

    /// <summary>A setting for tests and demos: every banner load fails.</summary>
    public bool FailBannerLoads { get; init; }

    /// <summary>How long a house banner takes to "load".</summary>
    public float BannerLoadSeconds { get; init; } = 1f;

    public string AnalyticsPrivacyUrl { get; init; } = "https://policies.google.com/privacy";
    public string FacebookPrivacyUrl { get; init; } = "https://www.facebook.com/privacy/policy/";
    public string AppsFlyerPrivacyUrl { get; init; } = "https://www.appsflyer.com/legal/privacy-policy/";

    /// <summary>The account of the menu's e-mail test handler; none unless configured.</summary>
    public string? TestAccountEmail { get; init; }
    public string? TestAccountPassword { get; init; }

    /// <summary>
    /// Reads ZINTERO_AD_UNIT, ZINTERO_AD_TEST_DEVICES (comma-separated), ZINTERO_AD_FAIL (1 makes
    /// every banner load fail), ZINTERO_PRIVACY_ANALYTICS,
    /// ZINTERO_PRIVACY_FACEBOOK, ZINTERO_PRIVACY_APPSFLYER, ZINTERO_TEST_EMAIL and
    /// ZINTERO_TEST_PASSWORD; a missing or blank value keeps the default.
    /// </summary>
    public static GameSettings FromEnvironment(Func<string, string?> read)
    {
        var d = new GameSettings();
        string? Get(string name) => read(name) is { } v && !string.IsNullOrWhiteSpace(v) ? v.Trim() : null;
        return d with
        {
            BannerAdUnitId = Get("ZINTERO_AD_UNIT") ?? d.BannerAdUnitId,
            AdTestDevices = Get("ZINTERO_AD_TEST_DEVICES") is { } devices
                ? devices.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                : d.AdTestDevices,
            FailBannerLoads = Get("ZINTERO_AD_FAIL") == "1",
            AnalyticsPrivacyUrl = Get("ZINTERO_PRIVACY_ANALYTICS") ?? d.AnalyticsPrivacyUrl,
            FacebookPrivacyUrl = Get("ZINTERO_PRIVACY_FACEBOOK") ?? d.FacebookPrivacyUrl,
            AppsFlyerPrivacyUrl = Get("ZINTERO_PRIVACY_APPSFLYER") ?? d.AppsFlyerPrivacyUrl,
            TestAccountEmail = Get("ZINTERO_TEST_EMAIL"),
            TestAccountPassword = Get("ZINTERO_TEST_PASSWORD"),
        };
    }
}
