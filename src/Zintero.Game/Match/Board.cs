using System.Collections;
using System.Text;
using Zintero.Game.Flow;
using Zintero.Game.Presentation;

namespace Zintero.Game.Match;

/// <summary>
/// One player's 6 × 13 grid of resting tiles, the mapping between cells and screen positions, the
/// board's alive flag and its death sequence, and the frantic loop played while it is nearly full.
/// </summary>
public class Board : Component
{
    public const int kBoardWidth = 6;
    public const int kBoardHeight = 13;

    // One cell size for every board of the running game; the last board to start sets it.
    private static readonly HostStatic<float> s_tileWidth = new(0f);
    private static readonly HostStatic<float> s_tileHeight = new(0f);

    public static float kTileWidth
    {
        get => s_tileWidth.Value;
        set => s_tileWidth.Value = value;
    }

    public static float kTileHeight
    {
        get => s_tileHeight.Value;
        set => s_tileHeight.Value = value;
    }

    /// <summary>The canvas the board is drawn on; its uniform scale reaches the board through the board's own scale.</summary>
    public Canvas? canvas;
    public Template? GroundTile;
    public AudioManager? audioManager;
    public readonly TileGrid tiles = new(kBoardHeight, kBoardWidth);
    public readonly List<Transform> RowPositions = new();
    public readonly List<Transform> ColumnPositions = new();
    public float heightScale = 1f;
    public float widthScale = 1f;
    public bool boardAlive = true;
    public AudioSource? audioSource;
    private bool _playingSFX;

    public bool playingSFX
    {
        get => _playingSFX;
        set
        {
            if (_playingSFX == value) return;
            _playingSFX = value;
            // A resting marble stops the loop outside play, so it watches again while the loop plays.
            if (value) WakeResting();
        }
    }

    // Marbles of this board whose Update sleeps at rest; room for every marble the board can hold.
    private readonly List<Tile> _resting = new(PlayerManager.kMarbleCapacity);

    internal void KeepResting(Tile tile) => _resting.Add(tile);

    internal void ForgetResting(Tile tile)
    {
        int i = _resting.LastIndexOf(tile);
        if (i >= 0) _resting.RemoveAt(i);
    }

    private void WakeResting()
    {
        for (int i = _resting.Count - 1; i >= 0; i--)
        {
            var tile = _resting[i];
            _resting.RemoveAt(i);
            tile.WakeFromRest();
        }
    }

    private readonly int[] _candidates = new int[kBoardWidth];

    protected override void Start()
    {
        audioSource = GetComponent<AudioSource>();
        FollowScale();
        var rect = transform.rect;
        kTileWidth = rect.width / kBoardWidth;
        kTileHeight = rect.height / kBoardHeight;

        if (GroundTile != null && RowPositions.Count > 0)
        {
            for (int i = 0; i < ColumnPositions.Count && i < kBoardWidth; i++)
            {
                var at = new Vector3(ColumnPositions[i].position.x, RowPositions[0].position.y, 0);
                var ground = Instantiate(GroundTile, at, transform);
                tiles[0, i] = ground.GetComponent<Tile>();
            }
        }
        boardAlive = true;
    }

    // The window may change shape during a game.
    protected override void Update() => FollowScale();

    /// <summary>
    /// Window pixels per board unit, the same across and down because the canvas scales uniformly:
    /// speeds are given in board units per second, so a marble crosses a cell in the same time in
    /// every window shape.
    /// </summary>
    private void FollowScale()
    {
        var s = transform.lossyScale;
        heightScale = s.y;
        widthScale = s.x;
    }

    public bool IsBoardAlive() => boardAlive;
    public float GetHeightScale() => heightScale;
    public float GetWidthScale() => widthScale;

    /// <summary>A point in the marble container's local frame to its cell, truncating toward zero.</summary>
    public static BoardPosition TranslateWorldPositionIntoBoardPosition(Vector3 point) => CellAt(point, Engine.Current);

    /// <summary>The same, reading the cell size of a given engine: falling tiles ask several times a frame.</summary>
    internal static BoardPosition CellAt(Vector3 point, Engine engine) =>
        new((int)(point.x / s_tileWidth.In(engine)), (int)(point.y / s_tileHeight.In(engine)));

    internal static float TileHeightIn(Engine engine) => s_tileHeight.In(engine);

    public Vector3 TranslateBoardPositionIntoWorldPosition(BoardPosition pos)
    {
        int x = Math.Clamp(pos.x, 0, ColumnPositions.Count - 1);
        int y = Math.Clamp(pos.y, 0, RowPositions.Count - 1);
        return new Vector3(ColumnPositions[x].position.x, RowPositions[y].position.y, 0);
    }

    /// <summary>The lowest empty row of a column; 12 when the column is full, so it always indexes a row.</summary>
    public int GetLowestEmptySpace(int column)
    {
        // Off the board every cell reads as empty.
        if ((uint)column >= kBoardWidth) return 0;
        var grid = tiles;
        for (int row = 0; row < kBoardHeight; row++)
            if (!grid[row, column].Exists()) return row;
        return kBoardHeight - 1;
    }

    /// <summary>A column whose lowest empty row is lowest of all, ties broken at random.</summary>
    public int LowestColumnIndex()
    {
        int count = 0;
        int best = kBoardHeight - 1;
        for (int column = 0; column < kBoardWidth; column++)
        {
            for (int row = 0; row <= best; row++)
            {
                if (GetTileAt(row, column) != null) continue;
                if (row < best) count = 0;
                _candidates[count++] = column;
                best = row;
                break;
            }
        }
        // A board with every cell taken has no lowest column; any column then answers alike.
        if (count == 0) return Rng.Range(0, kBoardWidth);
        return _candidates[Rng.Range(0, count)];
    }

    /// <summary>
    /// Whether every column holds a tile in each of its lowest <paramref name="rows"/> rows: the
    /// lowest empty row of the lowest column is at least that high. Read every frame of a fall, it
    /// draws no random tie-break and stops at the first gap.
    /// </summary>
    public bool FilledUpTo(int rows)
    {
        var grid = tiles;
        int top = Math.Min(rows, kBoardHeight);
        for (int column = 0; column < kBoardWidth; column++)
            for (int row = 0; row < top; row++)
                if (!grid[row, column].Exists()) return false;
        return true;
    }

    public Tile? GetTileAt(int h, int w)
    {
        if (h < 0 || h >= kBoardHeight || w < 0 || w >= kBoardWidth) return null;
        var tile = tiles[h, w];
        return tile.Exists() ? tile : null;
    }

    /// <summary>Asks every resting marble of the play rows to fall if the cell below it emptied.</summary>
    public void CheckForFallRestart()
    {
        // Runs every other frame while anything falls. A check that changed nothing is not run
        // again until a cell, a tile's life or a state it read of a tile in a cell has changed.
        var engine = this.engine;
        long tree = engine.TreeVersion, cells = tiles.Changes, inputs = CellInputs.Changes;
        if (tree == _checkedTree && cells == _checkedCells && inputs == _checkedInputs) return;
        var grid = tiles;
        bool own = true;
        for (int h = 1; h < kBoardHeight; h++)
        {
            for (int w = 0; w < kBoardWidth; w++)
            {
                var tile = grid[h, w];
                if (tile.Exists() && tile is Marble marble && !marble.destroying)
                {
                    // A marble playing for another board reads that board's cells.
                    own &= ReferenceEquals(marble.boardReference, this);
                    marble.CheckForFallRestart(0);
                }
            }
        }
        bool unchanged = own && engine.TreeVersion == tree && tiles.Changes == cells && CellInputs.Changes == inputs;
        _checkedTree = unchanged ? tree : -1;
        _checkedCells = cells;
        _checkedInputs = inputs;
    }

    // What the last fall check saw, when it changed nothing (tree -1: run the next one).
    private long _checkedTree = -1, _checkedCells, _checkedInputs;

    // The death's tiles go one after another, this far apart.
    private const float kKillStep = 0.001f;

    public void KillBoard()
    {
        if (!GameManager.IsGameActive() || PausePopUp.paused) return;

        float delay = 0;
        for (int w = 0; w < kBoardWidth; w++)
        {
            for (int h = 0; h < kBoardHeight; h++)
            {
                if (GetTileAt(h, w) != null) StartCoroutine(KillTile(delay, h, w));
                delay += kKillStep;
            }
        }
        if (audioManager != null) audioManager.PlayMarblesClearingSound();
        boardAlive = false;
        GameManager.EndGame();
    }

    public IEnumerator KillTile(float delay, int h, int w)
    {
        var cell = _cellKills[h * kBoardWidth + w];
        var wait = cell.wait.seconds == delay ? cell.wait : WaitForSeconds.Of(delay);
        return ReusableRoutine.Next(ref cell.routine, cell, s_killTile, wait);
    }

    // The death starts a kill for every filled cell at once: one routine per cell, with the wait
    // the death gives that cell, made with the board.
    private readonly CellKill[] _cellKills;
    private static readonly Action<CellKill> s_killTile = static k =>
    {
        var tile = k.board.GetTileAt(k.h, k.w);
        if (tile != null) tile.KillThisTile();
    };

    public Board()
    {
        _cellKills = new CellKill[kBoardHeight * kBoardWidth];
        // The delays exactly as the death counts them.
        float delay = 0;
        for (int w = 0; w < kBoardWidth; w++)
        {
            for (int h = 0; h < kBoardHeight; h++)
            {
                _cellKills[h * kBoardWidth + w] = new CellKill(this, h, w, WaitForSeconds.Of(delay));
                delay += kKillStep;
            }
        }
    }

    private sealed class CellKill
    {
        public readonly Board board;
        public readonly int h, w;
        public readonly WaitForSeconds wait;
        public ReusableRoutine<CellKill>? routine;

        public CellKill(Board board, int h, int w, WaitForSeconds wait)
        {
            (this.board, this.h, this.w, this.wait) = (board, h, w, wait);
            routine = new ReusableRoutine<CellKill>(this, s_killTile);
        }
    }

    /// <summary>Writes the occupancy grid to the log, top row first.</summary>
    public void OutputTileArray()
    {
        Debug.Log("");
        var line = new StringBuilder(kBoardWidth);
        for (int h = kBoardHeight - 1; h >= 0; h--)
        {
            line.Clear();
            for (int w = 0; w < kBoardWidth; w++) line.Append(GetTileAt(h, w) != null ? 'X' : '-');
            Debug.Log(line.ToString());
        }
    }

    public void PlayFranticSFX()
    {
        if (playingSFX || audioSource == null || !AudioManager.VolumeOn) return;
        playingSFX = true;
        audioSource.loop = true;
        audioSource.Play();
    }

    public void StopPlayingSFX()
    {
        // Stopping never waits for the switch: a loop left running would play on while muted.
        if (!playingSFX || audioSource == null) return;
        playingSFX = false;
        audioSource.Stop();
    }
}
