/*
 * Static queries over the InputState of whichever engine is current, looked up on each access so
 * nothing is cached here.
 */
namespace Zintero.Platform.Facades;

/// <summary>This frame's input snapshot of the current engine.</summary>
public static class Input
{
    private static InputState S => Engine.Current.Input;

    public static int touchCount => S.touches.Count;
    /// <summary>
    /// The index must be from 0 to touchCount - 1; the list throws otherwise.
    /// </summary>
    public static Touch GetTouch(int index) => S.touches[index];
    public static Vector3 mousePosition => S.mousePosition;
    /// <summary>
    /// Only button 0 is tracked, so any other number reads as false.
    /// </summary>
    public static bool GetMouseButtonDown(int button) => button == 0 && S.mouseDown;
    public static bool GetMouseButton(int button) => button == 0 && S.mouseHeld;
    public static bool GetMouseButtonUp(int button) => button == 0 && S.mouseUp;
    /// <summary>
    /// InputState.BeginFrame empties the down and up sets but leaves the held set, so GetKey stays
    /// true across frames.
    /// </summary>
    public static bool GetKeyDown(KeyCode key) => S.keysDown.Contains(key);
    public static bool GetKey(KeyCode key) => S.keysHeld.Contains(key);
    public static bool GetKeyUp(KeyCode key) => S.keysUp.Contains(key);
    public static bool GetButtonDown(GamepadButton button) => S.buttonsDown.Contains(button);
    public static bool GetButton(GamepadButton button) => S.buttonsHeld.Contains(button);
    public static bool GetButtonUp(GamepadButton button) => S.buttonsUp.Contains(button);
    /// <summary>The window has the focus and is not minimised.</summary>
    public static bool hasFocus => S.hasFocus;
    public static string inputString => S.typedText;
}
