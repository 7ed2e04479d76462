using Zintero.Game.Content;
using Zintero.Game.Online;
using Zintero.Game.Rewards;

namespace Zintero.Game.Scenes;

/// <summary>
/// The medal objects the menu scene makes: the controller with its sounds and its pop-down (kept
/// for the whole run), the menu's medal button with its count and new-medal animation, and the
/// medal table.
/// </summary>
public static class MedalsLayout
{
    public const int PopupSortingOrder = 40;
    public static readonly Vector2 PopupSize = new(640, 150);

    /// <summary>
    /// The controller tagged "Medals" and, on a canvas over every scene that goes with it, its
    /// pop-down tagged "MedalAward" and the achievement pop-down tagged "AchievementPD".
    /// </summary>
    public static MedalController CreateController(Engine engine)
    {
        var go = new GameObject(engine, "MedalController") { tag = Tags.Medals };
        var controller = go.AddComponent<MedalController>();
        controller.medals = MedalPictures.All();
        controller.medalNames = MedalPictures.Names();
        controller.Match4Sound = Source(go, "Match4Sound", Sounds.MedalMatch4);
        controller.Cluster5Sound = Source(go, "Cluster5Sound", Sounds.MedalCluster(5));
        controller.Cluster6Sound = Source(go, "Cluster6Sound", Sounds.MedalCluster(6));
        controller.Cluster7Sound = Source(go, "Cluster7Sound", Sounds.MedalCluster(7));
        controller.Cluster8Sound = Source(go, "Cluster8Sound", Sounds.MedalCluster(8));
        controller.SpecialSound = Source(go, "SpecialSound", Sounds.MedalSpecial);
        controller.SurvivalSound = Source(go, "SurvivalSound", Sounds.MedalSurvival);

        // One canvas over every scene for the medal and achievement pop-downs.
        var canvas = Ui.Canvas(engine, "RewardsCanvas", PopupSortingOrder);
        var safe = Ui.SafeArea(canvas.transform);
        controller.medalAwardPopup = Popup(safe);
        AchievementsLayout.Popdown(safe);
        controller.companion = canvas;
        return controller;
    }

    private static AudioSource Source(GameObject owner, string name, AudioClip clip)
    {
        var source = new GameObject(name, owner.transform).AddComponent<AudioSource>();
        source.clip = clip;
        return source;
    }

    /// <summary>The pop-down: hidden past the left edge, near the top of the safe area.</summary>
    public static MedalAwardPopup Popup(Transform safeArea)
    {
        // The sliding node's pivot is its top-left corner: x 0 shows it, −660 hides it past the edge.
        var node = Ui.Node(safeArea, "MedalAwardPopup", Vector2.zero, PopupSize, new Vector2(0, 1));
        node.tag = Tags.MedalAward;
        var popup = Ui.Dock(node.AddComponent<MedalAwardPopup>(), new Vector2(0, 1), new Vector2(MedalAwardPopup.kHiddenX, -150));
        var panel = Ui.Panel(node.transform, "Body", new Vector2(PopupSize.x / 2, -PopupSize.y / 2), PopupSize, Palette.Panel with { a = 0.95f }, cornerRadius: 28);
        panel.outlineColor = Palette.Title;
        panel.outlineWidth = 4;
        popup.medalType = Ui.Panel(panel.transform, "MedalPicture", new Vector2(-PopupSize.x / 2 + 95, 0), new Vector2(128, 128), Color.white,
            sprite: MedalPictures.For(0));
        Ui.Label(panel.transform, "Caption", "MEDAL WON!", new Vector2(95, 32), new Vector2(420, 50), 34, Palette.Title, TextAnchor.MiddleLeft, bold: true);
        popup.medalName = Ui.Label(panel.transform, "MedalName", "", new Vector2(95, -25), new Vector2(420, 60), 40, Palette.TextLight, TextAnchor.MiddleLeft, bold: true);
        return popup;
    }

    /// <summary>
    /// The menu's medal button: the count of distinct medals won (tag "MedalCount") and the
    /// new-medal animation (tag "MedalAwardAnim"); a click opens the table through the hub.
    /// </summary>
    public static Button MenuButton(Transform parent, Vector2 position)
    {
        var button = Ui.Button(parent, "MedalsButton", "", position, new Vector2(260, 110), Palette.Neutral, () => OpenTable(), fontSize: 40);
        var node = button.transform;
        Ui.Panel(node, "MedalIcon", new Vector2(-78, 4), new Vector2(96, 96), Color.white, sprite: MedalPictures.For(MedalController.MEDAL_MATCH_4_RED));
        Ui.Label(node, "Caption", "MEDALS", new Vector2(40, 18), new Vector2(150, 40), 30, Palette.TextLight, bold: true);
        var count = Ui.Label(node, "MedalCount", "0", new Vector2(40, -22), new Vector2(150, 44), 38, Palette.Title, bold: true);
        count.gameObject.tag = Tags.MedalCount;
        count.text = MedalController.DistinctMedalsWon(PlayerRecordMedals).ToString(System.Globalization.CultureInfo.InvariantCulture);

        var glow = Ui.Panel(node, "NewMedalGlow", Vector2.zero, new Vector2(290, 140), Palette.Title with { a = 0 }, cornerRadius: 44);
        glow.transform.SetAsFirstSibling();
        var anim = button.gameObject.AddComponent<Animator>();
        anim.AddState(new AnimationClip(MedalController.NewMedalDefault, 0, (go, _) =>
        {
            go.transform.localScale = Vector3.one;
            glow.color = glow.color.WithAlpha(0);
        }));
        anim.AddState(new AnimationClip(MedalController.NewMedalAvailable, 1.2f, (go, t) =>
        {
            // A slow pulse with a golden halo until the player opens the table.
            float k = 0.5f - 0.5f * MathF.Cos(MathF.Tau * t / 1.2f);
            float s = 1f + 0.06f * k;
            go.transform.localScale = new Vector3(s, s, 1);
            glow.color = glow.color.WithAlpha(0.25f + 0.5f * k);
        }, loop: true));
        button.gameObject.tag = Tags.MedalAwardAnim;
        return button;
    }

    private const int PlayerRecordMedals = MedalPictures.Count;

    /// <summary>Opens the medal table through the hub, or straight away in a scene that has none.</summary>
    public static void OpenTable()
    {
        var engine = Engine.Current;
        var hub = engine.FindWithTag(Tags.GameCentre)?.GetComponent<GameCentre>();
        if (hub != null) hub.showMedals();
        else engine.FindWithTag(Tags.MedalControl)?.GetComponent<MedalTableControl>()?.Fill();
        var controller = engine.FindWithTag(Tags.Medals)?.GetComponent<MedalController>();
        if (controller != null) controller.resetMedalAnim();
    }

    /// <summary>The medal table (tag "MedalControl"): every medal with its picture, name and count.</summary>
    public static MedalTableControl Table(Transform canvas)
    {
        var root = Ui.Cover(canvas, "MedalTable");
        root.tag = Tags.MedalControl;
        var control = root.AddComponent<MedalTableControl>();
        var table = Ui.Cover(root.transform, "Panel");
        control.medalTable = table;
        Ui.Backdrop(table.transform, "Shade", new Color(0.02f, 0, 0.08f, 0.7f), blocksClicks: true);
        var panel = Ui.DialogFrame(table.transform, "Frame", new Vector2(1740, 1000), Palette.Title);
        Ui.Label(panel.transform, "Title", "MEDALS", new Vector2(0, 430), new Vector2(900, 90), 68, Palette.Title, bold: true);

        int n = MedalPictures.Count;
        var names = MedalPictures.Names();
        control.medalOverlays = new CanvasGroup?[n];
        control.medalAwardedTimes = new Text?[n];
        const int columns = 3;
        var cell = new Vector2(550, 104);
        for (int i = 0; i < n; i++)
        {
            int col = i % columns, row = i / columns;
            var at = new Vector2((col - 1) * (cell.x + 20), 320 - row * (cell.y + 8));
            var item = Ui.Panel(panel.transform, "Medal" + i, at, cell, new Color(1, 1, 1, row % 2 == 0 ? 0.07f : 0.11f), cornerRadius: 22);
            control.medalOverlays[i] = item.gameObject.AddComponent<CanvasGroup>();
            Ui.Panel(item.transform, "Picture", new Vector2(-cell.x / 2 + 56, 0), new Vector2(92, 92), Color.white, sprite: MedalPictures.For(i));
            Ui.Label(item.transform, "Name", names[i], new Vector2(-10, 0), new Vector2(330, 60), 34, Palette.TextLight, TextAnchor.MiddleLeft, bold: true);
            control.medalAwardedTimes[i] = Ui.Label(item.transform, "Count", "", new Vector2(cell.x / 2 - 60, 0), new Vector2(100, 60), 38, Palette.Title, TextAnchor.MiddleRight, bold: true);
        }
        var close = Ui.Button(panel.transform, "CloseButton", "CLOSE", new Vector2(0, -440), new Vector2(320, 90), Palette.Versus, control.Close, fontSize: 40);
        Ui.Scope(table, first: close, back: control.Close);
        table.SetActive(false);
        return control;
    }
}
