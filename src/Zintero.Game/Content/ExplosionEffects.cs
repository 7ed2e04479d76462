
namespace Zintero.Game.Content;

/// <summary>The burst a marble makes when it pops: bright sparks of its own colour that fall and fade.</summary>
public static class ExplosionEffects
{
    /// <summary>Sets a particle system up as the burst of a tile id; the seed varies the pattern per colour.</summary>
    public static void Configure(ParticleSystem particles, int tileId)
    {
        particles.count = 22;
        // Just outlives the 0.25 s pop so the sparks fade after the marble has gone.
        particles.lifetime = 0.55f;
        particles.speed = 420f;
        particles.size = 20f;
        particles.gravity = -900f;
        particles.startColor = MarbleColours.Light(tileId);
        particles.endColor = MarbleColours.Base(tileId).WithAlpha(0);
        particles.seed = 11 + tileId * 17;
    }
}
