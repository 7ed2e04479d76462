/*
 * Translates raylib's polled devices into one InputState that is kept and refilled. Each Poll
 * begins a new frame in it, then sets screen size, mouse and touch, keys, gamepads, focus and
 * typed text in turn. PollKeys collects held, released and pressed keys and passes them to
 * TypedKeys; PollGamepads merges the pads and turns the stick into four buttons through Stick. A
 * few fields carry over between polls: the last touch position, a release still owed, the stick
 * directions held and the pads connected.
 */
using System.Text;
using Raylib_cs;
using PadButton = Zintero.Platform.Input.GamepadButton;
using RaylibButton = Raylib_cs.GamepadButton;

namespace Zintero.Desktop;

/// <summary>
/// Reads raylib's mouse, keyboard, gamepads and window focus into the engine's per-frame input, in
/// world space (y up). The left mouse button is also the first touch: Began on press, Moved or
/// Stationary while held, Ended on release. Keys typed between two frames play in order, one
/// press a frame (<see cref="TypedKeys"/>).
/// </summary>
public sealed class RaylibInput
{
    private const int MaxGamepads = 4;
    // The stick counts as pushed past this, and as let go once back under the lower mark.
    private const float StickPush = 0.5f;
    private const float StickRelease = 0.35f;
    private const int MaxPaste = 256;

    /// <summary>
    /// One entry for each engine key that has a raylib key; alt is a second physical key for the
    /// same code, or Null.
    /// </summary>
    private static readonly (KeyCode code, KeyboardKey key, KeyboardKey alt)[] Keys = BuildKeyMap();
    /// <summary>
    /// Must stay below Keys: static initialisers run in textual order, and building this map reads
    /// that one.
    /// </summary>
    private static readonly Dictionary<KeyboardKey, KeyCode> CodeOfKey = BuildReverseKeyMap();

    private static readonly (PadButton button, RaylibButton raylib)[] PadButtons =
    [
        (PadButton.DPadUp, RaylibButton.LeftFaceUp),
        (PadButton.DPadDown, RaylibButton.LeftFaceDown),
        (PadButton.DPadLeft, RaylibButton.LeftFaceLeft),
        (PadButton.DPadRight, RaylibButton.LeftFaceRight),
        (PadButton.FaceDown, RaylibButton.RightFaceDown),
        (PadButton.FaceRight, RaylibButton.RightFaceRight),
        (PadButton.FaceLeft, RaylibButton.RightFaceLeft),
        (PadButton.FaceUp, RaylibButton.RightFaceUp),
        (PadButton.LeftShoulder, RaylibButton.LeftTrigger1),
        (PadButton.RightShoulder, RaylibButton.RightTrigger1),
        (PadButton.Select, RaylibButton.MiddleLeft),
        (PadButton.Start, RaylibButton.MiddleRight),
    ];

    private readonly StringBuilder _typed = new();
    private readonly TypedKeys _keys = new();
    private readonly List<KeyCode> _pressed = new();
    private readonly HashSet<KeyCode> _down = new();
    private readonly HashSet<KeyCode> _released = new();
    /// <summary>
    /// Stick directions counted as pushed at the last poll, for all pads together; Stick needs them
    /// to choose its threshold and to notice changes.
    /// </summary>
    private readonly HashSet<PadButton> _stickHeld = new();
    private readonly bool[] _padConnected = new bool[MaxGamepads];
    private readonly ILogSink? _log;
    private Vector2 _lastTouch;
    /// <summary>
    /// The button went down and up within one frame, so the next Poll owes an Ended touch.
    /// </summary>
    private bool _endPending;

    public RaylibInput(ILogSink? log = null) { _log = log; }

    public InputState State { get; } = new();

    /// <summary>F11 was pressed since the last poll (the host's full-screen switch).</summary>
    public bool FullscreenPressed { get; private set; }

    /// <summary>Fills <see cref="State"/> for the coming frame from what raylib polled.</summary>
    public void Poll()
    {
        var s = State;
        s.BeginFrame();
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        // Kept at 1 or more, so that dividing by the screen size can't meet a zero.
        s.screenWidth = Math.Max(1, w);
        s.screenHeight = Math.Max(1, h);

        var m = Raylib.GetMousePosition();
        // raylib measures y down from the top: on a 720-pixel-high screen, a mouse y of 20 becomes
        // 700.
        var pos = new Vector2(m.X, s.screenHeight - m.Y);
        s.mousePosition = pos;
        s.mouseDown = Raylib.IsMouseButtonPressed(MouseButton.Left);
        s.mouseUp = Raylib.IsMouseButtonReleased(MouseButton.Left);
        s.mouseHeld = Raylib.IsMouseButtonDown(MouseButton.Left);

        // Checked before the button state, because raylib reports that release only in the frame
        // already past.
        if (_endPending)
        {
            // A press and release inside one frame: the release lands a frame after the press.
            _endPending = false;
            s.mouseUp = true;
            AddTouch(TouchPhase.Ended, pos);
        }
        else if (s.mouseDown)
        {
            AddTouch(TouchPhase.Began, pos);
            // Shows this frame as a plain press by hiding the release and reporting the button as
            // held; the next Poll delivers mouseUp and the Ended touch.
            if (s.mouseUp) { _endPending = true; s.mouseUp = false; s.mouseHeld = true; }
        }
        else if (s.mouseUp) AddTouch(TouchPhase.Ended, pos);
        else if (s.mouseHeld) AddTouch(pos.x != _lastTouch.x || pos.y != _lastTouch.y ? TouchPhase.Moved : TouchPhase.Stationary, pos);

        PollKeys(s);
        PollGamepads(s);
        s.hasFocus = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();

        _typed.Clear();
        // Reading takes characters off raylib's queue until it returns 0. The validity test drops
        // surrogates and out-of-range values, on which ConvertFromUtf32 would throw.
        for (int ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
            if (Rune.IsValid(ch)) _typed.Append(char.ConvertFromUtf32(ch));
        // Super counts as well as Control, since that is how raylib reports the Mac's Command key.
        bool control = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)
            || Raylib.IsKeyDown(KeyboardKey.LeftSuper) || Raylib.IsKeyDown(KeyboardKey.RightSuper);
        if (control && Raylib.IsKeyPressed(KeyboardKey.V)) _typed.Append(PastedLine(Raylib.GetClipboardText_()));
        if (_typed.Length > 0) s.typedText = _typed.ToString();
    }

    private void PollKeys(InputState s)
    {
        _down.Clear();
        _released.Clear();
        _pressed.Clear();
        foreach (var (code, key, alt) in Keys)
        {
            // Either physical key will do: Enter or keypad Enter puts Return in the set.
            if (Raylib.IsKeyDown(key) || (alt != KeyboardKey.Null && Raylib.IsKeyDown(alt))) _down.Add(code);
            if (Raylib.IsKeyReleased(key) || (alt != KeyboardKey.Null && Raylib.IsKeyReleased(alt))) _released.Add(code);
        }
        // raylib's queue keeps the presses in order, also those released before the frame ended,
        // which its key state misses.
        FullscreenPressed = Raylib.IsKeyPressed(KeyboardKey.F11);
        // F11 has no entry in the key map, so it is picked out here. The queue also catches a tap
        // that was over before the frame ended.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var key = (KeyboardKey)k;
            if (key == KeyboardKey.F11) FullscreenPressed = true;
            else if (CodeOfKey.TryGetValue(key, out var code)) _pressed.Add(code);
        }
        // A frame with more presses than the queue holds: the rest still count.
        foreach (var (code, key, alt) in Keys)
            if ((Raylib.IsKeyPressed(key) || (alt != KeyboardKey.Null && Raylib.IsKeyPressed(alt))) && !_pressed.Contains(code)) _pressed.Add(code);
        // Presses go in as an ordered list, the other two as sets. The backspace repeat below is
        // added straight to keysDown and so bypasses TypedKeys.
        _keys.Next(s, _pressed, _down, _released);
        // Held-down backspace repeats, as in any text box.
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) s.keysDown.Add(KeyCode.Backspace);
    }

    /// <summary>Every connected pad counts; pads plugged in or out while playing are picked up here.</summary>
    private void PollGamepads(InputState s)
    {
        s.buttonsHeld.Clear();
        float x = 0, y = 0;
        for (int pad = 0; pad < MaxGamepads; pad++)
        {
            bool connected = Raylib.IsGamepadAvailable(pad);
            // Only a change is logged. The array starts out false, so a pad plugged in before the
            // start is announced on the first poll.
            if (connected != _padConnected[pad])
            {
                _padConnected[pad] = connected;
                _log?.Info(connected ? $"Gamepad {pad + 1} connected: {Raylib.GetGamepadName_(pad)}" : $"Gamepad {pad + 1} disconnected");
            }
            // A missing pad adds nothing to x and y, so if it was the one pushing, they fall back
            // to 0 and Stick releases the direction.
            if (!connected) continue;
            foreach (var (button, raylib) in PadButtons)
            {
                if (Raylib.IsGamepadButtonPressed(pad, raylib)) s.buttonsDown.Add(button);
                if (Raylib.IsGamepadButtonReleased(pad, raylib)) s.buttonsUp.Add(button);
                if (Raylib.IsGamepadButtonDown(pad, raylib)) s.buttonsHeld.Add(button);
            }
            float px = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX);
            float py = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY);
            // The strongest push wins with its sign kept: 0.2 on one pad and -0.7 on another give
            // -0.7. Each axis is chosen separately, so x and y may come from different pads.
            if (Math.Abs(px) > Math.Abs(x)) x = px;
            if (Math.Abs(py) > Math.Abs(y)) y = py;
        }
        // raylib's stick y grows downwards.
        Stick(s, PadButton.StickLeft, -x);
        // Each direction gets the push towards itself: x = 0.6 gives right 0.6 and left -0.6, so
        // opposite directions can't both be held.
        Stick(s, PadButton.StickRight, x);
        Stick(s, PadButton.StickUp, -y);
        Stick(s, PadButton.StickDown, y);
    }

    private void Stick(InputState s, PadButton button, float push)
    {
        bool was = _stickHeld.Contains(button);
        // Two thresholds stop a stick resting near the mark from flickering. From rest 0.45 does
        // nothing and 0.6 presses; after that 0.4 still holds, and 0.3 lets go.
        bool now = push > (was ? StickRelease : StickPush);
        if (now) s.buttonsHeld.Add(button);
        // Held is reported every frame, but down and up only in the frame where the state changes.
        if (now == was) return;
        if (now) { _stickHeld.Add(button); s.buttonsDown.Add(button); }
        else { _stickHeld.Remove(button); s.buttonsUp.Add(button); }
    }

    /// <summary>What a paste types into a one-line field: the clipboard's first line, without control characters, at most 256 characters.</summary>
    public static string PastedLine(string? clipboard)
    {
        if (string.IsNullOrEmpty(clipboard)) return "";
        // Cuts at the first line break of either kind, so text that starts with one pastes
        // nothing. "ab", a tab, "c" and a second line give "abc".
        int end = clipboard.IndexOfAny(['\r', '\n']);
        var line = end < 0 ? clipboard : clipboard[..end];
        var sb = new StringBuilder(Math.Min(line.Length, MaxPaste));
        foreach (char c in line)
        {
            // Counts the characters kept, so dropped control characters don't use up the limit.
            if (sb.Length == MaxPaste) break;
            if (!char.IsControl(c)) sb.Append(c);
        }
        return sb.ToString();
    }

    private void AddTouch(TouchPhase phase, Vector2 pos)
    {
        State.touches.Add(new Touch { phase = phase, position = pos, fingerId = 0 });
        // Lets the next Poll tell Moved from Stationary.
        _lastTouch = pos;
    }

    private static Dictionary<KeyboardKey, KeyCode> BuildReverseKeyMap()
    {
        var map = new Dictionary<KeyboardKey, KeyCode>();
        foreach (var (code, key, alt) in Keys)
        {
            // Both physical keys lead back to one code, so a queued press of either shift key
            // becomes Shift.
            map[key] = code;
            if (alt != KeyboardKey.Null) map[alt] = code;
        }
        return map;
    }

    private static (KeyCode, KeyboardKey, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(KeyCode, KeyboardKey, KeyboardKey)>();
        // Walks the whole enum, so a new KeyCode needs an arm in the switch; without one it falls
        // to the default, is filtered out below and is never reported.
        foreach (KeyCode code in Enum.GetValues<KeyCode>())
        {
            if (code == KeyCode.None) continue;
            // Letters and digits are mapped by offset, which relies on both enums listing them
            // consecutively: C is A + 2 in each, and Alpha7 gives Seven with Kp7 as its
            // alternative.
            list.Add(code switch
            {
                KeyCode.Return => (code, KeyboardKey.Enter, KeyboardKey.KpEnter),
                KeyCode.Escape => (code, KeyboardKey.Escape, KeyboardKey.Null),
                KeyCode.Space => (code, KeyboardKey.Space, KeyboardKey.Null),
                KeyCode.Backspace => (code, KeyboardKey.Backspace, KeyboardKey.Null),
                KeyCode.Tab => (code, KeyboardKey.Tab, KeyboardKey.Null),
                KeyCode.Shift => (code, KeyboardKey.LeftShift, KeyboardKey.RightShift),
                KeyCode.LeftArrow => (code, KeyboardKey.Left, KeyboardKey.Null),
                KeyCode.RightArrow => (code, KeyboardKey.Right, KeyboardKey.Null),
                KeyCode.UpArrow => (code, KeyboardKey.Up, KeyboardKey.Null),
                KeyCode.DownArrow => (code, KeyboardKey.Down, KeyboardKey.Null),
                >= KeyCode.A and <= KeyCode.Z => (code, KeyboardKey.A + (code - KeyCode.A), KeyboardKey.Null),
                >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => (code, KeyboardKey.Zero + (code - KeyCode.Alpha0), KeyboardKey.Kp0 + (code - KeyCode.Alpha0)),
                _ => (code, KeyboardKey.Null, KeyboardKey.Null),
            });
        }
        // Drops codes with no raylib key; otherwise they would be polled as Null and would share
        // one Null entry in the reverse map.
        return list.Where(k => k.Item2 != KeyboardKey.Null).ToArray();
    }
}
