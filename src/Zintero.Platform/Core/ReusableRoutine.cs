using System.Collections;

namespace Zintero.Platform.Core;

/// <summary>
/// A routine of one wait and one step that a component runs over and over: made once and started
/// again for each run, so a routine run every turn allocates nothing after its first run. It runs
/// exactly as the iterator <c>yield return wait; step();</c> would.
/// </summary>
public abstract class ReusableRoutine : IEnumerator
{
    private enum Phase { Idle, Armed, Waiting }

    private Phase _phase;
    private object? _wait;

    /// <summary>In a run: started and not yet over, or dropped by a stop the scheduler has not let go of yet.</summary>
    public bool Busy => _phase != Phase.Idle;

    public object? Current => _wait;

    /// <summary>
    /// The routine in the slot, ready for a run that first yields <paramref name="wait"/>; a new one
    /// (kept in the slot from then on) while the slot's is still in a run. A slot always takes the same step.
    /// </summary>
    public static ReusableRoutine<T> Next<T>(ref ReusableRoutine<T>? slot, T owner, Action<T> step, object? wait) where T : class
    {
        var routine = slot;
        if (routine is null || routine.Busy) slot = routine = new ReusableRoutine<T>(owner, step);
        routine.Arm(wait);
        return routine;
    }

    protected void Arm(object? wait)
    {
        _wait = wait;
        _phase = Phase.Armed;
    }

    public bool MoveNext()
    {
        switch (_phase)
        {
            case Phase.Armed:
                _phase = Phase.Waiting;
                return true;
            case Phase.Waiting:
                _phase = Phase.Idle;
                _wait = null;
                Step();
                return false;
            default:
                return false;
        }
    }

    public void Reset() => Release();

    protected abstract void Step();

    /// <summary>The scheduler is done with the run (finished or stopped): the routine may run again.</summary>
    internal void Release()
    {
        _phase = Phase.Idle;
        _wait = null;
    }
}
