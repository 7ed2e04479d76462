using BenchmarkDotNet.Attributes;
using Zintero.Game.Match;
using Zintero.Game.Scenes;

namespace Zintero.Bench;

/// <summary>
/// The match engine's hot paths on the real time-attack scene: rebuilding every group of a full
/// board (each frame of the check delay), and a steady frame while a pair falls onto a nearly
/// full board (must allocate nothing).
/// </summary>
[MemoryDiagnoser]
public class MatchBench
{
    private HeadlessHost _host = null!;
    private PlayerManager _manager = null!;

    [Params("mixed", "one colour")]
    public string Colours { get; set; } = "mixed";

    [GlobalSetup(Target = nameof(RebuildGroupsOfAFullBoard))]
    public void SetupFullBoard() => Boot(rows: 12, fallSpeed: 70f);

    [GlobalSetup(Target = nameof(SteadyFrameNearlyFullBoard))]
    public void SetupNearlyFullBoard()
    {
        // A pair that hardly moves keeps the turn loop in its falling states for the whole run.
        Boot(rows: 9, fallSpeed: 0.0001f);
        _host.Step(120);
    }

    [Benchmark]
    public void RebuildGroupsOfAFullBoard()
    {
        _manager.SetCollectionObjects();
        // The frame end reclaims the destroyed groups, as it does in play.
        _host.Step();
    }

    [Benchmark]
    public void SteadyFrameNearlyFullBoard() => _host.Step();

    private void Boot(int rows, float fallSpeed)
    {
        _host = new HeadlessHost(SceneCatalog.Register, seed: 3);
        Tile.fallSpeed = fallSpeed;
        _host.LoadScene(SceneNames.OnePlayer);
        var marbles = _host.FindByName("Marbles")!.transform;
        var template = MarbleTemplates.Marble(BoardRig.DefaultCell);
        var board = _host.Find<Board>()!;
        // Placed before the first frame, so the waiting pair stays last under the container.
        for (int y = 1; y <= rows; y++)
            for (int x = 0; x < Zintero.Game.Match.Board.kBoardWidth; x++)
            {
                var colour = Colours == "mixed" ? (TileID)((x + 2 * y) % 4) : TileID.Green;
                var marble = Component.Instantiate(template, marbles).GetComponent<Marble>()!;
                marble.SetID(colour, false, board, null, null, true);
                marble.SetLanded();
                marble.currentBoardPosition = new BoardPosition(x, y);
                marble.transform.localPosition = new Vector2((x + 0.5f) * BoardRig.DefaultCell, (y + 0.5f) * BoardRig.DefaultCell);
                board.tiles[y, x] = marble;
            }
        _host.Step();
        _manager = _host.Find<PlayerManager>()!;
    }
}
