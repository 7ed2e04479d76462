using System.Collections;
using Zintero.Game.Flow;
using Zintero.Game.Presentation;

namespace Zintero.Game.Match;

/// <summary>
/// Anything that occupies a board cell: falls without passing occupied cells, lands and registers
/// itself in the grid, slides, re-falls after a clear, pops out when killed, explodes when cleared.
/// </summary>
public class Tile : Component
{
    // One fall speed for every board of the running game: raised by the turn ramp, never lowered.
    private static readonly HostStatic<float> s_fallSpeed = new(70f);
    private static readonly HostStatic<float> s_fastSpeed = new(1200f);

    public static float fallSpeed { get => s_fallSpeed.Value; set => s_fallSpeed.Value = value; }
    public static float fastSpeed { get => s_fastSpeed.Value; set => s_fastSpeed.Value = value; }

    /// <summary>The fast speed in a given engine: a falling pair compares against it every frame.</summary>
    internal static float FastSpeedIn(Engine engine) => s_fastSpeed.In(engine);

    public Image? backgroundImage;
    private Board? _boardReference;

    public Board? boardReference
    {
        get => _boardReference;
        set
        {
            if (ReferenceEquals(_boardReference, value)) return;
            _boardReference = value;
            CellInputChanged();
            Stir();
        }
    }
    private BoardPosition _currentBoardPosition;

    public BoardPosition currentBoardPosition
    {
        get => _currentBoardPosition;
        set
        {
            if (_currentBoardPosition.x == value.x && _currentBoardPosition.y == value.y) return;
            _currentBoardPosition = value;
            CellInputChanged();
        }
    }

    /// <summary>How many board cells hold this tile; kept by <see cref="TileGrid"/>.</summary>
    internal int gridCells;
    public List<Sprite> sprites = new();
    public Sprite? transparentSprite;
    public List<Transform> edgePositions = new();
    public Transform? landCheckTransform;
    public ParticleSystem? explosionFX;
    public AudioSource? audioSource;
    public AudioClip? clickingSoundEffect;
    public AudioClip? marbleRotatingSoundEffect;
    private TileID _id = TileID.None;
    private bool _falling, _moving, _frozen, _landed, _bouncing, _killing, _destroying;

    /// <summary>The look of this tile's picture: it works again only after a state it shows has changed.</summary>
    internal MarbleLook? look;
    // The board whose list of resting marbles holds this one while its Update sleeps.
    private Board? _restingOn;

    // Only a tile held in a cell is read by the fall check.
    private void CellInputChanged()
    {
        if (gridCells > 0) CellInputs.Changed();
    }

    private void LeaveRestingList()
    {
        if (_restingOn is null) return;
        _restingOn.ForgetResting(this);
        _restingOn = null;
    }

    private void StateInput(ref bool field, bool value)
    {
        if (field == value) return;
        field = value;
        CellInputChanged();
        Stir();
    }

    /// <summary>
    /// A state the frame's steps read has changed: the look shows it, and a step that slept
    /// because nothing could happen runs again.
    /// </summary>
    protected void Stir()
    {
        look?.Changed();
        LeaveRestingList();
        WakeUpdate();
        WakeLateUpdate();
    }

    /// <summary>Leaves the Update walk until a state changes; on a board, also until its frantic loop starts.</summary>
    protected void Rest(bool onBoard)
    {
        SleepUpdate();
        if (onBoard && _boardReference is { } board && _restingOn is null)
        {
            board.KeepResting(this);
            _restingOn = board;
        }
    }

    /// <summary>The board's frantic loop has started: a resting marble must watch it again.</summary>
    internal void WakeFromRest()
    {
        _restingOn = null;
        WakeUpdate();
    }

    public TileID id
    {
        get => _id;
        set => GroupInputs.Set(ref _id, value);
    }

    public Vector3 startPosition;
    public Vector3 targetPosition;
    public float startTime;
    public float distance;
    public bool falling
    {
        get => _falling;
        set => StateInput(ref _falling, value);
    }
    public bool moving
    {
        get => _moving;
        set => StateInput(ref _moving, value);
    }
    public bool frozen
    {
        get => _frozen;
        set => StateInput(ref _frozen, value);
    }
    public bool bonusSpeedTriggered;
    public float bonusFastDropSpeed = 500f;
    public float currentSpeed;
    public bool landed
    {
        get => _landed;
        set => StateInput(ref _landed, value);
    }
    public bool bouncing
    {
        get => _bouncing;
        set => StateInput(ref _bouncing, value);
    }
    public float bounceAmount;
    public float bouncePower = 200f;
    public float bounceDeduction = 30f;
    public bool killing
    {
        get => _killing;
        set => StateInput(ref _killing, value);
    }
    public bool destroying
    {
        get => _destroying;
        set
        {
            if (_destroying == value) return;
            GroupInputs.Set(ref _destroying, value);
            CellInputChanged();
            look?.Changed();
        }
    }
    public bool AIControlled;
    /// <summary>The computer opponent that plays this tile; absent on a human board.</summary>
    public AIPlayer? AI;
    public bool willMove
    {
        get => _willMove;
        set
        {
            if (_willMove == value) return;
            _willMove = value;
            CellInputChanged();
        }
    }
    private bool _willMove;


    protected override void Start()
    {
        if (explosionFX != null) explosionFX.gameObject.SetActive(false);
        audioSource = GetComponent<AudioSource>();
    }

    // A destroyed tile already reads as an empty cell; letting go of it keeps the grid right when
    // its objects are made again as another tile.
    protected override void OnDestroy()
    {
        LeaveRestingList();
        var board = boardReference;
        if (board is null) return;
        for (int h = 0; h < Board.kBoardHeight; h++)
            for (int w = 0; w < Board.kBoardWidth; w++)
                if (ReferenceEquals(board.tiles[h, w], this)) board.tiles[h, w] = null;
    }

    /// <summary>A tile made again from its template starts with none of its last life's play state.</summary>
    protected override void OnReuse()
    {
        boardReference = null;
        currentBoardPosition = default;
        id = TileID.None;
        startPosition = targetPosition = Vector3.zero;
        startTime = distance = currentSpeed = bounceAmount = 0;
        falling = moving = frozen = bonusSpeedTriggered = landed = bouncing = killing = destroying = AIControlled = willMove = false;
        AI = null;
        audioSource = null;
    }

    public void SetID(TileID newID, bool isFalling, Board? board, AIPlayer? ai)
    {
        if (newID != TileID.Ground && backgroundImage != null && (int)newID < sprites.Count)
            backgroundImage.sprite = sprites[(int)newID];
        boardReference = board;
        id = newID;
        falling = isFalling;
        landed = true;
        currentSpeed = fallSpeed;
        AI = ai;
        AIControlled = ai != null;
    }

    public TileID GetID() => id;
    public BoardPosition GetCurrentBoardPosition() => currentBoardPosition;

    public BoardPosition SetCurrentBoardPosition(BoardPosition pos)
    {
        currentBoardPosition = pos;
        return currentBoardPosition;
    }

    public void SetSpeed(float newSpeed) => currentSpeed = newSpeed;

    public void TriggerBonusSpeed()
    {
        bonusSpeedTriggered = true;
        currentSpeed = bonusFastDropSpeed;
    }

    public bool IsMoving() => moving;
    public bool CanBeMoved() => !moving;
    public void SetMoving() => moving = true;
    public bool HasLanded() => landed;
    public bool IsKilling() => killing;
    public bool IsDestroying() => destroying;
    public bool IsAIControlled() => AIControlled;
    public bool WillMove() => willMove;
    public void Freeze(bool setFrozen) => frozen = setFrozen;

    public virtual void SetFalling() => falling = true;

    public virtual void SetLanded()
    {
        landed = true;
        bonusSpeedTriggered = false;
        falling = false;
        moving = false;
    }

    protected override void Update()
    {
        // Only a falling or sliding tile has steps to take; a ground tile never does, so the
        // game-wide flags wait for one that might.
        if (!landed && !frozen && (falling || moving) && GameManager.IsGameActiveIn(engine) && !PausePopUp.PausedIn(engine))
        {
            FallUpdate();
            MoveUpdate();
        }
        BounceUpdate();
        // Resting, held or still: nothing here can happen until one of these flags changes.
        if ((landed || frozen || (!falling && !moving)) && !bouncing) Rest(onBoard: false);
    }

    /// <summary>The board cell that holds a world point, through the parent's local frame.</summary>
    protected BoardPosition CellOf(Vector3 world)
    {
        var local = transform.parent != null ? transform.parent.InverseTransformPoint(world) : world;
        return Board.CellAt(local, engine);
    }

    public void FallUpdate()
    {
        if (!falling || boardReference == null) return;
        // The step limit is a fifth of a cell in board units, so the steps a fall takes do not
        // depend on the window's size.
        float scale = boardReference.heightScale;
        float dt = engine.deltaTime;
        float frameLength = currentSpeed * scale * dt;
        float stepLength = currentSpeed * dt > 0.2f * Board.TileHeightIn(engine)
            ? currentSpeed * scale * 0.02f
            : frameLength;
        var step = new Vector3(0, -stepLength, 0);
        float remaining = frameLength;
        while (remaining > 0 && !landed)
        {
            var probe = landCheckTransform != null ? landCheckTransform.position : transform.position;
            remaining -= stepLength;
            if (IsValidMove(probe + step))
            {
                MovePosition(step);
                continue;
            }
            Land(CellOf(probe + step));
            // A top-out leaves the tile where it is; it must not keep probing this frame.
            if (!landed) return;
        }
    }

    private void Land(BoardPosition hit)
    {
        var board = boardReference!;
        int ownRow = CellOf(transform.position).y;
        int landingRow = ownRow == hit.y ? hit.y + 1 : ownRow;
        if (landingRow >= Board.kBoardHeight)
        {
            board.KillBoard();
            return;
        }
        board.tiles[landingRow, hit.x] = this;
        if (audioSource != null && AudioManager.VolumeOn && clickingSoundEffect != null)
        {
            audioSource.clip = clickingSoundEffect;
            audioSource.Play();
        }
        transform.position = new Vector3(board.ColumnPositions[hit.x].position.x, board.RowPositions[landingRow].position.y, 0);
        currentBoardPosition = new BoardPosition(hit.x, landingRow);
        SetLanded();
    }

    public bool IsValidMove(Vector3 worldPoint) => IsValidMove(CellOf(worldPoint));

    public bool IsValidMove(BoardPosition pos)
    {
        if (pos.y > Board.kBoardHeight - 1) return true;
        if (pos.x < 0 || pos.x > Board.kBoardWidth - 1) return false;
        if (boardReference == null) return true;
        // Below the ground row nothing can rest; the ground row always stops a fall first.
        if (pos.y < 0) return false;
        return boardReference.GetTileAt(pos.y, pos.x) == null;
    }

    public void MovePosition(Vector3 movement)
    {
        transform.position = transform.position + movement;
        if (currentBoardPosition.y >= 1)
            currentBoardPosition = CellOf(transform.position + movement);
    }

    public void MoveTo(Vector3 newPos)
    {
        if (moving) return;
        currentSpeed = fastSpeed;
        startPosition = transform.position;
        targetPosition = newPos;
        startTime = Time.time;
        distance = (targetPosition - startPosition).magnitude;
        if (distance != 0) moving = true;
    }

    public void MoveUpdate()
    {
        if (!moving || distance == 0 || boardReference == null) return;
        float t = (engine.time - startTime) * currentSpeed * boardReference.widthScale / distance;
        transform.position = Vector3.Lerp(startPosition, targetPosition, Mathf.Clamp01(t));
        if ((transform.position - targetPosition).magnitude <= 0.05f)
        {
            transform.position = targetPosition;
            moving = false;
            currentSpeed = bonusSpeedTriggered ? bonusFastDropSpeed : fallSpeed;
        }
    }

    public void CheckForFallRestart(float delay)
    {
        if (!landed)
        {
            willMove = false;
            return;
        }
        if (!IsValidMove(new BoardPosition(currentBoardPosition.x, currentBoardPosition.y - 1))) return;
        willMove = true;
        StartCoroutine(TriggerFall(delay));
    }

    // Run on every clear; one routine object each serves all of this tile's lives, made with the tile.
    private ReusableRoutine<Tile>? _fall, _destroy;

    private static readonly Action<Tile> s_fall = static t => t.StartFalling();
    private static readonly Action<Tile> s_destroy = static t => t.ClearAndDestroy();

    public Tile()
    {
        _fall = new ReusableRoutine<Tile>(this, s_fall);
        _destroy = new ReusableRoutine<Tile>(this, s_destroy);
    }

    public IEnumerator TriggerFall(float delay) =>
        ReusableRoutine.Next(ref _fall, this, s_fall, delay <= 0 ? null : WaitForSeconds.Of(delay));

    private void StartFalling()
    {
        falling = true;
        landed = false;
        currentSpeed = fastSpeed;
        var cell = currentBoardPosition;
        if (boardReference != null && InGrid(cell) && ReferenceEquals(boardReference.tiles[cell.y, cell.x], this))
            boardReference.tiles[cell.y, cell.x] = null;
        willMove = false;
    }

    public virtual void Bounce()
    {
        landed = false;
        bouncing = true;
        falling = false;
        bounceAmount = bouncePower;
    }

    public void KillThisTile()
    {
        Bounce();
        killing = true;
    }

    public void BounceUpdate()
    {
        if (!bouncing) return;
        float scale = boardReference != null ? boardReference.heightScale : 1f;
        MovePosition(new Vector3(0, bounceAmount * scale * Time.deltaTime, 0));
        bounceAmount -= bounceDeduction;
        if (transform.position.y < 0) Destroy(gameObject);
    }

    public virtual void Explode()
    {
        destroying = true;
        if (backgroundImage != null)
        {
            if (transparentSprite != null) backgroundImage.sprite = transparentSprite;
            else backgroundImage.color = Color.clear;
        }
        if (explosionFX != null)
        {
            explosionFX.gameObject.SetActive(true);
            explosionFX.Play();
        }
        StartCoroutine(DelayedDestroy(0.25f));
    }

    public void Detonate() => Explode();

    public IEnumerator DelayedExplode()
    {
        yield return WaitForEndOfFrame.Instance;
        Explode();
    }

    public IEnumerator DelayedDestroy(float delay) =>
        ReusableRoutine.Next(ref _destroy, this, s_destroy, WaitForSeconds.Of(delay));

    private void ClearAndDestroy()
    {
        var cell = CellOf(transform.position);
        if (boardReference != null && InGrid(cell) && ReferenceEquals(boardReference.tiles[cell.y, cell.x], this))
            boardReference.tiles[cell.y, cell.x] = null;
        Destroy(gameObject);
    }

    protected static bool InGrid(BoardPosition p) =>
        p.x >= 0 && p.x < Board.kBoardWidth && p.y >= 0 && p.y < Board.kBoardHeight;
}
