/*
 * Plays clips for audio sources by lending them voices. Play fetches the clip's data, takes a
 * voice from it and records the source as that voice's owner; Stop, Pause, Resume and SetVolume
 * then find voices by scanning for that owner, so callers hold no handles. A one-shot keeps its
 * owner after it has finished, so FreeSound asks raylib whether it still plays, while a loop's
 * voice is free only once its owner is null. Update must run regularly to keep the loops fed.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Zintero.Desktop;

/// <summary>
/// Sound through raylib. Each clip is synthesised once, on its first play: one-shots become a
/// sound with aliases so a clip can overlap itself, loops become a music stream over an in-memory
/// WAV so they repeat without a gap. With no sound device it says so once and stays silent.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioDevice, IDisposable
{
    public const int SampleRate = 44100;
    private const int MaxVoicesPerClip = 8;

    private sealed class SoundVoice
    {
        public Sound sound;
        public AudioSource? owner;
        /// <summary>
        /// Set when the clip is the source's own; StopMain cuts these voices off and leaves the
        /// source's other one-shots ringing.
        /// </summary>
        public bool main;
        public bool paused;
    }

    private sealed class MusicVoice
    {
        public Music music;
        public AudioSource? owner;
        public bool paused;
    }

    private sealed class ClipData
    {
        public short[] pcm = Array.Empty<short>();
        public Sound baseSound;
        /// <summary>
        /// Index of the voice to take next when all are busy.
        /// </summary>
        public int nextSteal;
        public readonly List<SoundVoice> sounds = new();
        public readonly List<MusicVoice> musics = new();
        /// <summary>
        /// Null until the clip is first looped; all of its music streams read this one buffer,
        /// which Dispose frees.
        /// </summary>
        public byte* wav;
        public int wavLength;
    }

    /// <summary>
    /// Keyed by object identity, so a clip's own notion of equality can't merge two clips.
    /// </summary>
    private readonly Dictionary<AudioClip, ClipData> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly List<ClipData> _all = new();

    public bool Ready { get; }

    public RaylibAudio(ILogSink log)
    {
        AlsaQuiet.Apply();
        Raylib.InitAudioDevice();
        Ready = Raylib.IsAudioDeviceReady();
        if (!Ready) log.Info("No sound device found; playing without sound");
    }

    public void Play(AudioSource source, AudioClip clip, float volume, bool loop)
    {
        // Without a device no clip data is created, so _all stays empty and the methods that walk
        // it need no check of their own.
        if (!Ready) return;
        var data = Get(clip);
        // A loop or the source's own clip replaces what the source was mainly playing; any other
        // one-shot sounds on top of it.
        bool main = loop || ReferenceEquals(clip, source.clip);
        if (main) StopMain(source);
        if (loop)
        {
            var v = FreeMusic(data);
            v.owner = source;
            v.paused = false;
            Raylib.SetMusicVolume(v.music, volume);
            Raylib.PlayMusicStream(v.music);
            return;
        }
        var s = FreeSound(data);
        s.owner = source;
        s.main = main;
        s.paused = false;
        Raylib.SetSoundVolume(s.sound, volume);
        Raylib.PlaySound(s.sound);
    }

    public void Stop(AudioSource source)
    {
        foreach (var d in _all)
        {
            foreach (var s in d.sounds)
                if (ReferenceEquals(s.owner, source)) { Raylib.StopSound(s.sound); s.owner = null; s.paused = false; }
            foreach (var m in d.musics)
                if (ReferenceEquals(m.owner, source)) { Raylib.StopMusicStream(m.music); m.owner = null; m.paused = false; }
        }
    }

    public void Pause(AudioSource source)
    {
        foreach (var d in _all)
        {
            // A finished one-shot still has its owner. Without the IsSoundPlaying test it would be
            // marked paused, and FreeSound would then treat it as busy.
            foreach (var s in d.sounds)
                if (ReferenceEquals(s.owner, source) && !s.paused && Raylib.IsSoundPlaying(s.sound)) { Raylib.PauseSound(s.sound); s.paused = true; }
            foreach (var m in d.musics)
                if (ReferenceEquals(m.owner, source) && !m.paused) { Raylib.PauseMusicStream(m.music); m.paused = true; }
        }
    }

    public void Resume(AudioSource source)
    {
        foreach (var d in _all)
        {
            foreach (var s in d.sounds)
                if (ReferenceEquals(s.owner, source) && s.paused) { Raylib.ResumeSound(s.sound); s.paused = false; }
            foreach (var m in d.musics)
                if (ReferenceEquals(m.owner, source) && m.paused) { Raylib.ResumeMusicStream(m.music); m.paused = false; }
        }
    }

    public void SetVolume(AudioSource source, float volume)
    {
        foreach (var d in _all)
        {
            foreach (var s in d.sounds)
                if (ReferenceEquals(s.owner, source)) Raylib.SetSoundVolume(s.sound, volume);
            foreach (var m in d.musics)
                if (ReferenceEquals(m.owner, source)) Raylib.SetMusicVolume(m.music, volume);
        }
    }

    /// <summary>Feeds the music streams; once a frame.</summary>
    public void Update()
    {
        for (int i = 0; i < _all.Count; i++)
        {
            var musics = _all[i].musics;
            // raylib refills a stream's buffers only in this call; a playing loop that missed it
            // would run out of sound.
            for (int j = 0; j < musics.Count; j++)
                if (musics[j].owner is not null && !musics[j].paused) Raylib.UpdateMusicStream(musics[j].music);
        }
    }

    /// <summary>
    /// Clears the way for a new main playback. Music voices carry no main flag because a loop is
    /// always main.
    /// </summary>
    private void StopMain(AudioSource source)
    {
        foreach (var d in _all)
        {
            foreach (var s in d.sounds)
                if (ReferenceEquals(s.owner, source) && s.main) { Raylib.StopSound(s.sound); s.owner = null; s.paused = false; }
            foreach (var m in d.musics)
                if (ReferenceEquals(m.owner, source)) { Raylib.StopMusicStream(m.music); m.owner = null; m.paused = false; }
        }
    }

    private ClipData Get(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var d)) return d;
        var samples = clip.Synthesise(SampleRate);
        d = new ClipData { pcm = new short[samples.Length] };
        // Clamping keeps louder samples from overflowing the cast: 1.7 becomes 32767, as 1.0 does,
        // and -1.0 becomes -32767.
        for (int i = 0; i < samples.Length; i++)
            d.pcm[i] = (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
        _clips[clip] = d;
        _all.Add(d);
        return d;
    }

    private static SoundVoice FreeSound(ClipData d)
    {
        // A paused voice isn't playing as far as raylib is concerned, yet must keep its place for
        // Resume, hence the separate flag.
        foreach (var s in d.sounds)
            if (s.owner is null || (!s.paused && !Raylib.IsSoundPlaying(s.sound))) return s;
        if (d.sounds.Count == 0)
        {
            fixed (short* p = d.pcm)
            {
                // The clip is mono, so one array element is one frame. raylib copies the samples
                // while loading, so the array need be pinned only for this call.
                var wave = new Wave { SampleCount = (uint)d.pcm.Length, SampleRate = SampleRate, SampleSize = 16, Channels = 1, Data = p };
                d.baseSound = Raylib.LoadSoundFromWave(wave);
            }
            d.sounds.Add(new SoundVoice { sound = d.baseSound });
            return d.sounds[0];
        }
        if (d.sounds.Count < MaxVoicesPerClip)
        {
            // An alias shares the base sound's samples but has its own position and volume. The
            // base is voice 0, so a clip has at most seven aliases.
            var alias = new SoundVoice { sound = Raylib.LoadSoundAlias(d.baseSound) };
            d.sounds.Add(alias);
            return alias;
        }
        // Every voice busy: they give way in turn.
        var taken = d.sounds[d.nextSteal];
        // The list is full here, so the index runs from 0 to 7 and back to 0. Play then overwrites
        // the owner, and the earlier source no longer controls this voice.
        d.nextSteal = (d.nextSteal + 1) % d.sounds.Count;
        Raylib.StopSound(taken.sound);
        taken.paused = false;
        return taken;
    }

    /// <summary>
    /// Loops are not capped or stolen: a stream is reused once its owner is cleared, otherwise
    /// another is opened over the same WAV.
    /// </summary>
    private static MusicVoice FreeMusic(ClipData d)
    {
        foreach (var m in d.musics)
            if (m.owner is null) return m;
        if (d.wav is null) BuildWav(d);
        Music music;
        // The extension selects raylib's decoder. A u8 literal has a zero byte after it in memory,
        // which ends the C string.
        fixed (byte* type = ".wav"u8) music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, d.wav, d.wavLength);
        music.Looping = true;
        var v = new MusicVoice { music = music };
        d.musics.Add(v);
        return v;
    }

    /// <summary>A mono 16-bit WAV image in native memory: the stream reads from it for as long as it plays.</summary>
    private static void BuildWav(ClipData d)
    {
        int dataBytes = d.pcm.Length * 2;
        // A 44-byte header plus two bytes a sample: one second is 44100 samples, 88200 data bytes
        // and 88244 in all.
        d.wavLength = 44 + dataBytes;
        d.wav = (byte*)NativeMemory.Alloc((nuint)d.wavLength);
        var span = new Span<byte>(d.wav, d.wavLength);
        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out the first eight bytes, so it is 44 - 8 = 36 plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(span[8..]);
        // The format chunk: its length of 16, then PCM, one channel, the sample rate, bytes per
        // second, bytes per frame and bits per sample. The last three must change together with
        // the sample width or channel count.
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        MemoryMarshal.AsBytes(d.pcm.AsSpan()).CopyTo(span[44..]);
    }

    public void Dispose()
    {
        foreach (var d in _all)
        {
            // Starts at 1 because voice 0 is the base sound itself. Aliases go first since they
            // play its samples; likewise the streams are closed before the WAV memory under them
            // is freed.
            for (int i = 1; i < d.sounds.Count; i++) Raylib.UnloadSoundAlias(d.sounds[i].sound);
            if (d.sounds.Count > 0) Raylib.UnloadSound(d.baseSound);
            foreach (var m in d.musics) Raylib.UnloadMusicStream(m.music);
            if (d.wav is not null) NativeMemory.Free(d.wav);
        }
        _all.Clear();
        _clips.Clear();
        if (Ready) Raylib.CloseAudioDevice();
    }
}
