using Zintero.Game.Content;
using Zintero.Game.Flow;
using Zintero.Game.Match;
using Zintero.Game.Presentation;

namespace Zintero.Game.Scenes;

/// <summary>
/// The one-player scenes, time attack and endurance: one board in a frame under its header, the
/// score and clock on the left, the next pair and the pause button on the right.
/// </summary>
public static class OnePlayerSceneBuilder
{
    /// <summary>The board's lower-left corner: centred across the reference area, low enough for its spawn rows and header.</summary>
    public static readonly Vector2 BoardOrigin = new((Canvas.ReferenceWidth - BoardRig.DefaultCell * BoardRig.SceneScale * Board.kBoardWidth) / 2, 20);

    public static void BuildTimeAttack(Engine engine) => Build(engine, "TIME ATTACK", Palette.TimeAttack, timeAttack: true);
    public static void BuildEndurance(Engine engine) => Build(engine, "ENDURANCE", Palette.Endurance, timeAttack: false);

    private static void Build(Engine engine, string title, Color accent, bool timeAttack)
    {
        // The controller starts first: its scene start clears the flags the turn loop then sets.
        var gameManager = new GameObject(engine, "GameManager").AddComponent<GameManager>();
        var audioManager = AudioManagerFactory.Create(engine);
        AudioManagerFactory.CreateMusic(engine);

        var root = Ui.Canvas(engine, "GameCanvas").transform;
        Ui.Backdrop(root, "Background", Color.white, sprite: Backgrounds.Sky);

        var rig = new BoardRig(root, "Player1", BoardOrigin, gameManager, audioManager, title, accent, scale: BoardRig.SceneScale);
        rig.AddStatsPanel();
        rig.AddNextPanel(accent);

        AddPauseControls(root, audioManager);
        gameManager.Player1Board = rig.Board;
        gameManager.rewardsScreen = ResultsScreen.Build(root, showBest: timeAttack).gameObject;
    }

    /// <summary>
    /// The pause button, docked to the safe area's top-right corner, and the pop-up it opens, over
    /// everything built so far.
    /// </summary>
    public static PausePopUp AddPauseControls(Transform root, AudioManager audioManager)
    {
        var pausePopUp = BuildPausePopUp(root, audioManager);
        var safe = Ui.SafeArea(root);
        var pauseButton = Ui.Dock(Ui.Button(safe, "PauseButton", "II", Vector2.zero, new Vector2(110, 110), Palette.Neutral, () =>
        {
            audioManager.PlayPauseButtonPressedSound();
            if (GameManager.IsGameActive()) pausePopUp.gameObject.SetActive(true);
        }, fontSize: 52), Vector2.one, new Vector2(-120, -90));
        // The keys, the gamepad's Start and a lost focus pause too.
        pauseButton.gameObject.AddComponent<PauseControl>().popUp = pausePopUp;
        safe.SetAsLastSibling();
        pausePopUp.transform.SetAsLastSibling();
        return pausePopUp;
    }

    /// <summary>The pop-up that holds the boards and clocks: resume or quit to the menu.</summary>
    internal static PausePopUp BuildPausePopUp(Transform root, AudioManager audioManager)
    {
        var node = Ui.Cover(root, "PausePopUp");
        node.SetActive(false);
        var popUp = node.AddComponent<PausePopUp>();
        Ui.Backdrop(node.transform, "Shade", new Color(0.02f, 0, 0.08f, 0.6f), blocksClicks: true);
        var panel = Ui.Panel(node.transform, "Panel", Vector2.zero, new Vector2(680, 520), Palette.Panel, cornerRadius: 44);
        panel.outlineColor = new Color(1, 1, 1, 0.25f);
        panel.outlineWidth = 4;
        Ui.Label(node.transform, "Title", "PAUSED", new Vector2(0, 160), new Vector2(600, 120), 90, Palette.Title, bold: true);
        var resume = Ui.Button(node.transform, "ResumeButton", "RESUME", new Vector2(0, 10), new Vector2(480, 110), Palette.Endurance, () =>
        {
            audioManager.PlayButtonPressSound();
            popUp.ResumeGame();
        });
        Ui.Button(node.transform, "QuitButton", "QUIT", new Vector2(0, -140), new Vector2(480, 110), Palette.Versus, () =>
        {
            audioManager.PlayButtonPressSound();
            popUp.AskToQuit();
        });
        popUp.quitConfirm = BuildQuitConfirm(node.transform, popUp, audioManager);
        Ui.Scope(node, first: resume, back: popUp.Back);
        return popUp;
    }

    /// <summary>The question over the pause panel: a game left now is not counted.</summary>
    private static GameObject BuildQuitConfirm(Transform popUpNode, PausePopUp popUp, AudioManager audioManager)
    {
        var node = Ui.Cover(popUpNode, "QuitConfirm");
        node.SetActive(false);
        var panel = Ui.Panel(node.transform, "Panel", Vector2.zero, new Vector2(680, 520), Palette.Panel with { a = 1f }, cornerRadius: 44, blocksClicks: true);
        panel.outlineColor = new Color(1, 1, 1, 0.25f);
        panel.outlineWidth = 4;
        Ui.Label(node.transform, "Title", "QUIT THIS GAME?", new Vector2(0, 170), new Vector2(620, 100), 64, Palette.Title, bold: true);
        Ui.Label(node.transform, "Note", "It will not count.", new Vector2(0, 90), new Vector2(620, 60), 38, Palette.TextDim);
        Ui.Button(node.transform, "YesButton", "YES, QUIT", new Vector2(0, -20), new Vector2(480, 110), Palette.Versus, () =>
        {
            audioManager.PlayButtonPressSound();
            popUp.QuitGame();
        });
        var keepPlaying = Ui.Button(node.transform, "NoButton", "KEEP PLAYING", new Vector2(0, -160), new Vector2(480, 110), Palette.Endurance, () =>
        {
            audioManager.PlayButtonPressSound();
            popUp.Back();
        });
        // The focus starts on the answer that loses nothing.
        Ui.Scope(node, first: keepPlaying, back: popUp.Back);
        return node;
    }
}
