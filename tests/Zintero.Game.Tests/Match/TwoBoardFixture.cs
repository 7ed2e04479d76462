using Zintero.Game.Match;
using Zintero.Game.Scenes;

namespace Zintero.Game.Tests.Match;

/// <summary>
/// Two boards from the game's board rig, side by side on a canvas, each with a 100-unit grid. Their
/// spawners and turn loops are switched off, so a test drives the operations directly.
/// <see cref="Link"/> crosses their garbage queues as the versus scene does.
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
        var canvas = Ui.Canvas(this.host.Engine, "Boards").transform;
        one = new Player(new BoardRig(canvas, "PlayerOne", new Vector2(100, 0), null, null, cell: Cell));
        two = new Player(new BoardRig(canvas, "PlayerTwo", new Vector2(1000, 0), null, null, side: BoardSide.Right, cell: Cell));
        // The boards start: their ground rows and the cell size.
        this.host.Step();
    }

    /// <summary>Versus wiring: each board gets a garbage queue; a player's enemy queue is the other's own.</summary>
    public void Link() => BoardRig.Cross(one.rig, two.rig);

    public sealed class Player
    {
        public BoardRig rig { get; }
        public Board board => rig.Board;
        public Transform marbles => rig.Marbles;
        public Transform groups => rig.Groups;
        public PlayerManager manager => rig.Manager;
        public BadMarbleSpawner? badMarbles => rig.BadMarbles;

        public Player(BoardRig rig)
        {
            this.rig = rig;
            rig.Spawner.enabled = false;
            rig.Manager.enabled = false;
        }

        /// <summary>A resting marble in cell (column x, row y).</summary>
        public Marble Put(TileID colour, int x, int y)
        {
            var marble = Component.Instantiate(rig.Spawner.marblePrototype!, marbles).GetComponent<Marble>()!;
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

        private void Rest(Marble marble, TileID colour, int x, int y)
        {
            marble.id = colour;
            marble.landed = true;
            marble.boardReference = board;
            marble.currentBoardPosition = new BoardPosition(x, y);
            marble.transform.localPosition = new Vector2((x + 0.5f) * Cell, (y + 0.5f) * Cell);
            board.tiles[y, x] = marble;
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
