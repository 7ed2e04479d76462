/*
 * Synthesises the game's clips at a low sample rate and checks the raw samples, then checks that
 * clips and samples are shared and that the factory hands them to the manager in slot order. No
 * audio device is involved: the arrays are judged directly.
 */
using Zintero.Game.Content;
using Zintero.Game.Scenes;

namespace Zintero.Game.Tests.Presentation;

public class SoundRecipeTests
{
    /// <summary>
    /// Clips held to the seam rule instead of the silent-ends rule.
    /// </summary>
    private static readonly AudioClip[] s_loops = { Sounds.Music, Sounds.FranticLoop, Sounds.SwapLoop };

    private static IEnumerable<AudioClip> AllClips() =>
        Sounds.EffectSlots().Concat(s_loops).Concat(new[]
        {
            Sounds.SpeedUp, Sounds.Countdown, Sounds.Results, Sounds.Medal, Sounds.Achievement,
        }).Concat(Enumerable.Range(0, Sounds.ExplosionPitches).Select(Sounds.Explosion));

    [Fact]
    public void Every_clip_synthesises_to_its_length_in_range_and_without_clicks_at_its_ends()
    {
        const int rate = 8000;
        foreach (var clip in AllClips())
        {
            // A clip of 0.5 s at 8000 Hz must give 4000 samples, with one either way allowed for
            // rounding.
            var s = clip.Synthesise(rate);
            Assert.True(Math.Abs(s.Length - clip.length * rate) <= 1, $"{clip.name}: {s.Length} samples");
            Assert.All(s, v => Assert.True(float.IsFinite(v) && Math.Abs(v) < 0.9f, $"{clip.name}: sample {v}"));
            Assert.True(s.Max(Math.Abs) > 0.05f, $"{clip.name} is silent");
            // A loop jumps from its last sample to its first, so those two must nearly agree;
            // another clip must begin and end near zero.
            if (s_loops.Contains(clip))
                Assert.True(Math.Abs(s[0] - s[^1]) < 0.05f, $"{clip.name} has a seam: {s[0]} vs {s[^1]}");
            else
                Assert.True(Math.Abs(s[0]) < 0.02f && Math.Abs(s[^1]) < 0.02f, $"{clip.name} clicks: {s[0]}, {s[^1]}");
        }
    }

    [Fact]
    public void Clips_are_built_once_and_synthesised_once_per_sample_rate()
    {
        Assert.Same(Sounds.GameWon, Sounds.GameWon);
        // Compared by reference, so a second synthesis with equal values would fail.
        Assert.Same(Sounds.ScoreCounting.Synthesise(8000), Sounds.ScoreCounting.Synthesise(8000));
        Assert.Equal(20, Sounds.EffectSlots().Select(c => c.name).Distinct().Count());
    }

    [Fact]
    public void The_factory_fills_every_slot_in_order()
    {
        var host = new HeadlessHost();
        var manager = AudioManagerFactory.Create(host.Engine);
        Assert.NotNull(manager.GetComponent<AudioSource>());
        Assert.Equal(Sounds.EffectSlots(), manager.AudioSources);
    }
}
