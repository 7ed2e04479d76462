/*
 * Checks the arithmetic of a match: points, chains, garbage owed and sent, bad marbles cleared
 * with a group, and the effects shown. Each test builds a TwoBoardFixture, whose turn loops are
 * off, and calls PlayerManager operations directly in the order a turn would need them. Garbage
 * tests call Link first, because without it the boards have no garbage queues. Group tests fill a
 * board from a picture and call SetCollectionObjects before asking for the groups.
 */
using System.Globalization;
using Zintero.Game.Match;

namespace Zintero.Game.Tests.Match;

public class ScoringTests
{
    /// <summary>
    /// The rows fit a price per marble that starts at 25 for a group of four, grows by 12.5 with
    /// each extra marble and stops at 75 from eight on. Five give 5 × 37.5 = 187.5, cut to 187. A
    /// chain pays four times the cut figure, so 748 and not 750.
    /// </summary>
    [Theory]
    [InlineData(3, false, 0)]
    [InlineData(4, false, 100)]
    [InlineData(4, true, 400)]
    [InlineData(5, false, 187)]
    [InlineData(5, true, 748)]
    [InlineData(6, false, 300)]
    [InlineData(7, false, 437)]
    [InlineData(7, true, 1748)]
    [InlineData(8, false, 600)]
    [InlineData(12, false, 900)]
    [InlineData(12, true, 3600)]
    public void Score_of_a_group_by_size_and_chain(int n, bool chain, int points)
    {
        var f = new TwoBoardFixture();
        var label = new GameObject("Score").AddComponent<Text>();
        f.one.manager.scoreObject = label;
        // A start other than zero shows that the points are added to the score and do not replace
        // it.
        f.one.manager.score = 10;

        f.one.manager.CalculateScore(n, chain);

        Assert.Equal(10 + points, f.one.manager.score);
        // The label is checked only for groups that score; three marbles add nothing, but the log
        // line below is still expected for them.
        if (n >= 4) Assert.Equal((10 + points).ToString(CultureInfo.InvariantCulture), label.text);
        Assert.Contains($"num: {n} (chain={(chain ? "True" : "False")})", f.host.InfoLines);
    }

    [Fact]
    public void Chains_count_for_the_human_only_and_two_groups_in_one_pass_are_a_double()
    {
        var f = new TwoBoardFixture();
        var human = f.one.manager;
        var ai = f.two.manager;
        ai.AIControlled = true;

        // No frame passes between these calls, which is what makes the two human groups count as
        // one pass.
        human.CalculateScore(4, false);
        human.CalculateScore(4, true);
        ai.CalculateScore(4, true);

        Assert.Equal(1, human.chains);
        Assert.Equal(0, ai.chains);
        Assert.Equal(500, human.score);
        // The chain still multiplies the AI's points, 4 × 100, although its chain counter stays at
        // zero.
        Assert.Equal(400, ai.score);
        Assert.Contains("double chain!", f.host.InfoLines);
        Assert.Equal(0, human.doubleChains);
    }

    /// <summary>
    /// From four marbles on, the debt grows by 1, 2, 3 and so on: 1 + (n - 4)(n - 3) / 2. Seven
    /// marbles owe 1 + 4 × 3 / 2 = 7. It stops growing at ten, so thirty also owe 22.
    /// </summary>
    [Theory]
    [InlineData(3, 0)]
    [InlineData(4, 1)]
    [InlineData(5, 2)]
    [InlineData(6, 4)]
    [InlineData(7, 7)]
    [InlineData(8, 11)]
    [InlineData(9, 16)]
    [InlineData(10, 22)]
    [InlineData(30, 22)]
    public void Garbage_owed_for_a_group_only_in_versus(int n, int owed)
    {
        var f = new TwoBoardFixture();
        // The same size owes nothing before the boards are linked, so the debt depends on the
        // garbage queue as well as on the group.
        Assert.Equal(0, f.one.manager.GetBadMarblesForMatches(n));
        f.Link();
        Assert.Equal(owed, f.one.manager.GetBadMarblesForMatches(n));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 3)]
    [InlineData(3, 6)]
    [InlineData(4, 12)]
    [InlineData(7, 48)]
    [InlineData(8, 66)]
    [InlineData(20, 66)]
    public void Chain_bonus_pays_for_every_group_after_the_first(int groupsThisTurn, int bonus)
    {
        var f = new TwoBoardFixture();
        f.Link();
        var pm = f.one.manager;
        pm.numberOfChains = groupsThisTurn;
        // The turn loop asks once per pass that clears nothing; the first such pass settles the turn.
        pm.FireBadMarbles(pm.GetBadMarblesForChains());

        // Settling takes one off the count and stops at zero, so four groups leave 3 behind while
        // their whole bonus of 12 has already gone out.
        Assert.Equal(Math.Max(0, groupsThisTurn - 1), pm.numberOfChains);
        // The own queue is empty here, so nothing is cancelled and the full bonus reaches the
        // opponent.
        Assert.Equal(bonus, f.two.badMarbles!.numberToSpawn);
    }

    /// <summary>
    /// Owed and waiting garbage cancel one for one, and only the surplus survives on its own side.
    /// Owing 5 with 3 waiting sends 2; owing 3 with 5 waiting leaves 2 and sends none.
    /// </summary>
    [Theory]
    [InlineData(5, 3, 0, 2)]
    [InlineData(3, 5, 2, 0)]
    [InlineData(4, 4, 0, 0)]
    [InlineData(4, 0, 0, 4)]
    [InlineData(0, 2, 2, 0)]
    public void Owed_garbage_first_cancels_garbage_waiting_on_the_own_board(int owed, int waiting, int leftWaiting, int sent)
    {
        var f = new TwoBoardFixture();
        f.Link();
        f.one.badMarbles!.numberToSpawn = waiting;

        f.one.manager.FireBadMarbles(owed);

        Assert.Equal(leftWaiting, f.one.badMarbles.numberToSpawn);
        Assert.Equal(sent, f.two.badMarbles!.numberToSpawn);
    }

    [Fact]
    public void Without_garbage_queues_nothing_is_owed_or_sent()
    {
        var f = new TwoBoardFixture();
        var pm = f.one.manager;
        pm.numberOfChains = 3;
        Assert.Equal(0, pm.GetBadMarblesForChains());
        Assert.Equal(3, pm.numberOfChains);
        // There is no assertion after this call: the test passes if firing without a queue does
        // not throw.
        pm.FireBadMarbles(5);
    }

    [Fact]
    public void Clearing_a_group_explodes_the_touching_bad_marbles_once_a_power_bar_exists()
    {
        var f = new TwoBoardFixture();
        // The four black marbles touch the red row from above, from the right and twice from
        // below, so a missed direction would leave one standing.
        f.one.Fill(
            "K.....",
            "RRRRK.",
            "KK....");
        f.one.manager.SetCollectionObjects();
        var group = f.one.manager.GetCollectionObjects().Single(g => g.GetColour() == TileID.Red);

        f.one.manager.DestroyAttachedBadMarbles(group);
        Assert.Equal(4, f.one.Count(TileID.Black));

        f.one.manager.powerBarReference = new GameObject("PowerBar").AddComponent<PowerBar>();
        f.one.manager.DestroyAttachedBadMarbles(group);
        // The explosion needs time to run before the cells are counted.
        f.host.StepSeconds(0.3f);

        Assert.Equal(0, f.one.Count(TileID.Black));
        // The red group itself stays, since this call removes only its black neighbours.
        Assert.Equal(4, f.one.Count(TileID.Red));
    }

    [Fact]
    public void Effects_show_at_a_member_and_hide_after_their_duration_chain_effect_from_the_second_step()
    {
        var f = new TwoBoardFixture();
        var feedback = Scenes.EffectsLayout.TextualFeedback(new GameObject("Canvas").transform);
        var pm = f.one.manager;
        pm.textualFeedback = feedback;
        f.one.Fill("RRRR..", "BBBBBB");
        pm.SetCollectionObjects();
        var groups = pm.GetCollectionObjects();
        var six = groups.Single(g => g.marbles.Count == 6);
        var four = groups.Single(g => g.marbles.Count == 4);

        // The queued draw chooses which member carries the effect, here index 2, making the
        // expected position exact.
        f.host.Random.QueueInts(2);
        pm.TriggerTextualFeedback(false, six);
        Assert.True(feedback.match6Effect!.activeSelf);
        Assert.Equal(six.marbles[2].transform.position, feedback.match6Effect.transform.position);

        // Same pass: one chain step, so no chain effect yet.
        pm.TriggerTextualFeedback(true, four);
        Assert.False(feedback.chainEffect!.activeSelf);
        Assert.Equal(1, pm.medalChain);

        f.host.StepSeconds(0.2f);
        pm.TriggerTextualFeedback(true, four);
        Assert.Equal(2, pm.medalChain);
        Assert.True(feedback.chainEffect.activeSelf);

        // The first effect is now 1.05 s old and gone, while the chain effect, started 0.2 s
        // later, is 0.85 s old and still visible. The next 0.25 s takes it to 1.10 s and past its
        // end.
        f.host.StepSeconds(0.85f);
        Assert.False(feedback.match6Effect.activeSelf);
        Assert.True(feedback.chainEffect.activeSelf);
        f.host.StepSeconds(0.25f);
        Assert.False(feedback.chainEffect.activeSelf);
    }
}
