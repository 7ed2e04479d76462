using BenchmarkDotNet.Attributes;
using Zintero.Game.Match;

namespace Zintero.Bench;

/// <summary>
/// One versus frame with both boards nine rows full, both pairs hanging on screen and the computer
/// planning its pair every frame (its moves held back, so the frame stays the same): must allocate
/// nothing.
/// </summary>
[MemoryDiagnoser]
public class VersusBench
{
    private HeadlessHost _host = null!;
    private AIPlayer _ai = null!;

    /// <summary>With the display list built as for a window, or the game's logic alone.</summary>
    [Params(true, false)]
    public bool Drawn { get; set; } = true;

    [GlobalSetup]
    public void Setup()
    {
        _host = VersusScene.Boot(seed: 3, computerVsComputer: false, fallSpeed: 0.0001f);
        if (!Drawn) _host.Engine.Renderer = null;
        var managers = _host.FindAll<PlayerManager>();
        foreach (var manager in managers)
            VersusScene.FillRows(_host, manager.boardReference!, manager.marbleParentReference!, rows: 9);
        VersusScene.StartPlay(_host);
        _host.Step(2);
        _ai = _host.Find<AIPlayer>()!;
        // The released pairs hang in row 11, where the computer sees its pair and plans.
        foreach (var manager in managers)
        {
            var pair = manager.spawnerReference!.previousControlMarble!;
            var row = manager.boardReference!.RowPositions[11].position.y;
            pair.transform.position = new Vector3(pair.transform.position.x, row, 0);
        }
        _host.Step(120);
        _ai.moveDelay = float.MaxValue;
    }

    [Benchmark]
    public void VersusFrameNearlyFullBoards()
    {
        _ai.currentState = AIState.DecideControlPosition;
        _host.Step();
    }
}
