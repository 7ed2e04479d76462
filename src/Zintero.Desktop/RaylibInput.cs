using System.Text;
using Raylib_cs;

namespace Zintero.Desktop;

/// <summary>
/// Reads raylib's mouse and keyboard into the engine's per-frame input, in world space (y up).
/// The left mouse button is also the first touch: Began on press, Moved or Stationary while
/// held, Ended on release.
/// </summary>
public sealed class RaylibInput
{
    private static readonly (KeyCode code, KeyboardKey key, KeyboardKey alt)[] Keys = BuildKeyMap();

    private readonly StringBuilder _typed = new();
    private Vector2 _lastTouch;
    private bool _endPending;

    public InputState State { get; } = new();

    /// <summary>Fills <see cref="State"/> for the coming frame from what raylib polled.</summary>
    public void Poll()
    {
        var s = State;
        s.BeginFrame();
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        s.screenWidth = Math.Max(1, w);
        s.screenHeight = Math.Max(1, h);

        var m = Raylib.GetMousePosition();
        var pos = new Vector2(m.X, s.screenHeight - m.Y);
        s.mousePosition = pos;
        s.mouseDown = Raylib.IsMouseButtonPressed(MouseButton.Left);
        s.mouseUp = Raylib.IsMouseButtonReleased(MouseButton.Left);
        s.mouseHeld = Raylib.IsMouseButtonDown(MouseButton.Left);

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
            if (s.mouseUp) { _endPending = true; s.mouseUp = false; s.mouseHeld = true; }
        }
        else if (s.mouseUp) AddTouch(TouchPhase.Ended, pos);
        else if (s.mouseHeld) AddTouch(pos.x != _lastTouch.x || pos.y != _lastTouch.y ? TouchPhase.Moved : TouchPhase.Stationary, pos);

        s.keysHeld.Clear();
        foreach (var (code, key, alt) in Keys)
        {
            if (Raylib.IsKeyPressed(key) || (alt != KeyboardKey.Null && Raylib.IsKeyPressed(alt))) s.keysDown.Add(code);
            if (Raylib.IsKeyReleased(key) || (alt != KeyboardKey.Null && Raylib.IsKeyReleased(alt))) s.keysUp.Add(code);
            if (Raylib.IsKeyDown(key) || (alt != KeyboardKey.Null && Raylib.IsKeyDown(alt))) s.keysHeld.Add(code);
        }
        // Held-down backspace repeats, as in any text box.
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) s.keysDown.Add(KeyCode.Backspace);

        int ch = Raylib.GetCharPressed();
        if (ch != 0)
        {
            _typed.Clear();
            for (; ch != 0; ch = Raylib.GetCharPressed())
                if (Rune.IsValid(ch)) _typed.Append(char.ConvertFromUtf32(ch));
            s.typedText = _typed.ToString();
        }
    }

    private void AddTouch(TouchPhase phase, Vector2 pos)
    {
        State.touches.Add(new Touch { phase = phase, position = pos, fingerId = 0 });
        _lastTouch = pos;
    }

    private static (KeyCode, KeyboardKey, KeyboardKey)[] BuildKeyMap()
    {
        var list = new List<(KeyCode, KeyboardKey, KeyboardKey)>();
        foreach (KeyCode code in Enum.GetValues<KeyCode>())
        {
            if (code == KeyCode.None) continue;
            list.Add(code switch
            {
                KeyCode.Return => (code, KeyboardKey.Enter, KeyboardKey.KpEnter),
                KeyCode.Escape => (code, KeyboardKey.Escape, KeyboardKey.Null),
                KeyCode.Space => (code, KeyboardKey.Space, KeyboardKey.Null),
                KeyCode.Backspace => (code, KeyboardKey.Backspace, KeyboardKey.Null),
                KeyCode.Tab => (code, KeyboardKey.Tab, KeyboardKey.Null),
                KeyCode.LeftArrow => (code, KeyboardKey.Left, KeyboardKey.Null),
                KeyCode.RightArrow => (code, KeyboardKey.Right, KeyboardKey.Null),
                KeyCode.UpArrow => (code, KeyboardKey.Up, KeyboardKey.Null),
                KeyCode.DownArrow => (code, KeyboardKey.Down, KeyboardKey.Null),
                >= KeyCode.A and <= KeyCode.Z => (code, KeyboardKey.A + (code - KeyCode.A), KeyboardKey.Null),
                >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => (code, KeyboardKey.Zero + (code - KeyCode.Alpha0), KeyboardKey.Kp0 + (code - KeyCode.Alpha0)),
                _ => (code, KeyboardKey.Null, KeyboardKey.Null),
            });
        }
        return list.Where(k => k.Item2 != KeyboardKey.Null).ToArray();
    }
}
