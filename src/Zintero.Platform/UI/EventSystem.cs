namespace Zintero.Platform.UI;

/// <summary>
/// Turns the frame's pointer into control presses: a press picks the topmost interactable
/// control under it (a raycast-target graphic above it blocks), and a release over the same
/// control clicks it. Keys go to the focused input field.
/// </summary>
public sealed class EventSystem
{
    private readonly Engine _engine;
    private Selectable? _pressed;
    private Selectable? _hit;
    private bool _blocked;

    internal EventSystem(Engine engine) { _engine = engine; }

    public InputField? Focused { get; private set; }

    /// <summary>
    /// The current (or just released) press began on a control or a covering panel, so play areas
    /// that read the raw pointer should leave it alone.
    /// </summary>
    public bool PointerCaptured { get; private set; }

    public void Focus(InputField? field)
    {
        if (ReferenceEquals(Focused, field)) return;
        var old = Focused;
        Focused = field;
        if (old is not null && !old.IsDestroyed) old.EndEdit();
    }

    /// <summary>The topmost control under a world point, or null (also when a panel covers it).</summary>
    public Selectable? HitTest(Vector2 world)
    {
        _hit = null;
        _blocked = false;
        var roots = _engine.Roots;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i], world);
        return _blocked ? null : _hit;
    }

    private void Visit(GameObject obj, Vector2 world)
    {
        if (obj.destroyed || !obj.activeSelf) return;
        var group = obj.GetComponent<CanvasGroup>();
        if (group is not null && !group.blocksRaycasts) return;
        var comps = obj.components;
        bool inside = false, computed = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed || !c.enabled) continue;
            if (c is Selectable s)
            {
                if (!computed) { inside = obj.transform.WorldRect().Contains(world); computed = true; }
                if (inside) { _hit = s.IsInteractable() ? s : null; _blocked = _hit is null; }
            }
            else if (c is Graphic g && g.raycastTarget)
            {
                if (!computed) { inside = obj.transform.WorldRect().Contains(world); computed = true; }
                if (inside) { _hit = null; _blocked = true; }
            }
        }
        // Rows scrolled out of a list are not shown, so they take no clicks.
        if (obj.GetComponent<RowList>() is { enabled: true } && !obj.transform.WorldRect().Contains(world)) return;
        var children = obj.transform.children;
        for (int i = 0; i < children.Count; i++) Visit(children[i].gameObject, world);
    }

    /// <summary>Tab: the focus moves to the next usable field on screen, in scene order, wrapping round.</summary>
    public void FocusNextField()
    {
        var fields = new List<InputField>();
        var roots = _engine.Roots;
        for (int i = 0; i < roots.Count; i++) CollectFields(roots[i], fields);
        if (fields.Count == 0) return;
        int at = Focused is null ? -1 : fields.IndexOf(Focused);
        Focus(fields[(at + 1) % fields.Count]);
    }

    private static void CollectFields(GameObject obj, List<InputField> fields)
    {
        if (obj.destroyed || !obj.activeSelf) return;
        var field = obj.GetComponent<InputField>();
        if (field is not null && field.IsInteractable()) fields.Add(field);
        var children = obj.transform.children;
        for (int i = 0; i < children.Count; i++) CollectFields(children[i].gameObject, fields);
    }

    internal void Process()
    {
        var input = _engine.Input;
        if (Focused is not null)
        {
            if (Focused.IsDestroyed || !Focused.isActiveAndEnabled) Focus(null);
            else
            {
                bool back = input.keysDown.Contains(KeyCode.Backspace);
                bool submit = input.keysDown.Contains(KeyCode.Return);
                if (back || submit || input.typedText.Length > 0) Focused.Type(input.typedText, back, submit);
            }
        }
        if (input.keysDown.Contains(KeyCode.Tab)) FocusNextField();

        if (!input.TryGetPointer(out var pos, out bool pressed, out bool held, out bool released)) return;
        if (pressed)
        {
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
            if (p is not null && !p.IsDestroyed && p.IsInteractable() && ReferenceEquals(HitTest(pos), p)) p.OnPointerClick();
        }
    }
}
