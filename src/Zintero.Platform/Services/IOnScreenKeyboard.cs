namespace Zintero.Platform.Services;

/// <summary>The platform's on-screen keyboard; the game polls the entry it opened.</summary>
public interface IOnScreenKeyboard
{
    /// <summary>True while any on-screen keyboard is up.</summary>
    bool Visible { get; }

    IKeyboardEntry Open(KeyboardRequest request);
}
