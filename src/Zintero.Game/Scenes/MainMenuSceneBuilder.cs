using Zintero.Game.Content;
using Zintero.Game.Flow;
using Zintero.Game.Presentation;

namespace Zintero.Game.Scenes;

/// <summary>
/// The main menu: the long-lived hub, advert and medal objects, then the header, the logo, the
/// three modes, the tutorial, the name-entry and e-mail forms, the options and, on top, the
/// consent screen.
/// </summary>
public static class MainMenuSceneBuilder
{
    /// <summary>
    /// The content pictures the menu is built with, one getter each: the backdrop, the marbles and
    /// glow of the rank badge, and the medal on the medal button. A program paints these on other
    /// cores while its window opens, and the rest once the menu is up.
    /// </summary>
    public static IEnumerable<Func<Sprite>> Pictures() =>
        Enumerable.Range(0, MarbleColours.Count).Select(id => (Func<Sprite>)(() => MarbleSprites.For(id)))
            .Append(() => Backgrounds.Sky)
            .Append(() => MarbleSprites.Glow)
            .Append(() => MedalPictures.For(Rewards.MedalController.MEDAL_MATCH_4_RED));

    public static void Build(Engine engine)
    {
        // The long-lived objects first: their starts run before the menu's.
        HubBuilder.CreateHub(engine);
        var ads = HubBuilder.CreateAds(engine);
        MedalsLayout.CreateController(engine);
        var audio = AudioManagerFactory.Create(engine);

        var canvasGo = Ui.Canvas(engine, "MenuCanvas");
        canvasGo.tag = Tags.MainMenu;
        var canvas = canvasGo.transform;
        Ui.Backdrop(canvas, "Background", Color.white, sprite: Backgrounds.Sky);
        var menu = canvasGo.AddComponent<MainMenu>();
        menu.ads = ads;

        float mid = Canvas.ReferenceCentre.x;
        var logo = Ui.Node(canvas, "Logo", new Vector2(mid, 800), new Vector2(1400, 300));
        var title = Ui.Label(logo.transform, "Title", "ZINTERO", new Vector2(0, 40), new Vector2(1400, 200), 150, Palette.Title, bold: true);
        title.shadowColor = new Color(0.35f, 0.1f, 0.4f, 0.8f);
        Ui.Label(logo.transform, "Subtitle", "Match four. Chain them. Bury your rival.", new Vector2(0, -90), new Vector2(1400, 60), 40, Palette.TextDim);
        menu.logo = logo;

        var modes = Ui.Node(canvas, "Modes", new Vector2(mid, 475), new Vector2(700, 400));
        var versus = Ui.Button(modes.transform, "VersusButton", "VERSUS", new Vector2(0, 140), new Vector2(620, 112), Palette.Versus, menu.StartVsGame);
        Ui.Button(modes.transform, "TimeAttackButton", "TIME ATTACK", new Vector2(0, 0), new Vector2(620, 112), Palette.TimeAttack, menu.StartTimeAttackGame);
        Ui.Button(modes.transform, "EnduranceButton", "ENDURANCE", new Vector2(0, -140), new Vector2(620, 112), Palette.Endurance, menu.StartEnduranceGame);
        menu.gameModes = modes;
        Ui.Scope(canvasGo, first: versus);

        var safe = Ui.SafeArea(canvas);
        BuildHeader(safe, menu);
        Ui.Dock(Ui.Label(safe, "Version", "v" + engine.Application.Version, Vector2.zero, new Vector2(200, 40), 24, Palette.TextDim, TextAnchor.MiddleRight),
            new Vector2(1, 0), new Vector2(-120, 30));

        // The row of record buttons, clear of the banner along the bottom edge.
        var medals = Ui.Dock(MedalsLayout.MenuButton(safe, Vector2.zero), new Vector2(0.5f, 0), new Vector2(-420, 178));
        menu.medalAnim = medals.GetComponent<Animator>();
        var achievementsPanel = AchievementsLayout.Panel(canvas);
        Ui.Dock(AchievementsLayout.MenuButton(safe, achievementsPanel), new Vector2(0.5f, 0), new Vector2(0, 178));
        Ui.Dock(Ui.Button(safe, "LeaderboardButton", "RANKINGS", Vector2.zero, new Vector2(300, 110), Palette.Neutral, () => menu.showLeaderboard(1), 38),
            new Vector2(0.5f, 0), new Vector2(420, 178));
        // Bottom left, clear of the banner and the record buttons in every window shape.
        Ui.Dock(Ui.Button(safe, "QuitButton", "QUIT", Vector2.zero, new Vector2(220, 90), Palette.Neutral, menu.QuitGame, 36),
            Vector2.zero, new Vector2(150, 70));
        MedalsLayout.Table(canvas);
        LeaderboardLayout.Panel(canvas);
        AchievementsLayout.Bridge(engine);
        TutorialScreen.Build(canvas, menu);
        OptionsScreen.Build(canvas, menu, audio);
        MenuForms.BuildNameEntry(canvas, menu);
        MenuForms.BuildEmailForm(canvas, menu);
        ConsentScreen.Build(canvas, menu);
    }

    /// <summary>The bar along the top: the player's name, the rank panel and the options button.</summary>
    private static void BuildHeader(Transform safe, MainMenu menu)
    {
        var header = Ui.Panel(safe, "Header", Vector2.zero, new Vector2(0, 130), Color.Hex(0x140E36, 0.7f));
        var t = header.transform;
        t.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        t.pivot = new Vector2(0.5f, 1);
        t.anchoredPosition = Vector2.zero;
        t.sizeDelta = new Vector2(0, 130);

        var name = Ui.Dock(Ui.Label(t, "PlayerName", "", Vector2.zero, new Vector2(560, 80), 48, Palette.TextLight, TextAnchor.MiddleLeft, bold: true),
            new Vector2(0, 0.5f), new Vector2(330, 0));
        menu.playerNameTextObject = name;

        // The rank panel of the player's record.
        var rankSlot = Ui.Node(t, "RankPanelSlot", Vector2.zero, new Vector2(760, 120));
        rankSlot.transform.SetAnchors(Vector2.half, Vector2.half);
        rankSlot.transform.anchoredPosition = new Vector2(60, 0);
        VersusScreens.PlayerHeader(rankSlot.transform);
        menu.hpd = rankSlot;

        Ui.Dock(Ui.Button(t, "OptionsButton", "OPTIONS", Vector2.zero, new Vector2(240, 90), Palette.Neutral, () =>
        {
            menu.OptionsPopup?.SetActive(true);
            menu.hideAds();
        }, 34), new Vector2(1, 0.5f), new Vector2(-160, 0));
        menu.header = header.gameObject;
    }
}
