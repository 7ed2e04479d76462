using Zintero.Platform;

namespace Zintero.Game.Presentation;

/// <summary>Background music that follows the sound switch: paused while off, resumed where it stopped.</summary>
public sealed class PlayMusic : Component
{
    public AudioSource? Music;

    protected override void Start()
    {
        if (AudioManager.VolumeOn && Music != null) Music.Play();
    }

    protected override void Update()
    {
        if (Music == null) return;
        if (AudioManager.VolumeOn) Music.UnPause();
        else Music.Pause();
    }
}
