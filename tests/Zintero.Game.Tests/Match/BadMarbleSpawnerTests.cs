/*
 * Tests the garbage marbles queued over a board: how the queue grows and shrinks, how a release
 * turns it into timed drops, and which columns the drops take. The fixture's two boards are linked
 * first; marbles are then queued, released and counted as children of the board's marble parent
 * while time is stepped. Column checks read those children in order, so they also check the order
 * of the drops.
 */
using Zintero.Game.Match;
using Zintero.Game.Presentation;

namespace Zintero.Game.Tests.Match;

public class BadMarbleSpawnerTests
{
    private static List<int> DroppedColumns(TwoBoardFixture.Player p, int alreadyThere = 0)
    {
        var columns = new List<int>();
        for (int i = alreadyThere; i < p.marbles.childCount; i++)
        {
            // Marble positions are in world space, so the board's own x is taken off first. The
            // cast below cuts the fraction: 5.5 cells gives column 5.
            float x = p.marbles.GetChild(i).position.x - p.board.transform.position.x;
            columns.Add((int)(x / TwoBoardFixture.Cell));
        }
        return columns;
    }

    [Fact]
    public void Seven_on_an_empty_board_fill_row_one_from_the_right_then_start_row_two()
    {
        var f = new TwoBoardFixture();
        f.Link();
        var spawner = f.one.badMarbles!;
        spawner.AddBadMarbles(7);

        spawner.ReleaseMarbles();
        // Seven drops a tenth of a second apart need 0.7 seconds; the rest is slack.
        f.host.StepSeconds(0.75f);

        Assert.Equal([5, 4, 3, 2, 1, 0, 5], DroppedColumns(f.one));
        Assert.False(spawner.IsSpawning());
        Assert.Equal(0, spawner.GetNumberOfBadMarblesStackedUp());
    }

    [Fact]
    public void Reservations_follow_the_stacks_and_a_full_board_drops_in_column_zero()
    {
        var f = new TwoBoardFixture();
        f.Link();
        f.one.Fill(
            "R.....",
            "RRRR.R",
            "RRRRRR");
        // The filled marbles share their parent with the garbage, so this count marks where the
        // drops begin.
        int before = f.one.marbles.childCount;
        var spawner = f.one.badMarbles!;
        spawner.AddBadMarbles(3);
        spawner.ReleaseMarbles();
        f.host.StepSeconds(0.35f);
        // Row 2 has one hole (column 4); then row 3 from the right.
        Assert.Equal([4, 5, 4], DroppedColumns(f.one, before));

        spawner.SetInternalBoard();
        // With each cell marked as taken, column 0 is a fallback and not a free column.
        for (int h = 0; h < 13; h++)
            for (int w = 0; w < 6; w++) spawner.internalRepresentationOfBoard[h, w] = true;
        Assert.Equal(0, spawner.LowestColumnIndexOnInternalBoard());
    }

    [Fact]
    public void Marbles_drop_a_tenth_of_a_second_apart_and_garbage_sent_meanwhile_is_lost()
    {
        var f = new TwoBoardFixture();
        f.Link();
        var spawner = f.one.badMarbles!;
        spawner.AddBadMarbles(3);

        spawner.ReleaseMarbles();
        Assert.True(spawner.IsSpawning());
        // The first marble also waits its tenth of a second.
        Assert.Equal(0, f.one.marbles.childCount);

        f.host.StepSeconds(0.1f);
        Assert.Equal(1, f.one.marbles.childCount);
        // Five sent in the middle of a release leave no trace: three marbles fall in all and the
        // counter ends at zero.
        f.two.manager.FireBadMarbles(5);
        f.host.StepSeconds(0.1f);
        Assert.Equal(2, f.one.marbles.childCount);
        Assert.True(spawner.IsSpawning());
        f.host.StepSeconds(0.1f);

        Assert.Equal(3, f.one.marbles.childCount);
        Assert.False(spawner.IsSpawning());
        Assert.Equal(0, spawner.numberToSpawn);
    }

    [Fact]
    public void Releasing_with_nothing_queued_only_plays_the_falling_sound_and_deducting_stops_at_zero()
    {
        var f = new TwoBoardFixture();
        f.Link();
        var spawner = f.one.badMarbles!;
        var audio = new GameObject("Audio");
        audio.AddComponent<AudioSource>();
        var sound = audio.AddComponent<AudioManager>();
        sound.AudioSources[(int)ClipNames.BadMarblesFallingSound] = new AudioClip("Falling", 0.3f, _ => Array.Empty<float>());
        spawner.audioManager = sound;
        f.host.Step();

        spawner.ReleaseMarbles();
        Assert.False(spawner.IsSpawning());
        Assert.Contains("Falling", f.host.SoundsPlayed);

        spawner.AddBadMarbles(4);
        // Taking ten from four must give zero, not minus six.
        spawner.DeductBadMarbles(10);
        Assert.Equal(0, spawner.numberToSpawn);
    }

    [Fact]
    public void Incoming_garbage_shows_the_effect_for_its_clip_and_the_V_key_plays_it_too()
    {
        var f = new TwoBoardFixture();
        f.Link();
        var spawner = f.one.badMarbles!;
        var fx = spawner.fireBadMarbleFXAnimator!;
        float length = fx.GetClipLength(spawner.animationName);

        // Adding none must leave the effect hidden.
        spawner.AddBadMarbles(0);
        Assert.False(fx.gameObject.activeSelf);
        spawner.AddBadMarbles(2);
        Assert.True(fx.gameObject.activeSelf);
        // The effect hides itself once its clip has run; the extra 0.05 seconds leave room for
        // whole frames.
        f.host.StepSeconds(length + 0.05f);
        Assert.False(fx.gameObject.activeSelf);

        DevelopmentKeys.Enabled = true;
        f.host.PressKey(KeyCode.V);
        f.host.Step();
        Assert.True(fx.gameObject.activeSelf);
        // The key replays the effect without queueing anything: these two are still from the
        // earlier call.
        Assert.Equal(2, spawner.numberToSpawn);
    }
}
