using static Zintero.Game.Content.SynthBuffer;

namespace Zintero.Game.Content;

/// <summary>
/// The background music: eight bars at 120 beats a minute over C, A minor, F and G, with a soft pad,
/// a plucked bass, a bell arpeggio and light drums. Every tail wraps onto the start, so it loops clean.
/// </summary>
public static class MusicLoop
{
    private const float Beat = 0.5f;
    private const int Bars = 8;
    public const float Seconds = Bars * 4 * Beat;

    // Root and chord tones of each two-bar chord.
    private static readonly int[][] s_chords =
    {
        new[] { 60, 64, 67, 72 },
        new[] { 57, 60, 64, 69 },
        new[] { 53, 57, 60, 65 },
        new[] { 55, 59, 62, 67 },
    };

    // Arpeggio pattern over the chord tones, one step per eighth note.
    private static readonly int[] s_pattern = { 0, 1, 2, 3, 2, 1, 2, 3 };

    public static float[] Render(int sampleRate)
    {
        var b = new SynthBuffer(sampleRate, Seconds, loop: true);
        for (int bar = 0; bar < Bars; bar++)
        {
            var chord = s_chords[bar / 2];
            float barStart = bar * 4 * Beat;

            if (bar % 2 == 0)
                foreach (int n in chord)
                    b.Tone(barStart, 8 * Beat + 0.3f, Note(n), Note(n), 0.05f, Waveform.Triangle, 0.6f, 0f, vibrato: 0.003f);

            for (int beat = 0; beat < 4; beat++)
            {
                float t = barStart + beat * Beat;
                int root = chord[0] - 24;
                int bass = beat % 2 == 0 ? root : root + 7;
                b.Tone(t, 0.45f, Note(bass), Note(bass), 0.22f, Waveform.Triangle, 0.005f, 0.18f);
                // Kick on 1 and 3, snare-ish noise on 2 and 4, hats on the offbeats.
                if (beat % 2 == 0) b.Tone(t, 0.2f, 110, 45, 0.35f, Waveform.Sine, 0.002f, 0.06f);
                else b.Noise(t, 0.15f, 0.12f, 2500, 1200, 0.002f, 0.05f);
                b.Noise(t + Beat / 2, 0.05f, 0.06f, 9000, 9000, 0.001f, 0.012f, highPass: true);
            }

            for (int step = 0; step < 8; step++)
            {
                // The last bar of each chord climbs an octave for a lift.
                int n = chord[s_pattern[step]] + 12 + (bar % 2 == 1 && step >= 4 ? 12 : 0);
                b.Tone(barStart + step * Beat / 2, 0.4f, Note(n), Note(n), 0.07f, Waveform.Sine, 0.003f, 0.14f);
            }
        }
        return b.Finish(0.6f);
    }
}
