using Zintero.Game.Content;
using Zintero.Game.Flow;
using Zintero.Game.Match;
using Zintero.Game.Presentation;

namespace Zintero.Game.Scenes;

/// <summary>
/// One player's whole board, wired: the board node with its row, column and spawn anchors, ground
/// tiles, landing ghosts, marble and group containers, the spawner and turn loop, the text effects,
/// and on request the garbage queue and the score, clock, name and next-pair labels. Every game
/// scene and test fixture builds its boards here, so there is one copy of the wiring.
/// A dressed board draws its well over the grid and the two spawn rows above it, where a new pair
/// comes in and falls from in view, and puts its header above all of that.
/// </summary>
public sealed class BoardRig
{
    public const float DefaultCell = 72f;
    /// <summary>
    /// The scale the game scenes draw their boards at: cells of 64 reference units, so that the
    /// grid, the spawn rows and the header fit the reference height. Play is in board units, so it
    /// is the same at any scale.
    /// </summary>
    public const float SceneScale = 64f / 72f;
    /// <summary>The row a new pair's control marble starts in, just above the top row.</summary>
    public const int SpawnRow = 13;
    /// <summary>Rows drawn above the grid: the new pair's two cells.</summary>
    public const int SpawnRows = 2;
    public const float HeaderHeight = 76f;

    /// <summary>From the board's side edge to the middle of a side panel.</summary>
    private const float kPanelReach = 324f;
    /// <summary>How far the frame reaches past the well on each side.</summary>
    private const float kFrameMargin = 14f;
    private const float kHeaderGap = 6f;

    private readonly Transform _parent;
    private readonly AudioManager? _audio;

    /// <summary>A cell's size in board units, the units play is measured in.</summary>
    public float Cell { get; }
    /// <summary>Parent units per board unit.</summary>
    public float Scale { get; }
    public float DrawnCell => Cell * Scale;
    /// <summary>The board's lower-left corner in its parent's frame.</summary>
    public Vector2 Origin { get; }
    /// <summary>The grid as drawn, in the parent's frame.</summary>
    public Vector2 Size => new(DrawnCell * Board.kBoardWidth, DrawnCell * Board.kBoardHeight);
    public Vector2 Centre => Origin + Size * 0.5f;
    /// <summary>The well as drawn: the grid and the spawn rows above it.</summary>
    public Vector2 WellSize => new(Size.x, DrawnCell * (Board.kBoardHeight + SpawnRows));
    public Vector2 WellCentre => Origin + WellSize * 0.5f;
    /// <summary>The plate over the well that carries the mode's title or the player's name; null on an undressed board.</summary>
    public Image? Header { get; }
    /// <summary>The side of the screen the board's side panels are laid out from; panels mirror for the right.</summary>
    public BoardSide Side { get; }

    public Board Board { get; }
    /// <summary>The board's node: its rectangle is the grid, its local origin the lower-left corner of cell (0, 0).</summary>
    public Transform Node => Board.transform;
    public Transform Marbles { get; }
    public Transform Groups { get; }
    public Spawner Spawner { get; }
    public PlayerManager Manager { get; }
    public TextualFeedback Feedback { get; }
    /// <summary>The queue of garbage this board receives; built by <see cref="Cross"/>.</summary>
    public BadMarbleSpawner? BadMarbles { get; private set; }

    /// <param name="parent">the canvas (or node) the board is placed on</param>
    /// <param name="name">names the player object ("Player1") that carries the spawner and turn loop</param>
    /// <param name="origin">the board's lower-left corner in the parent's frame</param>
    /// <param name="title">the mode's name on the header; null leaves the well, frame and header out</param>
    /// <param name="cell">a cell's size in board units</param>
    /// <param name="scale">parent units per board unit</param>
    public BoardRig(Transform parent, string name, Vector2 origin, GameManager? gameManager, AudioManager? audio,
        string? title = null, Color accent = default, BoardSide side = BoardSide.Left, float cell = DefaultCell, float scale = 1f)
    {
        _parent = parent;
        _audio = audio;
        Cell = cell;
        Scale = scale;
        Origin = origin;
        Side = side;
        var size = new Vector2(cell * Board.kBoardWidth, cell * Board.kBoardHeight);
        bool dressed = title is not null;

        if (dressed)
        {
            Ui.Panel(parent, "BoardShadow", WellCentre + new Vector2(8, -10), WellSize + new Vector2(44, 44), new Color(0, 0, 0, 0.35f), cornerRadius: 30);
            Ui.Panel(parent, "BoardWell", WellCentre, WellSize, Color.white, sprite: BoardSprites.Background);
            // The top of the grid: a marble that comes to rest above this line ends the game.
            Ui.Panel(parent, "BoardTopLine", new Vector2(Centre.x, Origin.y + Size.y), new Vector2(Size.x, 3), accent with { a = 0.5f });
        }

        var node = Ui.Node(parent, "Board", origin, size, Vector2.zero);
        node.transform.localScale = new Vector3(scale, scale, 1);
        node.AddComponent<AudioSource>().clip = Sounds.FranticLoop;
        Board = node.AddComponent<Board>();
        Board.canvas = parent.GetComponent<Canvas>();
        Board.audioManager = audio;
        Board.GroundTile = MarbleTemplates.Ground(cell);
        for (int r = 0; r < Board.kBoardHeight; r++)
            Board.RowPositions.Add(MarbleTemplates.Anchor(node.transform, "Row" + r, new Vector2(0, (r + 0.5f) * cell)));
        for (int c = 0; c < Board.kBoardWidth; c++)
            Board.ColumnPositions.Add(MarbleTemplates.Anchor(node.transform, "Column" + c, new Vector2((c + 0.5f) * cell, 0)));

        // Landing ghosts lie under the falling marbles.
        var ghostTop = Ghost("FakeMarbleTop");
        var ghostBottom = Ghost("FakeMarbleBottom");

        Marbles = Ui.Node(node.transform, "Marbles", Vector2.zero, size, Vector2.zero).transform;
        Groups = GroupTemplate.Container(node.transform);
        // Both fill up during a game; room for a full board up front means they never grow in play.
        Marbles.ReserveChildren(PlayerManager.kMarbleCapacity);
        Groups.ReserveChildren(PlayerManager.kMarbleCapacity);

        // The frame is drawn over the marbles, the header above the frame, clear of the spawn rows.
        if (dressed)
        {
            Ui.Panel(parent, "BoardFrame", WellCentre, WellSize + new Vector2(2 * kFrameMargin, 2 * kFrameMargin), Color.white, sprite: BoardSprites.Frame);
            Header = AddHeader(title!, accent);
        }

        Feedback = EffectsLayout.TextualFeedback(parent, Size.x);
        Feedback.area = node.transform;
        Feedback.transform.localPosition = Centre;

        var player = new GameObject(name, parent);
        Spawner = player.AddComponent<Spawner>();
        // Read by the spawner of a human board only; the computer's board hands its pairs an AIPlayer.
        player.AddComponent<PlayerControls>();
        Spawner.board = Board;
        Spawner.marblePrototype = MarbleTemplates.Marble(cell);
        Spawner.AudioManagerReference = audio != null ? audio.gameObject : null;
        Spawner.marbleParent = Marbles;
        for (int c = 0; c < Board.kBoardWidth; c++)
            Spawner.positions.Add(MarbleTemplates.Anchor(node.transform, "SpawnPoint" + c, new Vector2((c + 0.5f) * cell, (SpawnRow + 0.5f) * cell)));
        Spawner.fakeMarbleTop = ghostTop;
        Spawner.fakeMarbleBottom = ghostBottom;

        Manager = player.AddComponent<PlayerManager>();
        Manager.gameManager = gameManager;
        Manager.boardReference = Board;
        Manager.spawnerReference = Spawner;
        Manager.marbleParentReference = Marbles;
        Manager.collectionObjectParentReference = Groups;
        Manager.collectionObjectPrototype = GroupTemplate.Create(audio != null ? Sounds.Explosion(0) : null);
        Manager.textualFeedback = Feedback;

        // Made now, so play never builds one: as many marbles as the board can hold, twice as many
        // groups as it has cells (a rebuild makes its groups in the frame the old ones go), and
        // routine bookkeeping for each tile's own routine and the death's kill of every cell.
        var engine = parent.gameObject.Engine;
        engine.KeepSpares(Spawner.marblePrototype, PlayerManager.kMarbleCapacity);
        engine.KeepSpares(Manager.collectionObjectPrototype, 2 * PlayerManager.kPlayCells);
        engine.Routines.Reserve(2 * PlayerManager.kMarbleCapacity);
    }

    /// <summary>
    /// Versus wiring: each board gets its garbage queue, and each player's enemy queue is the other
    /// player's own, so what one clears lands on the other.
    /// </summary>
    public static void Cross(BoardRig a, BoardRig b)
    {
        a.BadMarbles ??= a.GarbageQueue();
        b.BadMarbles ??= b.GarbageQueue();
        a.Manager.badMarbleSpawner_OverMe = a.BadMarbles;
        b.Manager.badMarbleSpawner_OverMe = b.BadMarbles;
        a.Manager.badMarbleSpawner_OverEnemy = b.BadMarbles;
        b.Manager.badMarbleSpawner_OverEnemy = a.BadMarbles;
    }

    private BadMarbleSpawner GarbageQueue() =>
        EffectsLayout.BadMarbleSpawner(Node, Board, Spawner.marblePrototype!, Marbles, _audio);

    /// <summary>
    /// The score and clock panel with the player's name under it; by default on the board's outer
    /// side at the height the one-player screen uses.
    /// </summary>
    public Image AddStatsPanel(Vector2? centre = null)
    {
        var at = centre ?? new Vector2(OuterX(), 700);
        var stats = Ui.Panel(_parent, "StatsPanel", at, new Vector2(460, 400), Palette.Panel, cornerRadius: 36);
        stats.outlineColor = new Color(1, 1, 1, 0.15f);
        stats.outlineWidth = 3;
        Ui.Label(stats.transform, "ScoreCaption", "SCORE", new Vector2(0, 130), new Vector2(400, 60), 38, Palette.TextDim, bold: true);
        Manager.scoreObject = Ui.Label(stats.transform, "Score", "0", new Vector2(0, 60), new Vector2(420, 100), 84, Palette.TextLight, bold: true);
        Ui.Label(stats.transform, "ClockCaption", "TIME", new Vector2(0, -40), new Vector2(400, 60), 38, Palette.TextDim, bold: true);
        Manager.clockText = Ui.Label(stats.transform, "Clock", "00:00", new Vector2(0, -110), new Vector2(420, 100), 76, Palette.Title, bold: true);
        Spawner.playerName = Ui.Label(_parent, "PlayerName", "", at + new Vector2(0, -260), new Vector2(460, 60), 40, Palette.TextLight, bold: true);
        return stats;
    }

    /// <summary>The next pair's panel, control marble below; by default on the board's inner side.</summary>
    public Image AddNextPanel(Color accent, Vector2? centre = null)
    {
        var at = centre ?? new Vector2(InnerX(), 760);
        var next = Ui.Panel(_parent, "NextPanel", at, new Vector2(260, 330), Palette.Panel, cornerRadius: 36);
        next.outlineColor = accent;
        next.outlineWidth = 3;
        Ui.Label(next.transform, "NextCaption", "NEXT", new Vector2(0, 120), new Vector2(240, 60), 38, Palette.TextDim, bold: true);
        Spawner.nextMarbleTop = MarbleLook.Follow(Ui.Panel(next.transform, "NextMarbleTop", new Vector2(0, 35), new Vector2(96, 96), Color.white, sprite: MarbleSprites.For(0)));
        Spawner.nextMarbleBottom = MarbleLook.Follow(Ui.Panel(next.transform, "NextMarbleBottom", new Vector2(0, -65), new Vector2(96, 96), Color.white, sprite: MarbleSprites.For(0)));
        return next;
    }

    private float OuterX() => Side == BoardSide.Left ? Origin.x - kPanelReach : Origin.x + Size.x + kPanelReach;
    private float InnerX() => Side == BoardSide.Left ? Origin.x + Size.x + kPanelReach : Origin.x - kPanelReach;

    /// <summary>The plate above the frame, with the mode's name; an empty title leaves room for a name label.</summary>
    private Image AddHeader(string title, Color accent)
    {
        float bottom = Origin.y + WellSize.y + kFrameMargin + kHeaderGap;
        var header = Ui.Panel(_parent, "BoardHeader", new Vector2(Centre.x, bottom + HeaderHeight * 0.5f), new Vector2(Size.x + 2 * kFrameMargin, HeaderHeight),
            Palette.Panel with { a = 1f }, cornerRadius: 24);
        header.outlineColor = accent;
        header.outlineWidth = 4;
        if (title.Length > 0)
            Ui.Label(header.transform, "ModeTitle", title, Vector2.zero, new Vector2(Size.x, HeaderHeight - 8), 46, Palette.Title, bold: true);
        return header;
    }

    private Image Ghost(string name)
    {
        var ghost = MarbleLook.Follow(Ui.Panel(Node, name, new Vector2(-999, -999), new Vector2(Cell, Cell) * 0.9f, new Color(1, 1, 1, 0.35f), sprite: MarbleSprites.For(0)));
        ghost.gameObject.SetActive(false);
        return ghost;
    }
}
