namespace Zintero.Platform.Services;

/// <summary>
/// Answers from scripted values first (an integer draw takes the next scripted integer, clamped into
/// its range), then from a seeded source.
/// </summary>
public sealed class ScriptedRandom : IRandomSource
{
    private readonly Queue<int> _ints = new();
    private readonly Queue<float> _floats = new();
    private readonly SeededRandom _fallback;

    public ScriptedRandom(int seed = 1) { _fallback = new SeededRandom(seed); }

    public int IntDraws { get; private set; }

    public void QueueInts(params int[] values) { foreach (var v in values) _ints.Enqueue(v); }
    public void QueueFloats(params float[] values) { foreach (var v in values) _floats.Enqueue(v); }
    public int PendingInts => _ints.Count;

    public int Range(int min, int max)
    {
        IntDraws++;
        if (_ints.Count > 0)
        {
            int v = _ints.Dequeue();
            return max <= min ? min : Math.Clamp(v, min, max - 1);
        }
        return _fallback.Range(min, max);
    }

    public float Range(float min, float max) =>
        _floats.Count > 0 ? Math.Clamp(_floats.Dequeue(), min, max) : _fallback.Range(min, max);
}
