/*
 * Turns actions, keys and pad buttons into upper-case labels, with one overload per enum type and
 * the enum's own member name as the fallback. ControlBindings builds its refusal messages from
 * them. ControlPrefs saves enum member names rather than these labels, so rewording a label leaves
 * saved bindings readable.
 */
namespace Zintero.Game.Match;

/// <summary>What the controls page and its messages call actions, keys and pad buttons.</summary>
public static class ControlNames
{
    /// <summary>
    /// The wording has to fit after "IS ALREADY": binding the default drop key to another action
    /// gives "DOWN IS ALREADY FAST DROP". An action without its own arm loses its word breaks, as
    /// MoveLeft would become "MOVELEFT".
    /// </summary>
    public static string Of(PlayAction action) => action switch
    {
        PlayAction.MoveLeft => "MOVE LEFT",
        PlayAction.MoveRight => "MOVE RIGHT",
        PlayAction.TurnClockwise => "TURN CLOCKWISE",
        PlayAction.TurnAnticlockwise => "TURN ANTICLOCKWISE",
        PlayAction.Drop => "FAST DROP",
        PlayAction.Pause => "PAUSE",
        _ => action.ToString().ToUpperInvariant(),
    };

    /// <summary>
    /// The digit arm needs Alpha0 to Alpha9 to be consecutive values: Alpha7 is 7 past Alpha0, so
    /// it gives "7" where the fallback would give "ALPHA7". Letter keys such as X use the fallback.
    /// </summary>
    public static string Of(KeyCode key) => key switch
    {
        KeyCode.None => "",
        KeyCode.Return => "RETURN",
        KeyCode.Escape => "ESC",
        KeyCode.Space => "SPACE",
        KeyCode.Backspace => "BACKSPACE",
        KeyCode.Tab => "TAB",
        KeyCode.LeftArrow => "LEFT",
        KeyCode.RightArrow => "RIGHT",
        KeyCode.UpArrow => "UP",
        KeyCode.DownArrow => "DOWN",
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((char)('0' + (key - KeyCode.Alpha0))).ToString(),
        _ => key.ToString().ToUpperInvariant(),
    };

    /// <summary>Face buttons by the letters of the common pad layout (south A, east B, west X, north Y).</summary>
    public static string Of(GamepadButton button) => button switch
    {
        GamepadButton.DPadUp => "D-PAD UP",
        GamepadButton.DPadDown => "D-PAD DOWN",
        GamepadButton.DPadLeft => "D-PAD LEFT",
        GamepadButton.DPadRight => "D-PAD RIGHT",
        GamepadButton.FaceDown => "PAD A",
        GamepadButton.FaceRight => "PAD B",
        GamepadButton.FaceLeft => "PAD X",
        GamepadButton.FaceUp => "PAD Y",
        GamepadButton.LeftShoulder => "LB",
        GamepadButton.RightShoulder => "RB",
        GamepadButton.Select => "BACK",
        GamepadButton.Start => "START",
        GamepadButton.StickUp => "STICK UP",
        GamepadButton.StickDown => "STICK DOWN",
        GamepadButton.StickLeft => "STICK LEFT",
        GamepadButton.StickRight => "STICK RIGHT",
        _ => button.ToString().ToUpperInvariant(),
    };
}
