/*
 * Keeps two pairs of marbles: controlMarble and attachMarble wait at the spawn point, while
 * previousControlMarble and previousAttachMarble are the pair in play. AttemptToSpawnNewMarbles
 * releases the waiting pair, moves it into the previous fields and creates the next one, in that
 * order. Update holds the waiting control marble at the chosen position, moves the landing ghosts
 * and runs the timed colour swap. The speed and swap bonuses and the ghosts act on the pair in
 * play, so they depend on the previous fields being up to date.
 */
using Zintero.Game.Flow;
using Zintero.Game.Presentation;

namespace Zintero.Game.Match;

/// <summary>
/// Makes the marble pairs, holds the next pair at the spawn point with its preview, releases it when
/// the turn asks, and draws the landing ghosts of the active pair.
/// </summary>
public class Spawner : Component
{
    public Board? board;
    public Template? marblePrototype;
    public GameObject? AudioManagerReference;
    /// <summary>
    /// Spawn points, indexed by currentPositionIndex. Each release returns the index to 2, so at
    /// least three entries are needed for a pair to appear.
    /// </summary>
    public List<Transform> positions = new();
    public int currentPositionIndex = 2;
    public Marble? controlMarble;
    public Marble? attachMarble;
    /// <summary>
    /// The pair in play, or the last one that landed. Null means no pair has been released yet or
    /// the marble was destroyed.
    /// </summary>
    public Marble? previousControlMarble;
    public Marble? previousAttachMarble;
    public Image? nextMarbleBottom;
    public Image? nextMarbleTop;
    public Image? fakeMarbleTop;
    public Image? fakeMarbleBottom;
    public Transform? marbleParent;
    public int numberOfSpawns;
    /// <summary>
    /// Used as a divisor in CreateRandomMarbles, so it must not be zero.
    /// </summary>
    public int qtyBeforeMarbleColourIncrease = 10;
    public Text? playerName;
    public bool AIControlled;
    /// <summary>The computer opponent on this object; absent on a human board.</summary>
    public AIPlayer? AI;
    /// <summary>The player's keys and gamepad on this object; absent on the computer's board.</summary>
    public PlayerControls? Controls;
    public bool speedUpBonusActive;
    public bool swapUpBonusActive;
    public float swapDuration = 0.25f;
    /// <summary>
    /// Time left until the next colour swap; counts down only while the swap bonus is on and the
    /// game is neither inactive nor paused.
    /// </summary>
    public float swapDelay;

    private static readonly Vector3 s_offScreen = new(-999, -999, 0);

    protected override void Start()
    {
        // The name is read under a different preference key for the computer and for a human
        // player.
        SetPlayerName(PlayerPrefs.GetString(AIControlled ? PlayerRecord.AI : PlayerRecord.PlayerName));
        if (AIControlled) AI = GetComponent<AIPlayer>();
        else Controls = GetComponent<PlayerControls>();
        numberOfSpawns = 0;
        // Comes after the AI or Controls lookup, because the new marbles are handed those
        // references as they are made.
        CreateRandomMarbles();
    }

    protected override void Update()
    {
        if (!GameManager.IsGameActiveIn(engine))
        {
            KillActiveMarbles();
            return;
        }
        if (PausePopUp.PausedIn(engine)) return;

        // Followed every frame, so a change of currentPositionIndex moves the waiting control
        // marble at once. The attached one is brought over only on release.
        if (controlMarble != null && SpawnPoint() is { } spawn) controlMarble.transform.position = spawn.position;
        SetFakeMarblePositions();

        if (swapUpBonusActive)
        {
            swapDelay -= Time.deltaTime;
            if (swapDelay <= 0)
            {
                SwapColours();
                // Restarting the countdown makes the swap repeat: with the default 0.25, about
                // four times a second for as long as the bonus lasts.
                swapDelay = swapDuration;
            }
        }

        if (!DevelopmentKeys.Enabled) return;
        if (DevelopmentKeys.Released(KeyCode.Return))
        {
            // Does the same hand-over as AttemptToSpawnNewMarbles, but without asking whether the
            // earlier pair has landed.
            ReleaseMarbles();
            previousControlMarble = controlMarble;
            previousAttachMarble = attachMarble;
            CreateRandomMarbles();
        }
        else if (DevelopmentKeys.Released(KeyCode.LeftArrow))
        {
            if (currentPositionIndex > 0) currentPositionIndex--;
        }
        else if (DevelopmentKeys.Released(KeyCode.RightArrow))
        {
            if (currentPositionIndex < positions.Count - 1) currentPositionIndex++;
        }
        else if (DevelopmentKeys.Released(KeyCode.K))
        {
            if (board != null) board.KillBoard();
            if (previousControlMarble != null) previousControlMarble.KillThisTile();
            if (previousAttachMarble != null) previousAttachMarble.KillThisTile();
        }
        else if (DevelopmentKeys.Released(KeyCode.Space))
        {
            if (board != null) board.OutputTileArray();
        }
    }

    /// <summary>
    /// Lets go of a marble of this spawner's pairs as it is destroyed: its objects are made again
    /// as other marbles later, and here it must keep reading as gone.
    /// </summary>
    internal void Forget(Marble marble)
    {
        // Compares by identity and checks all four fields on their own, so the marble is dropped
        // whether it was waiting or in play.
        if (ReferenceEquals(previousControlMarble, marble)) previousControlMarble = null;
        if (ReferenceEquals(previousAttachMarble, marble)) previousAttachMarble = null;
        if (ReferenceEquals(controlMarble, marble)) controlMarble = null;
        if (ReferenceEquals(attachMarble, marble)) attachMarble = null;
    }

    /// <summary>
    /// Gives null for an index outside the list; callers then skip placing or creating marbles.
    /// </summary>
    private Transform? SpawnPoint() =>
        currentPositionIndex >= 0 && currentPositionIndex < positions.Count ? positions[currentPositionIndex] : null;

    /// <summary>Releases the next pair unless the active pair is still on its way down.</summary>
    public bool AttemptToSpawnNewMarbles()
    {
        // A missing marble does not block the spawn, which lets the very first pair through and a
        // pair whose marble was destroyed.
        if (previousControlMarble != null && !previousControlMarble.landed) return false;
        if (previousAttachMarble != null && !previousAttachMarble.landed) return false;
        // The order matters: ReleaseMarbles works on the waiting pair, the previous fields must
        // take it over next, and only then may CreateRandomMarbles overwrite the waiting fields.
        ReleaseMarbles();
        previousControlMarble = controlMarble;
        previousAttachMarble = attachMarble;
        CreateRandomMarbles();
        currentPositionIndex = 2;
        return true;
    }

    /// <summary>
    /// Destroys only the pair in play; the waiting pair stays. Update calls this in every inactive
    /// frame, so the null checks matter once the marbles are gone.
    /// </summary>
    public void KillActiveMarbles()
    {
        if (previousControlMarble != null) Destroy(previousControlMarble.gameObject);
        if (previousAttachMarble != null) Destroy(previousAttachMarble.gameObject);
    }

    public void HideFakeMarbles(bool hide)
    {
        if (fakeMarbleTop != null) fakeMarbleTop.gameObject.SetActive(!hide);
        if (fakeMarbleBottom != null) fakeMarbleBottom.gameObject.SetActive(!hide);
    }

    public void SpeedUp(bool increaseSpeed)
    {
        // The flag carries the bonus over to later pairs, which get it in ReleaseMarbles; the
        // calls below serve the pair already falling. Switching off only clears the flag and does
        // not touch that pair.
        speedUpBonusActive = increaseSpeed;
        if (increaseSpeed && previousControlMarble != null && previousAttachMarble != null)
        {
            previousControlMarble.TriggerBonusSpeed();
            previousAttachMarble.TriggerBonusSpeed();
        }
    }

    public void SwapUp(bool swap)
    {
        swapUpBonusActive = swap;
        // Starts from a full interval, so the first swap comes one swapDuration after the bonus
        // begins, not at once.
        swapDelay = swapDuration;
    }

    public void SwapColours()
    {
        if (previousControlMarble == null || previousAttachMarble == null || previousControlMarble.landed) return;
        // Kept aside because the next call overwrites the control marble's colour before the
        // attached marble can take it.
        var controlColour = previousControlMarble.GetID();
        previousControlMarble.SwitchID(previousAttachMarble.GetID());
        previousAttachMarble.SwitchID(controlColour);
    }

    public void SetPlayerName(string name)
    {
        if (playerName != null) playerName.text = name;
    }

    public bool GetAIControlled() => AIControlled;

    public void SetLowestColumnAsSpawnPosition()
    {
        // The board's column index is used directly as an index into positions, so the two must
        // run in the same order. The choice lasts until the next release sets the index back to 2.
        if (board != null) currentPositionIndex = board.LowestColumnIndex();
    }

    /// <summary>A new next pair at the spawn point; the colour range widens every few pairs.</summary>
    public void CreateRandomMarbles()
    {
        numberOfSpawns++;
        // Integer division widens the range in steps. With the default 10, pairs 1 to 9 use 4
        // colours, pairs 10 to 19 use 5, and from pair 30 on it stays at 7. The pair made in Start
        // is number 1.
        int colours = Math.Min(7, numberOfSpawns / qtyBeforeMarbleColourIncrease + 4);
        var spawn = SpawnPoint();
        if (marblePrototype == null || spawn == null) return;

        // Both marbles must exist before either SetID call, since each one is given the other as
        // its partner. The last argument is true for the control marble only.
        controlMarble = Instantiate(marblePrototype, spawn.position, marbleParent).GetComponent<Marble>();
        attachMarble = Instantiate(marblePrototype, spawn.position, marbleParent).GetComponent<Marble>();
        if (controlMarble != null) controlMarble.SetID((TileID)Rng.Range(0, colours), false, board, AI, attachMarble, true);
        if (attachMarble != null) attachMarble.SetID((TileID)Rng.Range(0, colours), false, board, AI, controlMarble, false);
        if (controlMarble != null) controlMarble.controls = Controls;
        if (attachMarble != null) attachMarble.controls = Controls;
        if (controlMarble != null) controlMarble.spawner = this;
        if (attachMarble != null) attachMarble.spawner = this;
        SetNextVisuals();
    }

    public void ReleaseMarbles()
    {
        if (AudioManagerReference != null && AudioManagerReference.GetComponent<AudioManager>() is { } audio)
            audio.PlayMarblesDroppingSound();
        var spawn = SpawnPoint();
        // The attached marble has not followed the spawn point while waiting, so it is brought
        // there before it starts to fall. This must happen before the index goes back to 2 below.
        if (attachMarble != null && spawn != null) attachMarble.transform.position = spawn.position;
        if (attachMarble != null) attachMarble.SetFalling();
        if (controlMarble != null) controlMarble.SetFalling();
        // The ghosts keep the colours of this moment; a later swap does not repaint them.
        if (fakeMarbleTop != null && controlMarble != null) fakeMarbleTop.sprite = controlMarble.GetSprite();
        if (fakeMarbleBottom != null && attachMarble != null) fakeMarbleBottom.sprite = attachMarble.GetSprite();
        // The previous fields still hold the earlier pair here, so this call normally hides the
        // ghosts. Showing them has to come after it; the next Update places them for the pair just
        // released.
        SetFakeMarblePositions();
        HideFakeMarbles(false);
        currentPositionIndex = 2;
        if (AI != null) AI.StartPair();
        if (Controls != null) Controls.StartPair();
        // Covers pairs released while the bonus is already running; SpeedUp itself reaches only
        // the pair in play at the time.
        if (speedUpBonusActive && controlMarble != null && attachMarble != null)
        {
            controlMarble.TriggerBonusSpeed();
            attachMarble.TriggerBonusSpeed();
        }
    }

    public void SetNextVisuals()
    {
        // The preview shows the control marble at the bottom, whereas the ghosts use fakeMarbleTop
        // for it. Keep the two mappings apart when changing sprites.
        if (controlMarble != null && nextMarbleBottom != null) nextMarbleBottom.sprite = controlMarble.GetSprite();
        if (attachMarble != null && nextMarbleTop != null) nextMarbleTop.sprite = attachMarble.GetSprite();
    }

    /// <summary>The landing preview: ghosts where the active pair would come to rest.</summary>
    public void SetFakeMarblePositions()
    {
        if (board == null || !board.boardAlive) return;
        var control = previousControlMarble;
        var attached = previousAttachMarble;
        if (control == null || attached == null)
        {
            HideFakeMarbles(true);
            PlaceGhost(fakeMarbleTop, s_offScreen);
            PlaceGhost(fakeMarbleBottom, s_offScreen);
            return;
        }
        // As soon as one marble of the pair has landed the preview is over, even if the other is
        // still falling.
        if (control.landed || attached.landed)
        {
            HideFakeMarbles(true);
            return;
        }

        var parent = control.transform.parent;
        // The board cell is worked out from coordinates local to the marble container, so the
        // world position is converted first; without a parent it is used as it is.
        var local = parent != null ? parent.InverseTransformPoint(control.transform.position) : control.transform.position;
        var cell = Board.TranslateWorldPositionIntoBoardPosition(local);
        int c = cell.x;
        // While the control marble is outside the grid's columns or below its rows, the ghosts
        // stay where they were last placed.
        if (c < 0 || c > Board.kBoardWidth - 1 || cell.y < 0) return;

        int r = board.GetLowestEmptySpace(c);
        int rows = board.RowPositions.Count;
        // Assumes the control marble lands in the lowest empty row of its column; the Bottom case
        // below corrects this.
        PlaceGhost(fakeMarbleTop, Cell(c, r));
        switch (attached.currentEdgeAttachedTo)
        {
            case Edge.Left:
            case Edge.Right:
                // Side by side, each marble drops in its own column. With the control marble in
                // column 2 and Edge.Left, the attached ghost goes to column 1, at that column's
                // own lowest empty row.
                int side = attached.currentEdgeAttachedTo == Edge.Left ? c - 1 : c + 1;
                PlaceGhost(fakeMarbleBottom, Cell(side, board.GetLowestEmptySpace(side)));
                break;
            case Edge.Bottom:
                // The attached marble is underneath and takes the lowest row, so the control ghost
                // moves up one. With r = 3, attached rests at 3 and control at 4; if there is no
                // row above, both ghosts share r.
                PlaceGhost(fakeMarbleBottom, Cell(c, r));
                if (r + 1 < rows) PlaceGhost(fakeMarbleTop, Cell(c, r + 1));
                break;
            case Edge.Top:
                // Here the control ghost keeps row r and the attached one sits above it. Past the
                // last row it keeps the column's x but is placed at y = 0.
                PlaceGhost(fakeMarbleBottom, r + 1 < rows ? Cell(c, r + 1) : new Vector3(Cell(c, r).x, 0, 0));
                break;
            default:
                PlaceGhost(fakeMarbleBottom, Vector3.zero);
                break;
        }
    }

    /// <summary>
    /// Needs a board; SetFakeMarblePositions has already returned when there is none.
    /// </summary>
    private Vector3 Cell(int column, int row) => board!.TranslateBoardPositionIntoWorldPosition(new BoardPosition(column, row));

    private static void PlaceGhost(Image? ghost, Vector3 world)
    {
        if (ghost != null) ghost.transform.position = world;
    }
}
