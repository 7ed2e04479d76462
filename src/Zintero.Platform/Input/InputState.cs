namespace Zintero.Platform.Input;

/// <summary>One frame's input, in world space (pixels, origin bottom-left, y up).</summary>
public sealed class InputState
{
    public readonly List<Touch> touches = new(2);
    public Vector2 mousePosition;
    public bool mouseDown;
    public bool mouseHeld;
    public bool mouseUp;
    public readonly HashSet<KeyCode> keysDown = new();
    public readonly HashSet<KeyCode> keysHeld = new();
    public readonly HashSet<KeyCode> keysUp = new();
    /// <summary>Gamepad buttons pressed, held and released this frame, over every connected pad.</summary>
    public readonly HashSet<GamepadButton> buttonsDown = new();
    public readonly HashSet<GamepadButton> buttonsHeld = new();
    public readonly HashSet<GamepadButton> buttonsUp = new();
    /// <summary>The window has the keyboard focus and is not minimised.</summary>
    public bool hasFocus = true;
    /// <summary>Characters typed this frame, for focused input fields.</summary>
    public string typedText = "";
    public int screenWidth = 1920;
    public int screenHeight = 1080;
    public Rect? safeArea;

    /// <summary>Clears the per-frame events and keeps what is held.</summary>
    public void BeginFrame()
    {
        touches.Clear();
        mouseDown = mouseUp = false;
        keysDown.Clear();
        keysUp.Clear();
        buttonsDown.Clear();
        buttonsUp.Clear();
        typedText = "";
    }

    /// <summary>Where the pointer is this frame: the first touch, else the mouse.</summary>
    public bool TryGetPointer(out Vector2 position, out bool pressed, out bool held, out bool released)
    {
        if (touches.Count > 0)
        {
            var t = touches[0];
            position = t.position;
            pressed = t.phase == TouchPhase.Began;
            released = t.phase is TouchPhase.Ended or TouchPhase.Canceled;
            held = !released;
            return true;
        }
        position = mousePosition;
        pressed = mouseDown;
        held = mouseHeld;
        released = mouseUp;
        return pressed || held || released;
    }
}
