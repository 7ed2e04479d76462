using Zintero.Game.Scenes;

namespace Zintero.Bench;

/// <summary>
/// Touches like a hurried player: now and then a tap to turn the pair, a drag of one column to either
/// side, or a swipe down, each played out over a few frames on the first touch.
/// </summary>
internal sealed class RandomPlayer(HeadlessHost host, int seed)
{
    private static readonly Vector2 TurnPoint = new(1500, 540);
    private static readonly Vector2 DragStart = new(900, 600);

    private readonly Random _random = new(seed);
    private Vector2 _from, _to;
    private int _frame, _moves;
    private bool _active;

    public void Act()
    {
        if (!_active)
        {
            // About three gestures a second.
            if (_random.Next(20) != 0) return;
            switch (_random.Next(4))
            {
                case 0: Begin(TurnPoint, TurnPoint, 0); break;
                case 1: Begin(DragStart, DragStart + new Vector2(-70, 0), 4); break;
                case 2: Begin(DragStart, DragStart + new Vector2(70, 0), 4); break;
                default: Begin(new Vector2(900, 700), new Vector2(900, 450), 3); break;
            }
        }
        if (_frame == 0) host.Touch(TouchPhase.Began, _from);
        else if (_frame <= _moves) host.Touch(TouchPhase.Moved, _from + (_to - _from) * (_frame / (float)_moves));
        else
        {
            host.Touch(TouchPhase.Ended, _to);
            _active = false;
        }
        _frame++;
    }

    private void Begin(Vector2 from, Vector2 to, int moves)
    {
        (_from, _to, _moves, _frame, _active) = (from, to, moves, 0, true);
    }
}
