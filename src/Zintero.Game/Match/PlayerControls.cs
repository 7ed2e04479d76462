using Zintero.Game.Flow;

namespace Zintero.Game.Match;

/// <summary>
/// The keyboard and gamepad of the human player, turned into the moves the computer opponent hands
/// its pairs (one column left or right, turn either way, fast drop), so keys drive the same
/// operations as the opponent and the gestures. Presses wait in a short queue until the pair can
/// take them (a slide or the turn lock ends); a held move key repeats after a delay.
/// </summary>
public class PlayerControls : Component
{
    private const int kQueueLength = 4;

    private readonly MoveToMake[] _controlMoves = new MoveToMake[kQueueLength];
    private readonly MoveToMake[] _turns = new MoveToMake[kQueueLength];
    private int _controlCount;
    private int _turnCount;
    // The move key being held (−1 left, +1 right, 0 none) and when it next repeats.
    private int _heldDirection;
    private float _repeatAt;

    protected override void Update()
    {
        if (!GameManager.IsGameActiveIn(engine) || PausePopUp.PausedIn(engine))
        {
            // Nothing pressed before or during a pause acts after it.
            Clear();
            _heldDirection = 0;
            return;
        }
        var bindings = ControlBindings.In(engine);
        // Most frames have no key or button down: nothing is pressed, and a held move has ended.
        if (ControlBindings.IdleIn(engine))
        {
            _heldDirection = 0;
            return;
        }

        int pressed = bindings.Pressed(PlayAction.MoveRight) ? 1 : bindings.Pressed(PlayAction.MoveLeft) ? -1 : 0;
        if (pressed != 0)
        {
            _heldDirection = pressed;
            Add(_controlMoves, ref _controlCount, Drag(pressed));
            _repeatAt = Time.time + bindings.repeatDelay;
        }
        else if (_heldDirection != 0)
        {
            if (!bindings.Held(_heldDirection < 0 ? PlayAction.MoveLeft : PlayAction.MoveRight)) _heldDirection = 0;
            else if (Time.time >= _repeatAt)
            {
                // A repeat never piles up behind a slide: one waiting move is enough.
                if (_controlCount == 0) Add(_controlMoves, ref _controlCount, Drag(_heldDirection));
                _repeatAt = Time.time + bindings.repeatInterval;
            }
        }

        if (bindings.Pressed(PlayAction.TurnClockwise)) Add(_turns, ref _turnCount, MoveToMake.TapLeft);
        if (bindings.Pressed(PlayAction.TurnAnticlockwise)) Add(_turns, ref _turnCount, MoveToMake.TapRight);
        if (bindings.Pressed(PlayAction.Drop)) Add(_controlMoves, ref _controlCount, MoveToMake.SwipeDown);
    }

    /// <summary>A new pair starts falling: presses meant for the last one are dropped; a held key keeps repeating.</summary>
    public void StartPair() => Clear();

    /// <summary>The next drag or drop for the control marble, or <see cref="MoveToMake.NoDecision"/>.</summary>
    public MoveToMake GetNextControlMove() => Take(_controlMoves, ref _controlCount);

    /// <summary>The next turn for the attached marble, or <see cref="MoveToMake.NoDecision"/>.</summary>
    public MoveToMake GetNextAttachedMove() => Take(_turns, ref _turnCount);

    private void Clear() => _controlCount = _turnCount = 0;

    private static MoveToMake Drag(int direction) => direction < 0 ? MoveToMake.DragLeft : MoveToMake.DragRight;

    private static void Add(MoveToMake[] queue, ref int count, MoveToMake move)
    {
        if (count < queue.Length) queue[count++] = move;
    }

    private static MoveToMake Take(MoveToMake[] queue, ref int count)
    {
        if (count == 0) return MoveToMake.NoDecision;
        var move = queue[0];
        count--;
        Array.Copy(queue, 1, queue, 0, count);
        return move;
    }
}
