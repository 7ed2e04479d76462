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
    private Vector3 _localScale = Vector3.one;
    private float _localRotation;
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _pivot = Vector2.half;

    // What follows from this placement and its ancestors', kept until one of them changes. A stale
    // transform's descendants are all stale too, so a change stops at a child already marked, and a
    // transform is fresh only while its whole parent chain is.
    private bool _stale = true;
    // Taken out of its parent's children by destruction: no change of the parent reaches it, so
    // nothing is kept for it.
    private bool _detached;
    // A child has been worked out since this was last marked stale (a stale one has only stale children).
    private bool _freshChildren;
    private Vector3 _resolvedLocal;
    private Vector2 _size;
    private Vector3 _lossyScale;
    private Affine _toWorld;
    private Affine _fromWorld;
    private bool _inverseStale = true;
    private int _ownChanges, _refreshes;

    internal Transform(GameObject owner) { gameObject = owner; }

    public Vector3 localScale
    {
        get => _localScale;
        set { if (value != _localScale) { _localScale = value; Changed(); } }
    }

    /// <summary>Rotation about the screen normal, degrees anticlockwise.</summary>
    public float localRotation
    {
        get => _localRotation;
        set { if (value != _localRotation) { _localRotation = value; Changed(); } }
    }

    public Vector2 sizeDelta
    {
        get => _sizeDelta;
        set { if (value != _sizeDelta) { _sizeDelta = value; Changed(); } }
    }

    public Vector2 pivot
    {
        get => _pivot;
        set { if (value != _pivot) { _pivot = value; Changed(); } }
    }

    internal TransformState SaveState() =>
        new(_anchored, _anchorMin, _anchorMax, _hasAnchors, _localScale, _localRotation, _sizeDelta, _pivot);

    /// <summary>Puts back a saved placement and the given children, for an object tree made again from its template.</summary>
    internal void Restore(in TransformState state, Transform? parentTransform, Transform[] childTransforms)
    {
        (_anchored, _anchorMin, _anchorMax, _hasAnchors) = (state.Anchored, state.AnchorMin, state.AnchorMax, state.HasAnchors);
        (_localScale, _localRotation, _sizeDelta, _pivot) = (state.LocalScale, state.LocalRotation, state.SizeDelta, state.Pivot);
        _parent = parentTransform;
        children.Clear();
        children.AddRange(childTransforms);
        // Every transform of the tree is restored, so marking each one alone keeps its descendants stale.
        _stale = true;
        _detached = false;
        _ownChanges++;
    }

    /// <summary>Leaves the parent's children, as destruction does; the parent link stays for late readers.</summary>
    internal void Detach()
    {
        _parent?.children.Remove(this);
        _detached = true;
        Changed();
    }

    /// <summary>How many times this transform's own placement or parent has changed.</summary>
    internal int OwnChanges => _ownChanges;

    /// <summary>
    /// How many times the kept values were worked out again. While it stays the same, nothing
    /// here or above has changed.
    /// </summary>
    internal int Refreshes
    {
        get
        {
            Fresh();
            return _refreshes;
        }
    }

    private void Changed()
    {
        _ownChanges++;
        MarkStale();
    }

    private void MarkStale()
    {
        if (_stale) return;
        _stale = true;
        // No child has been worked out since the last mark, so every one is still stale.
        if (!_freshChildren) return;
        _freshChildren = false;
        var kids = children;
        for (int i = 0; i < kids.Count; i++) kids[i].MarkStale();
    }

    /// <summary>Brings the kept values up to date, the parent's first.</summary>
    private void Refresh()
    {
        _refreshes++;
        var p = _parent;
        if (p is null)
        {
            _resolvedLocal = _anchored;
            _size = _sizeDelta;
            _lossyScale = _localScale;
            _toWorld = Affine.Local(_localScale, _localRotation, _resolvedLocal);
            _inverseStale = true;
            _stale = _detached;
            return;
        }
        if (p._stale) p.Refresh();
        p._freshChildren = true;
        if (_hasAnchors)
        {
            var ps = p._size;
            var a = AnchorPoint(p);
            _resolvedLocal = new Vector3(_anchored.x + a.x, _anchored.y + a.y, _anchored.z);
            _size = new Vector2(_sizeDelta.x + ps.x * (_anchorMax.x - _anchorMin.x), _sizeDelta.y + ps.y * (_anchorMax.y - _anchorMin.y));
        }
        else
        {
            _resolvedLocal = _anchored;
            _size = _sizeDelta;
        }
        _lossyScale = Vector3.Scale(_localScale, p._lossyScale);
        _toWorld = Plain ? p._toWorld.MovedTo(_resolvedLocal) : Affine.Then(Affine.Local(_localScale, _localRotation, _resolvedLocal), p._toWorld);
        _inverseStale = true;
        // A detached transform (or one under it) is worked out again at every read.
        _stale = _detached || p._stale;
    }

    private void Fresh()
    {
        if (_stale) Refresh();
    }

    // Unscaled and unturned, as most of a scene is: its frame is its parent's, moved.
    private bool Plain => _localRotation == 0 && _localScale.x == 1 && _localScale.y == 1 && _localScale.z == 1;

    /// <summary>World to local, made only when asked for: most transforms are only ever placed and read in world space.</summary>
    private ref readonly Affine FromWorld()
    {
        Fresh();
        if (_inverseStale)
        {
            var p = _parent;
            if (p is null) _fromWorld = Affine.InverseLocal(_localScale, _localRotation, _resolvedLocal);
            else if (Plain) _fromWorld = p.FromWorld().MovedBack(_resolvedLocal);
            else _fromWorld = Affine.Then(p.FromWorld(), Affine.InverseLocal(_localScale, _localRotation, _resolvedLocal));
            _inverseStale = false;
        }
        return ref _fromWorld;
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
            Fresh();
            return _resolvedLocal;
        }
        set
        {
            if (_hasAnchors && _parent is not null)
            {
                _parent.Fresh();
                var a = AnchorPoint(_parent);
                value = new Vector3(value.x - a.x, value.y - a.y, value.z);
            }
            if (value == _anchored) return;
            _anchored = value;
            Changed();
        }
    }

    /// <summary>The pivot's offset from the anchor point; the local position while no anchors are set.</summary>
    public Vector2 anchoredPosition
    {
        get => new(_anchored.x, _anchored.y);
        set
        {
            if (value.x == _anchored.x && value.y == _anchored.y) return;
            _anchored.x = value.x;
            _anchored.y = value.y;
            Changed();
        }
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
        if (_hasAnchors && min == _anchorMin && max == _anchorMax) return;
        _anchorMin = min;
        _anchorMax = max;
        _hasAnchors = true;
        Changed();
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

    private Vector2 ParentPivot => _parent?._pivot ?? Vector2.half;

    /// <summary>The rectangle's size: the size delta, plus the parent's size times the anchors' spread.</summary>
    public Vector2 size
    {
        get
        {
            if (!_hasAnchors || _parent is null) return _sizeDelta;
            Fresh();
            return _size;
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
    private Vector2 AnchorPoint(Transform fresh)
    {
        var ps = fresh._size;
        var pp = fresh._pivot;
        float ax = _anchorMin.x + (_anchorMax.x - _anchorMin.x) * _pivot.x;
        float ay = _anchorMin.y + (_anchorMax.y - _anchorMin.y) * _pivot.y;
        return new Vector2(-pp.x * ps.x + ps.x * ax, -pp.y * ps.y + ps.y * ay);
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
        if (newParent is not null && gameObject.hitBelow != HitRole.None) newParent.gameObject.MarkHitBelow(gameObject.hitBelow);
        _detached = false;
        Changed();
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
            Fresh();
            return _lossyScale;
        }
    }

    /// <summary>Local point of this transform's frame to world space.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        Fresh();
        return _toWorld.Apply(local);
    }

    /// <summary>World point into this transform's local frame.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        return FromWorld().Apply(world);
    }

    public Vector3 position
    {
        get
        {
            Fresh();
            return _toWorld.Translation;
        }
        set => localPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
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
