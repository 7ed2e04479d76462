using Zintero.Game.Content;
using Zintero.Game.Flow;
using Zintero.Game.Match;
using Zintero.Game.Presentation;

namespace Zintero.Game.Scenes;

/// <summary>
/// The versus scene: the player's board on the left, the computer's on the right, each with its
/// power bar on the outer side and its garbage queue above it; the next pairs and scores between
/// them. The opponent search covers it all until the countdown starts the game.
/// </summary>
public static class TwoPlayerSceneBuilder
{
    /// <summary>A cell in board units; the boards are drawn at <see cref="BoardRig.SceneScale"/>.</summary>
    public const float Cell = 72f;
    public static readonly Vector2 Player1Origin = new(380, 20);
    public static readonly Vector2 Player2Origin = new(1156, 20);
    /// <summary>A board's grid as drawn.</summary>
    public static Vector2 BoardSize => new(Cell * BoardRig.SceneScale * Board.kBoardWidth, Cell * BoardRig.SceneScale * Board.kBoardHeight);

    public static void Build(Engine engine) => Build(engine, computerVsComputer: false);

    /// <summary>The scene with the computer on both boards: a demonstration game, and the golden run's.</summary>
    public static void BuildComputerVsComputer(Engine engine) => Build(engine, computerVsComputer: true);

    private static void Build(Engine engine, bool computerVsComputer)
    {
        // The controller starts first: its scene start clears the flags.
        var gameManager = new GameObject(engine, "GameManager").AddComponent<GameManager>();
        var audioManager = AudioManagerFactory.Create(engine);
        AudioManagerFactory.CreateMusic(engine);

        var root = Ui.Canvas(engine, "GameCanvas").transform;
        Ui.Backdrop(root, "Background", Color.white, sprite: Backgrounds.Sky);

        var one = new BoardRig(root, "Player1", Player1Origin, gameManager, audioManager, "", Palette.TimeAttack, BoardSide.Left, Cell, BoardRig.SceneScale);
        var two = new BoardRig(root, "Player2", Player2Origin, gameManager, audioManager, "", Palette.Versus, BoardSide.Right, Cell, BoardRig.SceneScale);
        var human = Player(one, ai: computerVsComputer);
        var computer = Player(two, ai: true);
        BoardRig.Cross(one, two);

        // Each bar sits beside its own board and covers the other board with its attacks.
        human.powerBarReference = VersusPanels.PowerBar(root, "PowerBar1", new Vector2(Player1Origin.x - 56, Player1Origin.y + BoardSize.y * 0.5f), two.Node, computer, isAI: computerVsComputer);
        computer.powerBarReference = VersusPanels.PowerBar(root, "PowerBar2", new Vector2(Player2Origin.x + BoardSize.x + 56, Player2Origin.y + BoardSize.y * 0.5f), one.Node, human, isAI: true);

        VersusPanels.Stats(root, "Player1", new Vector2(140, 640), human, Palette.TimeAttack);
        VersusPanels.Stats(root, "Player2", new Vector2(1780, 640), computer, Palette.Versus);
        VersusPanels.Centre(root, human.spawnerReference!, computer.spawnerReference!);

        OnePlayerSceneBuilder.AddPauseControls(root, audioManager);
        gameManager.Player1Board = one.Board;
        gameManager.Player2Board = two.Board;
        gameManager.winLossScreen = VersusScreens.Banner(root, audioManager).gameObject;
        gameManager.rewardsScreen = VersusScreens.Results(root).gameObject;
        VersusScreens.Search(root, computer.spawnerReference!);
    }

    /// <summary>The rig's player, with the name label on its header and, for the computer, the opponent component.</summary>
    private static PlayerManager Player(BoardRig rig, bool ai)
    {
        var name = Ui.Label(rig.Header!.transform, rig.Spawner.name + "Name", "", Vector2.zero,
            new Vector2(rig.Size.x, BoardRig.HeaderHeight - 8), 44, Palette.Title, bold: true);
        // Until the names are known (the opponent is still being found), each plate says whose board it is.
        var fallback = name.gameObject.AddComponent<LabelFallback>();
        fallback.label = name;
        fallback.fallback = ai ? "CPU" : "YOU";
        rig.Spawner.playerName = name;
        rig.Spawner.AIControlled = ai;
        rig.Manager.AIControlled = ai;
        if (ai) rig.Spawner.gameObject.AddComponent<AIPlayer>().boardReference = rig.Board;
        return rig.Manager;
    }
}
