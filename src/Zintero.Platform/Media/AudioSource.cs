/*
 * Keeps the playback state of a sound and passes each change on to the engine's audio device.
 * Whether the clip is still playing is worked out from the engine clock and the start time, not
 * asked of the device. Volume sent out is the source's own level times its channel's level in
 * AudioMix, which calls ApplyMix when that level changes.
 */
namespace Zintero.Platform.Media;

/// <summary>Plays one clip at a time (plus one-shots); timed by the engine clock.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    public bool loop;
    public bool playOnAwake;
    /// <summary>The volume setting this source follows on top of its own volume.</summary>
    public AudioChannel channel;
    private float _volume = 1f;
    private double _startedAt;
    private double _pausedAt;
    private bool _playing;
    private bool _paused;

    public float volume
    {
        get => _volume;
        set
        {
            _volume = Mathf.Clamp01(value);
            if (_playing) engine.Audio.SetVolume(this, Heard(_volume));
        }
    }

    private float Heard(float volume) => volume * AudioMix.Level(channel);

    /// <summary>The channel's level changed: a playing sound follows it.</summary>
    internal void ApplyMix()
    {
        if (_playing) engine.Audio.SetVolume(this, Heard(_volume));
    }

    public bool isPlaying
    {
        get
        {
            if (!_playing || _paused || clip is null) return false;
            if (loop) return true;
            // A clip that runs out leaves _playing set, so only this time check reports the end.
            return engine.timeAsDouble - _startedAt < clip.length;
        }
    }

    public bool isPaused => _playing && _paused;

    protected override void Awake()
    {
        if (playOnAwake) Play();
    }

    public void Play()
    {
        if (clip is null) return;
        _playing = true;
        _paused = false;
        _startedAt = engine.timeAsDouble;
        engine.Audio.Play(this, clip, Heard(_volume), loop);
    }

    /// <summary>
    /// Leaves the clip state untouched, so isPlaying does not count one-shots.
    /// </summary>
    public void PlayOneShot(AudioClip oneShot, float volumeScale = 1f) =>
        engine.Audio.Play(this, oneShot, Heard(_volume * volumeScale), false);

    public void Stop()
    {
        if (!_playing) return;
        _playing = false;
        _paused = false;
        engine.Audio.Stop(this);
    }

    public void Pause()
    {
        if (!_playing || _paused) return;
        _paused = true;
        _pausedAt = engine.timeAsDouble;
        engine.Audio.Pause(this);
    }

    public void UnPause()
    {
        if (!_paused) return;
        _paused = false;
        // Moves the start forward by the length of the pause: started at 10, paused at 12 and
        // resumed at 15 gives 13, so 2 s still count as played.
        _startedAt += engine.timeAsDouble - _pausedAt;
        engine.Audio.Resume(this);
    }

    /// <summary>
    /// Stops the device's sound so that it does not outlive its source.
    /// </summary>
    protected override void OnDestroy() => Stop();
}
