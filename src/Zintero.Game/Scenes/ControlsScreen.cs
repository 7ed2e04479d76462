/*
 * Builds the hidden controls page and returns its ControlsPage component, which handles the
 * buttons and sliders. Build adds that component to the popup first, then creates the tabs, the
 * binding grid and the repeat sliders, handing the page each control it needs to reach later.
 * Slider changes go through KeepOnLetGo, which applies them immediately but leaves saving to a
 * SaveWhenLetGo component.
 */
using Zintero.Game.Content;
using Zintero.Game.Flow;
using Zintero.Game.Match;

namespace Zintero.Game.Scenes;

/// <summary>The controls page opened from the options: a tab per device, a row per action, the repeat times, reset and back.</summary>
public static class ControlsScreen
{
    /// <summary>
    /// Row y is kRowTop minus kRowStep times the action's value: action 0 sits at 250, action 5 at
    /// -210. A seventh row would land at -302, on top of the message at -290.
    /// </summary>
    private const float kRowTop = 250;
    private const float kRowStep = 92;

    public static ControlsPage Build(Transform canvas, GameObject options)
    {
        var popup = Ui.Modal(canvas, "ControlsPopup", new Vector2(1640, 1000), out var panel);
        var page = popup.gameObject.AddComponent<ControlsPage>();
        page.returnTo = options;
        Ui.Label(panel, "Title", "CONTROLS", new Vector2(0, 440), new Vector2(900, 80), 60, Palette.Title, bold: true);
        page.keyboardTab = Ui.Button(panel, "KeyboardTab", "KEYBOARD", new Vector2(-190, 350), new Vector2(340, 76), Palette.TimeAttack, page.ShowKeyboard, 34);
        page.gamepadTab = Ui.Button(panel, "GamepadTab", "GAMEPAD", new Vector2(190, 350), new Vector2(340, 76), Palette.TimeAttack, page.ShowGamepad, 34);

        // One flat array, indexed by action times kSlots plus slot. This relies on the PlayAction
        // values running from 0 to ActionCount - 1 without gaps.
        var slots = new Button[ControlBindings.ActionCount * ControlBindings.kSlots];
        foreach (var action in Enum.GetValues<PlayAction>())
        {
            float y = kRowTop - kRowStep * (int)action;
            Ui.Label(panel, $"{action}Label", ControlNames.Of(action), new Vector2(-490, y), new Vector2(600, 76), 38, Palette.TextLight, TextAnchor.MiddleLeft);
            for (int s = 0; s < ControlBindings.kSlots; s++)
            {
                // Declared inside the loop so each button's lambda captures its own index; a
                // variable shared across iterations would make every button capture the last one.
                int index = (int)action * ControlBindings.kSlots + s;
                slots[index] = Ui.Button(panel, $"{action}Slot{s + 1}", "", new Vector2(10 + 300 * s, y), new Vector2(280, 76), Palette.Neutral,
                    () => page.BeginCapture(index), 30);
            }
        }
        page.slotButtons = slots;

        page.message = Ui.Label(panel, "Message", ControlsPage.HintText, new Vector2(0, -290), new Vector2(1540, 60), 34, Palette.Title);

        Ui.Label(panel, "RepeatDelayLabel", "REPEAT AFTER", new Vector2(-640, -370), new Vector2(280, 60), 32, Palette.TextLight, TextAnchor.MiddleLeft);
        page.repeatDelay = Ui.Slider(panel, "RepeatDelaySlider", new Vector2(-310, -370), new Vector2(330, 48),
            ControlBindings.kMinRepeatDelay, ControlBindings.kMaxRepeatDelay, ControlBindings.kDefaultRepeatDelay);
        // Attached after the slider has its default value, so setting up that value does not reach
        // SetRepeatDelay or mark anything for saving.
        KeepOnLetGo(page.repeatDelay, page.SetRepeatDelay, page);
        page.repeatDelayValue = Ui.Label(panel, "RepeatDelayValue", "", new Vector2(-70, -370), new Vector2(120, 60), 32, Palette.TextLight, TextAnchor.MiddleRight);

        Ui.Label(panel, "RepeatIntervalLabel", "THEN EVERY", new Vector2(170, -370), new Vector2(280, 60), 32, Palette.TextLight, TextAnchor.MiddleLeft);
        page.repeatInterval = Ui.Slider(panel, "RepeatIntervalSlider", new Vector2(500, -370), new Vector2(330, 48),
            ControlBindings.kMinRepeatInterval, ControlBindings.kMaxRepeatInterval, ControlBindings.kDefaultRepeatInterval);
        KeepOnLetGo(page.repeatInterval, page.SetRepeatInterval, page);
        page.repeatIntervalValue = Ui.Label(panel, "RepeatIntervalValue", "", new Vector2(740, -370), new Vector2(120, 60), 32, Palette.TextLight, TextAnchor.MiddleRight);

        Ui.Button(panel, "ResetControlsButton", "RESET TO DEFAULTS", new Vector2(-240, -445), new Vector2(440, 80), Palette.Versus, page.ResetToDefaults, 32);
        Ui.Button(panel, "ControlsBackButton", "BACK", new Vector2(240, -445), new Vector2(440, 80), Palette.Neutral, page.Close, 34);
        // Runs after the grid is filled, because focus starts on slots[0]. The back action goes to
        // page.Back, while the BACK button calls page.Close directly.
        Ui.Scope(popup.gameObject, first: slots[0], back: page.Back);
        popup.gameObject.SetActive(false);
        return page;
    }

    /// <summary>A repeat slider acts on play at once and is saved once the pointer lets it go.</summary>
    private static void KeepOnLetGo(Slider slider, Action<float> set, ControlsPage page)
    {
        slider.keyStep = 0.01f;
        var saver = slider.gameObject.AddComponent<SaveWhenLetGo>();
        saver.save = page.SaveSettings;
        slider.onValueChanged.AddListener(v =>
        {
            set(v);
            // Comes after set, so the page already has the new value whenever the saver calls
            // SaveSettings.
            saver.Changed();
        });
    }
}
