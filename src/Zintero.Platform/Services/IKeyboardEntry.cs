namespace Zintero.Platform.Services;

/// <summary>One use of the on-screen keyboard: its state and the text typed so far.</summary>
public interface IKeyboardEntry
{
    KeyboardStatus Status { get; }
    string Text { get; }
}
