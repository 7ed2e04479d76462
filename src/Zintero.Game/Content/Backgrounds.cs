
namespace Zintero.Game.Content;

/// <summary>Full-screen backdrops, painted once and shared.</summary>
public static class Backgrounds
{
    private static readonly Lazy<Sprite> s_sky = new(() => new SpriteCanvas(64, 256).Paint((u, v) =>
    {
        var c = Color.Lerp(Palette.SkyBottom, Palette.SkyTop, (v + 1) / 2);
        // Soft diagonal light bands give the flat gradient some depth.
        float band = 0.04f * MathF.Sin((u + v) * 5f);
        return new Color(c.r + band, c.g + band, c.b + band * 1.5f, 1);
    }).ToSprite("sky"));

    public static Sprite Sky => s_sky.Value;
}
