namespace Zintero.Platform.Media;

/// <summary>Sound output. The audio source keeps the state; the device only makes it heard.</summary>
public interface IAudioDevice
{
    void Play(AudioSource source, AudioClip clip, float volume, bool loop);
    void Stop(AudioSource source);
    void Pause(AudioSource source);
    void Resume(AudioSource source);
    void SetVolume(AudioSource source, float volume);
}
