using Zintero.Game.Match;
using Zintero.Game.Scenes;

namespace Zintero.Game.Tests.Match;

/// <summary>
/// Boards built by hand, without a game scene: each with a 100-unit grid, its marble and group
/// containers and a player manager whose turn loop is switched off, so a test drives the
/// operations directly. <see cref="Link"/> gives the two players each other's garbage queues.
/// </summary>
public sealed class TwoBoardFixture
{
    public const float Cell = 100f;

    public HeadlessHost host { get; }
    public Player one { get; }
    public Player two { get; }

    /// <param name="host">a host that already runs a scene; a new empty one otherwise</param>
    public TwoBoardFixture(HeadlessHost? host = null)
    {
        this.host = host ?? new HeadlessHost();
        this.host.Engine.MakeCurrent();
        Board.kTileWidth = Cell;
        Board.kTileHeight = Cell;
        one = new Player("One", new Vector2(100, 0));
        two = new Player("Two", new Vector2(1000, 0));
    }

    /// <summary>Versus wiring: each board gets a garbage queue; a player's enemy queue is the other's own.</summary>
    public void Link()
    {
        one.manager.badMarbleSpawner_OverMe = one.badMarbles = Queue(one);
        two.manager.badMarbleSpawner_OverMe = two.badMarbles = Queue(two);
        one.manager.badMarbleSpawner_OverEnemy = two.badMarbles;
        two.manager.badMarbleSpawner_OverEnemy = one.badMarbles;
    }

    private static BadMarbleSpawner Queue(Player p)
    {
        var spawner = EffectsLayout.BadMarbleSpawner(p.board.transform, p.board, MarbleTemplate, p.marbles, null);
        spawner.transform.localPosition = new Vector2(0, 14 * Cell);
        return spawner;
    }

    public static readonly Template MarbleTemplate = new("Marble", () =>
    {
        var go = new GameObject("Marble");
        var marble = go.AddComponent<Marble>();
        var glow = new GameObject("Glow", go.transform);
        marble.glow = glow.AddComponent<Image>();
        glow.SetActive(false);
        return go;
    });

    public sealed class Player
    {
        public Board board { get; }
        public Transform marbles { get; }
        public Transform groups { get; }
        public PlayerManager manager { get; }
        public BadMarbleSpawner? badMarbles { get; set; }

        public Player(string name, Vector2 origin)
        {
            var node = new GameObject("Board" + name);
            node.transform.localPosition = origin;
            node.transform.sizeDelta = new Vector2(6 * Cell, 13 * Cell);
            node.transform.pivot = Vector2.zero;
            board = node.AddComponent<Board>();
            for (int c = 0; c < Board.kBoardWidth; c++)
                board.ColumnPositions.Add(Anchor(node.transform, "Column" + c, new Vector2((c + 0.5f) * Cell, 0)));
            for (int r = 0; r < Board.kBoardHeight; r++)
                board.RowPositions.Add(Anchor(node.transform, "Row" + r, new Vector2(0, (r + 0.5f) * Cell)));

            marbles = new GameObject("Marbles", node.transform).transform;
            groups = GroupTemplate.Container(node.transform);

            var managerObject = new GameObject("Player" + name);
            manager = managerObject.AddComponent<PlayerManager>();
            manager.enabled = false;
            manager.boardReference = board;
            manager.marbleParentReference = marbles;
            manager.collectionObjectParentReference = groups;
            manager.collectionObjectPrototype = GroupTemplate.Create(null);

            for (int c = 0; c < Board.kBoardWidth; c++)
                board.tiles[0, c] = Tile(node.transform, "Ground", TileID.Ground, c, 0);
        }

        /// <summary>A resting marble in cell (column x, row y).</summary>
        public Marble Put(TileID colour, int x, int y)
        {
            var marble = Component.Instantiate(MarbleTemplate, marbles).GetComponent<Marble>()!;
            Rest(marble, colour, x, y);
            return marble;
        }

        /// <summary>Rows of a picture, top line = highest row: a letter per cell (W B R G Y P T, K black), '.' empty.</summary>
        public void Fill(params string[] rows)
        {
            for (int i = 0; i < rows.Length; i++)
            {
                int y = rows.Length - i;
                for (int x = 0; x < rows[i].Length; x++)
                    if (rows[i][x] != '.') Put(Colour(rows[i][x]), x, y);
            }
        }

        public int Count(TileID colour)
        {
            int n = 0;
            for (int y = 1; y < Board.kBoardHeight; y++)
                for (int x = 0; x < Board.kBoardWidth; x++)
                {
                    var t = board.tiles[y, x];
                    if (t != null && t.GetID() == colour) n++;
                }
            return n;
        }

        private Tile Tile(Transform parent, string name, TileID id, int x, int y)
        {
            var tile = new GameObject(name, parent).AddComponent<Tile>();
            tile.id = id;
            tile.landed = true;
            tile.boardReference = board;
            tile.currentBoardPosition = new BoardPosition(x, y);
            tile.transform.localPosition = new Vector2((x + 0.5f) * Cell, (y + 0.5f) * Cell);
            return tile;
        }

        private void Rest(Marble marble, TileID colour, int x, int y)
        {
            marble.id = colour;
            marble.landed = true;
            marble.boardReference = board;
            marble.currentBoardPosition = new BoardPosition(x, y);
            marble.transform.localPosition = new Vector2((x + 0.5f) * Cell, (y + 0.5f) * Cell);
            board.tiles[y, x] = marble;
        }

        private static Transform Anchor(Transform parent, string name, Vector2 at)
        {
            var go = new GameObject(name, parent);
            go.transform.localPosition = at;
            return go.transform;
        }

        public static TileID Colour(char c) => c switch
        {
            'W' => TileID.White,
            'B' => TileID.Blue,
            'R' => TileID.Red,
            'G' => TileID.Green,
            'Y' => TileID.Yellow,
            'P' => TileID.Purple,
            'T' => TileID.Turquoise,
            'K' => TileID.Black,
            _ => throw new ArgumentException("unknown cell " + c),
        };
    }
}
