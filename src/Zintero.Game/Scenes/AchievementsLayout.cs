using Zintero.Game.Content;
using Zintero.Game.Rewards;

namespace Zintero.Game.Scenes;

/// <summary>
/// The achievement objects: the pop-down that drops from the top edge, and the menu's achievements
/// button, panel and platform-service bridge.
/// </summary>
public static class AchievementsLayout
{
    public static readonly Vector2 PopdownSize = new(900, 220);

    /// <summary>The pop-down (tag "AchievementPD") with its sound, hidden above the top edge of the safe area.</summary>
    public static AchievementPopdownControl Popdown(Transform safeArea)
    {
        // Pivot on the bottom edge: y 0 keeps it just above the top, −250 shows it.
        var node = Ui.Node(safeArea, "AchievementPopdown", Vector2.zero, PopdownSize, new Vector2(0.5f, 0));
        node.tag = Tags.AchievementPD;
        var control = Ui.Dock(node.AddComponent<AchievementPopdownControl>(), new Vector2(0.5f, 1), Vector2.zero);
        control.r = node.transform;
        node.AddComponent<AudioSource>().clip = Sounds.Achievement;
        control.badges = AchievementBadges.All();
        control.badgeOverlays = new Sprite?[AchievementBadges.Count];
        control.headers = AchievementBadges.Headers();
        control.info = AchievementBadges.Info();

        var body = Ui.Panel(node.transform, "Body", new Vector2(0, PopdownSize.y / 2), PopdownSize, Palette.Panel with { a = 0.96f }, cornerRadius: 34);
        body.outlineColor = Palette.TimeAttack;
        body.outlineWidth = 4;
        control.badgeImage = Ui.Panel(body.transform, "Badge", new Vector2(-330, 0), new Vector2(160, 160), Color.white, sprite: AchievementBadges.For(0));
        control.badgeOverlayImage = Ui.Panel(body.transform, "BadgeOverlay", new Vector2(-330, 0), new Vector2(160, 160), Color.white);
        control.badgeOverlayImage.gameObject.SetActive(false);
        Ui.Label(body.transform, "Caption", "ACHIEVEMENT UNLOCKED", new Vector2(90, 62), new Vector2(640, 44), 30, Palette.TimeAttack, TextAnchor.MiddleLeft, bold: true);
        control.headerText = Ui.Label(body.transform, "Header", "", new Vector2(90, 10), new Vector2(640, 64), 50, Palette.Title, TextAnchor.MiddleLeft, bold: true);
        control.infoText = Ui.Label(body.transform, "Info", "", new Vector2(90, -52), new Vector2(640, 50), 30, Palette.TextLight, TextAnchor.MiddleLeft);
        return control;
    }

    /// <summary>The menu's bridge to the platform achievements service; it signs in when the menu starts.</summary>
    public static Achievements Bridge(Engine engine) => new GameObject(engine, "Achievements").AddComponent<Achievements>();

    /// <summary>The menu's achievements button.</summary>
    public static Button MenuButton(Transform parent, AchievementsControl panel) =>
        Ui.Button(parent, "AchievementsButton", "ACHIEVEMENTS", Vector2.zero, new Vector2(380, 110), Palette.TimeAttack, panel.showAchievements, fontSize: 38);

    /// <summary>The achievements panel: every badge with its title and description, held ones at full strength.</summary>
    public static AchievementsControl Panel(Transform canvas)
    {
        var root = Ui.Cover(canvas, "AchievementsPanel");
        var control = root.AddComponent<AchievementsControl>();
        var panel = Ui.Cover(root.transform, "Panel");
        control.achievements = panel;
        Ui.Backdrop(panel.transform, "Shade", new Color(0.02f, 0, 0.08f, 0.7f), blocksClicks: true);
        var frame = Ui.DialogFrame(panel.transform, "Frame", new Vector2(1780, 1010), Palette.TimeAttack);
        Ui.Label(frame.transform, "Title", "ACHIEVEMENTS", new Vector2(0, 440), new Vector2(1000, 80), 62, Palette.Title, bold: true);

        var headers = AchievementBadges.Headers();
        var info = AchievementBadges.Info();
        int n = AchievementBadges.Count;
        control.achievementOverlays = new CanvasGroup?[n];
        const int columns = 4;
        var cell = new Vector2(420, 150);
        for (int i = 0; i < n; i++)
        {
            // Ranks fill the first rows in order; the four feats take the last row.
            int slot = i < 15 ? i : 16 + (i - 15);
            int col = slot % columns, row = slot / columns;
            var at = new Vector2((col - 1.5f) * (cell.x + 16), 330 - row * (cell.y + 12));
            var item = Ui.Panel(frame.transform, "Achievement" + i, at, cell, new Color(1, 1, 1, 0.08f), cornerRadius: 24);
            control.achievementOverlays[i] = item.gameObject.AddComponent<CanvasGroup>();
            Ui.Panel(item.transform, "Badge", new Vector2(-cell.x / 2 + 70, 0), new Vector2(112, 112), Color.white, sprite: AchievementBadges.For(i));
            Ui.Label(item.transform, "Header", headers[i], new Vector2(60, 30), new Vector2(280, 50), 34, Palette.Title, TextAnchor.MiddleLeft, bold: true);
            Ui.Label(item.transform, "Info", info[i], new Vector2(60, -25), new Vector2(280, 70), 22, Palette.TextLight, TextAnchor.MiddleLeft);
        }
        var close = Ui.Button(frame.transform, "CloseButton", "CLOSE", new Vector2(0, -450), new Vector2(320, 86), Palette.Versus, control.hideAchievements, fontSize: 40);
        Ui.Scope(panel, first: close, back: control.hideAchievements);
        panel.SetActive(false);
        return control;
    }
}
