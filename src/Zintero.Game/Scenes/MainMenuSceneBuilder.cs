using Zintero.Game.Content;

namespace Zintero.Game.Scenes;

/// <summary>The main menu: the game's name and the three mode buttons.</summary>
public static class MainMenuSceneBuilder
{
    public static void Build(Engine engine)
    {
        MedalsLayout.CreateController(engine);
        var canvas = Ui.Canvas(engine, "MenuCanvas").transform;
        Ui.Backdrop(canvas, "Background", Color.white, sprite: Backgrounds.Sky);

        float mid = Canvas.ReferenceCentre.x;
        var title = Ui.Label(canvas, "Title", "ZINTERO", new Vector2(mid, 850), new Vector2(1400, 200), 150, Palette.Title, bold: true);
        title.shadowColor = new Color(0.35f, 0.1f, 0.4f, 0.8f);
        Ui.Label(canvas, "Subtitle", "Match four. Chain them. Bury your rival.", new Vector2(mid, 730), new Vector2(1400, 60), 40, Palette.TextDim);

        var modes = Ui.Node(canvas, "Modes", new Vector2(mid, 400), new Vector2(700, 520));
        Ui.Button(modes.transform, "VersusButton", "VERSUS", new Vector2(0, 170), new Vector2(620, 130), Palette.Versus,
            () => engine.LoadScene(SceneNames.TwoPlayer));
        Ui.Button(modes.transform, "TimeAttackButton", "TIME ATTACK", new Vector2(0, 0), new Vector2(620, 130), Palette.TimeAttack,
            () => engine.LoadScene(SceneNames.OnePlayer));
        Ui.Button(modes.transform, "EnduranceButton", "ENDURANCE", new Vector2(0, -170), new Vector2(620, 130), Palette.Endurance,
            () => engine.LoadScene(SceneNames.Endurance));

        var safe = Ui.SafeArea(canvas);
        Ui.Dock(Ui.Label(safe, "Version", "v" + engine.Application.Version, Vector2.zero, new Vector2(200, 40), 24, Palette.TextDim, TextAnchor.MiddleRight),
            new Vector2(1, 0), new Vector2(-120, 30));
        Ui.Dock(MedalsLayout.MenuButton(safe, Vector2.zero), Vector2.zero, new Vector2(170, 95));
        var achievementsPanel = AchievementsLayout.Panel(canvas);
        Ui.Dock(AchievementsLayout.MenuButton(safe, achievementsPanel), Vector2.zero, new Vector2(520, 95));
        MedalsLayout.Table(canvas);
        AchievementsLayout.Bridge(engine);
    }
}
