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
}
