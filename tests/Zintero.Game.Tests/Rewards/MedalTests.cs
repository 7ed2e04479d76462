/*
 * Runs the game headlessly and checks which medals are won, how they are counted in the store and
 * how the pop-down shows them. A test first boots the main menu and steps it, so that a
 * MedalController exists before the scene under test. Medals then come from play (placed marbles,
 * the clock, a full power bar) or from direct awardMedal calls, and the host is stepped to let the
 * game react. Results are read back from the per-medal counts in the store through Won, and from
 * the popup, the sound list and the log.
 */
using Zintero.Game.Content;
using Zintero.Game.Flow;
using Zintero.Game.Match;
using Zintero.Game.Presentation;
using Zintero.Game.Rewards;
using Zintero.Game.Scenes;
using Zintero.Game.Tests.Harness;

namespace Zintero.Game.Tests.Rewards;

public class MedalTests
{
    /// <summary>The menu (which makes the medal controller), then a time-attack game.</summary>
    private static OnePlayerGame GameAfterMenu(params int[] draws)
    {
        // The draws are queued before the scene loads and the menu is stepped on the same host
        // that OnePlayerGame then receives, so both the controller and the queued draws carry over
        // into the game.
        var host = GameHarness.Boot(SceneNames.MainMenu, beforeLoad: h =>
        {
            GameHarness.ReturningPlayer(h);
            h.Random.QueueInts(draws);
        });
        host.Step();
        return new OnePlayerGame(host: host);
    }

    /// <summary>
    /// The index in the result is the medal number, because the keys are read in order from 0 to
    /// kMedalCount - 1.
    /// </summary>
    private static int[] Counts(HeadlessHost host) =>
        Enumerable.Range(0, PlayerRecord.kMedalCount).Select(n => host.Engine.Store.GetInt(PlayerRecord.MedalKey(n))).ToArray();

    /// <summary>
    /// Repeats each medal number as often as it was counted: counts of 2, 0, 0, 1 give 0, 0, 3. The
    /// result is therefore in ascending order whatever the order of the awards, and expected lists
    /// must be written that way.
    /// </summary>
    private static int[] Won(HeadlessHost host) =>
        Counts(host).SelectMany((c, n) => Enumerable.Repeat(n, c)).ToArray();

    /// <summary>Rows of a picture, top line highest, bottom line row 1: W B R G Y P T per cell, '.' empty.</summary>
    private static void Place(HeadlessHost host, string[] rows)
    {
        // Rows count up from 1 at the bottom while the strings run from the top, hence rows.Length
        // - i: of three strings, the first fills row 3 and the last row 1. Columns start at 0.
        for (int i = 0; i < rows.Length; i++)
            for (int x = 0; x < rows[i].Length; x++)
                if (rows[i][x] != '.') host.PlaceMarble(Colour(rows[i][x]), rows.Length - i, x);
    }

    /// <summary>
    /// A letter outside the seven listed gives Black instead of an error, so a typing slip in a
    /// picture changes the board silently.
    /// </summary>
    private static TileID Colour(char c) => c switch
    {
        'W' => TileID.White,
        'B' => TileID.Blue,
        'R' => TileID.Red,
        'G' => TileID.Green,
        'Y' => TileID.Yellow,
        'P' => TileID.Purple,
        'T' => TileID.Turquoise,
        _ => TileID.Black,
    };

    // The first pair falls into column 2: its control marble (first draw) in row 1, the attached
    // marble (second draw) on top of it.
    public static TheoryData<string, int, int, string[], int[]> Situations => new()
    {
        { "a group of five", 2, 1, ["RR.RR."], [MedalController.MEDAL_MATCH_5] },
        { "a group of six", 2, 1, ["RR.RRR"], [MedalController.MEDAL_MATCH_6] },
        { "a group of seven", 2, 1, ["R.....", "RR.RRR"], [MedalController.MEDAL_MATCH_7] },
        { "a group of eight", 2, 1, ["RR....", "RR.RRR"], [MedalController.MEDAL_MATCH_8] },
        { "two groups in one pass", 2, 3, ["GG.G..", "RR.R.."], [MedalController.MEDAL_MATCH_2_GROUPS] },
        // The blues clear, the yellows above them fall beside the yellows that stay: a chain.
        { "a yellow chain", 1, 0, ["...Y..", "...YW.", "BB.BYY"], [MedalController.MEDAL_MATCH_4_YELLOW] },
        { "a group of four alone", 2, 1, ["RR.R.."], [] },
    };

    /// <summary>
    /// The first pair completes the picture. In "a group of five" draw 2 is a red control marble
    /// that lands in the gap of RR.RR and joins five. In "two groups in one pass" the red fills row
    /// 1 and the green above it fills row 2, so two fours clear together. The last case shows that
    /// a plain four, without a chain, earns nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(Situations))]
    public void Play_awards_the_medal_of_its_situation(string situation, int control, int attached, string[] picture, int[] medals)
    {
        // Later pairs are white and green: they fall in column 2 and join nothing for a while.
        var game = GameAfterMenu(control, attached, 0, 3, 3, 0, 0, 3);
        Place(game.Host, picture);

        // Must be long enough for the first pair to land and for a chain to finish. The comparison
        // below is exact, so an extra medal from the later pairs would fail the test too.
        game.Host.StepSeconds(25);

        Assert.True(medals.SequenceEqual(Won(game.Host)), situation + ": won " + string.Join(",", Won(game.Host)));
    }

    /// <summary>
    /// The clock is set one second short of the mark, so 4:59 passes 5:00 within the 1.1 seconds
    /// stepped. A medal of -1 means that none is expected: 29:59 runs to 30:00 without a medal or a
    /// medal sound.
    /// </summary>
    [Theory]
    [InlineData(4, MedalController.MEDAL_SURVIVE_5_MINS)]
    [InlineData(9, MedalController.MEDAL_SURVIVE_10_MINS)]
    [InlineData(14, MedalController.MEDAL_SURVIVE_15_MINS)]
    [InlineData(24, MedalController.MEDAL_SURVIVE_25_MINS)]
    [InlineData(29, -1)]
    public void The_clock_reaching_each_five_minutes_up_to_25_awards_its_survival_medal(int minutes, int medal)
    {
        var game = GameAfterMenu();
        game.Manager.minutes = minutes;
        game.Manager.seconds = 59;

        game.Host.StepSeconds(1.1f);

        Assert.Equal(medal < 0 ? [] : [medal], Won(game.Host));
        Assert.Equal(medal < 0 ? [] : ["MedalSurvival"], game.Host.SoundsPlayed.Where(s => s.StartsWith("Medal", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(Attacks.Freeze, MedalController.MEDAL_FREEZE)]
    [InlineData(Attacks.Obscure, MedalController.MEDAL_OBSCURE)]
    [InlineData(Attacks.Swap, MedalController.MEDAL_SWITCH)]
    [InlineData(Attacks.SpeedUp, MedalController.MEDAL_SPEED_UP)]
    public void A_full_power_bar_of_the_human_awards_its_attack_medal_and_the_computer_earns_none(Attacks attack, int medal)
    {
        var host = GameHarness.Boot(SceneNames.MainMenu);
        host.Step();
        host.LoadScene(SceneNames.TwoPlayer);
        host.Step();
        var bars = host.FindAll<PowerBar>();

        // False sorts before true, so the human's bar fills first. Each bar gets its own queued
        // draw for the attack, and the loop raises it by as many increments as make a full bar.
        foreach (var bar in bars.OrderBy(b => b.isAI))
        {
            host.Random.QueueInts((int)attack);
            for (int i = 0; i < PowerBar.kFull / PowerBar.kBarIncrement; i++) bar.IncreaseBar();
        }

        // Without this count, a missing computer bar would let the next check pass without proving
        // that the computer earns nothing.
        Assert.Equal(2, bars.Count);
        Assert.Equal([medal], Won(host));
    }

    [Fact]
    public void Nine_medals_at_once_are_all_counted_and_shown_one_by_one_in_the_order_won()
    {
        var host = GameHarness.Boot(SceneNames.MainMenu);
        host.Step();
        var controller = host.Find<MedalController>()!;
        var popup = host.Find<MedalAwardPopup>()!;
        // Nine is the most that can be awarded at once without loss: one goes straight to the
        // pop-down and eight wait in the queue. Medal 0 appears twice to show that a repeat is
        // counted and shown again.
        int[] won = [8, 0, 3, 7, 0, 12, 1, 14, 5];

        foreach (int m in won) controller.awardMedal(m);

        Assert.Equal(won.Length, Won(host).Length);
        Assert.Equal(2, host.Engine.Store.GetInt(PlayerRecord.MedalKey(0)));
        var shown = new List<(string name, float at)>();
        string last = "";
        int phaseWas = -1;
        for (int frame = 0; frame < 60 * 40; frame++)
        {
            // Each new show starts from a hidden pop-down, at least two seconds after the last.
            if (popup.popDownPhase == 0 && phaseWas != 0)
            {
                Assert.True(phaseWas == -1 || shown.Count == 0, "a medal cut into the one on screen");
                shown.Add((popup.medalName!.text, host.Engine.time));
            }
            phaseWas = popup.popDownPhase;
            last = popup.medalName!.text;
            host.Step();
        }

        var names = MedalPictures.Names();
        Assert.Equal(won.Select(m => names[m]), shown.Select(s => s.name));
        // Pairs each show with the next, so nine shows give eight gaps. The small allowance
        // absorbs float rounding in the engine time.
        Assert.All(shown.Zip(shown.Skip(1)), p => Assert.True(p.Second.at - p.First.at >= MedalController.kMedalSpacing - 1e-3f));
        Assert.Equal(-1, popup.popDownPhase);
        Assert.Equal(MedalPopdownLogLines(won), host.InfoLines.Where(l => l.EndsWith(" Awarded", StringComparison.Ordinal)));
        // The popup keeps its last text after it hides, so the name of medal 5, the last one
        // awarded, is still there.
        Assert.Equal(names[5], last);
    }

    [Fact]
    public void Past_a_full_queue_a_medal_is_still_counted_and_only_its_pop_down_is_skipped()
    {
        var host = GameHarness.Boot(SceneNames.MainMenu);
        host.Step();
        var controller = host.Find<MedalController>()!;

        // No frame is stepped between the awards, so nothing leaves the queue by time passing.
        // Medal 0 is taken for showing at once, 1 to 8 fill the eight places and 9 finds none, yet
        // its count is still stored.
        for (int m = 0; m < 10; m++) controller.awardMedal(m);

        Assert.Equal(Enumerable.Range(0, 10), Won(host));
        Assert.Equal(Enumerable.Range(1, 8), controller.medalQueue);
        Assert.Equal(["Medal queue full: 9 counted without its pop-down"], host.ErrorLines);
    }

    /// <summary>
    /// Indexed by medal number, so the order must follow the MedalController constants. The fifteen
    /// entries cover medals 0 to 14; a higher number in a won list would throw.
    /// </summary>
    private static readonly string[] s_logNames =
    [
        "MEDAL_MATCH_4_RED", "MEDAL_MATCH_4_SILVER", "MEDAL_MATCH_4_GREEN", "MEDAL_MATCH_4_BLUE", "MEDAL_MATCH_4_PINK",
        "MEDAL_MATCH_4_YELLOW", "MEDAL_MATCH_4_TEAL", "MEDAL_MATCH_5", "MEDAL_MATCH_6", "MEDAL_MATCH_7", "MEDAL_FREEZE",
        "MEDAL_OBSCURE", "MEDAL_SPEED_UP", "MEDAL_SWITCH", "MEDAL_MATCH_8",
    ];

    private static IEnumerable<string> MedalPopdownLogLines(int[] won) => won.Select(m => s_logNames[m] + " Awarded");

    [Fact]
    public void The_pop_down_slides_in_holds_and_slides_out_and_a_later_medal_waits_for_it()
    {
        var host = GameHarness.Boot(SceneNames.MainMenu);
        host.Step();
        var controller = host.Find<MedalController>()!;
        var popup = host.Find<MedalAwardPopup>()!;
        controller.awardMedal(MedalController.MEDAL_MATCH_2_GROUPS);
        controller.awardMedal(MedalController.MEDAL_MATCH_4_RED);
        float start = host.Engine.time;

        // Phase 1 is the hold, with the popup fully in at x = 0. The second medal must still be at
        // the head of the queue at this point.
        Assert.True(host.StepUntil(() => popup.popDownPhase == 1, 60));
        Assert.Equal(0, popup.transform.anchoredPosition.x);
        Assert.Equal(MedalController.MEDAL_MATCH_4_RED, controller.medalQueue[0]);
        Assert.True(host.StepUntil(() => popup.popDownPhase == -1, 60 * 3));
        Assert.Equal(MedalAwardPopup.kHiddenX, popup.transform.anchoredPosition.x);
        // Slide in, hold and slide out add up to 0.44 + 1.5 + 0.44 = 2.38 seconds. The range of
        // 2.33 to 2.5 leaves room for whole frames.
        Assert.InRange(host.Engine.time - start, 0.44f + 1.5f + 0.44f - 0.05f, 2.5f);

        // One frame after the popup hides, the waiting medal starts its own show and leaves the
        // queue, where -1 marks an empty place.
        host.Step();
        Assert.Equal(0, popup.popDownPhase);
        Assert.Equal("Red Chain", popup.medalName!.text);
        Assert.Equal(-1, controller.medalQueue[0]);
        Assert.Equal(["MedalSpecial", "Medal"], host.SoundsPlayed.Where(s => s.StartsWith("Medal", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_scene_without_the_pop_down_still_counts_the_medal_and_plays_its_sound()
    {
        var host = GameHarness.Boot(SceneNames.MainMenu);
        host.Step();
        var controller = host.Find<MedalController>()!;
        // With the pop-down object gone, the awards must still reach the store and the sound list,
        // and its absence must not be logged as an error.
        host.Engine.Destroy(host.FindWithTag(Tags.MedalAward));
        AudioManager.VolumeOn = false;

        controller.awardMedal(MedalController.MEDAL_MATCH_6);
        controller.awardMedal(MedalController.MEDAL_MATCH_7);
        host.StepSeconds(5);

        Assert.Equal([MedalController.MEDAL_MATCH_6, MedalController.MEDAL_MATCH_7], Won(host));
        // The sound list is compared whole, without the "Medal" filter other tests use, so an
        // unrelated sound would fail here. Both sounds are expected in it even with VolumeOn set
        // to false.
        Assert.Equal(["MedalCluster6", "MedalCluster7"], host.SoundsPlayed);
        Assert.Empty(host.ErrorLines);
    }

    [Fact]
    public void The_menu_counts_distinct_medals_animates_its_button_and_the_table_shows_counts()
    {
        var game = GameAfterMenu();
        var host = game.Host;
        var controller = host.Find<MedalController>()!;
        // Four awards of two kinds: the menu is expected to show 2, the number of distinct medals,
        // while the table shows x3 and x1.
        for (int i = 0; i < 3; i++) controller.awardMedal(MedalController.MEDAL_MATCH_5);
        controller.awardMedal(MedalController.MEDAL_SURVIVE_20_MINS);
        host.StepSeconds(10);

        host.LoadScene(SceneNames.MainMenu);
        host.Step(2);

        // The menu is loaded a second time here, and the controller from the first load must
        // remain the only one, or awards could be handled twice.
        Assert.Single(host.FindAll<MedalController>());
        Assert.Same(controller, host.Find<MedalController>());
        Assert.Equal("2", host.FindWithTag(Tags.MedalCount)!.GetComponent<Text>()!.text);
        var anim = host.FindWithTag(Tags.MedalAwardAnim)!.GetComponent<Animator>()!;
        Assert.Equal(MedalController.NewMedalAvailable, anim.currentState);

        // Opening the table also marks the new medals as seen: the button's animation goes from
        // NewMedalAvailable back to NewMedalDefault.
        host.Click(host.FindByName("MedalsButton")!);

        Assert.Equal(MedalController.NewMedalDefault, anim.currentState);
        var table = host.Find<MedalTableControl>()!;
        Assert.True(table.medalTable!.activeInHierarchy);
        Assert.Equal(PlayerRecord.kMedalCount, table.medalOverlays.Length);
        for (int i = 0; i < PlayerRecord.kMedalCount; i++)
        {
            // The two medals awarded above are the only ones expected at full alpha; the rest stay
            // at kUnearnedAlpha with an empty count text rather than "x0".
            bool earned = i is MedalController.MEDAL_MATCH_5 or MedalController.MEDAL_SURVIVE_20_MINS;
            Assert.Equal(earned ? 1f : MedalTableControl.kUnearnedAlpha, table.medalOverlays[i]!.alpha);
            Assert.Equal(i == MedalController.MEDAL_MATCH_5 ? "x3" : earned ? "x1" : "", table.medalAwardedTimes[i]!.text);
        }
    }
}
