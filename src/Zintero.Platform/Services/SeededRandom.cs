namespace Zintero.Platform.Services;

// The banned list sends all game and engine code here: this is the one wrapper around System.Random,
// and its seed comes from the host.
#pragma warning disable RS0030
/// <summary>The engine's one source of chance. The host picks the seed; nothing here reads a clock.</summary>
public sealed class SeededRandom : IRandomSource
{
    private readonly Random _random;

    public SeededRandom(int seed) { _random = new Random(seed); }

    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);
    public float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);
}
#pragma warning restore RS0030
