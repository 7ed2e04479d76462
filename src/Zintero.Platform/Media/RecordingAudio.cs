namespace Zintero.Platform.Media;

/// <summary>Remembers every clip played, in order, for tests.</summary>
public sealed class RecordingAudio : IAudioDevice
{
    public readonly record struct Played(string Clip, float Volume, bool Loop, long Frame);

    private readonly List<Played> _played;
    private readonly Dictionary<AudioSource, float> _volumes;
    public RecordingAudio(int capacity = 0)
    {
        _played = new List<Played>(capacity);
        _volumes = new Dictionary<AudioSource, float>(capacity);
    }

    public IReadOnlyList<Played> PlayedClips => _played;
    public int Stops { get; private set; }

    public void Play(AudioSource source, AudioClip clip, float volume, bool loop)
    {
        _played.Add(new Played(clip.name, volume, loop, Engine.CurrentOrNull?.frameCount ?? 0));
        _volumes[source] = volume;
    }
    public void Stop(AudioSource source) => Stops++;
    public void Pause(AudioSource source) { }
    public void Resume(AudioSource source) { }
    public void SetVolume(AudioSource source, float volume) => _volumes[source] = volume;

    /// <summary>The volume a source was last heard at (played or changed while playing), or null.</summary>
    public float? VolumeOf(AudioSource source) => _volumes.TryGetValue(source, out var v) ? v : null;
    /// <summary>Forgets what was played, and the volumes of sources that are gone (so a long run of scenes does not keep them all).</summary>
    public void Clear()
    {
        _played.Clear();
        foreach (var source in _volumes.Keys.Where(s => s.IsDestroyed).ToList()) _volumes.Remove(source);
    }
}
