namespace Zintero.Platform.Media;

/// <summary>A named sound. Hosts with a sound device synthesise its samples once; others only time it.</summary>
public sealed class AudioClip
{
    public string name { get; }
    public float length { get; }
    private readonly Func<int, float[]> _synthesise;

    public AudioClip(string name, float length, Func<int, float[]> synthesise)
    {
        this.name = name;
        this.length = length;
        _synthesise = synthesise;
    }

    /// <summary>Mono samples in -1..1 at the given rate.</summary>
    public float[] Synthesise(int sampleRate) => _synthesise(sampleRate);

    public override string ToString() => name;
}
