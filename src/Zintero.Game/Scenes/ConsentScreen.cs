/*
 * Builds the menu's consent dialog and returns the PrivacyPolicy component that handles its
 * buttons. The modal comes first because the component sits on it, and most of the buttons made
 * after it are bound to that component's methods. Two inner panels, one listing the policies and
 * one with the game's own policy text, start inactive under the same dialog panel and are stored
 * on the component. Their BACK buttons only deactivate their own panel, which leaves the consent
 * question still open.
 */
using Zintero.Game.Content;
using Zintero.Game.Flow;
using Zintero.Game.Presentation;

namespace Zintero.Game.Scenes;

/// <summary>The consent screen over the whole menu, with its information and policy panels.</summary>
public static class ConsentScreen
{
    /// <summary>
    /// Shown word for word on the publisher panel, so a change to what the game stores or sends
    /// needs a matching change here. Its label is 1100 by 420 at font size 32, which limits how
    /// long the text can grow.
    /// </summary>
    public const string PublisherPolicy =
        "Zintero keeps your name, rank and scores on this computer and, once you sign in, on the game's own server " +
        "so the rankings and your saved progress work. When you allow analytics, the game tells its server that a " +
        "session started, with your player id and the game's version and nothing else. Adverts are the game's own " +
        "banners. You can withdraw consent in the options at any time.";

    /// <summary>
    /// Set menu.consentToggle before calling: it is read once here, and with a null toggle no
    /// listener is attached. Nothing in this method hides the screen itself, unlike its two inner
    /// panels.
    /// </summary>
    public static PrivacyPolicy Build(Transform canvas, MainMenu menu)
    {
        var screen = Ui.Modal(canvas, "PrivacyPolicy", new Vector2(1280, 800), out var panel);
        // Alpha 1 makes the backdrop opaque, so the menu behind does not show through.
        screen.color = Color.Hex(0x0C0826, 1f);
        var policy = screen.gameObject.AddComponent<PrivacyPolicy>();
        policy.mm = menu;

        Ui.Label(panel, "Title", "YOUR PRIVACY", new Vector2(0, 310), new Vector2(1100, 90), 64, Palette.Title, bold: true);
        Ui.Label(panel, "Body", "Before you play: Zintero stores your progress, shows its own banners and, with your consent, " +
            "counts play sessions. Read the details, then accept to continue.",
            new Vector2(0, 150), new Vector2(1100, 180), 36, Palette.TextLight);
        Ui.Button(panel, "InfoButton", "MORE INFORMATION", new Vector2(0, -20), new Vector2(520, 90), Palette.Neutral, policy.showInfo, 34);
        var accept = Ui.Button(panel, "AcceptButton", "ACCEPT", new Vector2(-230, -200), new Vector2(400, 120), Palette.Endurance, policy.AcceptPolicy);
        Ui.Button(panel, "RejectButton", "QUIT", new Vector2(230, -200), new Vector2(400, 120), Palette.Versus, policy.RejectPolicy);

        // It must be answered: no back.
        Ui.Scope(screen.gameObject, first: accept);

        // The options pop-up holds the consent toggle: clearing it withdraws consent.
        if (menu.consentToggle is { } toggle)
        {
            policy.ppToggle = toggle;
            // The new value is dropped because setPP takes no argument; ppToggle is assigned first
            // so the component already holds the toggle when a change arrives.
            toggle.onValueChanged.AddListener(_ => policy.setPP());
        }

        // As large as the dialog and click-blocking, so ACCEPT and QUIT underneath cannot be
        // pressed while it is open.
        var info = Ui.Panel(panel, "PrivacyInformation", Vector2.zero, new Vector2(1280, 800), Color.Hex(0x2A1F63, 0.99f), cornerRadius: 36, blocksClicks: true);
        var it = info.transform;
        Ui.Label(it, "Title", "PRIVACY INFORMATION", new Vector2(0, 310), new Vector2(1100, 90), 56, Palette.Title, bold: true);
        Ui.Label(it, "Body", "Zintero's own policy, and the policies of the services it can use:", new Vector2(0, 210), new Vector2(1100, 60), 34, Palette.TextLight);
        Ui.Button(it, "PublisherButton", "ZINTERO", new Vector2(-260, 90), new Vector2(460, 96), Palette.TimeAttack, policy.quennetPP, 34);
        Ui.Button(it, "AnalyticsButton", "ANALYTICS", new Vector2(260, 90), new Vector2(460, 96), Palette.Neutral, policy.gaPrivacy, 34);
        Ui.Button(it, "FacebookButton", "FACEBOOK", new Vector2(-260, -30), new Vector2(460, 96), Color.Hex(0x3B5BA8), policy.fbPrivacy, 34);
        Ui.Button(it, "AttributionButton", "ATTRIBUTION", new Vector2(260, -30), new Vector2(460, 96), Palette.Neutral, policy.appsFlyerPP, 34);
        var infoBack = Ui.Button(it, "BackButton", "BACK", new Vector2(0, -250), new Vector2(320, 96), Palette.Neutral, () => info.gameObject.SetActive(false), 34);
        Ui.Scope(info.gameObject, backButton: infoBack);
        info.gameObject.SetActive(false);
        policy.ppInformation = info.gameObject;

        var publisher = Ui.Panel(panel, "PublisherPolicy", Vector2.zero, new Vector2(1280, 800), Color.Hex(0x2A1F63, 1f), cornerRadius: 36, blocksClicks: true);
        var pt = publisher.transform;
        Ui.Label(pt, "Title", "ZINTERO PRIVACY POLICY", new Vector2(0, 310), new Vector2(1100, 90), 56, Palette.Title, bold: true);
        Ui.Label(pt, "Body", PublisherPolicy, new Vector2(0, 40), new Vector2(1100, 420), 32, Palette.TextLight, TextAnchor.UpperLeft);
        var publisherBack = Ui.Button(pt, "BackButton", "BACK", new Vector2(0, -280), new Vector2(320, 96), Palette.Neutral, () => publisher.gameObject.SetActive(false), 34);
        Ui.Scope(publisher.gameObject, backButton: publisherBack);
        publisher.gameObject.SetActive(false);
        policy.pnPP = publisher.gameObject;
        return policy;
    }
}
