namespace Zintero.Platform.Input;

/// <summary>
/// A gamepad control, by position (the face buttons as south, east, west and north, whatever the
/// pad prints on them). The left stick counts as four buttons, pushed past half way.
/// </summary>
public enum GamepadButton
{
    DPadUp, DPadDown, DPadLeft, DPadRight,
    FaceDown, FaceRight, FaceLeft, FaceUp,
    LeftShoulder, RightShoulder,
    Select, Start,
    StickUp, StickDown, StickLeft, StickRight,
}
