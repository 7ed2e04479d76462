
namespace Zintero.Game.Presentation;

/// <summary>Plays its object's sound each time the object becomes active.</summary>
public sealed class FireBadMarblesPlaySFX : Component
{
    public AudioSource? audioSourceOnThis;

    protected override void OnEnable()
    {
        audioSourceOnThis = GetComponent<AudioSource>();
        if (AudioManager.VolumeOn && audioSourceOnThis != null) audioSourceOnThis.Play();
    }
}
