/*
 * Assembles one board on the canvas and returns its parts in a VersusBoard, for the caller to wire
 * to its players. The grid's geometry all comes from origin, the bottom-left corner, and the cell
 * size. Creation order is also drawing order, so moving a step can change what covers what: shadow
 * and well lie behind the board, frame and cap in front.
 */
using Zintero.Game.Content;
using Zintero.Game.Match;
using Zintero.Game.Presentation;

namespace Zintero.Game.Scenes;

/// <summary>
/// One versus board in its frame at a place on the canvas: grid anchors, ground, ghosts, marble and
/// group containers, spawn points, the spawn cap with the player's name, and the text effects.
/// </summary>
public sealed class VersusBoard
{
    public required Transform node;
    public required Board board;
    public required Transform marbles;
    public required Transform groups;
    public required List<Transform> spawnPoints;
    public required Image ghostTop;
    public required Image ghostBottom;
    public required Text nameLabel;
    public required TextualFeedback feedback;

    public static VersusBoard Build(Transform root, Canvas canvas, string name, Vector2 origin, float cell, int spawnRow,
        AudioManager audioManager, Color accent)
    {
        var size = new Vector2(cell * Board.kBoardWidth, cell * Board.kBoardHeight);
        var centre = origin + size * 0.5f;
        Ui.Panel(root, name + "BoardShadow", centre + new Vector2(8, -10), size + new Vector2(44, 44), new Color(0, 0, 0, 0.35f), cornerRadius: 30);
        Ui.Panel(root, name + "BoardWell", centre, size, Color.white, sprite: BoardSprites.Background);

        // The zero pivot puts the node's local origin at the grid's bottom-left corner, which the
        // anchors below count from.
        var boardNode = Ui.Node(root, name + "Board", origin, size, Vector2.zero);
        boardNode.AddComponent<AudioSource>().clip = Sounds.FranticLoop;
        var board = boardNode.AddComponent<Board>();
        board.canvas = canvas;
        board.audioManager = audioManager;
        board.GroundTile = MarbleTemplates.Ground(cell);
        // A row anchor holds the y of a cell's centre and a column anchor the x, so a cell's place
        // takes one from each list. List index equals row or column number: with a 72-unit cell,
        // row 0 is at 36 and row 1 at 108.
        for (int r = 0; r < Board.kBoardHeight; r++)
            board.RowPositions.Add(MarbleTemplates.Anchor(boardNode.transform, "Row" + r, new Vector2(0, (r + 0.5f) * cell)));
        for (int c = 0; c < Board.kBoardWidth; c++)
            board.ColumnPositions.Add(MarbleTemplates.Anchor(boardNode.transform, "Column" + c, new Vector2((c + 0.5f) * cell, 0)));

        // Created before the marble container, so resting marbles draw over the ghosts.
        var ghostTop = Ghost(boardNode.transform, "FakeMarbleTop", cell);
        var ghostBottom = Ghost(boardNode.transform, "FakeMarbleBottom", cell);
        var marbles = Ui.Node(boardNode.transform, "Marbles", Vector2.zero, size, Vector2.zero).transform;
        var groups = GroupTemplate.Container(boardNode.transform);
        var spawnPoints = new List<Transform>();
        // One point per column, at the centre of spawnRow: row 12 with a 72-unit cell gives y =
        // 900.
        for (int c = 0; c < Board.kBoardWidth; c++)
            spawnPoints.Add(MarbleTemplates.Anchor(boardNode.transform, "SpawnPoint" + c, new Vector2((c + 0.5f) * cell, (spawnRow + 0.5f) * cell)));

        // Frame and cap over the marbles; the waiting pair hides under the cap.
        Ui.Panel(root, name + "BoardFrame", centre, size + new Vector2(28, 28), Color.white, sprite: BoardSprites.Frame);
        // The cap runs from 2 units above the grid to 6 past the canvas top at 1080. For a grid
        // top of 920, capBottom is 924, the centre 1004 and the height 164, so it spans 922 to
        // 1086. The grid must end well below 1080 to leave room for the name.
        float capBottom = origin.y + size.y + 4;
        var cap = Ui.Panel(root, name + "SpawnCap", new Vector2(centre.x, (capBottom + 1080) * 0.5f + 2), new Vector2(size.x + 60, 1080 - capBottom + 8), Palette.Panel with { a = 1f }, cornerRadius: 24);
        cap.outlineColor = accent;
        cap.outlineWidth = 4;
        var nameLabel = Ui.Label(cap.transform, name + "Name", "", new Vector2(0, -4), new Vector2(size.x, 70), 44, Palette.Title, bold: true);

        var feedback = EffectsLayout.TextualFeedback(root);
        feedback.transform.localPosition = centre;

        return new VersusBoard
        {
            node = boardNode.transform,
            board = board,
            marbles = marbles,
            groups = groups,
            spawnPoints = spawnPoints,
            ghostTop = ghostTop,
            ghostBottom = ghostBottom,
            nameLabel = nameLabel,
            feedback = feedback,
        };
    }

    private static Image Ghost(Transform board, string name, float cell)
    {
        // Starts hidden and far off the grid, with sprite 0 until another is set.
        var ghost = Ui.Panel(board, name, new Vector2(-999, -999), new Vector2(cell, cell) * 0.9f, new Color(1, 1, 1, 0.35f), sprite: MarbleSprites.For(0));
        ghost.gameObject.SetActive(false);
        return ghost;
    }
}
