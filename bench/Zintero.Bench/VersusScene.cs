using Zintero.Game.Flow;
using Zintero.Game.Match;
using Zintero.Game.Scenes;

namespace Zintero.Bench;

/// <summary>The versus scene booted headless and put straight into play, past the opening.</summary>
public static class VersusScene
{
    public static HeadlessHost Boot(int seed, bool computerVsComputer, float frameTime = 1f / 60f, float? fallSpeed = null)
    {
        var host = new HeadlessHost(SceneCatalog.Register, seed, frameTime);
        host.Engine.MakeCurrent();
        if (fallSpeed is { } speed) Tile.fallSpeed = speed;
        if (computerVsComputer) host.Engine.RegisterScene(SceneNames.TwoPlayer, TwoPlayerSceneBuilder.BuildComputerVsComputer);
        host.LoadScene(SceneNames.TwoPlayer);
        host.Step();
        return host;
    }

    /// <summary>Skips the search and countdown: the search screen goes and the game starts, as its countdown's end does.</summary>
    public static void StartPlay(HeadlessHost host)
    {
        host.Engine.MakeCurrent();
        host.Find<VsModeFindOpponent>()!.gameObject.SetActive(false);
        GameManager.StartGame();
    }

    /// <summary>Resting marbles of a board's rows 1..rows in a pattern that forms no group of four.</summary>
    public static void FillRows(HeadlessHost host, Board board, Transform marbles, int rows)
    {
        host.Engine.MakeCurrent();
        var template = MarbleTemplates.Marble(TwoPlayerSceneBuilder.Cell);
        for (int y = 1; y <= rows; y++)
            for (int x = 0; x < Board.kBoardWidth; x++)
            {
                var marble = Component.Instantiate(template, marbles).GetComponent<Marble>()!;
                marble.SetID((TileID)((x + 2 * y) % 4), false, board, null, null, true);
                marble.SetLanded();
                marble.currentBoardPosition = new BoardPosition(x, y);
                marble.transform.localPosition = new Vector2((x + 0.5f) * TwoPlayerSceneBuilder.Cell, (y + 0.5f) * TwoPlayerSceneBuilder.Cell);
                board.tiles[y, x] = marble;
            }
    }
}
