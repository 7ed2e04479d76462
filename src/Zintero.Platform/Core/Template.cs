namespace Zintero.Platform.Core;

/// <summary>A named recipe that builds a fresh object tree each time it is instantiated.</summary>
public sealed class Template
{
    public string Name { get; }
    private readonly Func<GameObject> _build;

    public Template(string name, Func<GameObject> build)
    {
        Name = name;
        _build = build;
    }

    public GameObject Build() => _build();
}
