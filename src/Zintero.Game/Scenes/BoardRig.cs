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
/// </summary>
public sealed class BoardRig
{
    public const float DefaultCell = 72f;
    /// <summary>The row the pairs wait in, just above the top row, under the spawn cap.</summary>
    public const int SpawnRow = 13;

    /// <summary>From the board's side edge to the middle of a side panel.</summary>
    private const float kPanelReach = 324f;
    /// <summary>How far the spawn cap reaches above the reference area: past the waiting pair's top marble.</summary>
    private const float kCapOverhang = 56f;

    private readonly Transform _parent;
    private readonly AudioManager? _audio;

    public float Cell { get; }
    /// <summary>The board's lower-left corner in its parent's frame.</summary>
    public Vector2 Origin { get; }
    public Vector2 Size => new(Cell * Board.kBoardWidth, Cell * Board.kBoardHeight);
    public Vector2 Centre => Origin + Size * 0.5f;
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
    /// <param name="title">the mode's name on the spawn cap; null leaves the well, frame and cap out</param>
    public BoardRig(Transform parent, string name, Vector2 origin, GameManager? gameManager, AudioManager? audio,
        string? title = null, Color accent = default, BoardSide side = BoardSide.Left, float cell = DefaultCell)
    {
        _parent = parent;
        _audio = audio;
        Cell = cell;
        Origin = origin;
        Side = side;
        var size = Size;
        bool dressed = title is not null;

        if (dressed)
        {
            Ui.Panel(parent, "BoardShadow", Centre + new Vector2(8, -10), size + new Vector2(44, 44), new Color(0, 0, 0, 0.35f), cornerRadius: 30);
            Ui.Panel(parent, "BoardWell", Centre, size, Color.white, sprite: BoardSprites.Background);
        }

        var node = Ui.Node(parent, "Board", origin, size, Vector2.zero);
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

        // The frame and the spawn cap are drawn over the marbles; the waiting pair hides under the cap.
        if (dressed)
        {
            Ui.Panel(parent, "BoardFrame", Centre, size + new Vector2(28, 28), Color.white, sprite: BoardSprites.Frame);
            SpawnCap(title!, accent);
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

    /// <summary>
    /// The cap over the spawn rows, with the mode's name where a 16:9 window shows it. It reaches
    /// past the reference area's top, so a taller window still hides the waiting pair.
    /// </summary>
    private void SpawnCap(string title, Color accent)
    {
        float bottom = Origin.y + Size.y + 4, top = Canvas.ReferenceHeight + kCapOverhang;
        var cap = Ui.Panel(_parent, "SpawnCap", new Vector2(Centre.x, (bottom + top) * 0.5f), new Vector2(Size.x + 60, top - bottom),
            Palette.Panel with { a = 1f }, cornerRadius: 24);
        cap.outlineColor = accent;
        cap.outlineWidth = 4;
        float titleY = (bottom + Canvas.ReferenceHeight) * 0.5f - 1;
        Ui.Label(cap.transform, "ModeTitle", title, new Vector2(0, titleY - (bottom + top) * 0.5f), new Vector2(Size.x, 70), 46, Palette.Title, bold: true);
    }

    private Image Ghost(string name)
    {
        var ghost = MarbleLook.Follow(Ui.Panel(Node, name, new Vector2(-999, -999), new Vector2(Cell, Cell) * 0.9f, new Color(1, 1, 1, 0.35f), sprite: MarbleSprites.For(0)));
        ghost.gameObject.SetActive(false);
        return ghost;
    }
}
