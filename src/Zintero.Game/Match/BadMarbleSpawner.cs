/*
 * Holds a count of bad marbles owed to one board and turns it into a staggered drop. AddBadMarbles
 * and DeductBadMarbles change the count; ReleaseMarbles then copies the board's occupancy into a
 * private grid and starts one delayed routine per marble. When a delay ends, ReleaseOne picks a
 * column from that grid, moves the spawner over it, creates the marble there and lowers the count.
 * The release that brings the count to zero also ends the drop.
 */
using System.Collections;
using Zintero.Game.Presentation;

namespace Zintero.Game.Match;

/// <summary>
/// The queue of bad marbles waiting to fall on one board, and their drop: one marble every 0.1 s,
/// each into the lowest free cell (right-most on a tie).
/// </summary>
public class BadMarbleSpawner : Component
{
    public Board? board;
    /// <summary>
    /// True means taken, either by a tile present when the drop began or by a marble of this drop
    /// already assigned there.
    /// </summary>
    public readonly bool[,] internalRepresentationOfBoard = new bool[Board.kBoardHeight, Board.kBoardWidth];
    public Template? marblePrototype;
    public AudioManager? audioManager;
    public Transform? marbleParent;
    public Animator? fireBadMarbleFXAnimator;
    public string animationName = "";
    public int currentPositionIndex = 2;
    public int numberToSpawn;
    public bool spawningMarbles;

    public void AddBadMarbles(int qty)
    {
        // A running drop has already started its routines, so a larger count would never reach
        // zero through them and spawningMarbles would stay set.
        if (spawningMarbles) return;
        if (qty >= 1) PlayIncomingEffect();
        numberToSpawn += qty;
    }

    /// <summary>
    /// Stops at zero: deducting 5 from 3 queued marbles leaves 0, not -2.
    /// </summary>
    public void DeductBadMarbles(int qty) => numberToSpawn = Math.Max(0, numberToSpawn - qty);

    public int GetNumberOfBadMarblesStackedUp() => numberToSpawn;

    public bool IsSpawning() => spawningMarbles;

    public void ReleaseMarbles()
    {
        SetInternalBoard();
        if (audioManager != null) audioManager.PlayBadMarblesFallingSound();
        if (numberToSpawn == 0 || spawningMarbles)
        {
            spawningMarbles = false;
            return;
        }
        spawningMarbles = true;
        // The delays add up, so three marbles appear after about 0.1, 0.2 and 0.3 seconds.
        float delay = 0f;
        for (int i = 1; i <= numberToSpawn; i++)
        {
            delay += 0.1f;
            StartCoroutine(ReleaseAMarble(WaitForSeconds.Of(delay)));
        }
    }

    public void SetInternalBoard()
    {
        for (int h = 0; h < Board.kBoardHeight; h++)
            for (int w = 0; w < Board.kBoardWidth; w++)
                internalRepresentationOfBoard[h, w] = board != null && board.GetTileAt(h, w) != null;
    }

    /// <summary>Picks the column whose lowest free cell is lowest, right-most on a tie, and reserves that cell.</summary>
    public int LowestColumnIndexOnInternalBoard()
    {
        int bestRow = Board.kBoardHeight - 1;
        int result = 0;
        // Rows are scanned upwards and equal rows are accepted, so a later column wins a tie. With
        // lowest free rows 3, 2, 4, 2, 5, 5 the first pick is column 3 and, once that cell is
        // reserved, the next is column 1.
        for (int w = 0; w < Board.kBoardWidth; w++)
            for (int h = 0; h < Board.kBoardHeight; h++)
                if (!internalRepresentationOfBoard[h, w] && h <= bestRow)
                {
                    bestRow = h;
                    result = w;
                }
        // Marbles still falling are not in the board's cells yet; without this mark, successive
        // picks would choose the same column. On a full grid this is row 12 of column 0.
        internalRepresentationOfBoard[bestRow, result] = true;
        return result;
    }

    public void SetLowestColumnAsSpawnPosition()
    {
        currentPositionIndex = LowestColumnIndexOnInternalBoard();
        if (board == null || currentPositionIndex >= board.ColumnPositions.Count) return;
        var column = board.ColumnPositions[currentPositionIndex];
        if (column == null) return;
        // Only x follows the column; the spawner keeps its own height, which becomes the marble's
        // starting height.
        transform.position = new Vector3(column.position.x, transform.position.y, 0);
    }

    public IEnumerator ReleaseAMarble(WaitForSeconds delay)
    {
        ReusableRoutine<BadMarbleSpawner>? free = null;
        // Overlapping releases need separate routines, so a busy one is passed over.
        for (int i = 0; i < _releases.Count && free is null; i++)
            if (!_releases[i].Busy) free = _releases[i];
        if (free is null) _releases.Add(free = new ReusableRoutine<BadMarbleSpawner>(this, s_release));
        return ReusableRoutine.Next(ref free, this, s_release, delay);
    }

    // A drop starts one release per marble at once, each a routine made with the spawner and
    // reused; room for a board's worth, more made (and kept) for a bigger drop.
    private readonly List<ReusableRoutine<BadMarbleSpawner>> _releases = new(PlayerManager.kPlayCells);
    private ReusableRoutine<BadMarbleSpawner>? _removeAnimation;
    private static readonly Action<BadMarbleSpawner> s_release = static s => s.ReleaseOne();
    private static readonly Action<BadMarbleSpawner> s_removeAnimation = static s => s.HideIncomingEffect();

    /// <summary>
    /// The routines take this spawner as their argument, which field initializers cannot reference.
    /// </summary>
    public BadMarbleSpawner()
    {
        for (int i = 0; i < PlayerManager.kPlayCells; i++) _releases.Add(new ReusableRoutine<BadMarbleSpawner>(this, s_release));
        _removeAnimation = new ReusableRoutine<BadMarbleSpawner>(this, s_removeAnimation);
    }

    private void ReleaseOne()
    {
        SetLowestColumnAsSpawnPosition();
        if (marblePrototype != null && board != null)
        {
            var marble = Instantiate(marblePrototype, transform.position, marbleParent).GetComponent<Marble>();
            if (marble != null)
            {
                marble.SetID(TileID.Black, true, board, null, null, true);
                marble.SetSpeed(Tile.fastSpeed);
            }
        }
        // Counts down even when no marble could be created, so the drop still finishes.
        numberToSpawn -= 1;
        if (numberToSpawn <= 0)
        {
            numberToSpawn = 0;
            spawningMarbles = false;
        }
    }

    public IEnumerator RemoveAnimation(WaitForSeconds delay) =>
        ReusableRoutine.Next(ref _removeAnimation, this, s_removeAnimation, delay);

    private void HideIncomingEffect()
    {
        if (fireBadMarbleFXAnimator != null) fireBadMarbleFXAnimator.gameObject.SetActive(false);
    }

    /// <summary>The incoming-garbage effect over the board, hidden again after its first clip.</summary>
    public void PlayIncomingEffect()
    {
        if (fireBadMarbleFXAnimator == null) return;
        fireBadMarbleFXAnimator.gameObject.SetActive(true);
        fireBadMarbleFXAnimator.Play(animationName);
        var clips = fireBadMarbleFXAnimator.animationClips;
        // Without clips the delay is zero.
        float length = clips.Count > 0 ? clips[0].length : 0f;
        StartCoroutine(RemoveAnimation(WaitForSeconds.Of(length)));
    }

    protected override void Update()
    {
        // Previews the effect without queuing marbles.
        if (DevelopmentKeys.Released(KeyCode.V)) PlayIncomingEffect();
    }
}
