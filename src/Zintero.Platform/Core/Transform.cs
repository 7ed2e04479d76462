namespace Zintero.Platform.Core;

/// <summary>
/// Position, scale, rotation and rectangle of a scene object. World space is screen pixels, origin
/// bottom-left, y up. The rectangle is placed on its pivot.
/// <para>
/// An object whose anchors were never set hangs from its parent's pivot: its anchored position is
/// its local position. Setting <see cref="anchorMin"/> or <see cref="anchorMax"/> ties it to the
/// parent's rectangle instead: the anchored position is then measured from the anchor point (the
/// anchors blended by the pivot), and the rectangle grows with the parent by the anchors' spread,
/// so a docked panel follows the parent's edges when the window changes shape.
/// </para>
/// </summary>
public sealed class Transform
{
    public GameObject gameObject { get; }
    private Transform? _parent;
    internal readonly List<Transform> children = new();

    // x and y are the anchored position, z the local depth.
    private Vector3 _anchored;
    private Vector2 _anchorMin;
    private Vector2 _anchorMax;
    private bool _hasAnchors;
    public Vector3 localScale = Vector3.one;
    /// <summary>Rotation about the screen normal, degrees anticlockwise.</summary>
    public float localRotation;

    public Vector2 sizeDelta = new(100, 100);
    public Vector2 pivot = Vector2.half;

    internal Transform(GameObject owner) { gameObject = owner; }

    internal TransformState SaveState() =>
        new(_anchored, _anchorMin, _anchorMax, _hasAnchors, localScale, localRotation, sizeDelta, pivot);

    /// <summary>Puts back a saved placement and the given children, for an object tree made again from its template.</summary>
    internal void Restore(in TransformState state, Transform? parentTransform, Transform[] childTransforms)
    {
        (_anchored, _anchorMin, _anchorMax, _hasAnchors) = (state.Anchored, state.AnchorMin, state.AnchorMax, state.HasAnchors);
        (localScale, localRotation, sizeDelta, pivot) = (state.LocalScale, state.LocalRotation, state.SizeDelta, state.Pivot);
        _parent = parentTransform;
        children.Clear();
        children.AddRange(childTransforms);
    }

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value);
    }

    public int childCount => children.Count;

    /// <summary>Makes room for this many children at once, for a container that fills up during play.</summary>
    public void ReserveChildren(int count) => children.EnsureCapacity(count);
    public Transform GetChild(int i) => children[i];
    public string name => gameObject.name;

    /// <summary>The pivot's place in the parent's frame.</summary>
    public Vector3 localPosition
    {
        get
        {
            if (!_hasAnchors || _parent is null) return _anchored;
            var a = AnchorPoint();
            return new Vector3(_anchored.x + a.x, _anchored.y + a.y, _anchored.z);
        }
        set
        {
            if (!_hasAnchors || _parent is null) { _anchored = value; return; }
            var a = AnchorPoint();
            _anchored = new Vector3(value.x - a.x, value.y - a.y, value.z);
        }
    }

    /// <summary>The pivot's offset from the anchor point; the local position while no anchors are set.</summary>
    public Vector2 anchoredPosition
    {
        get => new(_anchored.x, _anchored.y);
        set { _anchored.x = value.x; _anchored.y = value.y; }
    }

    /// <summary>Lower-left anchor, as a fraction of the parent's rectangle; the parent's pivot until set.</summary>
    public Vector2 anchorMin
    {
        get => _hasAnchors ? _anchorMin : ParentPivot;
        set => SetAnchors(value, anchorMax);
    }

    /// <summary>Upper-right anchor, as a fraction of the parent's rectangle; the parent's pivot until set.</summary>
    public Vector2 anchorMax
    {
        get => _hasAnchors ? _anchorMax : ParentPivot;
        set => SetAnchors(anchorMin, value);
    }

    /// <summary>Ties the rectangle to the parent's; the anchored position and size delta keep their values.</summary>
    public void SetAnchors(Vector2 min, Vector2 max)
    {
        _anchorMin = min;
        _anchorMax = max;
        _hasAnchors = true;
    }

    /// <summary>Anchors at the parent's corners with no margin: the rectangle is the parent's.</summary>
    public void Stretch()
    {
        SetAnchors(Vector2.zero, Vector2.one);
        sizeDelta = Vector2.zero;
        anchoredPosition = Vector2.zero;
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => new(_anchored.x - sizeDelta.x * pivot.x, _anchored.y - sizeDelta.y * pivot.y);
        set
        {
            var d = value - offsetMin;
            sizeDelta = new Vector2(sizeDelta.x - d.x, sizeDelta.y - d.y);
            anchoredPosition += new Vector2(d.x * (1 - pivot.x), d.y * (1 - pivot.y));
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => new(_anchored.x + sizeDelta.x * (1 - pivot.x), _anchored.y + sizeDelta.y * (1 - pivot.y));
        set
        {
            var d = value - offsetMax;
            sizeDelta = new Vector2(sizeDelta.x + d.x, sizeDelta.y + d.y);
            anchoredPosition += new Vector2(d.x * pivot.x, d.y * pivot.y);
        }
    }

    private Vector2 ParentPivot => _parent?.pivot ?? Vector2.half;

    /// <summary>The rectangle's size: the size delta, plus the parent's size times the anchors' spread.</summary>
    public Vector2 size
    {
        get
        {
            if (!_hasAnchors || _parent is null) return sizeDelta;
            var p = _parent.size;
            return new Vector2(sizeDelta.x + p.x * (_anchorMax.x - _anchorMin.x), sizeDelta.y + p.y * (_anchorMax.y - _anchorMin.y));
        }
    }

    /// <summary>The rectangle in local units, relative to the pivot.</summary>
    public Rect rect
    {
        get
        {
            var s = size;
            return new Rect(-pivot.x * s.x, -pivot.y * s.y, s.x, s.y);
        }
    }

    /// <summary>Where the anchors, blended by the pivot, fall in the parent's frame.</summary>
    private Vector2 AnchorPoint()
    {
        var p = _parent!.rect;
        float ax = _anchorMin.x + (_anchorMax.x - _anchorMin.x) * pivot.x;
        float ay = _anchorMin.y + (_anchorMax.y - _anchorMin.y) * pivot.y;
        return new Vector2(p.x + p.width * ax, p.y + p.height * ay);
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = false)
    {
        if (ReferenceEquals(newParent, _parent)) return;
        for (var p = newParent; p is not null; p = p._parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException("A transform cannot be its own ancestor.");
        bool wasActive = gameObject.activeInHierarchy;
        var world = worldPositionStays ? position : default;
        gameObject.Engine.TreeChanged();
        _parent?.children.Remove(this);
        _parent = newParent;
        newParent?.children.Add(this);
        gameObject.Engine.OnParentChanged(gameObject, newParent is null);
        if (worldPositionStays) position = world;
        gameObject.OnHierarchyActiveMaybeChanged(wasActive);
    }

    public void SetAsLastSibling()
    {
        gameObject.Engine.TreeChanged();
        if (_parent is null) { gameObject.Engine.MoveRootToFront(gameObject); return; }
        _parent.children.Remove(this);
        _parent.children.Add(this);
    }

    public void SetAsFirstSibling()
    {
        if (_parent is null) return;
        gameObject.Engine.TreeChanged();
        _parent.children.Remove(this);
        _parent.children.Insert(0, this);
    }

    public int GetSiblingIndex() => _parent?.children.IndexOf(this) ?? 0;

    public Vector3 lossyScale
    {
        get
        {
            var s = localScale;
            for (var p = _parent; p is not null; p = p._parent) s = Vector3.Scale(s, p.localScale);
            return s;
        }
    }

    /// <summary>Local point of this transform's frame to world space.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        var p = this;
        var v = local;
        while (p is not null)
        {
            v = p.ApplyLocal(v);
            p = p._parent;
        }
        return v;
    }

    /// <summary>World point into this transform's local frame.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var v = _parent is null ? world : _parent.InverseTransformPoint(world);
        return UnapplyLocal(v);
    }

    public Vector3 position
    {
        get => _parent is null ? localPosition : _parent.TransformPoint(localPosition);
        set => localPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    // Scales of exactly 1 (most of a scene) are passed over: multiplying or dividing by 1 gives the
    // same bits, and a chain of such levels is walked many times a frame.
    private Vector3 ApplyLocal(Vector3 v)
    {
        var scale = localScale;
        float x = scale.x == 1 ? v.x : v.x * scale.x, y = scale.y == 1 ? v.y : v.y * scale.y;
        if (localRotation != 0)
        {
            float r = localRotation * Mathf.Deg2Rad, c = MathF.Cos(r), s = MathF.Sin(r);
            (x, y) = (x * c - y * s, x * s + y * c);
        }
        var at = localPosition;
        return new Vector3(x + at.x, y + at.y, (scale.z == 1 ? v.z : v.z * scale.z) + at.z);
    }

    private Vector3 UnapplyLocal(Vector3 v)
    {
        var at = localPosition;
        float x = v.x - at.x, y = v.y - at.y;
        if (localRotation != 0)
        {
            float r = -localRotation * Mathf.Deg2Rad, c = MathF.Cos(r), s = MathF.Sin(r);
            (x, y) = (x * c - y * s, x * s + y * c);
        }
        var scale = localScale;
        float sx = scale.x == 1 ? x : scale.x == 0 ? 0 : x / scale.x;
        float sy = scale.y == 1 ? y : scale.y == 0 ? 0 : y / scale.y;
        float sz = scale.z == 1 ? v.z - at.z : scale.z == 0 ? 0 : (v.z - at.z) / scale.z;
        return new Vector3(sx, sy, sz);
    }

    /// <summary>The rectangle in world space (axis-aligned, rotation ignored).</summary>
    public Rect WorldRect()
    {
        var r = rect;
        var a = TransformPoint(new Vector3(r.xMin, r.yMin));
        var b = TransformPoint(new Vector3(r.xMax, r.yMax));
        return new Rect(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Abs(b.x - a.x), MathF.Abs(b.y - a.y));
    }

    public Transform? Find(string childName)
    {
        foreach (var c in children)
            if (!c.gameObject.destroyed && c.gameObject.name == childName) return c;
        return null;
    }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
}
