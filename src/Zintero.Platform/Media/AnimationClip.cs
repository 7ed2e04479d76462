namespace Zintero.Platform.Media;

/// <summary>A named animation of a given length; <see cref="sample"/> poses the object at a time in seconds.</summary>
public sealed class AnimationClip
{
    public string name { get; }
    public float length { get; }
    public bool loop { get; }
    private readonly Action<GameObject, float>? _sample;

    public AnimationClip(string name, float length, Action<GameObject, float>? sample = null, bool loop = false)
    {
        this.name = name;
        this.length = length;
        this.loop = loop;
        _sample = sample;
    }

    public void sample(GameObject target, float seconds) => _sample?.Invoke(target, seconds);
}
