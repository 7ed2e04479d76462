using System.Collections;

namespace Zintero.Platform.Core;

/// <summary>The scheduler's record of one routine run; reused for a later run once this one is over.</summary>
internal sealed class RoutineState
{
    internal enum WaitKind { None, Time, EndOfFrame, Routine }

    internal Component owner = null!;
    internal readonly Stack<IEnumerator> stack = new(2);
    internal WaitKind wait;
    internal double wakeTime;
    internal long readyFrame;
    internal Coroutine waitingFor;
    /// <summary>Counts the runs this record has served; a handle matches only its own.</summary>
    internal int run;

    public bool IsDone { get; internal set; }

    internal void Begin(Component routineOwner, IEnumerator routine)
    {
        owner = routineOwner;
        stack.Clear();
        stack.Push(routine);
        wait = WaitKind.None;
        wakeTime = 0;
        readyFrame = 0;
        waitingFor = default;
        IsDone = false;
    }

    /// <summary>Lets go of the run's objects and makes every handle on it read as done.</summary>
    internal void End()
    {
        run++;
        owner = null!;
        // A reusable routine dropped in mid-run may run again.
        foreach (var routine in stack) (routine as ReusableRoutine)?.Release();
        stack.Clear();
        waitingFor = default;
    }
}
