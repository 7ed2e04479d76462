using System.Collections;

namespace Zintero.Platform.Core;

/// <summary>A running timed routine. It belongs to its component and stops with it.</summary>
public sealed class Coroutine
{
    internal enum WaitKind { None, Time, EndOfFrame, Routine }

    internal readonly Component owner;
    internal readonly Stack<IEnumerator> stack = new(2);
    internal WaitKind wait;
    internal double wakeTime;
    internal long readyFrame;
    internal Coroutine? waitingFor;

    public bool IsDone { get; internal set; }

    internal Coroutine(Component owner, IEnumerator routine)
    {
        this.owner = owner;
        stack.Push(routine);
    }
}
