namespace Zintero.Desktop;

/// <summary>
/// Turns what one poll of the keyboard saw into the frame's keys. Keys typed faster than the frames
/// come (a slow frame, a busy machine, the first frames of a scene) play one press a frame, in the
/// order they were typed, so Down then Return is a move and then a press rather than one frame
/// with both. Shift counts at once, so it still goes with the key it was held for. A press let go
/// before its frame shows as held in its frame and released in the next.
/// </summary>
public sealed class TypedKeys
{
    private readonly Queue<KeyCode> _waiting = new();
    private readonly HashSet<KeyCode> _releaseNext = new();
    private readonly HashSet<KeyCode> _shownHeld = new();
    private readonly HashSet<KeyCode> _delivered = new();

    /// <summary>Presses still waiting for a frame of their own.</summary>
    public int Waiting => _waiting.Count;

    /// <summary>
    /// Fills the frame's keys (after <see cref="InputState.BeginFrame"/>): <paramref name="pressed"/>
    /// holds this poll's presses in the order they came, <paramref name="down"/> the keys down now,
    /// <paramref name="released"/> the keys let go since the last poll.
    /// </summary>
    public void Next(InputState s, IReadOnlyList<KeyCode> pressed, HashSet<KeyCode> down, HashSet<KeyCode> released)
    {
        // Walked by hand: a set's own enumerator makes no garbage, an interface's would every frame.
        s.keysHeld.Clear();
        foreach (var key in down) s.keysHeld.Add(key);
        foreach (var key in released) s.keysUp.Add(key);
        foreach (var key in _releaseNext) s.keysUp.Add(key);
        _releaseNext.Clear();
        _delivered.Clear();

        for (int i = 0; i < pressed.Count; i++)
        {
            if (pressed[i] == KeyCode.Shift) Deliver(s, KeyCode.Shift, down);
            else _waiting.Enqueue(pressed[i]);
        }
        // A key shown held last frame is shown let go before it is pressed again.
        if (_waiting.TryPeek(out var next) && !_shownHeld.Contains(next))
            Deliver(s, _waiting.Dequeue(), down);

        foreach (var key in _waiting)
        {
            if (_delivered.Contains(key)) continue;
            s.keysHeld.Remove(key);
            if (_shownHeld.Contains(key)) s.keysUp.Add(key);
            else s.keysUp.Remove(key);
        }
        _shownHeld.Clear();
        foreach (var key in s.keysHeld) _shownHeld.Add(key);
    }

    private void Deliver(InputState s, KeyCode key, HashSet<KeyCode> down)
    {
        s.keysDown.Add(key);
        s.keysHeld.Add(key);
        s.keysUp.Remove(key);
        _delivered.Add(key);
        if (!down.Contains(key) || _waiting.Contains(key)) _releaseNext.Add(key);
    }
}
