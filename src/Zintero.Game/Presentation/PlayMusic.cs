
namespace Zintero.Game.Presentation;

/// <summary>Background music that follows the sound switch: paused while off, resumed where it stopped.</summary>
public sealed class PlayMusic : Component
{
    public AudioSource? Music;
    private bool _started;

    protected override void Start() => StartIfOn();

    protected override void Update()
    {
        if (Music == null) return;
        // A scene entered with the sound off starts its music the first time the sound comes on;
        // resuming alone would leave it silent for the whole scene.
        if (!_started) { StartIfOn(); return; }
        if (AudioManager.VolumeOnIn(engine)) Music.UnPause();
        else Music.Pause();
    }

    private void StartIfOn()
    {
        if (!AudioManager.VolumeOn || Music == null) return;
        Music.Play();
        _started = true;
    }
}
