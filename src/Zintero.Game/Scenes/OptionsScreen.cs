/*
 * Builds the options pop-up once, hidden, and hands the menu the controls it works with later: the
 * link buttons, the consent toggle, the controls page and the pop-up itself. Each row takes its
 * starting state from the stored settings at build time, and its callbacks then go to the menu,
 * the audio manager or the settings. The pop-up, the controls page and the name entry replace each
 * other on screen, so a button that opens another page hides this one first.
 */
using Zintero.Game.Content;
using Zintero.Game.Flow;
using Zintero.Game.Presentation;

namespace Zintero.Game.Scenes;

/// <summary>The options pop-up: sound and its volumes, sign-in links, a new name, the tutorial, consent, colour-blind marbles, the controls page and the version.</summary>
public static class OptionsScreen
{
    public static void Build(Transform canvas, MainMenu menu, AudioManager audio)
    {
        var popup = Ui.Modal(canvas, "OptionsPopup", new Vector2(1100, 1000), out var panel);
        Ui.Label(panel, "Title", "OPTIONS", new Vector2(0, 430), new Vector2(900, 80), 60, Palette.Title, bold: true);

        Ui.Label(panel, "SoundLabel", "Sound", new Vector2(-300, 330), new Vector2(300, 70), 40, Palette.TextLight, TextAnchor.MiddleLeft);
        bool on = AudioManager.VolumeOn;
        // Both buttons start without a click action, because each action needs its toggle, and
        // each toggle needs the other button to exist.
        var soundOn = Ui.Button(panel, "SoundOnButton", "ON", new Vector2(120, 330), new Vector2(200, 84), Palette.Endurance, null, 34);
        var soundOff = Ui.Button(panel, "SoundOffButton", "OFF", new Vector2(340, 330), new Vector2(200, 84), Palette.Versus, null, 34);
        // The button for the state the sound is in already is the one that cannot be pressed.
        var toggleOn = soundOn.gameObject.AddComponent<ButtonToggleSound>();
        toggleOn.alternateButton = soundOff;
        // With the sound on, ON starts inactive and OFF active; with it off, the reverse. The two
        // flags must stay opposite.
        toggleOn.setActiveOnStart = !on;
        var toggleOff = soundOff.gameObject.AddComponent<ButtonToggleSound>();
        toggleOff.alternateButton = soundOn;
        toggleOff.setActiveOnStart = on;
        // The sound is switched before the buttons swap, so the button left to press offers the
        // opposite of the new state.
        soundOn.onClick.AddListener(() => { audio.TurnAudioOn(); toggleOn.SwitchToAlternateButton(); });
        soundOff.onClick.AddListener(() => { audio.TurnAudioOff(); toggleOff.SwitchToAlternateButton(); });

        VolumeRow(panel, "SoundVolume", "Sound volume", 240, SoundSettings.SoundVolume, SoundSettings.HearSoundVolume, SoundSettings.SetSoundVolume);
        VolumeRow(panel, "MusicVolume", "Music volume", 160, SoundSettings.MusicVolume, SoundSettings.HearMusicVolume, SoundSettings.SetMusicVolume);

        var email = Ui.Button(panel, "EmailLinkButton", "LINK E-MAIL", new Vector2(-240, 50), new Vector2(440, 96), Palette.TimeAttack, () =>
        {
            // Cleared before the form is shown, so the form opens already marked as not being a
            // log-in.
            menu.loginWithEmail = false;
            menu.emailPasswordSignUp?.SetActive(true);
        }, 34);
        menu.emailLinkButton = email;
        menu.emailLinkText = email.GetComponentInChildren<Text>();
        menu.emailLinkIcon = email.GetComponent<Image>();
        var fb = Ui.Button(panel, "FbLinkButton", "LINK FACEBOOK", new Vector2(240, 50), new Vector2(440, 96), Color.Hex(0x3B5BA8),
            menu.CloseNameEntryPopUpFBContinue, 34);
        menu.fbLinkButton = fb;
        menu.fbLinkText = fb.GetComponentInChildren<Text>();
        menu.fbLinkIcon = fb.GetComponent<Image>();

        // The pop-up is hidden between the two menu calls, so the name entry does not open
        // underneath it.
        Ui.Button(panel, "RenameButton", "CHANGE NAME", new Vector2(-240, -70), new Vector2(440, 96), Palette.Neutral, () =>
        {
            menu.reName();
            popup.gameObject.SetActive(false);
            menu.TriggerNameEntryPopUp();
        }, 34);
        Ui.Button(panel, "TutorialButton", "SHOW TUTORIAL", new Vector2(240, -70), new Vector2(440, 96), Palette.Neutral, () => menu.SetTutorialPlayed(0), 34);

        // The box shows the stored consent as it was at build time. No listener is attached here;
        // the menu reaches the toggle through consentToggle.
        var consent = Ui.Check(panel, "ConsentToggle", "Analytics and adverts allowed", new Vector2(0, -180), new Vector2(700, 64), PrivacyPolicy.IsAccepted());
        menu.consentToggle = consent;

        // Applies at once: every marble picture follows the stored setting.
        var colourBlind = Ui.Check(panel, "ColourBlindToggle", "Colour-blind marbles (symbols)", new Vector2(0, -265), new Vector2(700, 64), ColourBlindMode.On);
        // The lambda's own "on" is the box's new state and hides the sound flag of the same name
        // above.
        colourBlind.onValueChanged.AddListener(on => ColourBlindMode.On = on);

        var version = Ui.Label(panel, "VersionNumber", "", new Vector2(0, -350), new Vector2(600, 50), 30, Palette.TextDim);
        version.gameObject.AddComponent<GetVersionNumberOptions>().VersionNumber = version;

        // Built on the canvas and not in the panel, because the button below hides the whole
        // pop-up before it shows the page.
        var controls = ControlsScreen.Build(canvas, popup.gameObject);
        menu.controlsPage = controls;
        Ui.Button(panel, "ControlsButton", "CONTROLS", new Vector2(-240, -435), new Vector2(440, 90), Palette.TimeAttack, () =>
        {
            popup.gameObject.SetActive(false);
            controls.gameObject.SetActive(true);
        }, 36);
        // Closing brings the adverts back, while CONTROLS leaves that call out because the player
        // is still within the options.
        Ui.Button(panel, "CloseButton", "CLOSE", new Vector2(240, -435), new Vector2(440, 90), Palette.Neutral, () =>
        {
            popup.gameObject.SetActive(false);
            menu.showAds();
        }, 36);
        Ui.Scope(popup.gameObject, back: menu.CloseTopForm);
        // Hidden only after the last child is in place; the menu shows it again through
        // OptionsPopup.
        popup.gameObject.SetActive(false);
        menu.OptionsPopup = popup.gameObject;
    }

    /// <summary>A label, a 0–100 slider and its value in percent; the volume is heard at once and kept when the slider is let go.</summary>
    private static void VolumeRow(Transform panel, string name, string caption, float y, int percent, Action<int> hear, Action<int> keep)
    {
        Ui.Label(panel, name + "Label", caption, new Vector2(-300, y), new Vector2(300, 60), 36, Palette.TextLight, TextAnchor.MiddleLeft);
        var slider = Ui.Slider(panel, name + "Slider", new Vector2(170, y), new Vector2(440, 48), 0, 100, percent);
        slider.keyStep = 5;
        var value = Ui.Label(panel, name + "Value", $"{percent} %", new Vector2(460, y), new Vector2(120, 60), 34, Palette.TextLight, TextAnchor.MiddleRight);
        var saver = slider.gameObject.AddComponent<SaveWhenLetGo>();
        // Reads the slider when the save runs, so the last position is kept and not the one at
        // build time. It rounds as the listener below does, so the stored figure equals the one
        // shown.
        saver.save = () => keep((int)MathF.Round(slider.value));
        // Attached after the slider has its starting value. A drag to 62.6 is heard as 63 and
        // shown as "63 %"; the saver is then told that there is a change to keep.
        slider.onValueChanged.AddListener(v =>
        {
            int p = (int)MathF.Round(v);
            hear(p);
            value.text = $"{p} %";
            saver.Changed();
        });
    }
}
