namespace Zintero.Game.Match;

/// <summary>
/// Counts changes to what the fall check reads of a tile that sits in a board cell: its flags,
/// its cell, its board, whether it will move. One count for every engine; a change anywhere moves
/// it, so a reader that sees it unmoved knows none of these changed.
/// </summary>
internal static class CellInputs
{
    private static long s_changes;

    public static long Changes => Volatile.Read(ref s_changes);

    public static void Changed() => Interlocked.Increment(ref s_changes);
}
