
namespace Zintero.Game.Presentation;

/// <summary>The battle-start sound, on its own scene object's source.</summary>
public sealed class PlayGameStartSound : Component
{
    public AudioSource? sfx;

    public void PlayBattleStart()
    {
        sfx = GetComponent<AudioSource>();
        if (AudioManager.VolumeOn && sfx != null) sfx.Play();
    }
}
