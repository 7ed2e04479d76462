namespace Zintero.Platform.Core;

/// <summary>A named recipe that builds a fresh object tree each time it is instantiated.</summary>
public sealed class Template
{
    public string Name { get; }
    private readonly Func<GameObject> _build;

    /// <summary>
    /// Objects made from this template are kept when destroyed whole and made again by a later
    /// instantiation, from the next frame on, instead of a new build. Until then they read as
    /// destroyed like any other; a reference kept longer may see the object come back as a new one.
    /// Only for templates whose components put their play state back in <c>OnReuse</c>.
    /// </summary>
    public bool Reuses { get; init; }

    public Template(string name, Func<GameObject> build)
    {
        Name = name;
        _build = build;
    }

    public GameObject Build() => _build();
}
