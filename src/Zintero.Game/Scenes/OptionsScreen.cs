using Zintero.Game.Content;
using Zintero.Game.Flow;
using Zintero.Game.Presentation;

namespace Zintero.Game.Scenes;

/// <summary>The options pop-up: sound, sign-in links, a new name, the tutorial, consent, colour-blind marbles and the version.</summary>
public static class OptionsScreen
{
    public static void Build(Transform canvas, MainMenu menu, AudioManager audio)
    {
        var popup = Ui.Modal(canvas, "OptionsPopup", new Vector2(1100, 880), out var panel);
        Ui.Label(panel, "Title", "OPTIONS", new Vector2(0, 370), new Vector2(900, 80), 60, Palette.Title, bold: true);

        Ui.Label(panel, "SoundLabel", "Sound", new Vector2(-300, 260), new Vector2(300, 70), 40, Palette.TextLight, TextAnchor.MiddleLeft);
        bool on = AudioManager.VolumeOn;
        var soundOn = Ui.Button(panel, "SoundOnButton", "ON", new Vector2(120, 260), new Vector2(200, 84), Palette.Endurance, null, 34);
        var soundOff = Ui.Button(panel, "SoundOffButton", "OFF", new Vector2(340, 260), new Vector2(200, 84), Palette.Versus, null, 34);
        // The button for the state the sound is in already is the one that cannot be pressed.
        var toggleOn = soundOn.gameObject.AddComponent<ButtonToggleSound>();
        toggleOn.alternateButton = soundOff;
        toggleOn.setActiveOnStart = !on;
        var toggleOff = soundOff.gameObject.AddComponent<ButtonToggleSound>();
        toggleOff.alternateButton = soundOn;
        toggleOff.setActiveOnStart = on;
        soundOn.onClick.AddListener(() => { audio.TurnAudioOn(); toggleOn.SwitchToAlternateButton(); });
        soundOff.onClick.AddListener(() => { audio.TurnAudioOff(); toggleOff.SwitchToAlternateButton(); });

        var email = Ui.Button(panel, "EmailLinkButton", "LINK E-MAIL", new Vector2(-240, 140), new Vector2(440, 96), Palette.TimeAttack, () =>
        {
            menu.loginWithEmail = false;
            menu.emailPasswordSignUp?.SetActive(true);
        }, 34);
        menu.emailLinkButton = email;
        menu.emailLinkText = email.GetComponentInChildren<Text>();
        menu.emailLinkIcon = email.GetComponent<Image>();
        var fb = Ui.Button(panel, "FbLinkButton", "LINK FACEBOOK", new Vector2(240, 140), new Vector2(440, 96), Color.Hex(0x3B5BA8),
            menu.CloseNameEntryPopUpFBContinue, 34);
        menu.fbLinkButton = fb;
        menu.fbLinkText = fb.GetComponentInChildren<Text>();
        menu.fbLinkIcon = fb.GetComponent<Image>();

        Ui.Button(panel, "RenameButton", "CHANGE NAME", new Vector2(-240, 20), new Vector2(440, 96), Palette.Neutral, () =>
        {
            menu.reName();
            popup.gameObject.SetActive(false);
            menu.TriggerNameEntryPopUp();
        }, 34);
        Ui.Button(panel, "TutorialButton", "SHOW TUTORIAL", new Vector2(240, 20), new Vector2(440, 96), Palette.Neutral, () => menu.SetTutorialPlayed(0), 34);

        var consent = Ui.Check(panel, "ConsentToggle", "Analytics and adverts allowed", new Vector2(0, -110), new Vector2(700, 64), PrivacyPolicy.IsAccepted());
        menu.consentToggle = consent;

        // Applies at once: every marble picture follows the stored setting.
        var colourBlind = Ui.Check(panel, "ColourBlindToggle", "Colour-blind marbles (symbols)", new Vector2(0, -180), new Vector2(700, 64), ColourBlindMode.On);
        colourBlind.onValueChanged.AddListener(on => ColourBlindMode.On = on);

        var version = Ui.Label(panel, "VersionNumber", "", new Vector2(0, -250), new Vector2(600, 50), 30, Palette.TextDim);
        version.gameObject.AddComponent<GetVersionNumberOptions>().VersionNumber = version;

        Ui.Button(panel, "CloseButton", "CLOSE", new Vector2(0, -330), new Vector2(360, 96), Palette.Neutral, () =>
        {
            popup.gameObject.SetActive(false);
            menu.showAds();
        }, 36);
        popup.gameObject.SetActive(false);
        menu.OptionsPopup = popup.gameObject;
    }
}
