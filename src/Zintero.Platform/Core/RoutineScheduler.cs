using System.Collections;

namespace Zintero.Platform.Core;

/// <summary>Steps timed routines: seconds, next frame (null or 0 s), end of frame, or another routine.</summary>
public sealed class RoutineScheduler
{
    // Engine time accumulates frame steps; allow for rounding so a 0.5 s wait over 30 steps of 1/60 resumes on time.
    private const double Epsilon = 1e-6;

    private readonly Engine _engine;
    private readonly List<Coroutine> _running = new();

    internal RoutineScheduler(Engine engine) { _engine = engine; }

    public int Count => _running.Count;

    internal Coroutine Start(Component owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        if (owner.destroyed || !owner.isActiveAndEnabled)
        {
            co.IsDone = true;
            return co;
        }
        _running.Add(co);
        Advance(co);
        return co;
    }

    /// <summary>Stops a routine this scheduler runs; one from another engine is left alone.</summary>
    internal void Stop(Coroutine co)
    {
        if (_running.Contains(co)) co.IsDone = true;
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
                Coroutine.WaitKind.None => true,
                Coroutine.WaitKind.Time => _engine.timeAsDouble + Epsilon >= co.wakeTime,
                Coroutine.WaitKind.Routine => co.waitingFor is null || co.waitingFor.IsDone,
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
            if (!co.IsDone && co.wait == Coroutine.WaitKind.EndOfFrame && co.readyFrame <= _engine.frameCount) Advance(co);
        }
    }

    internal void Compact() => _running.RemoveAll(static c => c.IsDone);

    private void Advance(Coroutine co)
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
                    Wait(co, Coroutine.WaitKind.None, 0, _engine.frameCount + 1);
                    return;
                case WaitForSeconds w:
                    Wait(co, Coroutine.WaitKind.Time, _engine.timeAsDouble + w.seconds, _engine.frameCount + 1);
                    return;
                case WaitForEndOfFrame:
                    // Before the end-of-frame phase this frame: resume in it; from inside it: next frame.
                    Wait(co, Coroutine.WaitKind.EndOfFrame, 0, _engine.InEndOfFrame ? _engine.frameCount + 1 : _engine.frameCount);
                    return;
                case Coroutine other:
                    co.waitingFor = other;
                    Wait(co, Coroutine.WaitKind.Routine, 0, _engine.frameCount);
                    if (other.IsDone) continue;
                    return;
                case IEnumerator nested:
                    co.stack.Push(nested);
                    continue;
                default:
                    Wait(co, Coroutine.WaitKind.None, 0, _engine.frameCount + 1);
                    return;
            }
        }
    }

    private static void Wait(Coroutine co, Coroutine.WaitKind kind, double wake, long frame)
    {
        co.wait = kind;
        co.wakeTime = wake;
        co.readyFrame = frame;
    }
}
