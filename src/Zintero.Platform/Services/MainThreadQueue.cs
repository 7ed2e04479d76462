using System.Collections.Concurrent;

namespace Zintero.Platform.Services;

/// <summary>
/// Background services post their completions here from any thread; the engine runs them at the
/// start of the next frame, on the main thread. A completion posted during a frame is never run in
/// that same frame.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _pending = new();

    public void Post(Action action) => _pending.Enqueue(action);

    public int Count => _pending.Count;

    /// <summary>Runs what was queued before this call; work queued while draining waits for the next frame.</summary>
    public void Drain()
    {
        int n = _pending.Count;
        for (int i = 0; i < n && _pending.TryDequeue(out var action); i++)
            action();
    }
}
