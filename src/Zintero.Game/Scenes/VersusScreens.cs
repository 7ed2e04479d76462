/*
 * Builds the versus mode's screens in code: each builder creates a node tree under the parent it
 * is given, adds the controlling component and fills that component's fields with the labels,
 * images and buttons it will drive. Search is assembled from Card and BattleIn, while Badge,
 * ProgressBar, Figure and Fireworks supply pieces used by several screens. The builders hold no
 * state of their own, so the returned component is the caller's handle on the screen. Search and
 * PlayerHeader come back switched on, whereas Banner and Results come back switched off and must
 * be activated to be seen.
 */
using Zintero.Game.Content;
using Zintero.Game.Flow;
using Zintero.Game.Match;
using Zintero.Game.Presentation;

namespace Zintero.Game.Scenes;

/// <summary>
/// The versus scene's full-screen layers: the opponent search with its card and battle-in
/// countdown, the win/loss banner and the results with the rank count-up.
/// </summary>
public static class VersusScreens
{
    public const string SearchName = "VsModeFindOpponent";
    public const string ResultsName = "VsModeResults";
    public const string BannerName = "WinLoss";
    /// <summary>
    /// Names both the animation clip and the state that EndCountdown is given in BattleIn, so the
    /// two cannot drift apart.
    /// </summary>
    public const string CountdownState = "Countdown";
    /// <summary>"3", "2", "1", "GO!", each this long.</summary>
    public const float CountdownStep = 0.8f;

    /// <summary>
    /// The array's length sets the clip's length as well as its texts: four entries of 0.8 s make a
    /// 3.2 s countdown, and another entry would lengthen it by one step.
    /// </summary>
    private static readonly string[] s_countdown = { "3", "2", "1", "GO!" };

    /// <summary>The six badge marbles, bronze to the top diamond.</summary>
    public static List<Sprite> RankMarbles() => new()
    {
        MarbleSprites.For((int)TileID.Red), MarbleSprites.For((int)TileID.White), MarbleSprites.For((int)TileID.Yellow),
        MarbleSprites.For((int)TileID.Turquoise), MarbleSprites.For((int)TileID.Blue), MarbleSprites.For((int)TileID.Purple),
    };

    /// <summary>The search screen over everything; active from the start, so the search runs at once.</summary>
    public static VsModeFindOpponent Search(Transform root, Spawner computerSpawner)
    {
        var node = Ui.Cover(root, SearchName);
        // The node is off while it is being put together, so the search component does not start
        // before its labels, card and buttons are assigned.
        node.SetActive(false);
        // The component is added before the buttons because their click handlers are bound to its
        // methods further down.
        var search = node.AddComponent<VsModeFindOpponent>();
        Ui.Backdrop(node.transform, "Shade", new Color(0.02f, 0, 0.08f, 0.72f), blocksClicks: true);

        var finding = Ui.Node(node.transform, "FindingOpponent", new Vector2(0, 60), new Vector2(900, 300));
        var panel = Ui.Panel(finding.transform, "Panel", Vector2.zero, new Vector2(900, 300), Palette.Panel with { a = 0.95f }, cornerRadius: 44);
        panel.outlineColor = Palette.Versus;
        panel.outlineWidth = 4;
        Ui.Label(finding.transform, "Caption", "SEARCHING FOR OPPONENT", new Vector2(0, 50), new Vector2(860, 80), 52, Palette.Title, bold: true);
        search.CountText = Ui.Label(finding.transform, "Dots", "", new Vector2(0, -50), new Vector2(300, 90), 90, Palette.TextLight, bold: true);
        search.FindingOpponentComponent = finding;

        // Card returns a node that is already switched off, so the opponent's details stay hidden
        // until the search component shows them.
        search.OpponentDetailsComponent = Card(node.transform, computerSpawner).gameObject;

        // The buttons sit at the same spot, y -330, as the battle-in countdown, so the two are
        // meant to take turns rather than be visible together.
        var buttons = Ui.Node(node.transform, "Buttons", new Vector2(0, -330), new Vector2(900, 130));
        var play = Ui.Button(buttons.transform, "PlayButton", "PLAY", new Vector2(-200, 0), new Vector2(360, 120), Palette.Endurance, search.PlayGame, fontSize: 54);
        var back = Ui.Button(buttons.transform, "BackButton", "BACK", new Vector2(200, 0), new Vector2(360, 120), Palette.Neutral, search.ReturnToMainMenu, fontSize: 54);
        search.ButtonsComponent = buttons;
        Ui.Scope(node, first: play, backButton: back);

        // BattleIn receives the whole search node and not just its own parent transform, because
        // the end of the countdown has to hide the complete screen.
        search.BattleInComponent = BattleIn(node.transform, node).gameObject;
        // Activation comes last, when every field of the search component has been set; moving it
        // up would let the search run on a half-wired screen.
        node.SetActive(true);
        return search;
    }

    /// <summary>The opponent's card: badge, name, rank, points and record; it draws a new identity each time it shows.</summary>
    private static OpponentDetails Card(Transform parent, Spawner computerSpawner)
    {
        var node = Ui.Node(parent, "OpponentDetails", new Vector2(0, 90), new Vector2(820, 520));
        // Stays off when the method returns. Showing the object is what makes the card draw an
        // identity, so it must not be active while the fields below are still empty.
        node.SetActive(false);
        var panel = Ui.DialogFrame(node.transform, "Panel", new Vector2(820, 520), Palette.Versus);
        Ui.Label(node.transform, "Title", "OPPONENT FOUND", new Vector2(0, 200), new Vector2(760, 70), 48, Palette.Title, bold: true);

        var card = node.AddComponent<OpponentDetails>();
        card.badge = Badge(node.transform, new Vector2(-250, 20));
        card.nameComponent = Ui.Label(node.transform, "Name", "", new Vector2(110, 95), new Vector2(520, 80), 64, Palette.TextLight, TextAnchor.MiddleLeft, bold: true);
        // Badge has just assigned these parts, which is why the null-forgiving marks hold. Its
        // default places lie below the marble; here they move to its right. A 520 wide label
        // centred at x 110 has its left edge at 110 - 260 = -150, the same x the progress bar is
        // given, since the bar is placed by its left end.
        card.badge.rankText!.transform.localPosition = new Vector2(110, 25);
        card.badge.pointsText!.transform.localPosition = new Vector2(110, -30);
        card.badge.progress!.transform.localPosition = new Vector2(-150, -80);

        Ui.Label(node.transform, "BattlesCaption", "BATTLES", new Vector2(-150, -150), new Vector2(260, 40), 30, Palette.TextDim, bold: true);
        card.battlesComponent = Ui.Label(node.transform, "Battles", "0", new Vector2(-150, -200), new Vector2(260, 60), 50, Palette.TextLight, bold: true);
        Ui.Label(node.transform, "WinsCaption", "WINS", new Vector2(150, -150), new Vector2(260, 40), 30, Palette.TextDim, bold: true);
        card.winsComponent = Ui.Label(node.transform, "Wins", "0", new Vector2(150, -200), new Vector2(260, 60), 50, Palette.TextLight, bold: true);
        card.spawner = computerSpawner;
        return card;
    }

    /// <summary>A rank badge at a point: the tier marble with its glows, and beside it the rank name, points and progress.</summary>
    public static RankBadge Badge(Transform parent, Vector2 at)
    {
        // Fills a new badge and creates its parts directly under the parent, with no node of their
        // own. A caller that wants another layout therefore moves the texts and the bar one by one
        // afterwards, as Card and Results do.
        var badge = new RankBadge { rankMarbleImages = RankMarbles() };
        // The parts are added from back to front: the 250 wide glow, the 205 wide glow, then the
        // 170 wide marble, so each glow shows as a ring around what follows it.
        badge.rank3Effect = Ui.Panel(parent, "Rank3Glow", at, new Vector2(250, 250), Palette.Title with { a = 0.55f }, sprite: MarbleSprites.Glow).gameObject;
        badge.rank2Effect = Ui.Panel(parent, "Rank2Glow", at, new Vector2(205, 205), Color.white with { a = 0.6f }, sprite: MarbleSprites.Glow).gameObject;
        // The first tier's marble is only the starting picture.
        badge.marbleImage = Ui.Panel(parent, "RankMarble", at, new Vector2(170, 170), Color.white, sprite: badge.rankMarbleImages[0]);
        badge.rankText = Ui.Label(parent, "RankName", "", at + new Vector2(0, -120), new Vector2(520, 56), 44, Palette.Title, TextAnchor.MiddleLeft, bold: true);
        badge.pointsText = Ui.Label(parent, "RankPoints", "", at + new Vector2(0, -170), new Vector2(520, 50), 38, Palette.TextLight, TextAnchor.MiddleLeft);
        badge.progress = ProgressBar(parent, "RankProgress", at + new Vector2(0, -215), new Vector2(520, 26));
        return badge;
    }

    /// <summary>A slider drawn as a rounded track with a fill that follows its value.</summary>
    private static Slider ProgressBar(Transform parent, string name, Vector2 at, Vector2 size)
    {
        var track = Ui.Panel(parent, name, at, size, new Color(0, 0, 0, 0.45f), cornerRadius: size.y * 0.5f);
        // The pivot at the left middle makes the given x the bar's left end, unlike the labels,
        // which are placed by their centre. Callers rely on this to line the bar up with
        // left-aligned text.
        track.transform.pivot = new Vector2(0, 0.5f);
        var fill = Ui.Panel(track.transform, "Fill", new Vector2(0, 0), size, Palette.Endurance, cornerRadius: size.y * 0.5f);
        fill.transform.pivot = new Vector2(0, 0.5f);
        // The fill has the full size of the track and is revealed by its fill amount instead of
        // being resized, so its rounded shape is not squashed at low values.
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0;
        var slider = track.gameObject.AddComponent<Slider>();
        // The slider only displays progress, so the player cannot drag it.
        slider.interactable = false;
        // The value is copied unscaled into the fill amount, so the slider has to work in
        // fractions: 0.25 shows a quarter of the bar. The fill starts at 0 because this listener
        // runs only when the value changes.
        slider.onValueChanged.AddListener(v => fill.fillAmount = v);
        return slider;
    }

    /// <summary>The battle-in screen: the countdown whose end hides the search screen and starts the game.</summary>
    private static EndCountdown BattleIn(Transform parent, GameObject searchScreen)
    {
        var node = Ui.Node(parent, "BattleIn", new Vector2(0, -330), new Vector2(900, 200));
        // Remains off after the build; activating the node later is what brings the countdown on
        // screen.
        node.SetActive(false);
        var source = node.AddComponent<AudioSource>();
        source.clip = Sounds.Countdown;
        Ui.Label(node.transform, "Caption", "BATTLE!", new Vector2(-170, 0), new Vector2(420, 130), 84, Palette.Versus, bold: true);
        var number = Ui.Label(node.transform, "Count", "3", new Vector2(200, 0), new Vector2(300, 180), 140, Palette.Title, bold: true);
        number.shadowColor = new Color(0, 0, 0, 0.6f);

        var animator = node.AddComponent<Animator>();
        animator.AddState(new AnimationClip(CountdownState, CountdownStep * s_countdown.Length, (_, t) =>
        {
            // The time picks the text: at t = 1.0 s, 1.0 / 0.8 = 1.25 gives index 1, "2". At the
            // clip's end, 3.2 / 0.8 = 4 would run past the array, so the index is held at 3,
            // "GO!".
            int step = Math.Min((int)(t / CountdownStep), s_countdown.Length - 1);
            number.text = s_countdown[step];
            // The fraction of the current step that has passed, from 0 up to just under 1.
            float k = t / CountdownStep - (int)(t / CountdownStep);
            // Each text pops in at 1.5 times its size and shrinks to normal during the first
            // quarter of its step, 0.2 s, then holds. At t = 0.9 s the fraction is 0.125, so the
            // scale is 1.5 - 0.5 * 0.5 = 1.25.
            float scale = 1.5f - 0.5f * MathF.Min(1f, k * 4f);
            number.transform.localScale = new Vector3(scale, scale, 1);
        }));

        // The start sound gets a child object of its own because the node's AudioSource already
        // holds the countdown clip.
        var startSound = new GameObject("GameStartSound", node.transform).AddComponent<AudioSource>();
        startSound.clip = Sounds.VsGameStart;
        var countdown = node.AddComponent<EndCountdown>();
        countdown.VsModeFindOpponentReference = searchScreen;
        countdown.gameStartSFXHolder = startSound.gameObject;
        countdown.countdown = animator;
        countdown.countdownState = CountdownState;
        return countdown;
    }

    /// <summary>The win/loss banner across both boards.</summary>
    public static WinLoss Banner(Transform root, AudioManager audioManager)
    {
        var node = Ui.Cover(root, BannerName);
        var banner = node.AddComponent<WinLoss>();
        banner.AudioManagerRef = audioManager.gameObject;
        banner.tickerTape = Fireworks(node.transform, "TickerTape", Vector2.zero);
        // Turns a board position into an offset from the canvas centre, then adds half the board's
        // width to reach its middle. For instance, an origin of 100, a centre of 960 and a board
        // 600 wide give 100 - 960 + 300 = -560.
        banner.player1Text = BannerText(node.transform, "Player1Result", TwoPlayerSceneBuilder.Player1Origin.x - Canvas.ReferenceCentre.x + TwoPlayerSceneBuilder.BoardSize.x * 0.5f);
        banner.player2Text = BannerText(node.transform, "Player2Result", TwoPlayerSceneBuilder.Player2Origin.x - Canvas.ReferenceCentre.x + TwoPlayerSceneBuilder.BoardSize.x * 0.5f);
        // The banner is hidden until a result is to be shown.
        node.SetActive(false);
        return banner;
    }

    /// <summary>
    /// Makes an outlined strip centred on x and returns only the empty text inside it; the strip
    /// itself is reachable as the text's parent.
    /// </summary>
    private static Text BannerText(Transform parent, string name, float x)
    {
        var strip = Ui.Panel(parent, name + "Strip", new Vector2(x, 40), new Vector2(520, 170), Palette.Panel with { a = 0.95f }, cornerRadius: 36);
        strip.outlineColor = Palette.Title;
        strip.outlineWidth = 4;
        var text = Ui.Label(strip.transform, name, "", Vector2.zero, new Vector2(500, 150), 84, Palette.Title, bold: true);
        text.shadowColor = new Color(0, 0, 0, 0.6f);
        return text;
    }

    /// <summary>Bursts of sparks in the marble colours, replayed each time the object shows.</summary>
    public static GameObject Fireworks(Transform parent, string name, Vector2 at)
    {
        var node = Ui.Node(parent, name, at, new Vector2(10, 10));
        var spots = new[] { new Vector2(-520, 260), new Vector2(0, 360), new Vector2(520, 260), new Vector2(-300, -60), new Vector2(300, -60) };
        for (int i = 0; i < spots.Length; i++)
        {
            var burst = Ui.Node(node.transform, "Burst" + i, spots[i], new Vector2(10, 10)).AddComponent<ParticleSystem>();
            // Steps through the marble colours by three so that neighbouring bursts differ: the
            // five bursts ask for 1, 4, 7, 10 and 13, and the remainder keeps each index inside
            // the colour table.
            int colour = (i * 3 + 1) % MarbleColours.Count;
            burst.count = 48;
            burst.lifetime = 1.0f;
            burst.speed = 560f;
            burst.size = 34f;
            burst.gravity = -500f;
            burst.startColor = MarbleColours.Light(colour);
            // Sparks fade out by ending at zero alpha in the darker base of the same colour.
            burst.endColor = MarbleColours.Base(colour).WithAlpha(0);
            // Gives each burst its own fixed seed, 31, 44, 57, 70 and 83, so the five do not
            // scatter in the same pattern.
            burst.seed = 31 + i * 13;
        }
        node.AddComponent<FireworksBurst>();
        // Returned switched off, since showing the object is what sets the bursts going; the owner
        // has to hide it before it can be replayed.
        node.SetActive(false);
        return node;
    }

    /// <summary>The versus results: rank badge counting up, the last game's figures, play again and quit.</summary>
    public static VsModeResults Results(Transform root)
    {
        var node = Ui.Cover(root, ResultsName);
        // Off during the build and still off on return, so the results component can be wired
        // completely before the screen is first shown.
        node.SetActive(false);
        node.AddComponent<AudioSource>();
        node.AddComponent<ButtonLock>();
        Ui.Backdrop(node.transform, "Shade", new Color(0, 0, 0, 0.6f), blocksClicks: true);
        var panel = Ui.DialogFrame(node.transform, "Panel", new Vector2(1000, 820), Palette.Versus);
        Ui.Label(node.transform, "Title", "RESULTS", new Vector2(0, 340), new Vector2(900, 100), 80, Palette.Title, bold: true);

        var results = node.AddComponent<VsModeResults>();
        results.badge = Badge(node.transform, new Vector2(-330, 150));
        // The component brings its own panel object, so only the panel's fields are filled here,
        // whereas the badge above is replaced by a new one.
        results.panel.nameComponent = Ui.Label(node.transform, "Name", "", new Vector2(80, 230), new Vector2(560, 70), 56, Palette.TextLight, TextAnchor.MiddleLeft, bold: true);
        results.badge.rankText!.transform.localPosition = new Vector2(80, 165);
        results.badge.pointsText!.transform.localPosition = new Vector2(80, 110);
        results.badge.progress!.transform.localPosition = new Vector2(-200, 60);
        // Widens the badge texts from 520 to 560 to match the name label. Centred at x 80, their
        // left edge becomes 80 - 280 = -200, level with the name and with the bar's left end.
        results.badge.rankText.transform.sizeDelta = results.badge.pointsText.transform.sizeDelta = new Vector2(560, 56);

        var p = results.panel;
        // The upper row shows the last game and the lower row the running totals. Columns are 220
        // apart and each figure is 210 wide, which leaves a gap of 10; a wider figure or an extra
        // column needs new positions.
        p.lastGame_ScoreComponent = Figure(node.transform, "LastScore", "SCORE", new Vector2(-330, -60));
        p.lastGame_TimeComponent = Figure(node.transform, "LastTime", "SECONDS", new Vector2(-110, -60));
        p.lastGame_ChainsComponent = Figure(node.transform, "LastChains", "CHAINS", new Vector2(110, -60));
        p.lastGame_AttacksComponent = Figure(node.transform, "LastAttacks", "ATTACKS", new Vector2(330, -60));
        p.battlesComponent = Figure(node.transform, "Battles", "BATTLES", new Vector2(-220, -190));
        p.winsComponent = Figure(node.transform, "Wins", "WINS", new Vector2(0, -190));
        p.highScoreComponent = Figure(node.transform, "HighScore", "BEST", new Vector2(220, -190));

        // Needs the results component to exist already, because the click handler is one of its
        // methods.
        results.playAgainButton = Ui.Button(node.transform, "PlayAgainButton", "PLAY AGAIN", new Vector2(-220, -325), new Vector2(400, 110), Palette.Versus, results.PlayAgain);
        results.quitButton = Ui.Button(node.transform, "QuitButton", "QUIT", new Vector2(220, -325), new Vector2(400, 110), Palette.Neutral, results.Quit);
        results.firework = Fireworks(node.transform, "Firework", Vector2.zero);
        Ui.Scope(node, first: results.playAgainButton);
        results.ScoreIncreasingTickingSoundEffect = Sounds.ScoreCounting;
        results.RankupSoundEffect = Sounds.Rankup;
        return results;
    }

    /// <summary>
    /// Places a caption 35 above the point and the value 15 below it, and returns only the value,
    /// as the caption never changes. The value reads "0" until the component fills it.
    /// </summary>
    private static Text Figure(Transform parent, string name, string caption, Vector2 at)
    {
        Ui.Label(parent, name + "Caption", caption, at + new Vector2(0, 35), new Vector2(210, 40), 28, Palette.TextDim, bold: true);
        return Ui.Label(parent, name, "0", at + new Vector2(0, -15), new Vector2(210, 60), 48, Palette.TextLight, bold: true);
    }

    /// <summary>
    /// The player's rank panel for a screen's header, filling <paramref name="slot"/>: badge, rank,
    /// points and progress, battles and wins. The header shows the name itself.
    /// </summary>
    public static HumanPlayerDetails PlayerHeader(Transform slot)
    {
        // The size is fixed at 760 by 116 around the slot's centre and is not read from the slot,
        // so a smaller slot would be overrun.
        var node = Ui.Panel(slot, "HumanPlayerDetails", Vector2.zero, new Vector2(760, 116), Palette.Panel, cornerRadius: 28);
        node.gameObject.SetActive(false);
        node.outlineColor = new Color(1, 1, 1, 0.15f);
        node.outlineWidth = 3;
        var details = node.gameObject.AddComponent<HumanPlayerDetails>();
        // Fills the badge the component already owns instead of calling Badge, whose sizes are too
        // large for this strip: the marble is 92 wide here against 170 there.
        var badge = details.badge;
        var at = new Vector2(-320, 0);
        badge.rankMarbleImages = RankMarbles();
        badge.rank3Effect = Ui.Panel(node.transform, "Rank3Glow", at, new Vector2(132, 132), Palette.Title with { a = 0.55f }, sprite: MarbleSprites.Glow).gameObject;
        badge.rank2Effect = Ui.Panel(node.transform, "Rank2Glow", at, new Vector2(112, 112), Color.white with { a = 0.6f }, sprite: MarbleSprites.Glow).gameObject;
        badge.marbleImage = Ui.Panel(node.transform, "RankMarble", at, new Vector2(92, 92), Color.white, sprite: badge.rankMarbleImages[0]);
        badge.rankText = Ui.Label(node.transform, "RankName", "", new Vector2(-90, 30), new Vector2(340, 40), 32, Palette.Title, TextAnchor.MiddleLeft, bold: true);
        badge.pointsText = Ui.Label(node.transform, "RankPoints", "", new Vector2(-90, -6), new Vector2(340, 32), 26, Palette.TextLight, TextAnchor.MiddleLeft);
        // Starts at x -260, the left edge of the 340 wide labels centred at -90, so text and bar
        // line up.
        badge.progress = ProgressBar(node.transform, "RankProgress", new Vector2(-260, -38), new Vector2(340, 14));
        Ui.Label(node.transform, "BattlesCaption", "BATTLES", new Vector2(180, 24), new Vector2(130, 26), 20, Palette.TextDim, bold: true);
        details.panel.battlesComponent = Ui.Label(node.transform, "Battles", "0", new Vector2(180, -14), new Vector2(130, 44), 34, Palette.TextLight, bold: true);
        Ui.Label(node.transform, "WinsCaption", "WINS", new Vector2(310, 24), new Vector2(110, 26), 20, Palette.TextDim, bold: true);
        details.panel.winsComponent = Ui.Label(node.transform, "Wins", "0", new Vector2(310, -14), new Vector2(110, 44), 34, Palette.TextLight, bold: true);
        // Switched on only after all fields are set, so the component never runs with missing
        // labels.
        node.gameObject.SetActive(true);
        return details;
    }
}
