namespace Zintero.Platform.Core;

/// <summary>A scene object: name, tag, active flag, a transform with a rectangle, and components.</summary>
public sealed class GameObject : EngineObject
{
    private readonly Engine _engine;
    internal readonly List<Component> components = new();
    internal bool keepOnLoad;
    /// <summary>Every hit role among the components ever added (destroyed ones included).</summary>
    internal HitRole hitRoles;
    /// <summary>
    /// The kinds of press target ever put on this object or below it (a control, a raycast
    /// picture). Never cleared, so a subtree without them can be passed over by a hit test.
    /// </summary>
    internal HitRole hitBelow;
    /// <summary>On the root of a tree made by a reusing template: how to make it again once destroyed.</summary>
    internal ReusableTree? reusable;
    private bool _activeSelf = true;

    public string name;
    public string tag = "Untagged";
    public Transform transform { get; }

    /// <summary>A new object in its parent's engine, or at the root of the current one.</summary>
    public GameObject(string name = "GameObject", Transform? parent = null)
        : this(parent?.gameObject.Engine ?? Engine.Current, name, parent) { }

    public GameObject(Engine engine, string name, Transform? parent = null)
    {
        _engine = engine;
        this.name = name;
        transform = new Transform(this);
        engine.RegisterRoot(this);
        if (parent is not null) transform.SetParent(parent);
    }

    public Engine Engine => _engine;
    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy
    {
        get
        {
            if (destroyed) return false;
            for (var t = transform; t is not null; t = t.parent)
                if (!t.gameObject._activeSelf) return false;
            return true;
        }
    }

    public bool CompareTag(string t) => tag == t;

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    /// <summary>Adds a component built elsewhere (for components whose constructor takes values).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        Attach(component);
        return component;
    }

    private void Attach(Component c)
    {
        if (destroyed) throw new InvalidOperationException($"'{name}' is destroyed.");
        c.gameObject = this;
        components.Add(c);
        hitRoles |= c.hitRole;
        if (c.isHitTarget) MarkHitBelow(c.hitRole);
        _engine.TreeChanged();
        _engine.RegisterComponent(c);
        if (activeInHierarchy) c.Activate();
    }

    public T? GetComponent<T>() where T : class
    {
        if (destroyed) return null;
        foreach (var c in components)
            if (!c.destroyed && c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    /// <summary>Adds press targets to this object's and its ancestors' marks; an ancestor already marked has them above it too.</summary>
    internal void MarkHitBelow(HitRole roles)
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var o = t.gameObject;
            if ((o.hitBelow & roles) == roles) return;
            o.hitBelow |= roles;
        }
    }

    /// <summary>Depth-first, this object first; inactive children only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        destroyed || (!includeInactive && !activeInHierarchy) ? null : FindInChildren<T>(includeInactive);

    // Below an active object, a child is active exactly when its own flag is on: no chain walk per node.
    private T? FindInChildren<T>(bool includeInactive) where T : class
    {
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in transform.children)
        {
            var go = child.gameObject;
            if (go.destroyed || (!includeInactive && !go._activeSelf)) continue;
            var found = go.FindInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Fills a caller's list (cleared first), so per-frame code can reuse it.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (destroyed || (!includeInactive && !activeInHierarchy)) return;
        CollectBelow(list, includeInactive);
    }

    private void CollectBelow<T>(List<T> list, bool includeInactive) where T : class
    {
        var comps = components;
        for (int i = 0; i < comps.Count; i++)
            if (!comps[i].destroyed && comps[i] is T t) list.Add(t);
        var kids = transform.children;
        for (int i = 0; i < kids.Count; i++)
        {
            var child = kids[i];
            var go = child.gameObject;
            if (go.destroyed || (!includeInactive && !go._activeSelf)) continue;
            // Points and anchors (no components, no children) hold nothing: most of a marble's objects.
            if (go.components.Count == 0 && child.children.Count == 0) continue;
            go.CollectBelow(list, includeInactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public void SetActive(bool value)
    {
        if (destroyed || _activeSelf == value) return;
        bool was = activeInHierarchy;
        _activeSelf = value;
        _engine.TreeChanged();
        OnHierarchyActiveMaybeChanged(was);
    }

    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        bool now = activeInHierarchy;
        if (now == wasActive) return;
        PropagateActive(now, true);
    }

    private void PropagateActive(bool now, bool origin)
    {
        // Children whose own flag is off stay inactive whatever their parent does.
        if (!origin && !_activeSelf) return;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.destroyed) continue;
            if (now) c.Activate(); else c.Deactivate();
        }
        for (int i = 0; i < transform.children.Count; i++)
            transform.children[i].gameObject.PropagateActive(now, false);
    }

    internal void DestroyNow()
    {
        if (destroyed) return;
        bool reuse = reusable is not null && reusable.Intact();
        bool wasActive = activeInHierarchy;
        for (int i = transform.children.Count - 1; i >= 0; i--)
            transform.children[i].gameObject.DestroyNow();
        for (int i = 0; i < components.Count; i++)
            components[i].DestroyComponent(wasActive);
        destroyed = true;
        _engine.TreeChanged();
        transform.Detach();
        _engine.UnregisterRoot(this);
        if (reuse) _engine.Retire(reusable!);
    }

    /// <summary>Undoes destruction for a tree made again from its template.</summary>
    internal void Revive(string builtName, string builtTag, bool active)
    {
        destroyed = false;
        keepOnLoad = false;
        name = builtName;
        tag = builtTag;
        _activeSelf = active;
    }

    public static GameObject? FindWithTag(string tag) => Engine.Current.FindWithTag(tag);
    public static GameObject[] FindGameObjectsWithTag(string tag) => Engine.Current.FindGameObjectsWithTag(tag);
    public static GameObject? Find(string name) => Engine.Current.FindByName(name);

    public override string ToString() => name;
}
