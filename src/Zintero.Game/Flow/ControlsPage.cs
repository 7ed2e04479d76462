using Zintero.Game.Content;
using Zintero.Game.Match;

namespace Zintero.Game.Flow;

/// <summary>
/// The controls page of the options: every play action's three key slots or three pad slots, the
/// held-move repeat times and a reset. Choosing a slot captures the next key (or pad button) for
/// it; Escape cancels, Backspace empties the slot, and a key that already serves a slot is refused
/// with a message naming both. The capture takes the key it uses, so nothing else acts on it.
/// Every change is saved with the settings and reaches play at once.
/// </summary>
public sealed class ControlsPage : Component
{
    public const string HintText = "CHOOSE A SLOT TO CHANGE IT";

    private static readonly KeyCode[] s_keys = Enum.GetValues<KeyCode>();
    private static readonly GamepadButton[] s_buttons = Enum.GetValues<GamepadButton>();

    /// <summary>The slot buttons, action by action, <see cref="ControlBindings.kSlots"/> each.</summary>
    public Button[] slotButtons = [];
    public Text? message;
    public Button? keyboardTab;
    public Button? gamepadTab;
    public Slider? repeatDelay;
    public Text? repeatDelayValue;
    public Slider? repeatInterval;
    public Text? repeatIntervalValue;
    /// <summary>Shown again when the page closes.</summary>
    public GameObject? returnTo;

    private bool _gamepad;
    private int _capturing = -1;
    private long _captureFrom;
    private long _captureEnded = -1;

    /// <summary>Whether the slots show the pad buttons (else the keys).</summary>
    public bool ShowsGamepad => _gamepad;

    /// <summary>The slot waiting for a key or button, or −1.</summary>
    public int CapturingSlot => _capturing;

    public string Message => message?.text ?? "";

    protected override void OnEnable()
    {
        SetMessage(HintText);
        Refresh();
    }

    protected override void OnDisable() => EndCapture();

    public void ShowKeyboard() => ShowDevice(gamepad: false);
    public void ShowGamepad() => ShowDevice(gamepad: true);

    private void ShowDevice(bool gamepad)
    {
        EndCapture();
        _gamepad = gamepad;
        SetMessage(HintText);
        Refresh();
    }

    /// <summary>Waits for the next key or pad button for one slot; choosing the waiting slot again cancels.</summary>
    public void BeginCapture(int index)
    {
        if (index == _capturing)
        {
            Cancel();
            return;
        }
        EndCapture();
        _capturing = index;
        // From the next frame on, the menus leave every key and button to the capture.
        engine.Events.ClaimKeyboard(this);
        // The press that chose the slot (a click, or Return on a focused slot) is not the key to bind.
        _captureFrom = engine.frameCount + 1;
        SetMessage($"{(_gamepad ? "PRESS A PAD BUTTON" : "PRESS A KEY")} FOR {ControlNames.Of(Action(index))} (ESC CANCELS, BACKSPACE CLEARS)");
        Refresh();
    }

    public void Cancel()
    {
        if (_capturing < 0) return;
        EndCapture();
        SetMessage(HintText);
        Refresh();
    }

    /// <summary>
    /// Escape on this page: ends a capture, else closes the page. An Escape a capture took this
    /// frame does nothing more.
    /// </summary>
    public void Back()
    {
        if (_capturing >= 0) Cancel();
        else if (_captureEnded != engine.frameCount) Close();
    }

    public void Close()
    {
        gameObject.SetActive(false);
        returnTo?.SetActive(true);
    }

    public void ResetToDefaults()
    {
        EndCapture();
        ControlBindings.Current.ResetToDefaults();
        Save();
        SetMessage("CONTROLS BACK TO THEIR DEFAULTS");
        Refresh();
    }

    /// <summary>Sets the repeat delay for play at once; <see cref="SaveSettings"/> keeps it.</summary>
    public void SetRepeatDelay(float seconds)
    {
        ControlBindings.Current.repeatDelay = MathF.Round(seconds * 100f) / 100f;
        Refresh();
    }

    /// <summary>Sets the repeat interval for play at once; <see cref="SaveSettings"/> keeps it.</summary>
    public void SetRepeatInterval(float seconds)
    {
        ControlBindings.Current.repeatInterval = MathF.Round(seconds * 100f) / 100f;
        Refresh();
    }

    /// <summary>Writes the controls as they are now to the settings.</summary>
    public void SaveSettings() => Save();

    protected override void Update()
    {
        if (_capturing < 0 || engine.frameCount < _captureFrom) return;
        var input = engine.Input;
        foreach (var key in s_keys)
        {
            if (key == KeyCode.None || !input.keysDown.Contains(key)) continue;
            if (!TakeKey(key)) continue;
            input.keysDown.Remove(key);
            input.typedText = "";
            return;
        }
        foreach (var button in s_buttons)
        {
            if (!input.buttonsDown.Contains(button) || !TakeButton(button)) continue;
            input.buttonsDown.Remove(button);
            return;
        }
        // Still waiting: nothing else acts on keys meant for the capture.
        input.keysDown.Clear();
        input.buttonsDown.Clear();
        input.typedText = "";
    }

    /// <summary>
    /// A key for the waiting slot: Escape cancels, Backspace empties the slot, any other key binds
    /// on the keyboard tab (or is refused with the reason). False when the capture does not use it.
    /// </summary>
    public bool TakeKey(KeyCode key)
    {
        if (_capturing < 0) return false;
        var action = Action(_capturing);
        int slot = _capturing % ControlBindings.kSlots;
        var bindings = ControlBindings.Current;
        if (key == KeyCode.Escape) Cancel();
        else if (key == KeyCode.Backspace)
        {
            if (_gamepad) bindings.ClearButton(action, slot);
            else bindings.ClearKey(action, slot);
            Done(null, $"{ControlNames.Of(action)}: SLOT CLEARED");
        }
        else if (_gamepad) return false;
        else Done(bindings.BindKey(action, slot, key), $"{ControlNames.Of(action)} SET TO {ControlNames.Of(key)}");
        return true;
    }

    /// <summary>A pad button for the waiting slot: binds on the gamepad tab, or is refused with the reason. False when the capture does not use it.</summary>
    public bool TakeButton(GamepadButton button)
    {
        if (_capturing < 0 || !_gamepad) return false;
        var action = Action(_capturing);
        Done(ControlBindings.Current.BindButton(action, _capturing % ControlBindings.kSlots, button),
            $"{ControlNames.Of(action)} SET TO {ControlNames.Of(button)}");
        return true;
    }

    /// <summary>Ends the capture: a refusal is shown and changed nothing; else the change is saved.</summary>
    private void Done(string? refusal, string done)
    {
        EndCapture();
        if (refusal is null) Save();
        SetMessage(refusal ?? done);
        Refresh();
    }

    private void EndCapture()
    {
        if (_capturing < 0) return;
        _capturing = -1;
        _captureEnded = engine.frameCount;
        engine.Events.ReleaseKeyboard(this);
    }

    private static void ShowTab(Button? tab, bool shown)
    {
        if (tab?.GetComponent<Image>() is { } image) image.color = shown ? Palette.TimeAttack : Palette.Neutral;
    }

    private void Save() => ControlPrefs.Save(ControlBindings.Current, engine.Store);

    private void SetMessage(string text)
    {
        if (message != null) message.text = text;
    }

    private static PlayAction Action(int index) => (PlayAction)(index / ControlBindings.kSlots);

    /// <summary>Shows the bindings as they are now.</summary>
    public void Refresh()
    {
        var bindings = ControlBindings.Current;
        for (int i = 0; i < slotButtons.Length; i++)
        {
            var text = slotButtons[i].GetComponentInChildren<Text>();
            if (text == null) continue;
            var action = Action(i);
            int slot = i % ControlBindings.kSlots;
            string name = _gamepad
                ? bindings.Button(action, slot) is { } b ? ControlNames.Of(b) : "-"
                : bindings.Key(action, slot) is var k && k != KeyCode.None ? ControlNames.Of(k) : "-";
            text.text = i == _capturing ? (_gamepad ? "PRESS A BUTTON" : "PRESS A KEY") : name;
            // The waiting slot stands out from the rest.
            if (slotButtons[i].GetComponent<Image>() is { } image) image.color = i == _capturing ? Palette.TimeAttack : Palette.Neutral;
        }
        ShowTab(keyboardTab, !_gamepad);
        ShowTab(gamepadTab, _gamepad);
        repeatDelay?.SetValueWithoutNotify(bindings.repeatDelay);
        repeatInterval?.SetValueWithoutNotify(bindings.repeatInterval);
        if (repeatDelayValue != null) repeatDelayValue.text = $"{bindings.repeatDelay:0.00} S";
        if (repeatIntervalValue != null) repeatIntervalValue.text = $"{bindings.repeatInterval:0.00} S";
    }
}
