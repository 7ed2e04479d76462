namespace Zintero.Platform.Services;

public enum KeyboardStatus
{
    /// <summary>Still open.</summary>
    Visible,
    /// <summary>Closed with the text confirmed.</summary>
    Done,
    Canceled,
    /// <summary>Closed because something else took the input.</summary>
    LostFocus,
}
