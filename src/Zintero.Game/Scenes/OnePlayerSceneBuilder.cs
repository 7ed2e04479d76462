using Zintero.Game.Content;
using Zintero.Game.Flow;
using Zintero.Game.Match;
using Zintero.Game.Presentation;

namespace Zintero.Game.Scenes;

/// <summary>
/// The one-player scenes, time attack and endurance: one board in a frame with its spawn cap, the
/// score and clock on the left, the next pair and the pause button on the right.
/// </summary>
public static class OnePlayerSceneBuilder
{
    public const float Cell = 72f;
    public static readonly Vector2 BoardOrigin = new(744, 40);
    public const int SpawnRow = 13;

    public static void BuildTimeAttack(Engine engine) => Build(engine, "TIME ATTACK", Palette.TimeAttack, timeAttack: true);
    public static void BuildEndurance(Engine engine) => Build(engine, "ENDURANCE", Palette.Endurance, timeAttack: false);

    private static void Build(Engine engine, string title, Color accent, bool timeAttack)
    {
        // The controller starts first: its scene start clears the flags the turn loop then sets.
        var gameManager = new GameObject(engine, "GameManager").AddComponent<GameManager>();
        var audioManager = AudioManagerFactory.Create(engine);
        AudioManagerFactory.CreateMusic(engine);

        var canvasGo = Ui.Canvas(engine, "GameCanvas");
        var canvas = canvasGo.GetComponent<Canvas>()!;
        var root = canvasGo.transform;
        Ui.Backdrop(root, "Background", Color.white, sprite: Backgrounds.Sky);

        var boardSize = new Vector2(Cell * Board.kBoardWidth, Cell * Board.kBoardHeight);
        var boardCentre = BoardOrigin + boardSize * 0.5f;
        Ui.Panel(root, "BoardShadow", boardCentre + new Vector2(8, -10), boardSize + new Vector2(44, 44), new Color(0, 0, 0, 0.35f), cornerRadius: 30);
        Ui.Panel(root, "BoardWell", boardCentre, boardSize, Color.white, sprite: BoardSprites.Background);

        var boardNode = Ui.Node(root, "Board", BoardOrigin, boardSize, Vector2.zero);
        boardNode.AddComponent<AudioSource>().clip = Sounds.FranticLoop;
        var board = boardNode.AddComponent<Board>();
        board.canvas = canvas;
        board.audioManager = audioManager;
        board.GroundTile = MarbleTemplates.Ground(Cell);
        for (int r = 0; r < Board.kBoardHeight; r++)
            board.RowPositions.Add(MarbleTemplates.Anchor(boardNode.transform, "Row" + r, new Vector2(0, (r + 0.5f) * Cell)));
        for (int c = 0; c < Board.kBoardWidth; c++)
            board.ColumnPositions.Add(MarbleTemplates.Anchor(boardNode.transform, "Column" + c, new Vector2((c + 0.5f) * Cell, 0)));

        // Landing ghosts lie under the falling marbles.
        var ghostTop = Ghost(boardNode.transform, "FakeMarbleTop");
        var ghostBottom = Ghost(boardNode.transform, "FakeMarbleBottom");

        var marbleParent = Ui.Node(boardNode.transform, "Marbles", Vector2.zero, boardSize, Vector2.zero).transform;
        var groups = GroupTemplate.Container(boardNode.transform);

        // The frame and the spawn cap are drawn over the marbles; the waiting pair hides under the cap.
        Ui.Panel(root, "BoardFrame", boardCentre, boardSize + new Vector2(28, 28), Color.white, sprite: BoardSprites.Frame);
        // The cap reaches up to the window's top edge, so in a tall window the waiting pair stays under it.
        float capBottom = BoardOrigin.y + boardSize.y + 4;
        var cap = Ui.Panel(root, "SpawnCap", Vector2.zero, Vector2.zero, Palette.Panel with { a = 1f }, cornerRadius: 24);
        cap.transform.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 1f));
        float capHalfWidth = (boardSize.x + 60) * 0.5f, capX = boardCentre.x - Canvas.ReferenceCentre.x;
        cap.transform.offsetMin = new Vector2(capX - capHalfWidth, capBottom - Canvas.ReferenceCentre.y);
        cap.transform.offsetMax = new Vector2(capX + capHalfWidth, 6);
        cap.outlineColor = accent;
        cap.outlineWidth = 4;
        float capHeight = Canvas.ReferenceHeight + 6 - capBottom;
        Ui.Dock(Ui.Label(cap.transform, "ModeTitle", title, Vector2.zero, new Vector2(boardSize.x, 70), 46, Palette.Title, bold: true),
            new Vector2(0.5f, 0), new Vector2(0, capHeight * 0.5f - 4));

        var feedback = EffectsLayout.TextualFeedback(root);
        feedback.transform.localPosition = boardCentre;

        var playerGo = new GameObject("Player1", root);
        var spawner = playerGo.AddComponent<Spawner>();
        spawner.board = board;
        spawner.marblePrototype = MarbleTemplates.Marble(Cell);
        spawner.AudioManagerReference = audioManager.gameObject;
        spawner.marbleParent = marbleParent;
        for (int c = 0; c < Board.kBoardWidth; c++)
            spawner.positions.Add(MarbleTemplates.Anchor(boardNode.transform, "SpawnPoint" + c, new Vector2((c + 0.5f) * Cell, (SpawnRow + 0.5f) * Cell)));
        spawner.fakeMarbleTop = ghostTop;
        spawner.fakeMarbleBottom = ghostBottom;

        var manager = playerGo.AddComponent<PlayerManager>();
        manager.gameManager = gameManager;
        manager.boardReference = board;
        manager.spawnerReference = spawner;
        manager.marbleParentReference = marbleParent;
        manager.collectionObjectParentReference = groups;
        manager.collectionObjectPrototype = GroupTemplate.Create(Sounds.Explosion(0));
        manager.textualFeedback = feedback;

        // Left: score and clock.
        var stats = Ui.Panel(root, "StatsPanel", new Vector2(420, 700), new Vector2(460, 400), Palette.Panel, cornerRadius: 36);
        stats.outlineColor = new Color(1, 1, 1, 0.15f);
        stats.outlineWidth = 3;
        Ui.Label(stats.transform, "ScoreCaption", "SCORE", new Vector2(0, 130), new Vector2(400, 60), 38, Palette.TextDim, bold: true);
        manager.scoreObject = Ui.Label(stats.transform, "Score", "0", new Vector2(0, 60), new Vector2(420, 100), 84, Palette.TextLight, bold: true);
        Ui.Label(stats.transform, "ClockCaption", "TIME", new Vector2(0, -40), new Vector2(400, 60), 38, Palette.TextDim, bold: true);
        manager.clockText = Ui.Label(stats.transform, "Clock", "00:00", new Vector2(0, -110), new Vector2(420, 100), 76, Palette.Title, bold: true);
        spawner.playerName = Ui.Label(root, "PlayerName", "", new Vector2(420, 440), new Vector2(460, 60), 40, Palette.TextLight, bold: true);

        // Right: the next pair, control marble below.
        var next = Ui.Panel(root, "NextPanel", new Vector2(1500, 760), new Vector2(260, 330), Palette.Panel, cornerRadius: 36);
        next.outlineColor = accent;
        next.outlineWidth = 3;
        Ui.Label(next.transform, "NextCaption", "NEXT", new Vector2(0, 120), new Vector2(240, 60), 38, Palette.TextDim, bold: true);
        spawner.nextMarbleTop = Ui.Panel(next.transform, "NextMarbleTop", new Vector2(0, 35), new Vector2(96, 96), Color.white, sprite: MarbleSprites.For(0));
        spawner.nextMarbleBottom = Ui.Panel(next.transform, "NextMarbleBottom", new Vector2(0, -65), new Vector2(96, 96), Color.white, sprite: MarbleSprites.For(0));

        var pausePopUp = BuildPausePopUp(root, audioManager);
        var safe = Ui.SafeArea(root);
        Ui.Dock(Ui.Button(safe, "PauseButton", "II", Vector2.zero, new Vector2(110, 110), Palette.Neutral, () =>
        {
            audioManager.PlayPauseButtonPressedSound();
            if (GameManager.IsGameActive()) pausePopUp.gameObject.SetActive(true);
        }, fontSize: 52), Vector2.one, new Vector2(-120, -90));
        safe.SetAsLastSibling();
        pausePopUp.transform.SetAsLastSibling();

        gameManager.Player1Board = board;
        gameManager.rewardsScreen = ResultsScreen.Build(root, showBest: timeAttack).gameObject;
    }

    /// <summary>The pop-up that holds the boards and clocks: resume or quit to the menu.</summary>
    private static PausePopUp BuildPausePopUp(Transform root, AudioManager audioManager)
    {
        var node = Ui.Cover(root, "PausePopUp");
        node.SetActive(false);
        var popUp = node.AddComponent<PausePopUp>();
        Ui.Backdrop(node.transform, "Shade", new Color(0.02f, 0, 0.08f, 0.6f), blocksClicks: true);
        var panel = Ui.Panel(node.transform, "Panel", Vector2.zero, new Vector2(680, 520), Palette.Panel, cornerRadius: 44);
        panel.outlineColor = new Color(1, 1, 1, 0.25f);
        panel.outlineWidth = 4;
        Ui.Label(node.transform, "Title", "PAUSED", new Vector2(0, 160), new Vector2(600, 120), 90, Palette.Title, bold: true);
        Ui.Button(node.transform, "ResumeButton", "RESUME", new Vector2(0, 10), new Vector2(480, 110), Palette.Endurance, () =>
        {
            audioManager.PlayButtonPressSound();
            popUp.ResumeGame();
        });
        Ui.Button(node.transform, "QuitButton", "QUIT", new Vector2(0, -140), new Vector2(480, 110), Palette.Versus, () =>
        {
            audioManager.PlayButtonPressSound();
            popUp.QuitGame();
        });
        return popUp;
    }

    private static Image Ghost(Transform board, string name)
    {
        var ghost = Ui.Panel(board, name, new Vector2(-999, -999), new Vector2(Cell, Cell) * 0.9f, new Color(1, 1, 1, 0.35f), sprite: MarbleSprites.For(0));
        ghost.gameObject.SetActive(false);
        return ghost;
    }
}
