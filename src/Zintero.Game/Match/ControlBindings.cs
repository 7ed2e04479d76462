namespace Zintero.Game.Match;

/// <summary>
/// Which keys and gamepad buttons play, and how a held move repeats. Each action has three key
/// slots and three pad slots; one key or button serves one slot of one action at most. One set per
/// running game, read every frame, so a change applies at once, also to a game being played.
/// </summary>
public sealed class ControlBindings
{
    public const float kDefaultRepeatDelay = 0.2f;
    public const float kDefaultRepeatInterval = 0.08f;
    public const float kMinRepeatDelay = 0.1f;
    public const float kMaxRepeatDelay = 0.5f;
    public const float kMinRepeatInterval = 0.03f;
    public const float kMaxRepeatInterval = 0.2f;
    public const int kSlots = 3;

    public static readonly int ActionCount = Enum.GetValues<PlayAction>().Length;

    private static readonly HostStatic<ControlBindings?> s_current = new(null);

    private readonly KeyCode[] _keys = new KeyCode[ActionCount * kSlots];
    // A pad slot holds a button or nothing.
    private readonly GamepadButton?[] _buttons = new GamepadButton?[ActionCount * kSlots];
    private float _repeatDelay = kDefaultRepeatDelay;
    private float _repeatInterval = kDefaultRepeatInterval;

    public ControlBindings() => ResetToDefaults();

    /// <summary>The bindings of the running game: those saved with the settings, read on first use.</summary>
    public static ControlBindings Current
    {
        get => In(Engine.Current);
        set => s_current.Value = value;
    }

    /// <summary>The bindings of a given engine's game, for per-frame code that has its engine at hand.</summary>
    internal static ControlBindings In(Engine engine) => s_current.In(engine) ??= ControlPrefs.Load(engine.Store, engine.Log);

    /// <summary>Seconds a move key is held before it repeats.</summary>
    public float repeatDelay
    {
        get => _repeatDelay;
        set => _repeatDelay = Math.Clamp(value, kMinRepeatDelay, kMaxRepeatDelay);
    }

    /// <summary>Seconds between repeated moves while the key stays held.</summary>
    public float repeatInterval
    {
        get => _repeatInterval;
        set => _repeatInterval = Math.Clamp(value, kMinRepeatInterval, kMaxRepeatInterval);
    }

    public KeyCode Key(PlayAction action, int slot) => _keys[Index(action, slot)];
    public GamepadButton? Button(PlayAction action, int slot) => _buttons[Index(action, slot)];

    /// <summary>
    /// Keyboard: arrows move, ↑ or X turns clockwise, Z anticlockwise, ↓ drops, Escape or P pauses.
    /// Gamepad: d-pad or stick move, east turns clockwise, south anticlockwise, north, d-pad or
    /// stick down drops, Start pauses.
    /// </summary>
    public void ResetToDefaults()
    {
        ResetKeys();
        ResetButtons();
        _repeatDelay = kDefaultRepeatDelay;
        _repeatInterval = kDefaultRepeatInterval;
    }

    public void ResetKeys()
    {
        Array.Fill(_keys, KeyCode.None);
        SetKeys(PlayAction.MoveLeft, KeyCode.LeftArrow);
        SetKeys(PlayAction.MoveRight, KeyCode.RightArrow);
        SetKeys(PlayAction.TurnClockwise, KeyCode.UpArrow, KeyCode.X);
        SetKeys(PlayAction.TurnAnticlockwise, KeyCode.Z);
        SetKeys(PlayAction.Drop, KeyCode.DownArrow);
        SetKeys(PlayAction.Pause, KeyCode.Escape, KeyCode.P);
    }

    public void ResetButtons()
    {
        Array.Fill(_buttons, null);
        SetButtons(PlayAction.MoveLeft, GamepadButton.DPadLeft, GamepadButton.StickLeft);
        SetButtons(PlayAction.MoveRight, GamepadButton.DPadRight, GamepadButton.StickRight);
        SetButtons(PlayAction.TurnClockwise, GamepadButton.FaceRight);
        SetButtons(PlayAction.TurnAnticlockwise, GamepadButton.FaceDown);
        SetButtons(PlayAction.Drop, GamepadButton.FaceUp, GamepadButton.DPadDown, GamepadButton.StickDown);
        SetButtons(PlayAction.Pause, GamepadButton.Start);
    }

    private void SetKeys(PlayAction action, params KeyCode[] keys)
    {
        for (int i = 0; i < keys.Length; i++) _keys[Index(action, i)] = keys[i];
    }

    private void SetButtons(PlayAction action, params GamepadButton[] buttons)
    {
        for (int i = 0; i < buttons.Length; i++) _buttons[Index(action, i)] = buttons[i];
    }

    /// <summary>Keys a player cannot bind: Escape cancels a capture and Backspace clears a slot.</summary>
    public static bool IsReserved(KeyCode key) => key is KeyCode.None or KeyCode.Escape or KeyCode.Backspace;

    /// <summary>The action and slot a key serves, if any.</summary>
    public bool TryFindKey(KeyCode key, out PlayAction action, out int slot)
    {
        int i = Array.IndexOf(_keys, key);
        action = (PlayAction)(Math.Max(i, 0) / kSlots);
        slot = Math.Max(i, 0) % kSlots;
        return key != KeyCode.None && i >= 0;
    }

    /// <summary>The action and slot a pad button serves, if any.</summary>
    public bool TryFindButton(GamepadButton button, out PlayAction action, out int slot)
    {
        int i = Array.IndexOf(_buttons, button);
        action = (PlayAction)(Math.Max(i, 0) / kSlots);
        slot = Math.Max(i, 0) % kSlots;
        return i >= 0;
    }

    /// <summary>Puts a key in a slot. Refused, with the reason, for a reserved key or one that serves another slot; nothing changes then.</summary>
    public string? BindKey(PlayAction action, int slot, KeyCode key)
    {
        if (IsReserved(key)) return $"{ControlNames.Of(key)} CANNOT BE BOUND";
        if (TryFindKey(key, out var owner, out int ownerSlot))
        {
            if (owner == action && ownerSlot == slot) return null;
            return $"{ControlNames.Of(key)} IS ALREADY {ControlNames.Of(owner)}";
        }
        _keys[Index(action, slot)] = key;
        return null;
    }

    /// <summary>Puts a pad button in a slot; refused, with the reason, when it serves another slot.</summary>
    public string? BindButton(PlayAction action, int slot, GamepadButton button)
    {
        if (TryFindButton(button, out var owner, out int ownerSlot))
        {
            if (owner == action && ownerSlot == slot) return null;
            return $"{ControlNames.Of(button)} IS ALREADY {ControlNames.Of(owner)}";
        }
        _buttons[Index(action, slot)] = button;
        return null;
    }

    // For saved bindings, checked by their reader.
    internal void Place(PlayAction action, int slot, KeyCode key) => _keys[Index(action, slot)] = key;
    internal void Place(PlayAction action, int slot, GamepadButton? button) => _buttons[Index(action, slot)] = button;

    public void ClearKey(PlayAction action, int slot) => _keys[Index(action, slot)] = KeyCode.None;
    public void ClearButton(PlayAction action, int slot) => _buttons[Index(action, slot)] = null;

    /// <summary>No key or button is down or held this frame, so no action is pressed or held.</summary>
    public static bool Idle() => IdleIn(Engine.Current);

    internal static bool IdleIn(Engine engine)
    {
        var input = engine.Input;
        return input.keysDown.Count == 0 && input.buttonsDown.Count == 0 && input.keysHeld.Count == 0 && input.buttonsHeld.Count == 0;
    }

    /// <summary>A key or button of the action went down this frame (and the menus did not take it).</summary>
    public bool Pressed(PlayAction action) => PressedIn(action, Engine.Current);

    internal bool PressedIn(PlayAction action, Engine engine)
    {
        var input = engine.Input;
        // Read every frame for every action; on most frames nothing went down.
        if (input.keysDown.Count == 0 && input.buttonsDown.Count == 0) return false;
        var events = engine.Events;
        int from = (int)action * kSlots;
        for (int i = from; i < from + kSlots; i++)
        {
            if (_keys[i] != KeyCode.None && input.keysDown.Contains(_keys[i]) && !events.Used(_keys[i])) return true;
            if (_buttons[i] is { } b && input.buttonsDown.Contains(b) && !events.Used(b)) return true;
        }
        return false;
    }

    /// <summary>A key or button of the action is down (and was not a press the menus took).</summary>
    public bool Held(PlayAction action)
    {
        var engine = Engine.Current;
        var input = engine.Input;
        if (input.keysHeld.Count == 0 && input.buttonsHeld.Count == 0) return false;
        var events = engine.Events;
        int from = (int)action * kSlots;
        for (int i = from; i < from + kSlots; i++)
        {
            if (_keys[i] != KeyCode.None && input.keysHeld.Contains(_keys[i]) && !events.Used(_keys[i])) return true;
            if (_buttons[i] is { } b && input.buttonsHeld.Contains(b) && !events.Used(b)) return true;
        }
        return false;
    }

    private static int Index(PlayAction action, int slot)
    {
        if ((uint)slot >= kSlots) throw new ArgumentOutOfRangeException(nameof(slot));
        return (int)action * kSlots + slot;
    }
}
