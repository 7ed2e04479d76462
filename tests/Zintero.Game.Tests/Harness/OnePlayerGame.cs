using Zintero.Game.Match;
using Zintero.Game.Scenes;

namespace Zintero.Game.Tests.Harness;

/// <summary>A booted one-player scene with its board, spawner and turn loop at hand.</summary>
public sealed class OnePlayerGame
{
    public HeadlessHost Host { get; }
    public Board Board { get; }
    public Spawner Spawner { get; }
    public PlayerManager Manager { get; }

    public OnePlayerGame(string scene = SceneNames.OnePlayer, HeadlessHost? host = null)
    {
        if (host is null) Host = GameHarness.Boot(scene);
        else
        {
            Host = host;
            host.LoadScene(scene);
            host.Step();
        }
        Board = Host.Find<Board>()!;
        Spawner = Host.Find<Spawner>()!;
        Manager = Host.Find<PlayerManager>()!;
    }

    public Marble Control => Spawner.previousControlMarble!;
    public Marble Attached => Spawner.previousAttachMarble!;

    /// <summary>Steps until the first pair has been released and is falling.</summary>
    public OnePlayerGame Released()
    {
        Assert.True(Host.StepUntil(() => Spawner.previousControlMarble != null, 10));
        Host.Step();
        return this;
    }

    public float ColumnX(int column) => Board.ColumnPositions[column].position.x;

    /// <summary>Puts the falling pair's control marble over a column (the attached marble follows).</summary>
    public void MovePairTo(int column)
    {
        var p = Control.transform.position;
        Control.transform.position = new Vector3(ColumnX(column), p.y, 0);
        Host.Step();
    }

    public static int ColumnOf(Tile tile) => CellOf(tile).x;
    public static int RowOf(Tile tile) => CellOf(tile).y;

    private static BoardPosition CellOf(Tile tile) => Board.TranslateWorldPositionIntoBoardPosition(
        tile.transform.parent!.InverseTransformPoint(tile.transform.position));

    /// <summary>Steps until no marble of the pair slides and its turn lock is over.</summary>
    public void Settle() => Host.StepUntil(() => !Control.moving && Attached.canRotate, 60);
}
