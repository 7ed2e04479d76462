namespace Zintero.Game.Match;

/// <summary>
/// Which keys and gamepad buttons play, and how a held move repeats. One set per running game,
/// read every frame, so a change applies at once.
/// </summary>
public sealed class ControlBindings
{
    public const float kDefaultRepeatDelay = 0.2f;
    public const float kDefaultRepeatInterval = 0.08f;

    private static readonly HostStatic<ControlBindings?> s_current = new(null);

    private static readonly int s_actionCount = Enum.GetValues<PlayAction>().Length;

    private readonly List<KeyCode>[] _keys;
    private readonly List<GamepadButton>[] _buttons;

    /// <summary>Seconds a move key is held before it repeats.</summary>
    public float repeatDelay = kDefaultRepeatDelay;
    /// <summary>Seconds between repeated moves while the key stays held.</summary>
    public float repeatInterval = kDefaultRepeatInterval;

    public ControlBindings()
    {
        _keys = new List<KeyCode>[s_actionCount];
        _buttons = new List<GamepadButton>[s_actionCount];
        for (int i = 0; i < s_actionCount; i++)
        {
            _keys[i] = new List<KeyCode>(2);
            _buttons[i] = new List<GamepadButton>(2);
        }
        ResetToDefaults();
    }

    /// <summary>The bindings of the running game.</summary>
    public static ControlBindings Current
    {
        get => s_current.Value ??= new ControlBindings();
        set => s_current.Value = value;
    }

    public IReadOnlyList<KeyCode> KeysFor(PlayAction action) => _keys[(int)action];
    public IReadOnlyList<GamepadButton> ButtonsFor(PlayAction action) => _buttons[(int)action];

    /// <summary>
    /// Keyboard: arrows move, ↑ or X turns clockwise, Z anticlockwise, ↓ drops, Escape or P pauses.
    /// Gamepad: d-pad or stick move, east turns clockwise, south anticlockwise, north or d-pad down
    /// drops, Start pauses.
    /// </summary>
    public void ResetToDefaults()
    {
        Set(PlayAction.MoveLeft, [KeyCode.LeftArrow], [GamepadButton.DPadLeft, GamepadButton.StickLeft]);
        Set(PlayAction.MoveRight, [KeyCode.RightArrow], [GamepadButton.DPadRight, GamepadButton.StickRight]);
        Set(PlayAction.TurnClockwise, [KeyCode.UpArrow, KeyCode.X], [GamepadButton.FaceRight]);
        Set(PlayAction.TurnAnticlockwise, [KeyCode.Z], [GamepadButton.FaceDown]);
        Set(PlayAction.Drop, [KeyCode.DownArrow], [GamepadButton.FaceUp, GamepadButton.DPadDown, GamepadButton.StickDown]);
        Set(PlayAction.Pause, [KeyCode.Escape, KeyCode.P], [GamepadButton.Start]);
        repeatDelay = kDefaultRepeatDelay;
        repeatInterval = kDefaultRepeatInterval;
    }

    private void Set(PlayAction action, KeyCode[] keys, GamepadButton[] buttons)
    {
        _keys[(int)action].Clear();
        _keys[(int)action].AddRange(keys);
        _buttons[(int)action].Clear();
        _buttons[(int)action].AddRange(buttons);
    }

    /// <summary>A key or button of the action went down this frame.</summary>
    public bool Pressed(PlayAction action)
    {
        foreach (var k in _keys[(int)action]) if (Input.GetKeyDown(k)) return true;
        foreach (var b in _buttons[(int)action]) if (Input.GetButtonDown(b)) return true;
        return false;
    }

    /// <summary>A key or button of the action is down.</summary>
    public bool Held(PlayAction action)
    {
        foreach (var k in _keys[(int)action]) if (Input.GetKey(k)) return true;
        foreach (var b in _buttons[(int)action]) if (Input.GetButton(b)) return true;
        return false;
    }
}
