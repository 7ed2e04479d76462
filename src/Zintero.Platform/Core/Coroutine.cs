namespace Zintero.Platform.Core;

/// <summary>
/// A handle on a running timed routine. It belongs to its component and stops with it. The
/// scheduler reuses its bookkeeping once a routine is over, so a handle carries the run it was
/// given for and reads as done for good after that run ends.
/// </summary>
public readonly struct Coroutine : IEquatable<Coroutine>
{
    private readonly RoutineState? _state;
    private readonly int _run;

    internal Coroutine(RoutineState state)
    {
        _state = state;
        _run = state.run;
    }

    internal RoutineState? State => _state is not null && _state.run == _run ? _state : null;

    public bool IsDone => State is not { IsDone: false };

    public bool Equals(Coroutine other) => ReferenceEquals(_state, other._state) && _run == other._run;
    public override bool Equals(object? obj) => obj is Coroutine other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(_state, _run);
    public static bool operator ==(Coroutine a, Coroutine b) => a.Equals(b);
    public static bool operator !=(Coroutine a, Coroutine b) => !a.Equals(b);
}
