namespace Zintero.Platform.Core;

/// <summary>A reusable routine whose step is a static action on its owner, so no closure is made per run.</summary>
public sealed class ReusableRoutine<T> : ReusableRoutine where T : class
{
    private readonly T _owner;
    private readonly Action<T> _step;

    public ReusableRoutine(T owner, Action<T> step)
    {
        _owner = owner;
        _step = step;
    }

    /// <summary>Whether the step acts on this owner.</summary>
    public bool OwnedBy(T owner) => ReferenceEquals(_owner, owner);

    protected override void Step() => _step(_owner);
}
