namespace Zintero.Game.Content;

/// <summary>
/// A mono mix buffer for sound recipes: notes with pitch sweeps and decaying envelopes, and
/// filtered noise. A looping buffer wraps tails past its end onto its start, so it loops seamlessly.
/// </summary>
public sealed class SynthBuffer
{
    private readonly float[] _s;
    private readonly int _rate;
    private readonly bool _loop;
    private uint _noise = 0x9E3779B9;

    public SynthBuffer(int sampleRate, float seconds, bool loop = false)
    {
        _rate = sampleRate;
        _loop = loop;
        _s = new float[Math.Max(1, (int)(seconds * sampleRate))];
    }

    public float Seconds => _s.Length / (float)_rate;

    /// <summary>The frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float Note(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>
    /// Adds a note: pitch sweeps exponentially from f0 to f1 over its length; the level rises over
    /// attack, then decays with time constant decay (0 holds it), and fades out over the last few ms.
    /// </summary>
    public SynthBuffer Tone(float start, float length, float f0, float f1, float amp, Waveform wave = Waveform.Sine,
        float attack = 0.004f, float decay = 0f, float vibrato = 0f)
    {
        int n0 = (int)(start * _rate), n = (int)(length * _rate);
        double phase = 0;
        float fade = MathF.Min(0.006f, length / 4);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)_rate;
            float k = t / length;
            float f = f0 * MathF.Pow(f1 / f0, k);
            if (vibrato > 0) f *= 1f + vibrato * MathF.Sin(MathF.Tau * 5.5f * t);
            phase += f / _rate;
            float p = (float)(phase - Math.Floor(phase));
            float env = Envelope(t, length, attack, decay, fade);
            Add(n0 + i, amp * env * Wave(wave, p));
        }
        return this;
    }

    /// <summary>Adds notes one after another, step seconds apart (an arpeggio).</summary>
    public SynthBuffer Notes(float start, float step, float length, int[] midi, float amp, Waveform wave,
        float attack = 0.003f, float decay = 0f)
    {
        for (int i = 0; i < midi.Length; i++)
            Tone(start + i * step, length, Note(midi[i]), Note(midi[i]), amp, wave, attack, decay);
        return this;
    }

    /// <summary>Adds notes together (a chord).</summary>
    public SynthBuffer Chord(float start, float length, int[] midi, float amp, Waveform wave,
        float attack = 0.01f, float decay = 0f, float vibrato = 0f)
    {
        foreach (int n in midi) Tone(start, length, Note(n), Note(n), amp, wave, attack, decay, vibrato);
        return this;
    }

    /// <summary>Adds noise through a one-pole low-pass whose cutoff sweeps from c0 to c1 Hz.</summary>
    public SynthBuffer Noise(float start, float length, float amp, float c0, float c1,
        float attack = 0.002f, float decay = 0f, bool highPass = false)
    {
        int n0 = (int)(start * _rate), n = (int)(length * _rate);
        float low = 0;
        float fade = MathF.Min(0.006f, length / 4);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)_rate;
            float cutoff = c0 * MathF.Pow(c1 / c0, t / length);
            float a = 1f - MathF.Exp(-MathF.Tau * cutoff / _rate);
            float white = NextNoise();
            low += a * (white - low);
            float v = highPass ? white - low : low;
            Add(n0 + i, amp * Envelope(t, length, attack, decay, fade) * v);
        }
        return this;
    }

    /// <summary>The samples, scaled down if the mix peaks above the given level.</summary>
    public float[] Finish(float peak = 0.8f)
    {
        float max = 0;
        foreach (var v in _s) max = MathF.Max(max, MathF.Abs(v));
        if (max > peak)
        {
            float k = peak / max;
            for (int i = 0; i < _s.Length; i++) _s[i] *= k;
        }
        return _s;
    }

    private static float Envelope(float t, float length, float attack, float decay, float fade)
    {
        float env = t < attack ? t / attack : decay > 0 ? MathF.Exp(-(t - attack) / decay) : 1f;
        float left = length - t;
        return left < fade ? env * left / fade : env;
    }

    private static float Wave(Waveform wave, float p) => wave switch
    {
        Waveform.Triangle => 1f - 4f * MathF.Abs(p - 0.5f),
        // Softened edges: a hard square buzzes harshly.
        Waveform.Square => MathF.Tanh(4f * MathF.Sin(MathF.Tau * p)) * 0.8f,
        Waveform.Saw => 2f * p - 1f,
        _ => MathF.Sin(MathF.Tau * p),
    };

    private void Add(int i, float v)
    {
        if (_loop) i %= _s.Length;
        else if (i >= _s.Length) return;
        _s[i] += v;
    }

    private float NextNoise()
    {
        // xorshift: the same sound every run, without touching the game's random source.
        _noise ^= _noise << 13; _noise ^= _noise >> 17; _noise ^= _noise << 5;
        return (_noise & 0xFFFFFF) / (float)0x7FFFFF - 1f;
    }
}
