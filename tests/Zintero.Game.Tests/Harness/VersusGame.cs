using Zintero.Game.Flow;
using Zintero.Game.Match;
using Zintero.Game.Scenes;

namespace Zintero.Game.Tests.Harness;

/// <summary>A booted versus scene with both boards, their managers, bars and the computer at hand.</summary>
public sealed class VersusGame
{
    public HeadlessHost Host { get; }
    public PlayerManager Human { get; }
    public PlayerManager Computer { get; }
    public AIPlayer AI { get; }
    public VsModeFindOpponent Search { get; }
    public GameManager GameManager { get; }

    /// <param name="computerVsComputer">both boards played by the computer</param>
    public VersusGame(int seed = 1, bool computerVsComputer = false, Action<HeadlessHost>? beforeLoad = null)
    {
        Host = GameHarness.Boot(SceneNames.TwoPlayer, seed, beforeLoad: host =>
        {
            if (computerVsComputer) host.Engine.RegisterScene(SceneNames.TwoPlayer, TwoPlayerSceneBuilder.BuildComputerVsComputer);
            beforeLoad?.Invoke(host);
        });
        var managers = Host.FindAll<PlayerManager>();
        Human = managers.Single(m => m.name == "Player1");
        Computer = managers.Single(m => m.name == "Player2");
        AI = Computer.GetComponent<AIPlayer>()!;
        Search = Host.Find<VsModeFindOpponent>()!;
        GameManager = Host.Find<GameManager>()!;
    }

    public Spawner HumanSpawner => Human.spawnerReference!;
    public Spawner ComputerSpawner => Computer.spawnerReference!;
    public PowerBar HumanBar => Human.powerBarReference!;
    public PowerBar ComputerBar => Computer.powerBarReference!;

    /// <summary>
    /// Through the search, the card's play button and the countdown into play, until both first
    /// pairs fall and the computer has asked for its first move.
    /// </summary>
    public VersusGame Started()
    {
        Assert.True(Host.StepUntil(() => Search.currentState == SearchState.AwaitingPlayerResponse, 600));
        Host.Click(Host.FindByName("PlayButton")!);
        Assert.True(Host.StepUntil(Zintero.Game.Flow.GameManager.IsGameActive, 600));
        Host.Step(2);
        return this;
    }
}
