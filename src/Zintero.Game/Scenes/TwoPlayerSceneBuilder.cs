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
    public const float Cell = 72f;
    public const int SpawnRow = 13;
    public static readonly Vector2 Player1Origin = new(356, 40);
    public static readonly Vector2 Player2Origin = new(1132, 40);
    public static Vector2 BoardSize => new(Cell * Board.kBoardWidth, Cell * Board.kBoardHeight);

    public static void Build(Engine engine) => Build(engine, computerVsComputer: false);

    /// <summary>The scene with the computer on both boards: a demonstration game, and the golden run's.</summary>
    public static void BuildComputerVsComputer(Engine engine) => Build(engine, computerVsComputer: true);

    private static void Build(Engine engine, bool computerVsComputer)
    {
        // The controller starts first: its scene start clears the flags.
        var gameManager = new GameObject(engine, "GameManager").AddComponent<GameManager>();
        var audioManager = AudioManagerFactory.Create(engine);
        AudioManagerFactory.CreateMusic(engine);

        var canvasGo = Ui.Canvas(engine, "GameCanvas");
        var canvas = canvasGo.GetComponent<Canvas>()!;
        var root = canvasGo.transform;
        Ui.Panel(root, "Background", new Vector2(960, 540), new Vector2(1920, 1080), Color.white, sprite: Backgrounds.Sky);

        var one = VersusBoard.Build(root, canvas, "Player1", Player1Origin, Cell, SpawnRow, audioManager, Palette.TimeAttack);
        var two = VersusBoard.Build(root, canvas, "Player2", Player2Origin, Cell, SpawnRow, audioManager, Palette.Versus);

        var human = Player(root, "Player1", one, gameManager, audioManager, ai: computerVsComputer);
        var computer = Player(root, "Player2", two, gameManager, audioManager, ai: true);

        // Each board's garbage queue: one player's enemy queue is the other's own.
        var marbles1 = MarbleTemplates.Marble(Cell);
        var marbles2 = MarbleTemplates.Marble(Cell);
        var overOne = EffectsLayout.BadMarbleSpawner(one.node, one.board, marbles1, one.marbles, audioManager);
        var overTwo = EffectsLayout.BadMarbleSpawner(two.node, two.board, marbles2, two.marbles, audioManager);
        human.badMarbleSpawner_OverMe = overOne;
        human.badMarbleSpawner_OverEnemy = overTwo;
        computer.badMarbleSpawner_OverMe = overTwo;
        computer.badMarbleSpawner_OverEnemy = overOne;

        // Each bar sits beside its own board and covers the other board with its attacks.
        human.powerBarReference = VersusPanels.PowerBar(root, "PowerBar1", new Vector2(Player1Origin.x - 56, 508), two.node, computer, isAI: computerVsComputer);
        computer.powerBarReference = VersusPanels.PowerBar(root, "PowerBar2", new Vector2(Player2Origin.x + BoardSize.x + 56, 508), one.node, human, isAI: true);

        VersusPanels.Stats(root, "Player1", new Vector2(140, 640), human, Palette.TimeAttack);
        VersusPanels.Stats(root, "Player2", new Vector2(1780, 640), computer, Palette.Versus);
        VersusPanels.Centre(root, human.spawnerReference!, computer.spawnerReference!);

        var pausePopUp = OnePlayerSceneBuilder.BuildPausePopUp(root, audioManager);
        var pauseButton = Ui.Button(root, "PauseButton", "II", new Vector2(960, 110), new Vector2(110, 110), Palette.Neutral, () =>
        {
            audioManager.PlayPauseButtonPressedSound();
            if (GameManager.IsGameActive()) pausePopUp.gameObject.SetActive(true);
        }, fontSize: 52);
        pauseButton.transform.SetAsLastSibling();
        pausePopUp.transform.SetAsLastSibling();

        gameManager.Player1Board = one.board;
        gameManager.Player2Board = two.board;
        gameManager.winLossScreen = VersusScreens.Banner(root, audioManager).gameObject;
        gameManager.rewardsScreen = VersusScreens.Results(root).gameObject;
        VersusScreens.Search(root, computer.spawnerReference!);
    }

    private static PlayerManager Player(Transform root, string name, VersusBoard parts, GameManager gameManager,
        AudioManager audioManager, bool ai)
    {
        var playerGo = new GameObject(name, root);
        var spawner = playerGo.AddComponent<Spawner>();
        spawner.board = parts.board;
        spawner.marblePrototype = MarbleTemplates.Marble(Cell);
        spawner.AudioManagerReference = audioManager.gameObject;
        spawner.marbleParent = parts.marbles;
        spawner.positions.AddRange(parts.spawnPoints);
        spawner.fakeMarbleTop = parts.ghostTop;
        spawner.fakeMarbleBottom = parts.ghostBottom;
        spawner.playerName = parts.nameLabel;
        spawner.AIControlled = ai;
        if (ai) playerGo.AddComponent<AIPlayer>().boardReference = parts.board;

        var manager = playerGo.AddComponent<PlayerManager>();
        manager.gameManager = gameManager;
        manager.boardReference = parts.board;
        manager.spawnerReference = spawner;
        manager.marbleParentReference = parts.marbles;
        manager.collectionObjectParentReference = parts.groups;
        manager.collectionObjectPrototype = GroupTemplate.Create(Sounds.Explosion(ai ? 3 : 0));
        manager.textualFeedback = parts.feedback;
        manager.AIControlled = ai;
        return manager;
    }
}
