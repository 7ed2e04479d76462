/*
 * Accepts the audio device calls and does nothing with them, so playback requests leave no sound
 * or record.
 */
namespace Zintero.Platform.Media;

public sealed class SilentAudio : IAudioDevice
{
    public void Play(AudioSource source, AudioClip clip, float volume, bool loop) { }
    public void Stop(AudioSource source) { }
    public void Pause(AudioSource source) { }
    public void Resume(AudioSource source) { }
    public void SetVolume(AudioSource source, float volume) { }
}
