namespace Zintero.Desktop;

/// <summary>
/// The on-screen keyboard of a computer: its own keyboard. While an entry is open, typed characters
/// go into it, backspace removes one, Return confirms and Escape cancels. Fed each frame's input.
/// </summary>
public sealed class DesktopKeyboard : IOnScreenKeyboard
{
    private Entry? _open;

    public bool Visible => _open is not null;

    public IKeyboardEntry Open(KeyboardRequest request)
    {
        _open?.Close(KeyboardStatus.LostFocus);
        _open = new Entry(request.Text);
        return _open;
    }

    public void Feed(InputState input)
    {
        if (_open is not { } entry) return;
        if (input.keysDown.Contains(KeyCode.Backspace) && entry.Text.Length > 0) entry.Text = entry.Text[..^1];
        foreach (char ch in input.typedText)
            if (!char.IsControl(ch)) entry.Text += ch;
        if (input.keysDown.Contains(KeyCode.Return)) Close(KeyboardStatus.Done);
        else if (input.keysDown.Contains(KeyCode.Escape)) Close(KeyboardStatus.Canceled);
    }

    private void Close(KeyboardStatus status)
    {
        _open!.Close(status);
        _open = null;
    }

    private sealed class Entry(string text) : IKeyboardEntry
    {
        public KeyboardStatus Status { get; private set; } = KeyboardStatus.Visible;
        public string Text { get; set; } = text;

        public void Close(KeyboardStatus status) => Status = status;
    }
}
