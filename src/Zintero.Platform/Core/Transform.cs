namespace Zintero.Platform.Core;

/// <summary>
/// Position, scale, rotation and rectangle of a scene object. World space is screen pixels, origin
/// bottom-left, y up. The anchored position is the local position; the rectangle is centred on the
/// pivot.
/// </summary>
public sealed class Transform
{
    public GameObject gameObject { get; }
    private Transform? _parent;
    internal readonly List<Transform> children = new();

    public Vector3 localPosition;
    public Vector3 localScale = Vector3.one;
    /// <summary>Rotation about the screen normal, degrees anticlockwise.</summary>
    public float localRotation;

    public Vector2 sizeDelta = new(100, 100);
    public Vector2 pivot = Vector2.half;

    internal Transform(GameObject owner) { gameObject = owner; }

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value);
    }

    public int childCount => children.Count;
    public Transform GetChild(int i) => children[i];
    public string name => gameObject.name;

    public Vector2 anchoredPosition
    {
        get => new(localPosition.x, localPosition.y);
        set { localPosition.x = value.x; localPosition.y = value.y; }
    }

    /// <summary>The rectangle in local units, relative to the pivot.</summary>
    public Rect rect => new(-pivot.x * sizeDelta.x, -pivot.y * sizeDelta.y, sizeDelta.x, sizeDelta.y);

    public void SetParent(Transform? newParent, bool worldPositionStays = false)
    {
        if (ReferenceEquals(newParent, _parent)) return;
        for (var p = newParent; p is not null; p = p._parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException("A transform cannot be its own ancestor.");
        bool wasActive = gameObject.activeInHierarchy;
        var world = worldPositionStays ? position : default;
        _parent?.children.Remove(this);
        _parent = newParent;
        newParent?.children.Add(this);
        gameObject.Engine.OnParentChanged(gameObject, newParent is null);
        if (worldPositionStays) position = world;
        gameObject.OnHierarchyActiveMaybeChanged(wasActive);
    }

    public void SetAsLastSibling()
    {
        if (_parent is null) { gameObject.Engine.MoveRootToFront(gameObject); return; }
        _parent.children.Remove(this);
        _parent.children.Add(this);
    }

    public void SetAsFirstSibling()
    {
        if (_parent is null) return;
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

    private Vector3 ApplyLocal(Vector3 v)
    {
        float x = v.x * localScale.x, y = v.y * localScale.y;
        if (localRotation != 0)
        {
            float r = localRotation * Mathf.Deg2Rad, c = MathF.Cos(r), s = MathF.Sin(r);
            (x, y) = (x * c - y * s, x * s + y * c);
        }
        return new Vector3(x + localPosition.x, y + localPosition.y, v.z * localScale.z + localPosition.z);
    }

    private Vector3 UnapplyLocal(Vector3 v)
    {
        float x = v.x - localPosition.x, y = v.y - localPosition.y;
        if (localRotation != 0)
        {
            float r = -localRotation * Mathf.Deg2Rad, c = MathF.Cos(r), s = MathF.Sin(r);
            (x, y) = (x * c - y * s, x * s + y * c);
        }
        float sx = localScale.x == 0 ? 0 : x / localScale.x;
        float sy = localScale.y == 0 ? 0 : y / localScale.y;
        float sz = localScale.z == 0 ? 0 : (v.z - localPosition.z) / localScale.z;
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
