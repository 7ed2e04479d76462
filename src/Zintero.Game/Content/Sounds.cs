/*
 * Turns short synthesis recipes into audio clips that callers read through static properties and
 * methods. Each accessor reads the Value of a static Lazy, which builds the clip object once and
 * returns the same one from then on. The clip carries a delegate that takes a sample rate, runs
 * the recipe on a fresh SynthBuffer and keeps the finished array for that rate. The length given
 * to Clip fixes the buffer size, and a non-looping buffer drops whatever runs past its end, so a
 * layer's start plus length has to fit or its fade-out is cut. Several accessors share one field,
 * so editing a recipe can change more than one sound.
 */
using System.Collections.Concurrent;
using static Zintero.Game.Content.SynthBuffer;

namespace Zintero.Game.Content;

/// <summary>
/// Every sound of the game as a synthesis recipe. Building a clip costs nothing; its samples are
/// made the first time a host with a sound device asks, then kept for the rest of the process.
/// </summary>
public static class Sounds
{
    // ---- the effect player's slots ----
    public static AudioClip ButtonPressed => s_button.Value;
    public static AudioClip BadMarblesFalling => s_badFalling.Value;
    public static AudioClip BadMarblesLocking => s_badLocking.Value;
    public static AudioClip MarblesClearing => s_clearing.Value;
    public static AudioClip MarblesDropping => s_dropping.Value;
    public static AudioClip MarblesFalling => s_falling.Value;
    public static AudioClip MarblesLocking => s_locking.Value;
    public static AudioClip PauseButtonPressed => s_pause.Value;
    public static AudioClip MarblesIntoGlass => s_intoGlass.Value;
    public static AudioClip MarblesTurning => s_turning.Value;
    public static AudioClip GameStart => s_gameStart.Value;
    public static AudioClip GameLoss => s_gameLoss.Value;
    public static AudioClip GameWon => s_gameWon.Value;
    public static AudioClip Obscure => s_obscure.Value;
    public static AudioClip Freeze => s_freeze.Value;
    public static AudioClip FireBadMarbles => s_fire.Value;
    public static AudioClip Exploding => s_exploding.Value;
    public static AudioClip Rankup => s_rankup.Value;
    public static AudioClip ScoreCounting => s_scoreCounting.Value;
    public static AudioClip VsGameStart => s_vsStart.Value;

    // ---- sounds that other components own ----
    /// <summary>The background music, a seamless loop.</summary>
    public static AudioClip Music => s_music.Value;
    /// <summary>The warning loop of a nearly full board.</summary>
    public static AudioClip FranticLoop => s_frantic.Value;
    /// <summary>The landing click of a marble.</summary>
    public static AudioClip MarbleClick => s_locking.Value;
    /// <summary>The turning swish of a pair.</summary>
    public static AudioClip MarbleTurn => s_turning.Value;
    public static AudioClip SpeedUp => s_speedUp.Value;
    /// <summary>The swap attack's warble; it loops while the swap lasts.</summary>
    public static AudioClip SwapLoop => s_swap.Value;
    /// <summary>Three ticks a second apart and a higher "go" on the fourth.</summary>
    public static AudioClip Countdown => s_countdown.Value;
    public static AudioClip Results => s_results.Value;
    public static AudioClip Medal => s_medal.Value;
    public static AudioClip Achievement => s_achievement.Value;

    // ---- the medal controller's award sounds, one per kind of feat ----
    public static AudioClip MedalMatch4 => s_medal.Value;
    /// <summary>A larger group's medal: a brighter, longer peal for each size from 5 to 8.</summary>
    public static AudioClip MedalCluster(int size) => s_clusters[Math.Clamp(size, 5, 8) - 5].Value;
    public static AudioClip MedalSpecial => s_medalSpecial.Value;
    public static AudioClip MedalSurvival => s_medalSurvival.Value;

    /// <summary>
    /// Sizes s_explosions and bounds the clamp in Explosion, so the two stay in step: with 4,
    /// variants 0 to 3 exist and a request for 9 gets variant 3.
    /// </summary>
    public const int ExplosionPitches = 4;

    /// <summary>A group's burst; higher variants rise a step each, for chains.</summary>
    public static AudioClip Explosion(int variant) => s_explosions[Math.Clamp(variant, 0, ExplosionPitches - 1)].Value;

    /// <summary>The twenty effect-player clips in slot order.</summary>
    public static AudioClip[] EffectSlots() =>
    [
        ButtonPressed, BadMarblesFalling, BadMarblesLocking, MarblesClearing, MarblesDropping, MarblesFalling,
        MarblesLocking, PauseButtonPressed, MarblesIntoGlass, MarblesTurning, GameStart, GameLoss, GameWon,
        Obscure, Freeze, FireBadMarbles, Exploding, Rankup, ScoreCounting, VsGameStart,
    ];

    /// <summary>
    /// In the recipes r is the sample rate and s the clip length in seconds. Tone takes start,
    /// length, first and last frequency, level, wave, attack and decay; Noise takes start, length,
    /// level, first and last cutoff, attack and decay.
    /// </summary>
    private static readonly Lazy<AudioClip> s_button = Clip("ButtonPressed", 0.12f, (r, s) => new SynthBuffer(r, s)
        .Tone(0, 0.11f, 1100, 620, 0.5f, Waveform.Sine, 0.002f, 0.03f)
        .Noise(0, 0.02f, 0.15f, 6000, 3000, 0.001f, 0.005f));

    private static readonly Lazy<AudioClip> s_badFalling = Clip("BadMarblesFalling", 0.7f, (r, s) =>
    {
        var b = new SynthBuffer(r, s);
        // Three thuds start at 0, 0.16 and 0.32 s from 150, 135 and 120 Hz, all sweeping down to
        // 55 Hz. The last ends at 0.62 s, so a fourth would need a clip longer than 0.7 s.
        for (int i = 0; i < 3; i++)
            b.Tone(i * 0.16f, 0.3f, 150 - i * 15, 55, 0.6f, Waveform.Sine, 0.003f, 0.08f)
             .Noise(i * 0.16f, 0.12f, 0.35f, 900, 300, 0.002f, 0.03f);
        return b;
    });

    private static readonly Lazy<AudioClip> s_badLocking = Clip("BadMarblesLocking", 0.3f, (r, s) => new SynthBuffer(r, s)
        .Tone(0, 0.28f, 130, 50, 0.7f, Waveform.Sine, 0.002f, 0.07f)
        .Noise(0, 0.1f, 0.5f, 2200, 500, 0.001f, 0.02f));

    private static readonly Lazy<AudioClip> s_clearing = Clip("MarblesClearing", 1.4f, (r, s) =>
    {
        // The board empties: a cascade of clicks tumbling down in pitch over a falling whoosh.
        var b = new SynthBuffer(r, s).Noise(0, 1.3f, 0.25f, 3000, 200, 0.05f, 0.5f);
        // Clicks start 75 ms apart but last 120 ms, so neighbours overlap. The final one, i = 13,
        // starts at 0.975 s with both pitches scaled by about 0.25, sweeping from roughly 610 to
        // 381 Hz, and ends before the whoosh does.
        for (int i = 0; i < 14; i++)
        {
            float t = i * 0.075f;
            b.Tone(t, 0.12f, 2400 * MathF.Pow(0.9f, i), 1500 * MathF.Pow(0.9f, i), 0.3f, Waveform.Sine, 0.001f, 0.03f);
        }
        return b;
    });

    private static readonly Lazy<AudioClip> s_dropping = Clip("MarblesDropping", 0.25f, (r, s) => new SynthBuffer(r, s)
        .Noise(0, 0.24f, 0.35f, 3500, 700, 0.02f, 0.08f)
        .Tone(0, 0.2f, 720, 320, 0.3f, Waveform.Triangle, 0.01f, 0.07f));

    private static readonly Lazy<AudioClip> s_falling = Clip("MarblesFalling", 0.4f, (r, s) => new SynthBuffer(r, s)
        .Tone(0, 0.38f, 1300, 420, 0.35f, Waveform.Triangle, 0.02f, 0.15f));

    /// <summary>
    /// MarblesLocking and MarbleClick both return this clip. The four levels add up to 1.15, but
    /// Finish scales the whole mix down if its peak passes 0.8, so levels set the balance between
    /// layers rather than the final loudness.
    /// </summary>
    private static readonly Lazy<AudioClip> s_locking = Clip("MarblesLocking", 0.12f, (r, s) => new SynthBuffer(r, s)
        .Tone(0, 0.1f, 2350, 2300, 0.35f, Waveform.Sine, 0.001f, 0.02f)
        .Tone(0, 0.08f, 3700, 3650, 0.2f, Waveform.Sine, 0.001f, 0.012f)
        .Tone(0, 0.1f, 420, 260, 0.35f, Waveform.Sine, 0.001f, 0.025f)
        .Noise(0, 0.015f, 0.25f, 8000, 4000, 0.0005f, 0.004f));

    /// <summary>
    /// The second note, lower by five semitones, starts just as the first ends and runs to the very
    /// end of the clip, so lengthening either one means raising the 0.25 s too.
    /// </summary>
    private static readonly Lazy<AudioClip> s_pause = Clip("PauseButtonPressed", 0.25f, (r, s) => new SynthBuffer(r, s)
        .Tone(0, 0.1f, Note(81), Note(81), 0.4f, Waveform.Triangle, 0.003f, 0.05f)
        .Tone(0.1f, 0.15f, Note(76), Note(76), 0.4f, Waveform.Triangle, 0.003f, 0.06f));

    private static readonly Lazy<AudioClip> s_intoGlass = Clip("MarblesIntoGlass", 0.6f, (r, s) => new SynthBuffer(r, s)
        // Inharmonic partials ring like glass.
        .Tone(0, 0.58f, 1760, 1760, 0.3f, Waveform.Sine, 0.001f, 0.2f)
        .Tone(0, 0.5f, 2690, 2690, 0.2f, Waveform.Sine, 0.001f, 0.13f)
        .Tone(0, 0.4f, 4120, 4120, 0.14f, Waveform.Sine, 0.001f, 0.08f)
        .Tone(0.07f, 0.5f, 2100, 2100, 0.18f, Waveform.Sine, 0.001f, 0.15f));

    /// <summary>
    /// With highPass the buffer keeps what the low-pass removes, so a cutoff rising from 1500 to
    /// 6000 Hz thins the noise towards its top end as the swish goes on.
    /// </summary>
    private static readonly Lazy<AudioClip> s_turning = Clip("MarblesTurning", 0.15f, (r, s) => new SynthBuffer(r, s)
        .Noise(0, 0.14f, 0.45f, 1500, 6000, 0.03f, 0.06f, highPass: true)
        .Tone(0, 0.12f, 500, 950, 0.15f, Waveform.Sine, 0.02f, 0.05f));

    /// <summary>
    /// The three notes start 0.12 s apart and the chord follows at 0.36 s, the next step of the
    /// same rhythm, while the third note still sounds until 0.44 s.
    /// </summary>
    private static readonly Lazy<AudioClip> s_gameStart = Clip("GameStart", 1.2f, (r, s) => new SynthBuffer(r, s)
        .Notes(0, 0.12f, 0.2f, [72, 76, 79], 0.3f, Waveform.Square, 0.004f, 0.08f)
        .Chord(0.36f, 0.8f, [72, 76, 79, 84], 0.18f, Waveform.Triangle, 0.01f, 0.35f));

    /// <summary>
    /// Each note outlasts its 0.3 s step by 0.02 s, so the line has no gaps. The last tone enters
    /// at 0.9 s, slides down two semitones with a wobble of 1.2 percent either way, and ends
    /// exactly with the clip.
    /// </summary>
    private static readonly Lazy<AudioClip> s_gameLoss = Clip("GameLoss", 1.6f, (r, s) => new SynthBuffer(r, s)
        .Notes(0, 0.3f, 0.32f, [67, 66, 65], 0.35f, Waveform.Triangle, 0.01f, 0.25f)
        .Tone(0.9f, 0.7f, Note(64), Note(62), 0.35f, Waveform.Triangle, 0.01f, 0.4f, vibrato: 0.012f));

    private static readonly Lazy<AudioClip> s_gameWon = Clip("GameWon", 1.8f, (r, s) =>
    {
        var b = new SynthBuffer(r, s)
            .Notes(0, 0.11f, 0.18f, [72, 76, 79, 84], 0.3f, Waveform.Square, 0.004f, 0.09f)
            .Chord(0.5f, 1.25f, [72, 76, 79, 84, 88], 0.14f, Waveform.Triangle, 0.02f, 0.6f, vibrato: 0.004f);
        // The remainder makes the sparkle run through notes 96, 99 and 102 twice, over the held
        // chord.
        for (int i = 0; i < 6; i++)
            b.Tone(0.55f + i * 0.12f, 0.1f, Note(96 + (i % 3) * 3), Note(96 + (i % 3) * 3), 0.08f, Waveform.Sine, 0.001f, 0.04f);
        return b;
    });

    private static readonly Lazy<AudioClip> s_obscure = Clip("Obscure", 0.9f, (r, s) => new SynthBuffer(r, s)
        // A murky swell: dark noise and a wobbling low tone sinking away.
        .Noise(0, 0.88f, 0.6f, 300, 1200, 0.25f, 0.4f)
        .Tone(0, 0.88f, 220, 110, 0.3f, Waveform.Triangle, 0.15f, 0.4f, vibrato: 0.04f));

    private static readonly Lazy<AudioClip> s_freeze = Clip("Freeze", 1.0f, (r, s) =>
    {
        return new SynthBuffer(r, s)
            .Noise(0, 0.95f, 0.18f, 5000, 9000, 0.05f, 0.4f, highPass: true)
            .Notes(0, 0.09f, 0.5f, [96, 91, 88, 84, 79], 0.18f, Waveform.Sine, 0.001f, 0.15f);
    });

    /// <summary>
    /// The noise swells for 0.2 s and, with decay 0, holds its level until the short closing fade.
    /// The thump starts at 0.28 s, 20 ms before that noise ends, so no silence splits the launch
    /// from the hit.
    /// </summary>
    private static readonly Lazy<AudioClip> s_fire = Clip("FireBadMarbles", 0.6f, (r, s) => new SynthBuffer(r, s)
        .Noise(0, 0.3f, 0.4f, 400, 4000, 0.2f, 0f)
        .Tone(0.28f, 0.3f, 160, 45, 0.7f, Waveform.Sine, 0.002f, 0.08f)
        .Noise(0.28f, 0.2f, 0.5f, 2500, 400, 0.001f, 0.05f));

    /// <summary>
    /// Same recipe as Explosion(0), but a separate clip with its own name and its own cached
    /// samples.
    /// </summary>
    private static readonly Lazy<AudioClip> s_exploding = Clip("Exploding", 0.45f, (r, s) => Pop(r, s, 0));

    /// <summary>
    /// Each Select call has its own v, so every recipe keeps its variant although it runs much
    /// later, when samples are first requested.
    /// </summary>
    private static readonly Lazy<AudioClip>[] s_explosions = Enumerable.Range(0, ExplosionPitches)
        .Select(v => Clip("Explosion" + v, 0.45f, (r, s) => Pop(r, s, v))).ToArray();

    private static readonly Lazy<AudioClip> s_rankup = Clip("Rankup", 1.6f, (r, s) =>
    {
        // A quick climb, a trill, then a held chord.
        return new SynthBuffer(r, s)
            .Notes(0, 0.09f, 0.16f, [67, 72, 76, 79, 84], 0.28f, Waveform.Square, 0.003f, 0.07f)
            .Notes(0.5f, 0.06f, 0.07f, [88, 91, 88, 91, 88, 91, 88, 91], 0.14f, Waveform.Triangle, 0.002f, 0.05f)
            .Chord(0.98f, 0.6f, [72, 79, 84, 88], 0.13f, Waveform.Triangle, 0.01f, 0.3f);
    });

    private static readonly Lazy<AudioClip> s_scoreCounting = Clip("ScoreCounting", 0.08f, (r, s) => new SynthBuffer(r, s)
        .Tone(0, 0.07f, 1900, 2100, 0.35f, Waveform.Triangle, 0.001f, 0.018f));

    /// <summary>
    /// The riser's attack takes 0.4 of its 0.45 s, so it peaks just before the hit. Drum, noise and
    /// chord all start at 0.45 s; move them together with the riser's length or a gap opens.
    /// </summary>
    private static readonly Lazy<AudioClip> s_vsStart = Clip("VSGameStart", 1.4f, (r, s) =>
    {
        // A riser into a big hit: low chord, drum and a bright stab.
        return new SynthBuffer(r, s)
            .Noise(0, 0.45f, 0.3f, 500, 6000, 0.4f, 0f)
            .Tone(0, 0.45f, 200, 800, 0.15f, Waveform.Saw, 0.4f, 0f)
            .Tone(0.45f, 0.5f, 150, 40, 0.8f, Waveform.Sine, 0.002f, 0.15f)
            .Noise(0.45f, 0.3f, 0.5f, 3000, 300, 0.001f, 0.08f)
            .Chord(0.45f, 0.9f, [48, 55, 60, 64, 67], 0.14f, Waveform.Saw, 0.005f, 0.35f);
    });

    /// <summary>
    /// The clip length is also the loop period, so changing it changes the tempo of the alarm. The
    /// last beat ends at 0.88 s; a layer running past 1.0 s would be mixed into the start instead
    /// of being cut.
    /// </summary>
    private static readonly Lazy<AudioClip> s_frantic = Clip("FranticLoop", 1.0f, (r, s) =>
    {
        // Two alarm pips and a heartbeat per second; loops without a seam.
        var b = new SynthBuffer(r, s, loop: true)
            .Tone(0, 0.12f, Note(84), Note(84), 0.3f, Waveform.Square, 0.005f, 0.06f)
            .Tone(0.25f, 0.12f, Note(79), Note(79), 0.3f, Waveform.Square, 0.005f, 0.06f)
            .Tone(0.5f, 0.18f, 90, 50, 0.5f, Waveform.Sine, 0.003f, 0.06f)
            .Tone(0.7f, 0.18f, 90, 50, 0.4f, Waveform.Sine, 0.003f, 0.06f);
        return b;
    });

    /// <summary>
    /// The saw holds its level through the sweep because its decay is 0, and the four pips then
    /// repeat its top pitch of 2400 Hz, the last ending at 0.685 s.
    /// </summary>
    private static readonly Lazy<AudioClip> s_speedUp = Clip("SpeedUp", 0.7f, (r, s) =>
    {
        var b = new SynthBuffer(r, s).Tone(0, 0.5f, 300, 2400, 0.3f, Waveform.Saw, 0.01f, 0f);
        for (int i = 0; i < 4; i++)
            b.Tone(0.5f + i * 0.045f, 0.05f, 2400, 2400, 0.15f, Waveform.Triangle, 0.001f, 0.02f);
        return b;
    });

    /// <summary>
    /// The two glides fill the 0.5 s exactly, up three semitones and back, so the pitch matches
    /// both at the middle and where the loop restarts. Changing one length without the other and
    /// the clip's would leave a gap or an overlap.
    /// </summary>
    private static readonly Lazy<AudioClip> s_swap = Clip("SwapLoop", 0.5f, (r, s) => new SynthBuffer(r, s, loop: true)
        .Tone(0, 0.25f, Note(76), Note(79), 0.25f, Waveform.Triangle, 0.02f, 0f)
        .Tone(0.25f, 0.25f, Note(79), Note(76), 0.25f, Waveform.Triangle, 0.02f, 0f));

    private static readonly Lazy<AudioClip> s_countdown = Clip("Countdown", 3.6f, (r, s) =>
    {
        var b = new SynthBuffer(r, s);
        // The index serves as the start time in seconds, giving ticks at 0, 1 and 2 s; the final
        // note at 3 s is an octave higher and ends at 3.55 s.
        for (int i = 0; i < 3; i++)
            b.Tone(i, 0.25f, Note(72), Note(72), 0.35f, Waveform.Square, 0.003f, 0.08f);
        b.Tone(3, 0.55f, Note(84), Note(84), 0.35f, Waveform.Square, 0.003f, 0.2f)
         .Tone(3, 0.55f, Note(79), Note(79), 0.2f, Waveform.Triangle, 0.003f, 0.2f);
        return b;
    });

    private static readonly Lazy<AudioClip> s_results = Clip("Results", 0.9f, (r, s) => new SynthBuffer(r, s)
        .Notes(0, 0.1f, 0.6f, [79, 84, 88], 0.25f, Waveform.Triangle, 0.003f, 0.2f));

    /// <summary>
    /// Medal and MedalMatch4 both return this clip. The second partial, at 2.76 times the base
    /// pitch, is not a harmonic and dies away twice as fast, which gives the strike a bell-like
    /// edge; a note seven semitones above the base follows 0.12 s later.
    /// </summary>
    private static readonly Lazy<AudioClip> s_medal = Clip("Medal", 1.0f, (r, s) => new SynthBuffer(r, s)
        .Tone(0, 0.9f, Note(88), Note(88), 0.3f, Waveform.Sine, 0.001f, 0.3f)
        .Tone(0, 0.7f, Note(88) * 2.76f, Note(88) * 2.76f, 0.12f, Waveform.Sine, 0.001f, 0.15f)
        .Tone(0.12f, 0.85f, Note(95), Note(95), 0.25f, Waveform.Sine, 0.001f, 0.3f));

    private static readonly Lazy<AudioClip> s_achievement = Clip("Achievement", 1.1f, (r, s) => new SynthBuffer(r, s)
        .Notes(0, 0.08f, 0.75f, [76, 79, 83, 88], 0.22f, Waveform.Triangle, 0.002f, 0.25f));

    /// <summary>
    /// A group of size plays size - 2 rising notes, and the closing tone starts with the last of
    /// them, at 0.07 * (size - 3). Size 8 gives 79, 83, 86, 91, 95 and 98, with the sixth note and
    /// tone 94 both at 0.35 s in a 1.2 s clip. That uses all six offsets, so a larger size needs a
    /// longer table as well as a wider range here and in MedalCluster.
    /// </summary>
    private static readonly Lazy<AudioClip>[] s_clusters = Enumerable.Range(5, 4).Select(size =>
        Clip("MedalCluster" + size, 0.9f + 0.1f * (size - 5), (r, s) => new SynthBuffer(r, s)
            .Notes(0, 0.07f, 0.6f, [.. Enumerable.Range(0, size - 2).Select(i => 79 + new[] { 0, 4, 7, 12, 16, 19 }[i])],
                0.2f, Waveform.Sine, 0.001f, 0.25f)
            .Tone(0.07f * (size - 3), 0.5f, Note(91 + size - 5), Note(91 + size - 5), 0.12f, Waveform.Triangle, 0.001f, 0.2f)))
        .ToArray();

    /// <summary>
    /// The glide climbs two octaves in 0.35 s, and the chord comes in 0.05 s before it ends to
    /// cover the join.
    /// </summary>
    private static readonly Lazy<AudioClip> s_medalSpecial = Clip("MedalSpecial", 1.0f, (r, s) => new SynthBuffer(r, s)
        .Tone(0, 0.35f, Note(72), Note(96), 0.18f, Waveform.Triangle, 0.002f, 0.15f)
        .Chord(0.3f, 0.65f, [84, 88, 91], 0.14f, Waveform.Sine, 0.002f, 0.3f));

    /// <summary>
    /// The chord's last argument is vibrato, passed by position. The chord ends exactly at 1.3 s,
    /// so it leaves no room to start later without a longer clip.
    /// </summary>
    private static readonly Lazy<AudioClip> s_medalSurvival = Clip("MedalSurvival", 1.3f, (r, s) => new SynthBuffer(r, s)
        .Notes(0, 0.16f, 0.5f, [72, 79, 84], 0.2f, Waveform.Triangle, 0.004f, 0.3f)
        .Chord(0.5f, 0.8f, [84, 88, 91, 96], 0.12f, Waveform.Sine, 0.01f, 0.45f, 0.004f));

    /// <summary>
    /// The recipe ignores the length it is handed because Render sizes its buffer from the same
    /// MusicLoop.Seconds, 16 s. Render returns finished samples at its own 0.6 peak, so this call
    /// binds to the float[] overload and skips the default Finish.
    /// </summary>
    private static readonly Lazy<AudioClip> s_music = Clip("Music", MusicLoop.Seconds, (r, _) => MusicLoop.Render(r));

    private static SynthBuffer Pop(int rate, float seconds, int variant)
    {
        // Two semitones per variant: variant 0 gives 1 and variant 3 gives 2 to the power 0.5,
        // about 1.41, so the 700 Hz start becomes about 990 Hz. The noise is not scaled, so the
        // variants share the same burst under different pitches.
        float k = MathF.Pow(2f, variant * 2 / 12f);
        return new SynthBuffer(rate, seconds)
            .Tone(0, 0.2f, 700 * k, 160 * k, 0.6f, Waveform.Sine, 0.001f, 0.05f)
            .Noise(0, 0.18f, 0.45f, 5000, 800, 0.001f, 0.04f)
            .Tone(0.02f, 0.4f, 2600 * k, 2600 * k, 0.14f, Waveform.Sine, 0.001f, 0.09f)
            .Tone(0.05f, 0.35f, 3900 * k, 3900 * k, 0.08f, Waveform.Sine, 0.001f, 0.07f);
    }

    /// <summary>
    /// Adapts a recipe that returns a buffer by finishing it at the default peak of 0.8. The
    /// compiler picks between the two overloads by what the lambda returns.
    /// </summary>
    private static Lazy<AudioClip> Clip(string name, float seconds, Func<int, float, SynthBuffer> recipe) =>
        Clip(name, seconds, (r, s) => recipe(r, s).Finish());

    /// <summary>
    /// The same seconds value goes to the clip and to the recipe, so the stated length and the
    /// buffer agree.
    /// </summary>
    private static Lazy<AudioClip> Clip(string name, float seconds, Func<int, float, float[]> recipe)
    {
        // One synthesis per sample rate for the whole process; the device copies what it needs.
        var byRate = new ConcurrentDictionary<int, Lazy<float[]>>();
        // GetOrAdd may run its factory more than once when threads race, but it hands all of them
        // the one stored Lazy, so the recipe itself runs once per rate. Without the inner Lazy,
        // racing threads could each synthesise the sound. Later requests at that rate receive the
        // same array, so writing into it would change the sound for all of them.
        return new Lazy<AudioClip>(() => new AudioClip(name, seconds,
            rate => byRate.GetOrAdd(rate, r => new Lazy<float[]>(() => recipe(r, seconds))).Value));
    }
}
