namespace Zintero.Game.Match;

/// <summary>
/// Counts changes to what the group rebuild reads besides the object tree and the grid: a tile's
/// colour or clearing flag, a marble's group or glow, a group's colour, members or clearing flag.
/// One count for every engine; a change anywhere moves it, so a reader that sees it unmoved knows
/// none of these changed.
/// </summary>
internal static class GroupInputs
{
    private static long s_changes;

    public static long Changes => Volatile.Read(ref s_changes);

    public static void Changed() => Interlocked.Increment(ref s_changes);

    /// <summary>Stores a value the rebuild reads, counting a change only when it differs.</summary>
    public static void Set<T>(ref T field, T value) where T : struct
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Changed();
    }

    /// <summary>Stores a reference the rebuild reads, counting a change only when it is another object.</summary>
    public static void SetReference<T>(ref T? field, T? value) where T : class
    {
        if (ReferenceEquals(field, value)) return;
        field = value;
        Changed();
    }
}
