using Zintero.Platform;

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

    public Sprite ToSprite(string name) => new(name, Width, Height, (byte[])_px.Clone());

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
