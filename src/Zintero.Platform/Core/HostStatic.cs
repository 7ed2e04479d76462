namespace Zintero.Platform.Core;

/// <summary>
/// A game-wide value (like a static field) that lives in the current engine, so it survives scene
/// loads but two engines in one process keep their own.
/// </summary>
public sealed class HostStatic<T>
{
    private readonly int _index;
    private readonly T _initial;

    public HostStatic(T initial)
    {
        _index = Engine.NextStaticIndex();
        _initial = initial;
    }

    public T Value
    {
        get => Engine.Current.StaticSlot(_index, _initial);
        set => Engine.Current.StaticSlot(_index, _initial) = value;
    }

    /// <summary>The value in a given engine, for per-frame code that has its engine at hand (no thread lookup).</summary>
    public ref T In(Engine engine) => ref engine.StaticSlot(_index, _initial);
}
