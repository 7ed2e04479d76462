/*
 * Boots the menu with chosen consent and tutorial values in the store, presses buttons, and checks
 * the active scene, the store, the banner and analytics. Named covers the usual case and settles
 * the menu; tests that need an absent consent key, a banner still loading or the real game scenes
 * call MenuHost.Boot themselves. The store outlives LoadScene on the same host, so loading the
 * menu again shows how a choice made in the first menu acts on the next.
 */
using Zintero.Game.Flow;
using Zintero.Game.Presentation;
using Zintero.Game.Scenes;

namespace Zintero.Game.Tests.Online;

/// <summary>The menu's tutorial gate, consent, the banner and analytics.</summary>
public class MenuTests
{
    /// <summary>
    /// Boot is told not to store consent, so the given string is written exactly as passed, even an
    /// empty one. The caller's callback runs last and can override anything set here.
    /// </summary>
    private static MenuHost Named(string consent = "YES", int playedTutorial = 1, Action<HeadlessHost>? before = null)
    {
        var m = MenuHost.Boot("Marble", accepted: false, before: h =>
        {
            h.Engine.Store.SetString(PlayerRecord.AcceptedPolicy, consent);
            h.Engine.Store.SetInt(PlayerRecord.PlayedTutorialBefore, playedTutorial);
            // The game scenes stand in as names, so pressing a mode only records the load.
            foreach (var scene in new[] { SceneNames.TwoPlayer, SceneNames.OnePlayer, SceneNames.Endurance })
                h.Engine.RegisterScene(scene, _ => { });
            before?.Invoke(h);
        });
        m.Settle();
        return m;
    }

    /// <summary>
    /// The last column is the value stored while the tutorial is open: 2 leads on to the two-player
    /// game, 1 to the one-player game, and 0 to none.
    /// </summary>
    [Theory]
    [InlineData("VersusButton", SceneNames.TwoPlayer, 2)]
    [InlineData("TimeAttackButton", SceneNames.OnePlayer, 1)]
    [InlineData("EnduranceButton", SceneNames.Endurance, 0)]
    public void The_first_mode_press_shows_the_tutorial_whose_play_button_enters_the_game_picked(string button, string scene, int continuation)
    {
        var m = Named(playedTutorial: 0);
        m.Click(button);

        Assert.True(m.Showing("Tutorial"));
        Assert.Equal(SceneNames.MainMenu, m.Host.Engine.ActiveScene);
        // The tutorial counts as played once it is shown, not when it is finished.
        Assert.Equal(1, m.Store.GetInt(PlayerRecord.PlayedTutorialBefore));
        Assert.Equal(continuation, m.Store.GetInt(PlayerRecord.ContinueGameTutorial));
        Assert.False(m.Host.Advertising.CurrentBanner!.IsShowing);

        // Three presses reach the page that holds the play button.
        for (int i = 0; i < 3; i++) m.Click("NextButton");
        m.Click("PlayButton");
        // Pressing play resets the stored value, so an old choice cannot start a game later.
        Assert.Equal(0, m.Store.GetInt(PlayerRecord.ContinueGameTutorial));
        // Endurance has no continuation: the player stays in the menu, and the next press plays.
        Assert.Equal(continuation == 0 ? SceneNames.MainMenu : scene, m.Host.Engine.ActiveScene);
        if (continuation != 0) return;
        Assert.False(m.Showing("Tutorial"));
        // The flag set by the first press now lets this one through to the game.
        m.Click(button);
        Assert.Equal(scene, m.Host.Engine.ActiveScene);
    }

    [Fact]
    public void A_first_launch_shows_consent_and_no_banner_accepting_shows_one_and_analytics_waits_for_the_next_menu()
    {
        // No consent key is written at all here, unlike the tests that store an empty string.
        var m = MenuHost.Boot("Marble", accepted: false);
        m.Settle();
        Assert.True(m.Showing("PrivacyPolicy"));
        Assert.Empty(m.Host.Advertising.Banners);
        Assert.Contains("PP not accepted", m.Host.InfoLines);

        m.Click("AcceptButton");
        m.Settle(2);
        Assert.False(m.Showing("PrivacyPolicy"));
        Assert.True(m.Host.Advertising.CurrentBanner!.IsShowing);
        // Accepting brings up the banner at once, but analytics only starts when a menu loads with
        // consent already stored.
        Assert.Equal(0, m.Host.Analytics.Initialisations);

        m.Host.LoadScene(SceneNames.MainMenu);
        m.Settle(2);
        Assert.Equal(1, m.Host.Analytics.Initialisations);
        Assert.False(m.Showing("PrivacyPolicy"));
        // The menu has loaded twice by now, yet there is one ads controller and one initialisation
        // of the ad service.
        Assert.Single(m.Host.FindAll<AdsController>());
        Assert.Equal(1, m.Host.Advertising.Initialisations);
    }

    /// <summary>
    /// The comparison is exact: lower case, mixed case and a trailing space each count as no
    /// consent, and the menu then starts neither analytics nor a banner.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("NO")]
    [InlineData("yes")]
    [InlineData("Yes ")]
    public void Anything_but_YES_is_no_consent(string stored)
    {
        var m = Named(stored);
        Assert.True(m.Showing("PrivacyPolicy"));
        Assert.Equal(0, m.Host.Analytics.Initialisations);
        Assert.Empty(m.Host.Advertising.Banners);
    }

    [Fact]
    public void Rejecting_quits_and_stores_nothing()
    {
        var m = Named("");
        m.Click("RejectButton");
        Assert.True(m.Host.Application.QuitRequested);
        Assert.Equal("", m.Store.GetString(PlayerRecord.AcceptedPolicy));
    }

    [Fact]
    public void Clearing_the_consent_toggle_stores_NO_and_stops_analytics_at_once()
    {
        var m = Named();
        // Makes sure analytics was on beforehand; otherwise the check after the toggle would prove
        // nothing.
        Assert.True(m.Host.Analytics.Running);
        m.Click("OptionsButton");
        m.Click("ConsentToggle");
        Assert.Equal("NO", m.Store.GetString(PlayerRecord.AcceptedPolicy));
        // No frame is stepped after the click, so analytics must stop within the toggle's own
        // handler.
        Assert.False(m.Host.Analytics.Running);

        // The stored "NO" brings the consent panel back on the next load.
        m.Host.LoadScene(SceneNames.MainMenu);
        m.Settle(2);
        Assert.True(m.Showing("PrivacyPolicy"));
    }

    [Fact]
    public void The_outside_privacy_pages_open_their_configured_addresses()
    {
        var m = Named("");
        m.Click("InfoButton");
        foreach (var b in new[] { "AnalyticsButton", "FacebookButton", "AttributionButton" }) m.Click(b);
        var s = GameSettings.Current;
        // The addresses are compared in click order, so a button wired to another's page fails the
        // test.
        Assert.Equal([s.AnalyticsPrivacyUrl, s.FacebookPrivacyUrl, s.AppsFlyerPrivacyUrl], m.Host.Application.OpenedUrls);
        m.Click("PublisherButton");
        Assert.True(m.Showing("PublisherPolicy"));
    }

    [Fact]
    public void A_banner_that_loads_after_it_was_hidden_stays_hidden()
    {
        // There is no Settle here on purpose: stepping would complete the load before the banner
        // could be hidden.
        var m = MenuHost.Boot("Marble");
        // The menu asked for a banner at start; its load completes next frame.
        var banner = m.Host.Advertising.CurrentBanner!;
        Assert.False(banner.IsLoaded);
        m.Ads.hideBanner();
        m.Settle(2);
        // The load does finish after the hide, which shows that completion alone must not make the
        // banner visible.
        Assert.True(banner.IsLoaded);
        Assert.False(banner.IsShowing);
        Assert.Equal(GameSettings.Current.AdTestDevices, banner.TestDevices);
    }

    [Fact]
    public void Banner_is_hidden_through_a_game_and_every_second_results_screen_brings_it_back()
    {
        // The tutorial is marked as played so that the mode button goes straight to the game, here
        // the real scene and not an empty one.
        var m = MenuHost.Boot("Marble", before: h => h.Engine.Store.SetInt(PlayerRecord.PlayedTutorialBefore, 1));
        m.Settle();
        var banner = m.Host.Advertising.CurrentBanner!;
        Assert.True(banner.IsShowing);

        m.Click("TimeAttackButton");
        m.Settle(2);
        Assert.Equal(SceneNames.OnePlayer, m.Host.Engine.ActiveScene);
        Assert.False(banner.IsShowing);

        // The results screen is inactive during play, so the search includes inactive objects;
        // Single fails unless there is exactly one.
        var results = m.Host.Engine.Roots.SelectMany(r => r.GetComponentsInChildren<ScoreAttackResults>(includeInactive: true)).Single();
        var shown = new List<(int Count, bool Showing)>();
        for (int i = 0; i < 4; i++)
        {
            // Activating the screen is what advances the counter: the first showing takes it from
            // 0 to 1 without a banner, the second puts it back to 0 and shows one.
            results.gameObject.SetActive(true);
            shown.Add((m.Store.GetInt(PlayerRecord.adcount), banner.IsShowing));
            results.gameObject.SetActive(false);
            // Hides the banner again, so the third round cannot report one left over from the
            // second.
            m.Ads.hideBanner();
        }
        Assert.Equal([(1, false), (0, true), (1, false), (0, true)], shown);
        Assert.Contains("ad count = 1", m.Host.InfoLines);

        results.gameObject.SetActive(true);
        // The buttons are locked for this long after the screen appears, so the click has to wait.
        m.Host.StepSeconds(ButtonLock.kLockTime);
        m.Click("QuitButton");
        m.Settle(2);
        Assert.Equal(SceneNames.MainMenu, m.Host.Engine.ActiveScene);
        // Back in the menu: a fresh banner replaces the old one and shows.
        Assert.True(banner.IsDestroyed);
        m.Settle(2);
        Assert.True(m.Host.Advertising.CurrentBanner!.IsShowing);
    }

    [Fact]
    public void The_house_banner_arrives_after_its_delay_at_the_bottom_and_a_click_follows_its_invitation()
    {
        // The advertising service is swapped before the scene loads, so the menu's first banner
        // request already goes to it. The settling frames inside Named take less than the
        // one-second delay, hence no banner yet.
        var m = Named(before: h => h.Engine.Advertising = new HouseAdvertising(h.Engine, loadDelaySeconds: 1f));
        Assert.False(m.Showing("BannerFace"));
        m.Host.StepSeconds(1.1f);

        var face = m.Named("BannerFace");
        var rect = face.transform.WorldRect();
        // The lower edge may lie at most 20 units above the bottom of the canvas, and the banner
        // must be centred across it.
        Assert.InRange(rect.yMin, 0, 20);
        Assert.Equal(Canvas.ReferenceCentre.x, rect.center.x, 1);
        Assert.Contains("HandleAdLoaded event received", m.Host.InfoLines);

        m.Host.Click(face);
        Assert.Contains("HandleAdOpened event received", m.Host.InfoLines);
        m.Settle(2);
        // The click leads into the endurance game, which Named registered as an empty scene.
        Assert.Equal(SceneNames.Endurance, m.Host.Engine.ActiveScene);
        Assert.False(m.Showing("BannerFace"));
    }

    [Fact]
    public void With_failing_loads_the_house_banner_never_shows_and_the_failure_is_logged()
    {
        var m = Named(before: h => h.Engine.Advertising = new HouseAdvertising(h.Engine, loadDelaySeconds: 0.5f, failLoads: true));
        // One second is twice the load delay, so the load has been tried and has failed by the
        // time of the checks.
        m.Host.StepSeconds(1);
        Assert.False(m.Showing("BannerFace"));
        Assert.Contains("HandleFailedToReceiveAd event received with message: " + HouseAdvertising.NoFill, m.Host.InfoLines);
    }
}
