namespace Zintero.Game.Online;

/// <summary>
/// The bridge to the platform's on-screen keyboard: it opens one when none is up, and the text of
/// an entry the player confirms becomes <see cref="keyboardText"/>, shared by every instance.
/// </summary>
public class OnScreenKeyboard : Component
{
    private static readonly HostStatic<string> s_keyboardText = new("");

    public IKeyboardEntry? keyboard;

    /// <summary>The text last confirmed on the on-screen keyboard; it survives scene loads.</summary>
    public static string keyboardText
    {
        get => s_keyboardText.Value;
        set => s_keyboardText.Value = value;
    }

    public void ShowKeyboard()
    {
        if (engine.Keyboard.Visible) return;
        keyboard = engine.Keyboard.Open(new KeyboardRequest("", KeyboardType.Default, Autocorrection: false, Multiline: false, Secure: false, Alert: false));
    }

    protected override void Update()
    {
        if (keyboard is null || engine.Keyboard.Visible) return;
        // Confirmed: take the text. Closed any other way: the shared text stays as it was.
        if (keyboard.Status == KeyboardStatus.Done) keyboardText = keyboard.Text;
        if (keyboard.Status != KeyboardStatus.Visible) keyboard = null;
    }
}
