namespace Zintero.Platform.UI;

/// <summary>
/// A screen or pop-up that holds the keyboard and gamepad focus while it is open. The topmost open
/// scope (the last one drawn) is the only place the focus can go, so what lies under a pop-up cannot
/// be reached. Escape or the pad's east button runs its back action. A scene without an open scope
/// leaves every key to play.
/// </summary>
public sealed class FocusScope : Component
{
    /// <summary>Where the focus goes when the scope opens; else the first control in reading order.</summary>
    public Selectable? firstSelected;
    /// <summary>Clicked by Return in a field of this scope that has no submit action of its own.</summary>
    public Button? defaultButton;
    /// <summary>The back action: clicked when it can be (shown and interactable).</summary>
    public Button? backButton;
    /// <summary>The back action, run when there is no <see cref="backButton"/>.</summary>
    public readonly UIEvent onBack = new();

    /// <summary>The control that had the focus here last, so closing a pop-up on top returns to it.</summary>
    internal Selectable? lastSelected;

    /// <summary>Runs the back action; false when the scope has none (or its button cannot be pressed now).</summary>
    public bool Back()
    {
        if (backButton is not null)
        {
            if (backButton.IsDestroyed || !backButton.IsInteractable()) return false;
            backButton.Press();
            return true;
        }
        if (onBack.ListenerCount == 0) return false;
        onBack.Invoke();
        return true;
    }
}
