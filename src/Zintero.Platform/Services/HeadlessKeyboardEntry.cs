/*
 * Holds the text and status of one keyboard entry. Close acts only while Visible, so the first of
 * confirm, cancel or lost focus wins, and later typing leaves Text as it was.
 */
namespace Zintero.Platform.Services;

public sealed class HeadlessKeyboardEntry : IKeyboardEntry
{
    internal HeadlessKeyboardEntry(string text) { Text = text; }

    public KeyboardStatus Status { get; private set; } = KeyboardStatus.Visible;
    public string Text { get; private set; }

    public void Type(string text)
    {
        if (Status == KeyboardStatus.Visible) Text += text;
    }

    public void Confirm() => Close(KeyboardStatus.Done);
    public void Cancel() => Close(KeyboardStatus.Canceled);

    internal void Close(KeyboardStatus status)
    {
        if (Status == KeyboardStatus.Visible) Status = status;
    }
}
