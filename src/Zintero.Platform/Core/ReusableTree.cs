namespace Zintero.Platform.Core;

/// <summary>
/// How a template left an object tree when it first built it: the objects and components in the
/// order they were made, each object's name, tag, active flag, placement and children. A tree that
/// is destroyed whole, still as built, can be made again from this without building anything new.
/// </summary>
internal sealed class ReusableTree
{
    private readonly GameObject[] _objects;
    private readonly string[] _names;
    private readonly string[] _tags;
    private readonly bool[] _active;
    private readonly TransformState[] _placements;
    private readonly Transform[][] _children;
    private readonly int[] _componentCounts;
    private readonly Component[] _components;
    private readonly bool[] _enabled;

    public Template Template { get; }
    public GameObject Root => _objects[0];

    private ReusableTree(Template template, List<GameObject> objects, List<Component> components)
    {
        Template = template;
        _objects = objects.ToArray();
        _names = new string[_objects.Length];
        _tags = new string[_objects.Length];
        _active = new bool[_objects.Length];
        _placements = new TransformState[_objects.Length];
        _children = new Transform[_objects.Length][];
        _componentCounts = new int[_objects.Length];
        for (int i = 0; i < _objects.Length; i++)
        {
            var o = _objects[i];
            _names[i] = o.name;
            _tags[i] = o.tag;
            _active[i] = o.activeSelf;
            _placements[i] = o.transform.SaveState();
            _children[i] = o.transform.children.ToArray();
            _componentCounts[i] = o.components.Count;
        }
        _components = components.ToArray();
        _enabled = new bool[_components.Length];
        for (int i = 0; i < _components.Length; i++) _enabled[i] = _components[i].enabled;
    }

    /// <summary>
    /// The tree under <paramref name="root"/> as just built: the objects and components made since
    /// the given counts of the engine's lists. Null when the build left anything outside the tree
    /// (an object made elsewhere, a component on an outside object), which a copy could not repeat.
    /// </summary>
    public static ReusableTree? Capture(Template template, GameObject root, List<GameObject> allObjects, int objectsBefore,
        List<Component> allComponents, int componentsBefore)
    {
        if (root.transform.parent is not null || allObjects.Count <= objectsBefore || !ReferenceEquals(allObjects[objectsBefore], root))
            return null;
        var objects = allObjects.GetRange(objectsBefore, allObjects.Count - objectsBefore);
        var components = allComponents.GetRange(componentsBefore, allComponents.Count - componentsBefore);
        int inTree = 0, componentsInTree = 0;
        foreach (var o in objects)
        {
            if (o.destroyed || !Below(o, root)) return null;
            inTree++;
            componentsInTree += o.components.Count;
        }
        foreach (var c in components)
            if (c.destroyed || !Below(c.gameObject, root)) return null;
        if (componentsInTree != components.Count || CountTree(root) != inTree) return null;
        return new ReusableTree(template, objects, components);
    }

    private static bool Below(GameObject o, GameObject root)
    {
        for (var t = o.transform; t is not null; t = t.parent)
            if (ReferenceEquals(t.gameObject, root)) return true;
        return false;
    }

    private static int CountTree(GameObject o)
    {
        int n = 1;
        foreach (var child in o.transform.children) n += CountTree(child.gameObject);
        return n;
    }

    /// <summary>True while the tree is as built: no object or component destroyed, added or moved (before its destruction).</summary>
    public bool Intact()
    {
        for (int i = 0; i < _objects.Length; i++)
        {
            var o = _objects[i];
            if (o.destroyed || o.components.Count != _componentCounts[i]) return false;
            var children = o.transform.children;
            var built = _children[i];
            if (children.Count != built.Length) return false;
            for (int k = 0; k < built.Length; k++)
                if (!ReferenceEquals(children[k], built[k])) return false;
        }
        for (int i = 0; i < _components.Length; i++)
            if (_components[i].destroyed) return false;
        return true;
    }

    /// <summary>Brings the destroyed tree back as a new root object, as built, its components about to wake as new ones.</summary>
    public GameObject Revive(Engine engine)
    {
        for (int i = 0; i < _objects.Length; i++)
        {
            var o = _objects[i];
            o.Revive(_names[i], _tags[i], _active[i]);
            o.transform.Restore(_placements[i], i == 0 ? null : o.transform.parent, _children[i]);
        }
        for (int i = 0; i < _objects.Length; i++) engine.RegisterObject(_objects[i], root: i == 0);
        for (int i = 0; i < _components.Length; i++)
        {
            _components[i].Revive(_enabled[i]);
            engine.RegisterComponent(_components[i]);
        }
        for (int i = 0; i < _components.Length; i++)
        {
            var c = _components[i];
            if (!c.destroyed && c.gameObject.activeInHierarchy) c.Activate();
        }
        return Root;
    }

    /// <summary>Whether a pending timed destruction names one of this tree's objects or components.</summary>
    public bool Holds(EngineObject? target)
    {
        if (target is null) return false;
        foreach (var o in _objects) if (ReferenceEquals(o, target)) return true;
        foreach (var c in _components) if (ReferenceEquals(c, target)) return true;
        return false;
    }
}
