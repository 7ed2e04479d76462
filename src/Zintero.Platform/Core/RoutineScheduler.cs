using System.Collections;

namespace Zintero.Platform.Core;

/// <summary>Steps timed routines: seconds, next frame (null or 0 s), end of frame, or another routine.</summary>
public sealed class RoutineScheduler
{
    // Engine time accumulates frame steps; allow for rounding so a 0.5 s wait over 30 steps of 1/60 resumes on time.
    private const double Epsilon = 1e-6;

    private readonly Engine _engine;
    private readonly List<RoutineState> _running = new();
    // Records of finished runs, handed to the next routines started so a turn's routines allocate no bookkeeping.
    private readonly Stack<RoutineState> _spare = new();

    internal RoutineScheduler(Engine engine) { _engine = engine; }

    public int Count => _running.Count;

    /// <summary>
    /// Makes sure <paramref name="count"/> routines can start beside those running without making
    /// any bookkeeping: a scene asks, while it is built, for as many as its play runs at once.
    /// </summary>
    public void Reserve(int count)
    {
        while (_spare.Count < count) _spare.Push(new RoutineState());
        _running.EnsureCapacity(_running.Count + count);
    }

    internal Coroutine Start(Component owner, IEnumerator routine)
    {
        // A component that cannot run it gets a handle that is done from the start.
        if (owner.destroyed || !owner.isActiveAndEnabled)
        {
            (routine as ReusableRoutine)?.Release();
            return default;
        }
        var co = _spare.Count > 0 ? _spare.Pop() : new RoutineState();
        co.Begin(owner, routine);
        _running.Add(co);
        var handle = new Coroutine(co);
        Advance(co);
        return handle;
    }

    /// <summary>Stops a routine this scheduler runs; one from another engine is left alone.</summary>
    internal void Stop(Coroutine handle)
    {
        var co = handle.State;
        if (co is not null && _running.Contains(co)) co.IsDone = true;
    }

    internal void StopAll(Component owner)
    {
        for (int i = 0; i < _running.Count; i++)
            if (ReferenceEquals(_running[i].owner, owner)) _running[i].IsDone = true;
    }

    internal void ResumeTimed()
    {
        int n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            var co = _running[i];
            if (co.IsDone || co.readyFrame > _engine.frameCount) continue;
            bool ready = co.wait switch
            {
                RoutineState.WaitKind.None => true,
                RoutineState.WaitKind.Time => _engine.timeAsDouble + Epsilon >= co.wakeTime,
                RoutineState.WaitKind.Routine => co.waitingFor.IsDone,
                _ => false,
            };
            if (ready) Advance(co);
        }
    }

    internal void ResumeEndOfFrame()
    {
        int n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            var co = _running[i];
            if (!co.IsDone && co.wait == RoutineState.WaitKind.EndOfFrame && co.readyFrame <= _engine.frameCount) Advance(co);
        }
    }

    internal void Compact()
    {
        int kept = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            var co = _running[i];
            if (!co.IsDone) { _running[kept++] = co; continue; }
            co.End();
            _spare.Push(co);
        }
        _running.RemoveRange(kept, _running.Count - kept);
    }

    private void Advance(RoutineState co)
    {
        while (!co.IsDone)
        {
            // Same rule as Start: a component switched off before its OnEnable never got StopAll.
            if (!co.owner.isActiveAndEnabled) { co.IsDone = true; return; }
            var top = co.stack.Peek();
            if (!top.MoveNext())
            {
                co.stack.Pop();
                if (co.stack.Count == 0) { co.IsDone = true; return; }
                continue;
            }
            if (co.IsDone) return;
            switch (top.Current)
            {
                case null:
                    Wait(co, RoutineState.WaitKind.None, 0, _engine.frameCount + 1);
                    return;
                case WaitForSeconds w:
                    Wait(co, RoutineState.WaitKind.Time, _engine.timeAsDouble + w.seconds, _engine.frameCount + 1);
                    return;
                case WaitForEndOfFrame:
                    // Before the end-of-frame phase this frame: resume in it; from inside it: next frame.
                    Wait(co, RoutineState.WaitKind.EndOfFrame, 0, _engine.InEndOfFrame ? _engine.frameCount + 1 : _engine.frameCount);
                    return;
                case Coroutine other:
                    co.waitingFor = other;
                    Wait(co, RoutineState.WaitKind.Routine, 0, _engine.frameCount);
                    if (other.IsDone) continue;
                    return;
                case IEnumerator nested:
                    co.stack.Push(nested);
                    continue;
                default:
                    Wait(co, RoutineState.WaitKind.None, 0, _engine.frameCount + 1);
                    return;
            }
        }
    }

    private static void Wait(RoutineState co, RoutineState.WaitKind kind, double wake, long frame)
    {
        co.wait = kind;
        co.wakeTime = wake;
        co.readyFrame = frame;
    }
}
