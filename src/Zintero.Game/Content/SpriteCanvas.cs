
namespace Zintero.Game.Content;

/// <summary>A pixel buffer to paint sprites into, in 0..1 colour, row 0 at the top.</summary>
public sealed class SpriteCanvas
{
    public readonly int Width;
    public readonly int Height;
    private readonly byte[] _px;

    public SpriteCanvas(int width, int height)
    {
        Width = width;
        Height = height;
        _px = new byte[width * height * 4];
    }

    public void Set(int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        _px[i] = ToByte(c.r);
        _px[i + 1] = ToByte(c.g);
        _px[i + 2] = ToByte(c.b);
        _px[i + 3] = ToByte(c.a);
    }

    /// <summary>Paints every pixel from a function of its centre in -1..1 coordinates (y up).</summary>
    public SpriteCanvas Paint(Func<float, float, Color> shade)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                float u = (x + 0.5f) / Width * 2f - 1f;
                float v = 1f - (y + 0.5f) / Height * 2f;
                Set(x, y, shade(u, v));
            }
        return this;
    }

    /// <summary>
    /// Paints every pixel from a function of a point in pixel units (x right, y down), averaging
    /// n×n samples per pixel so hard shapes get anti-aliased edges.
    /// </summary>
    public SpriteCanvas PaintSmooth(Func<float, float, Color> shade, int n = 3)
    {
        float inv = 1f / (n * n);
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < n; sy++)
                    for (int sx = 0; sx < n; sx++)
                    {
                        var c = shade(x + (sx + 0.5f) / n, y + (sy + 0.5f) / n);
                        // Average premultiplied, or transparent samples would darken the edge.
                        r += c.r * c.a; g += c.g * c.a; b += c.b * c.a; a += c.a;
                    }
                Set(x, y, a > 0 ? new Color(r / a, g / a, b / a, a * inv) : Color.clear);
            }
        return this;
    }

    /// <summary>Source-over blend of straight-alpha colours.</summary>
    public static Color Over(Color under, Color over)
    {
        float a = over.a + under.a * (1 - over.a);
        if (a <= 0) return Color.clear;
        float k = under.a * (1 - over.a);
        return new Color((over.r * over.a + under.r * k) / a, (over.g * over.a + under.g * k) / a,
            (over.b * over.a + under.b * k) / a, a);
    }

    /// <summary>0 below edge0, 1 above edge1, a smooth S between.</summary>
    public static float Smooth(float edge0, float edge1, float x)
    {
        float t = Mathf.Clamp01((x - edge0) / (edge1 - edge0));
        return t * t * (3 - 2 * t);
    }

    public Sprite ToSprite(string name) => new(name, Width, Height, (byte[])_px.Clone());

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
