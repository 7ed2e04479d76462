namespace Zintero.Platform.Media;

/// <summary>
/// A burst of particles whose motion is a pure function of time, so it costs nothing to simulate
/// and draws the same on every host. It never draws from the game's random source.
/// </summary>
public sealed class ParticleSystem : Component
{
    public int count = 24;
    public float lifetime = 0.8f;
    public float speed = 300f;
    public float size = 14f;
    public float gravity = -400f;
    public Color startColor = Color.white;
    public Color endColor = new(1, 1, 1, 0);
    public int seed = 7;
    private double _startedAt = double.NegativeInfinity;
    private bool _stopped = true;

    public bool isPlaying => !_stopped && engine.timeAsDouble - _startedAt < lifetime;

    public void Play()
    {
        _startedAt = engine.timeAsDouble;
        _stopped = false;
    }

    public void Stop() => _stopped = true;

    protected override void OnReuse()
    {
        _startedAt = double.NegativeInfinity;
        _stopped = true;
    }

    public float age => (float)(engine.timeAsDouble - _startedAt);

    /// <summary>Particle i's offset from the emitter (in the emitter's local frame), size and colour now.</summary>
    public bool GetParticle(int i, out Vector2 offset, out float particleSize, out Color colour)
    {
        float t = age;
        offset = default; particleSize = 0; colour = default;
        if (_stopped || t < 0 || t >= lifetime) return false;
        uint h = Hash((uint)(i * 7919 + seed * 104729));
        float angle = (h & 0xFFFF) / 65535f * MathF.Tau;
        float sp = speed * (0.45f + ((h >> 16) & 0xFF) / 255f * 0.55f);
        offset = new Vector2(MathF.Cos(angle) * sp * t, MathF.Sin(angle) * sp * t + 0.5f * gravity * t * t);
        float k = t / lifetime;
        particleSize = size * (1f - 0.6f * k) * (0.6f + ((h >> 24) & 0xFF) / 255f * 0.4f);
        colour = Color.Lerp(startColor, endColor, k);
        return true;
    }

    private static uint Hash(uint x)
    {
        x ^= x >> 16; x *= 0x7feb352d; x ^= x >> 15; x *= 0x846ca68b; x ^= x >> 16;
        return x;
    }
}
