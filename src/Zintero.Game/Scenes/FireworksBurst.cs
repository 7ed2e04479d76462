namespace Zintero.Game.Scenes;

/// <summary>Replays every spark burst under its object each time the object shows.</summary>
public sealed class FireworksBurst : Component
{
    private readonly List<ParticleSystem> _bursts = new();

    protected override void OnEnable()
    {
        gameObject.GetComponentsInChildren(_bursts);
        for (int i = 0; i < _bursts.Count; i++) _bursts[i].Play();
    }
}
