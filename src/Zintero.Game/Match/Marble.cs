using System.Collections;
using Zintero.Game.Content;
using Zintero.Game.Flow;
using Zintero.Game.Presentation;

namespace Zintero.Game.Match;

/// <summary>
/// A coloured tile: a member of a falling pair steered by touch, or a lone bad marble. Drags move
/// the pair a column, a quick swipe down drops it, a tap turns it (with wall kicks at the sides);
/// the pair splits when one of its marbles lands. Glows while it belongs to a group.
/// </summary>
public sealed class Marble : Tile
{
    // Gesture lengths are in reference canvas units; GestureScale turns them into window pixels.
    public const float kminDistanceForADrag = 50.0f;
    public const float kminDistanceForASwipe = 150.0f;
    public const float kminDistanceForATap = 20.0f;
    public const float kSwipeTime = 0.25f;

    private static readonly WaitForSeconds s_turnLock = new(0.1f);

    private Image? _glow;
    private CollectionObject? _collectionObject;
    // The group this marble had when the group rebuild numbered by the stamp first wrote it.
    internal CollectionObject? groupBeforeRebuild;
    internal long rebuildStamp;

    public Image? glow
    {
        get => _glow;
        set => GroupInputs.SetReference(ref _glow, value);
    }

    public List<Sprite> glowSprites = new();

    public CollectionObject? collectionObject
    {
        get => _collectionObject;
        set => GroupInputs.SetReference(ref _collectionObject, value);
    }
    private bool _isControlMarble;
    private Marble? _attachedMarble;

    public bool isControlMarble
    {
        get => _isControlMarble;
        set
        {
            if (_isControlMarble == value) return;
            _isControlMarble = value;
            Stir();
        }
    }

    public Marble? attachedMarble
    {
        get => _attachedMarble;
        set
        {
            if (ReferenceEquals(_attachedMarble, value)) return;
            _attachedMarble = value;
            Stir();
        }
    }
    public Edge currentEdgeAttachedTo = Edge.Top;
    public Vector3 swipeDirection;
    public Vector3 dragDirection;
    public Vector3 touchDownPositionDrag;
    public Vector3 touchDownPositionSwipe;
    public float touchTime;
    public bool canRotate = true;
    /// <summary>The player's keys and gamepad; given by the spawner of a human board.</summary>
    public PlayerControls? controls;
    /// <summary>The spawner whose pair this marble is; it forgets the marble when it is destroyed.</summary>
    internal Spawner? spawner;

    protected override void OnReuse()
    {
        base.OnReuse();
        collectionObject = null;
        isControlMarble = false;
        attachedMarble = null;
        currentEdgeAttachedTo = Edge.Top;
        swipeDirection = dragDirection = touchDownPositionDrag = touchDownPositionSwipe = Vector3.zero;
        touchTime = 0;
        canRotate = true;
        controls = null;
        spawner = null;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (spawner is not null) spawner.Forget(this);
    }

    public void SetID(TileID newID, bool isFalling, Board? board, AIPlayer? ai, Marble? marbleAttachedTo, bool isInControl)
    {
        SetID(newID, isFalling, board, ai);
        isControlMarble = isInControl;
        attachedMarble = marbleAttachedTo;
        landed = false;
        if (glow != null)
        {
            if ((int)newID < glowSprites.Count) glow.sprite = glowSprites[(int)newID];
            glow.gameObject.SetActive(false);
        }
        currentSpeed = fallSpeed;
    }

    /// <summary>Changes colour in place; the glow keeps its visibility.</summary>
    public void SwitchID(TileID newID)
    {
        Debug.Log("Swap image");
        if (backgroundImage != null && (int)newID < sprites.Count) backgroundImage.sprite = sprites[(int)newID];
        id = newID;
        if (glow != null && (int)newID < glowSprites.Count) glow.sprite = glowSprites[(int)newID];
    }

    public Sprite? GetSprite() => backgroundImage != null ? backgroundImage.sprite : null;

    public void SetGlow(bool on)
    {
        if (glow != null) glow.gameObject.SetActive(on);
    }

    public CollectionObject? GetCollectionObject() => collectionObject;
    public void SetCollectionObject(CollectionObject? group) => collectionObject = group;
    public Edge GetCurrentEdgeAttachedTo() => currentEdgeAttachedTo;
    public void SetCurrentEdgeAttachedTo(Edge edge) => currentEdgeAttachedTo = edge;

    public override void SetFalling()
    {
        SetGlow(false);
        falling = true;
    }

    /// <summary>Landing splits the pair: the partner goes on alone at the fast speed.</summary>
    public override void SetLanded()
    {
        base.SetLanded();
        if (attachedMarble != null && attachedMarble.attachedMarble != null) attachedMarble.attachedMarble = null;
        if (attachedMarble != null)
        {
            attachedMarble.currentSpeed = fastSpeed;
            attachedMarble = null;
        }
    }

    public override void Bounce()
    {
        base.Bounce();
        SetGlow(false);
    }

    public override void Explode()
    {
        SetGlow(false);
        // The sparks take the colour of the marble that bursts.
        if (explosionFX != null) ExplosionEffects.Configure(explosionFX, (int)id);
        base.Explode();
    }

    protected override void Update()
    {
        // A marble at rest (not falling, sliding or bouncing) only keeps the frantic loop quiet
        // outside play; most marbles on a board are at rest, so the game-wide flags wait.
        if (!falling && !moving && !bouncing)
        {
            if (boardReference != null && boardReference.playingSFX && (!GameManager.IsGameActiveIn(engine) || PausePopUp.PausedIn(engine)))
                boardReference.StopPlayingSFX();
            // With the loop quiet, nothing here can happen until the marble moves or the loop starts.
            if (boardReference == null || !boardReference.playingSFX) Rest(onBoard: true);
            return;
        }
        if (!GameManager.IsGameActiveIn(engine) || PausePopUp.PausedIn(engine))
        {
            if (boardReference != null) boardReference.StopPlayingSFX();
            BounceUpdate();
            return;
        }
        if (frozen)
        {
            BounceUpdate();
            return;
        }

        if (!killing && currentSpeed != FastSpeedIn(engine) && !moving && falling && attachedMarble != null && !attachedMarble.moving)
        {
            if (AIControlled) ComputerInput();
            else HumanInput();
        }

        FallUpdate();
        MoveUpdate();
        BounceUpdate();
    }

    /// <summary>The computer opponent plans on the control marble and hands each marble its moves.</summary>
    private void ComputerInput()
    {
        if (AI == null) return;
        if (isControlMarble) AI.UpdateAI(this, attachedMarble);
        MakeMove(isControlMarble ? AI.GetNextControlMove() : AI.GetNextAttachedMove());
    }

    /// <summary>
    /// One move of the pair, as the computer opponent and the player's keys hand them over: drags
    /// and the drop on the control marble, turns on the attached marble.
    /// </summary>
    public void MakeMove(MoveToMake move)
    {
        switch (move)
        {
            case MoveToMake.DragLeft: DragLeft(touchDownPositionDrag); break;
            case MoveToMake.DragRight: DragRight(touchDownPositionDrag); break;
            case MoveToMake.SwipeDown: FastDrop(); break;
            case MoveToMake.TapRight: TapRight(); break;
            case MoveToMake.TapLeft: TapLeft(); break;
        }
    }

    /// <summary>
    /// The player's next key or button move, when the pair can take it: drags wait for the turn
    /// lock like a dragged pointer, turns wait for it to end.
    /// </summary>
    private bool KeyInput()
    {
        if (controls == null || attachedMarble == null) return false;
        MoveToMake move;
        if (isControlMarble)
        {
            if (!attachedMarble.canRotate) return false;
            move = controls.GetNextControlMove();
        }
        else
        {
            if (!canRotate) return false;
            move = controls.GetNextAttachedMove();
        }
        if (move == MoveToMake.NoDecision) return false;
        MakeMove(move);
        return true;
    }

    private void HumanInput()
    {
        // A key move this frame stands alone: a gesture in the same frame would start a second slide.
        bool keyed = KeyInput();
        // A press that began on a button (pause, resume) is the button's, not a move.
        if (engine.Events.PointerCaptured) return;
        var input = engine.Input;
        bool touchBegan = TouchIn(TouchPhase.Began);
        if (touchBegan || input.mouseDown)
        {
            Vector3 pointer = touchBegan ? input.touches[0].position : input.mousePosition;
            touchDownPositionDrag = pointer;
            touchDownPositionSwipe = pointer;
            touchTime = engine.time;
        }

        if (!keyed && !DragUpdate() && !SwipeUpdate()) TapUpdate();

        if (boardReference == null) return;
        // The loop goes quiet as soon as the sound is switched off, not only when the board clears.
        if (boardReference.FilledUpTo(8) && AudioManager.VolumeOn) boardReference.PlayFranticSFX();
        else boardReference.StopPlayingSFX();
    }

    /// <summary>After every update: the attached marble sits on its control marble's edge point.</summary>
    protected override void LateUpdate()
    {
        if (isControlMarble || landed || attachedMarble == null || attachedMarble.landed)
        {
            // Not the following half of a pair: nothing to do until one of its own fields changes
            // (a partner that is gone but still held may come back, so that case stays awake).
            if (isControlMarble || landed || attachedMarble is null) SleepLateUpdate();
            return;
        }
        int edge = (int)currentEdgeAttachedTo;
        if (edge < attachedMarble.edgePositions.Count) transform.position = attachedMarble.edgePositions[edge].position;
    }

    /// <summary>Window pixels per reference canvas unit (per board unit off a canvas), so a gesture is as long in every window shape.</summary>
    private float GestureScale => boardReference == null ? 1f
        : boardReference.canvas != null ? boardReference.canvas.scaleFactor : boardReference.widthScale;

    // The pair in play reads this frame's input several times a frame, straight from its engine.
    private bool TouchIn(TouchPhase phase)
    {
        var touches = engine.Input.touches;
        return touches.Count > 0 && touches[0].phase == phase;
    }

    private Vector3 Pointer(TouchPhase phase) =>
        TouchIn(phase) ? engine.Input.touches[0].position : engine.Input.mousePosition;

    public bool DragUpdate()
    {
        // The height goes through the board's transforms, so it is read last, once a drag is possible.
        if (!falling || !isControlMarble || attachedMarble == null || !attachedMarble.canRotate) return false;
        bool touchMoved = TouchIn(TouchPhase.Moved);
        var input = engine.Input;
        if (!touchMoved && !input.mouseHeld) return false;
        if (transform.position.y <= 0) return false;

        Vector3 pointer = touchMoved ? input.touches[0].position : input.mousePosition;
        dragDirection = pointer - touchDownPositionDrag;
        if (dragDirection.magnitude <= kminDistanceForADrag * GestureScale) return false;
        dragDirection = dragDirection.normalized;
        float d = dragDirection.x;
        if (d > 0.5f) DragRight(pointer);
        else if (d < -0.5f) DragLeft(pointer);
        return true;
    }

    public void DragLeft(Vector3 touchPos) => Drag(-1, touchPos);

    public void DragRight(Vector3 touchPos) => Drag(+1, touchPos);

    /// <summary>Slides the pair one column that way if both its marbles' next cells are free.</summary>
    private void Drag(int direction, Vector3 touchPos)
    {
        if (attachedMarble == null || boardReference == null) return;
        int last = boardReference.ColumnPositions.Count - 1;
        var own = CellOf(transform.position);
        var partner = CellOf(attachedMarble.transform.position);
        // A partner on the outer side would be pushed off the board.
        var outerEdge = direction < 0 ? Edge.Left : Edge.Right;
        if (own.x + direction == (direction < 0 ? 0 : last) && attachedMarble.currentEdgeAttachedTo == outerEdge) return;
        if (!Free(own.x + direction, own.y) || !Free(partner.x + direction, partner.y)) return;
        SlideToColumn(own.x + direction);
        touchDownPositionDrag = touchPos;

        bool Free(int x, int y) => x >= 0 && x <= last && IsValidMove(new BoardPosition(x, y));
    }

    /// <summary>Slides this marble to a column's x, keeping its height.</summary>
    private void SlideToColumn(int column)
    {
        var columns = boardReference!.ColumnPositions;
        column = Math.Clamp(column, 0, columns.Count - 1);
        MoveTo(new Vector3(columns[column].position.x, transform.position.y, transform.position.z));
    }

    public bool SwipeUpdate()
    {
        if (AIControlled)
        {
            FastDrop();
            return true;
        }
        if (engine.time - touchTime >= kSwipeTime) return false;
        if (!falling || !isControlMarble) return false;
        bool touchEnded = TouchIn(TouchPhase.Ended);
        if (!touchEnded && !engine.Input.mouseUp) return false;
        if (transform.position.y <= 0) return false;

        Vector3 pointer = Pointer(TouchPhase.Ended);
        swipeDirection = pointer - touchDownPositionSwipe;
        if (swipeDirection.magnitude <= kminDistanceForASwipe * GestureScale) return false;
        swipeDirection = swipeDirection.normalized;
        if (swipeDirection.y < -0.5f) FastDrop();
        return true;
    }

    /// <summary>Both marbles of the pair fall at the fast speed; the pair takes no more input.</summary>
    private void FastDrop()
    {
        currentSpeed = fastSpeed;
        if (attachedMarble != null) attachedMarble.currentSpeed = fastSpeed;
    }

    public void TapUpdate()
    {
        if (!canRotate || moving || isControlMarble || attachedMarble == null || attachedMarble.moving || !falling) return;

        if (DevelopmentKeys.Pressed(KeyCode.A)) TapRight();
        else if (DevelopmentKeys.Pressed(KeyCode.S)) TapLeft();

        if (!TouchIn(TouchPhase.Ended) && !engine.Input.mouseUp) return;
        Vector3 pointer = Pointer(TouchPhase.Ended);
        swipeDirection = pointer - touchDownPositionSwipe;
        if (swipeDirection.magnitude >= kminDistanceForATap * GestureScale) return;
        if (pointer.x > engine.screenWidth * 0.5f) TapLeft();
        else TapRight();
    }

    /// <summary>Turns the pair clockwise.</summary>
    public void TapLeft() => Turn(Clockwise(currentEdgeAttachedTo), -1);

    /// <summary>Turns the pair anticlockwise.</summary>
    public void TapRight() => Turn(AntiClockwise(currentEdgeAttachedTo), +1);

    private void Turn(Edge newEdge, int direction)
    {
        if (!canRotate || attachedMarble == null) return;
        var oldEdge = currentEdgeAttachedTo;
        canRotate = false;
        currentEdgeAttachedTo = newEdge;
        CheckBoardEdgeMovements(direction);

        var target = attachedMarble.edgePositions[(int)currentEdgeAttachedTo].position;
        if (!IsValidMove(target)) currentEdgeAttachedTo = oldEdge;
        else if (audioSource != null && AudioManager.VolumeOn && marbleRotatingSoundEffect != null)
        {
            audioSource.clip = marbleRotatingSoundEffect;
            audioSource.Play();
        }
        StartCoroutine(AllowTap());
    }

    private static Edge Clockwise(Edge e) => e == Edge.Left ? Edge.Top : e - 1;
    private static Edge AntiClockwise(Edge e) => e == Edge.Top ? Edge.Left : e + 1;

    /// <summary>Undoes one step of a turn in the given direction.</summary>
    private static Edge StepBack(Edge e, int direction)
    {
        int v = (int)e - direction;
        if (v > (int)Edge.Top) return Edge.Left;
        if (v < (int)Edge.Left) return Edge.Top;
        return (Edge)v;
    }

    /// <summary>
    /// The wall kick of a turn to a side: when the side cell is off the board or taken, the control
    /// marble steps away from it and the turn follows 0.1 s later; when it cannot, the turn is undone.
    /// </summary>
    public void CheckBoardEdgeMovements(int direction)
    {
        var control = attachedMarble;
        if (control == null || boardReference == null) return;
        var container = transform.parent;
        if (currentEdgeAttachedTo == Edge.Right)
        {
            var pPoint = control.edgePositions[(int)Edge.Right].position;
            var qPoint = edgePositions[(int)Edge.Left].position;
            var p = CellOf(pPoint);
            var q = CellOf(qPoint);
            float px = LocalX(container, pPoint), qx = LocalX(container, qPoint);
            float width = container != null ? container.rect.width : float.MaxValue;
            if (IsValidMove(p) && px <= width) return;
            if (qx > 0 && IsValidMove(new BoardPosition(p.x - 1, p.y)) && IsValidMove(new BoardPosition(q.x, p.y)))
                Kick(control, q.x, direction);
            else currentEdgeAttachedTo = StepBack(currentEdgeAttachedTo, direction);
        }
        else if (currentEdgeAttachedTo == Edge.Left)
        {
            var pPoint = control.edgePositions[(int)Edge.Left].position;
            var qPoint = edgePositions[(int)Edge.Right].position;
            var p = CellOf(pPoint);
            var q = CellOf(qPoint);
            if (LocalX(container, pPoint) >= 0 && IsValidMove(p)) return;
            if (IsValidMove(q) && IsValidMove(new BoardPosition(p.x + 1, p.y)))
                Kick(control, q.x, direction);
            else currentEdgeAttachedTo = StepBack(currentEdgeAttachedTo, direction);
        }
    }

    private void Kick(Marble control, int column, int direction)
    {
        control.SlideToColumn(column);
        currentEdgeAttachedTo = StepBack(currentEdgeAttachedTo, direction);
        StartCoroutine(direction == -1 ? DelayedRotateClockwise() : DelayedRotateAntiClockwise());
    }

    private static float LocalX(Transform? container, Vector3 world) =>
        container != null ? container.InverseTransformPoint(world).x : world.x;

    // Every turn runs these; one routine object each, made with the marble, serves all its turns.
    private ReusableRoutine<Marble>? _allowTap, _turnClockwise, _turnAntiClockwise;

    private static readonly Action<Marble> s_allowTap = static m => m.canRotate = true;
    private static readonly Action<Marble> s_turnClockwise = static m => m.currentEdgeAttachedTo = Clockwise(m.currentEdgeAttachedTo);
    private static readonly Action<Marble> s_turnAntiClockwise = static m => m.currentEdgeAttachedTo = AntiClockwise(m.currentEdgeAttachedTo);

    public Marble()
    {
        _allowTap = new ReusableRoutine<Marble>(this, s_allowTap);
        _turnClockwise = new ReusableRoutine<Marble>(this, s_turnClockwise);
        _turnAntiClockwise = new ReusableRoutine<Marble>(this, s_turnAntiClockwise);
    }

    public IEnumerator AllowTap() =>
        ReusableRoutine.Next(ref _allowTap, this, s_allowTap, s_turnLock);

    public IEnumerator DelayedRotateClockwise() =>
        ReusableRoutine.Next(ref _turnClockwise, this, s_turnClockwise, s_turnLock);

    public IEnumerator DelayedRotateAntiClockwise() =>
        ReusableRoutine.Next(ref _turnAntiClockwise, this, s_turnAntiClockwise, s_turnLock);
}
