using System.Runtime.CompilerServices;

namespace Zintero.Platform.UI;

/// <summary>
/// Turns the frame's pointer into control presses: a press picks the topmost interactable
/// control under it (a raycast-target graphic above it blocks), and a release over the same
/// control clicks it. Keys go to the focused input field. Arrows, Tab, Return, Space, Escape and the
/// pad's d-pad, stick, south and east buttons move and use a keyboard focus inside the topmost open
/// <see cref="FocusScope"/>; a key or button used here is marked, so play never acts on it too.
/// </summary>
public sealed class EventSystem
{
    /// <summary>A held direction repeats after this long, then every <see cref="RepeatInterval"/>.</summary>
    public const float RepeatDelay = 0.4f;
    public const float RepeatInterval = 0.12f;

    private readonly Engine _engine;
    private Selectable? _pressed;
    private Selectable? _hit;
    private bool _blocked;

    // Keys and buttons used by the focus, kept from their press until the frame after their release.
    private readonly HashSet<KeyCode> _usedKeys = new();
    private readonly HashSet<GamepadButton> _usedButtons = new();
    private readonly Predicate<KeyCode> _keyLetGo;
    private readonly Predicate<GamepadButton> _buttonLetGo;

    private readonly List<Selectable> _candidates = new();
    private readonly Comparison<Selectable> _byHeight;
    private Component? _keyboardOwner;
    // The held direction that repeats (0, 0 for none) and when it next does.
    private int _repeatX, _repeatY;
    private float _repeatAt;
    // The selection is the scope's first reachable control standing in for its hidden first one.
    private bool _standIn;

    internal EventSystem(Engine engine)
    {
        _engine = engine;
        // Let go before this frame, or pressed anew: the old use is over.
        _keyLetGo = k => _engine.Input.keysDown.Contains(k) || (!_engine.Input.keysHeld.Contains(k) && !_engine.Input.keysUp.Contains(k));
        _buttonLetGo = b => _engine.Input.buttonsDown.Contains(b) || (!_engine.Input.buttonsHeld.Contains(b) && !_engine.Input.buttonsUp.Contains(b));
        _byHeight = (a, b) =>
        {
            var ca = Centre(a);
            var cb = Centre(b);
            int c = cb.y.CompareTo(ca.y);
            return c != 0 ? c : ca.x.CompareTo(cb.x);
        };
    }

    public InputField? Focused { get; private set; }

    /// <summary>The control with the keyboard focus, if any (shown with a ring while <see cref="FocusShown"/>).</summary>
    public Selectable? Selected { get; private set; }

    /// <summary>The focus ring is on: from the first navigation key until a mouse or touch press.</summary>
    public bool FocusShown { get; private set; }

    /// <summary>
    /// The current (or just released) press began on a control or a covering panel, so play areas
    /// that read the raw pointer should leave it alone.
    /// </summary>
    public bool PointerCaptured { get; private set; }

    /// <summary>
    /// A component (a "press a key" capture) takes every key and pad button while it holds the claim:
    /// no field typing, focus moves, presses or back actions happen until it lets go or is gone.
    /// </summary>
    public bool KeyboardClaimed => _keyboardOwner is { } o && o.isActiveAndEnabled;

    public void ClaimKeyboard(Component owner) => _keyboardOwner = owner;

    public void ReleaseKeyboard(Component owner)
    {
        if (ReferenceEquals(_keyboardOwner, owner)) _keyboardOwner = null;
    }

    /// <summary>The key did something in the menus this press (it stays marked until the frame after its release).</summary>
    public bool Used(KeyCode key) => _usedKeys.Contains(key);

    public bool Used(GamepadButton button) => _usedButtons.Contains(button);

    public void Focus(InputField? field)
    {
        if (ReferenceEquals(Focused, field)) return;
        var old = Focused;
        Focused = field;
        if (field is not null) Selected = field;
        if (old is not null && !old.IsDestroyed) old.EndEdit();
    }

    /// <summary>Gives the keyboard focus to a control (an input field also takes the typing).</summary>
    public void Select(Selectable? control)
    {
        _standIn = false;
        Selected = control;
        if (control is not null && FindScope(control) is { } scope) scope.lastSelected = control;
        if (control is InputField field) Focus(field);
        else if (Focused is not null) Focus(null);
        Selected = control;
    }

    /// <summary>Gives the focus to a control and shows the ring on it, as a navigation key would.</summary>
    public void ShowFocus(Selectable control)
    {
        Select(control);
        FocusShown = true;
    }

    /// <summary>The topmost control under a world point, or null (also when a panel covers it).</summary>
    public Selectable? HitTest(Vector2 world)
    {
        _hit = null;
        _blocked = false;
        var roots = _engine.Roots;
        for (int i = roots.Count - 1; i >= 0; i--)
            if (Visit(roots[i], world)) break;
        return _blocked ? null : _hit;
    }

    // Topmost first, the reverse of drawing order: the last root, an object's children from the
    // last before the object itself, its components from the last. The first control or raycast
    // picture under the point decides, and the rest of the tree is not walked.
    private bool Visit(GameObject obj, Vector2 world)
    {
        // Nothing here or below could take or stop the press.
        if (obj.hitBelow == HitRole.None || obj.destroyed || !obj.activeSelf) return false;
        var comps = obj.components;
        var roles = obj.hitRoles;
        RowList? list = null;
        if ((roles & (HitRole.Group | HitRole.List)) != 0)
        {
            // The first live group and list, as GetComponent would give them.
            CanvasGroup? group = null;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.destroyed) continue;
                if (c.hitRole == HitRole.Group) group ??= Unsafe.As<CanvasGroup>(c);
                else if (c.hitRole == HitRole.List) list ??= Unsafe.As<RowList>(c);
            }
            if (group is not null && !group.blocksRaycasts) return false;
        }
        // Rows scrolled out of a list are not shown, so they take no clicks.
        if (list is not { enabled: true } || obj.transform.WorldRect().Contains(world))
        {
            var children = obj.transform.children;
            for (int i = children.Count - 1; i >= 0; i--)
                if (Visit(children[i].gameObject, world)) return true;
        }
        if ((roles & (HitRole.Control | HitRole.Graphic)) == 0) return false;
        bool inside = false, computed = false;
        for (int i = comps.Count - 1; i >= 0; i--)
        {
            var c = comps[i];
            if (c.destroyed || !c.enabled) continue;
            // The role names the type, so no cast check is needed.
            if (c.hitRole == HitRole.Control || (c.hitRole == HitRole.Graphic && Unsafe.As<Graphic>(c).raycastTarget))
            {
                if (!computed) { inside = obj.transform.WorldRect().Contains(world); computed = true; }
                if (!inside) continue;
                _hit = c.hitRole == HitRole.Control && Unsafe.As<Selectable>(c).IsInteractable() ? Unsafe.As<Selectable>(c) : null;
                _blocked = _hit is null;
                return true;
            }
        }
        return false;
    }

    /// <summary>Tab: the focus moves to the next control of the open scope in reading order, wrapping round.</summary>
    public void FocusNextField() => Step(TopScope(), 1);

    // ---------------- the frame ----------------

    internal void Process()
    {
        var input = _engine.Input;
        if (_usedKeys.Count > 0) _usedKeys.RemoveWhere(_keyLetGo);
        if (_usedButtons.Count > 0) _usedButtons.RemoveWhere(_buttonLetGo);

        if (!KeyboardClaimed)
        {
            TypeIntoField(input);
            Navigate(input);
        }

        if (!input.TryGetPointer(out var pos, out bool pressed, out bool held, out bool released)) return;
        if (pressed)
        {
            // Mouse and touch play as ever; the ring waits for the next navigation key.
            FocusShown = false;
            _repeatX = _repeatY = 0;
            _pressed = HitTest(pos);
            PointerCaptured = _pressed is not null || _blocked;
            if (_pressed is null && Focused is not null) Focus(null);
            _pressed?.OnPointerDown(pos);
        }
        else if (held && _pressed is not null && !_pressed.IsDestroyed)
        {
            _pressed.OnDrag(pos);
        }
        if (released)
        {
            var p = _pressed;
            _pressed = null;
            if (p is not null && !p.IsDestroyed && p.IsInteractable() && ReferenceEquals(HitTest(pos), p))
            {
                // A key player who clicks goes on from there; closing what it opened comes back to it.
                Selected = p;
                _standIn = false;
                if (FindScope(p) is { } scope) scope.lastSelected = p;
                p.OnPointerClick();
            }
        }
    }

    private void TypeIntoField(InputState input)
    {
        if (Focused is null) return;
        if (Focused.IsDestroyed || !Focused.isActiveAndEnabled)
        {
            Focus(null);
            return;
        }
        bool back = input.keysDown.Contains(KeyCode.Backspace);
        bool submit = input.keysDown.Contains(KeyCode.Return);
        if (!back && !submit && input.typedText.Length == 0) return;
        var field = Focused;
        bool ownSubmit = field.onSubmit.ListenerCount > 0;
        var scope = submit && !ownSubmit ? FindScope(field) : null;
        field.Type(input.typedText, back, submit);
        if (back) _usedKeys.Add(KeyCode.Backspace);
        if (submit)
        {
            _usedKeys.Add(KeyCode.Return);
            scope?.defaultButton?.Press();
        }
        // Space in a field is a character, not a press.
        if (input.keysDown.Contains(KeyCode.Space)) _usedKeys.Add(KeyCode.Space);
    }

    private void Navigate(InputState input)
    {
        int dx = 0, dy = 0;
        bool tab = false, submit = false, back = false;
        // Most frames have nothing pressed; then none of these can be down.
        if (input.keysDown.Count > 0 || input.buttonsDown.Count > 0)
        {
            if (Down(input, KeyCode.UpArrow) | Down(input, GamepadButton.DPadUp) | Down(input, GamepadButton.StickUp)) dy = 1;
            else if (Down(input, KeyCode.DownArrow) | Down(input, GamepadButton.DPadDown) | Down(input, GamepadButton.StickDown)) dy = -1;
            else if (Down(input, KeyCode.LeftArrow) | Down(input, GamepadButton.DPadLeft) | Down(input, GamepadButton.StickLeft)) dx = -1;
            else if (Down(input, KeyCode.RightArrow) | Down(input, GamepadButton.DPadRight) | Down(input, GamepadButton.StickRight)) dx = 1;
            if (Down(input, KeyCode.Tab)) tab = true;
            if (Down(input, KeyCode.Return) | Down(input, KeyCode.Space) | Down(input, GamepadButton.FaceDown)) submit = true;
            if (Down(input, KeyCode.Escape) | Down(input, GamepadButton.FaceRight)) back = true;
        }

        bool pressedDirection = dx != 0 || dy != 0;
        if (!pressedDirection && (_repeatX != 0 || _repeatY != 0))
        {
            if (!DirectionHeld(input, _repeatX, _repeatY)) _repeatX = _repeatY = 0;
            else if (_engine.time >= _repeatAt)
            {
                dx = _repeatX;
                dy = _repeatY;
                _repeatAt = _engine.time + RepeatInterval;
            }
        }
        bool any = dx != 0 || dy != 0 || tab || submit || back;
        if (!any && !FocusShown) return;

        var scope = TopScope();
        if (scope is null)
        {
            // Play: every key stays with the game.
            Selected = null;
            _repeatX = _repeatY = 0;
            return;
        }
        if (back)
        {
            if (scope.Back()) Use(input, KeyCode.Escape, GamepadButton.FaceRight);
            return;
        }

        // The first key shows where the focus is; the next ones move and press. A field typed into
        // already has it shown by its caret.
        bool showOnly = any && !FocusShown && Focused is null;
        if (!IsReachable(Selected, scope))
        {
            Select(Default(scope, out bool standIn));
            _standIn = standIn;
        }
        // A stand-in taken while the scope's first control was hidden gives way once it shows.
        else if (_standIn && !ReferenceEquals(Selected, scope.firstSelected) && IsReachable(scope.firstSelected, scope)) Select(scope.firstSelected);
        if (Selected is null || !any) return;
        FocusShown = true;
        if (showOnly)
        {
            UseAll(input);
            return;
        }

        if (tab)
        {
            Step(scope, input.keysHeld.Contains(KeyCode.Shift) ? -1 : 1);
            UseAll(input);
            return;
        }
        if (dx != 0 || dy != 0)
        {
            UseAll(input);
            if (pressedDirection)
            {
                _repeatX = dx;
                _repeatY = dy;
                _repeatAt = _engine.time + RepeatDelay;
            }
            // Left and right belong to a slider, and stay inside a field being typed into.
            if (dx != 0 && (Selected.OnMoveKey(dx) || Selected is InputField)) return;
            Move(scope, dx, dy);
            return;
        }
        if (submit && Focused is null)
        {
            UseAll(input);
            Selected.OnSubmit();
        }
    }

    private bool Down(InputState input, KeyCode key) => input.keysDown.Contains(key) && !_usedKeys.Contains(key);

    private bool Down(InputState input, GamepadButton button) => input.buttonsDown.Contains(button) && !_usedButtons.Contains(button);

    private static bool DirectionHeld(InputState input, int dx, int dy) => (dx, dy) switch
    {
        (0, 1) => input.keysHeld.Contains(KeyCode.UpArrow) || input.buttonsHeld.Contains(GamepadButton.DPadUp) || input.buttonsHeld.Contains(GamepadButton.StickUp),
        (0, -1) => input.keysHeld.Contains(KeyCode.DownArrow) || input.buttonsHeld.Contains(GamepadButton.DPadDown) || input.buttonsHeld.Contains(GamepadButton.StickDown),
        (-1, 0) => input.keysHeld.Contains(KeyCode.LeftArrow) || input.buttonsHeld.Contains(GamepadButton.DPadLeft) || input.buttonsHeld.Contains(GamepadButton.StickLeft),
        (1, 0) => input.keysHeld.Contains(KeyCode.RightArrow) || input.buttonsHeld.Contains(GamepadButton.DPadRight) || input.buttonsHeld.Contains(GamepadButton.StickRight),
        _ => false,
    };

    private void Use(InputState input, KeyCode key, GamepadButton button)
    {
        if (input.keysDown.Contains(key)) _usedKeys.Add(key);
        if (input.buttonsDown.Contains(button)) _usedButtons.Add(button);
    }

    // Every navigation key and button pressed this frame did its part in the menu.
    private void UseAll(InputState input)
    {
        foreach (var k in input.keysDown)
            if (k is KeyCode.UpArrow or KeyCode.DownArrow or KeyCode.LeftArrow or KeyCode.RightArrow or KeyCode.Tab or KeyCode.Return or KeyCode.Space)
                _usedKeys.Add(k);
        foreach (var b in input.buttonsDown)
            if (b is not (GamepadButton.FaceRight or GamepadButton.Start or GamepadButton.Select or GamepadButton.LeftShoulder or GamepadButton.RightShoulder
                or GamepadButton.FaceLeft or GamepadButton.FaceUp))
                _usedButtons.Add(b);
    }

    // ---------------- scopes and candidates ----------------

    /// <summary>The open scope drawn last (canvas order, then tree order), or null.</summary>
    public FocusScope? TopScope()
    {
        FocusScope? best = null;
        int bestKey = int.MinValue;
        var roots = _engine.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            var found = LastScope(root, null);
            if (found is null) continue;
            int key = root.GetComponent<Canvas>()?.sortingOrder ?? 0;
            if (key >= bestKey)
            {
                best = found;
                bestKey = key;
            }
        }
        return best;
    }

    private static FocusScope? LastScope(GameObject obj, FocusScope? last)
    {
        if (obj.destroyed || !obj.activeSelf) return last;
        if (obj.GetComponent<FocusScope>() is { enabled: true } s) last = s;
        var children = obj.transform.children;
        for (int i = 0; i < children.Count; i++) last = LastScope(children[i].gameObject, last);
        return last;
    }

    private static FocusScope? FindScope(Component c)
    {
        for (var t = c.transform; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<FocusScope>() is { enabled: true } s) return s;
        return null;
    }

    /// <summary>Inside the scope, interactable, shown, and the control a click at its middle would reach.</summary>
    private bool IsReachable(Selectable? s, FocusScope scope)
    {
        if (s is null || s.IsDestroyed || !s.IsInteractable()) return false;
        if (!IsInside(s.transform, scope.transform)) return false;
        return Shown(s) && ReferenceEquals(HitTest(Centre(s)), s);
    }

    private static bool IsInside(Transform t, Transform ancestor)
    {
        for (var p = t; p is not null; p = p.parent)
            if (ReferenceEquals(p, ancestor)) return true;
        return false;
    }

    private static bool Shown(Selectable s)
    {
        var r = s.transform.WorldRect();
        if (r.width <= 0 || r.height <= 0) return false;
        for (var t = s.transform; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<CanvasGroup>() is { enabled: true } g && g.alpha <= 0.01f) return false;
        return true;
    }

    private static Vector2 Centre(Selectable s) => s.transform.WorldRect().center;

    private Selectable? Default(FocusScope scope, out bool standIn)
    {
        standIn = false;
        if (Focused is not null && IsReachable(Focused, scope)) return Focused;
        if (IsReachable(scope.lastSelected, scope)) return scope.lastSelected;
        if (IsReachable(scope.firstSelected, scope)) return scope.firstSelected;
        Collect(scope);
        if (_candidates.Count == 0) return null;
        standIn = scope.firstSelected is not null;
        return _candidates[0];
    }

    /// <summary>The scope's reachable controls in reading order: rows from the top, each left to right.</summary>
    private void Collect(FocusScope scope)
    {
        _candidates.Clear();
        Gather(scope.gameObject, scope);
        _candidates.Sort(_byHeight);
        // Controls whose middles are within half a height of a row's first one share its row.
        int start = 0;
        while (start < _candidates.Count)
        {
            var first = _candidates[start];
            float y = Centre(first).y, tolerance = first.transform.WorldRect().height / 2;
            int end = start + 1;
            while (end < _candidates.Count && y - Centre(_candidates[end]).y < tolerance) end++;
            for (int i = start + 1; i < end; i++)
            {
                var item = _candidates[i];
                float x = Centre(item).x;
                int j = i - 1;
                while (j >= start && Centre(_candidates[j]).x > x)
                {
                    _candidates[j + 1] = _candidates[j];
                    j--;
                }
                _candidates[j + 1] = item;
            }
            start = end;
        }
    }

    private void Gather(GameObject obj, FocusScope scope)
    {
        if (obj.destroyed || !obj.activeSelf) return;
        var comps = obj.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Selectable s && IsReachable(s, scope))
            {
                _candidates.Add(s);
                break;
            }
        var children = obj.transform.children;
        for (int i = 0; i < children.Count; i++) Gather(children[i].gameObject, scope);
    }

    private void Step(FocusScope? scope, int by)
    {
        if (scope is null) return;
        Collect(scope);
        if (_candidates.Count == 0) return;
        int at = Selected is null ? -1 : _candidates.IndexOf(Selected);
        int next = at < 0 ? (by > 0 ? 0 : _candidates.Count - 1) : (at + by + _candidates.Count) % _candidates.Count;
        FocusShown = true;
        Select(_candidates[next]);
    }

    /// <summary>The nearest control that way: distance along the way plus twice the distance across it.</summary>
    private void Move(FocusScope scope, int dx, int dy)
    {
        if (Selected is null) return;
        Collect(scope);
        var from = Centre(Selected);
        Selectable? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < _candidates.Count; i++)
        {
            var c = _candidates[i];
            if (ReferenceEquals(c, Selected)) continue;
            var v = Centre(c) - from;
            float along = v.x * dx + v.y * dy;
            if (along <= 1f) continue;
            float across = MathF.Abs(v.x * dy - v.y * dx);
            // Within 45 degrees of the way first, out to about 70 degrees only if none is; never further round.
            if (across > 3 * along) continue;
            float score = along + 2 * across + (across > along ? 1e6f : 0);
            if (score < bestScore)
            {
                bestScore = score;
                best = c;
            }
        }
        if (best is not null) Select(best);
    }
}
