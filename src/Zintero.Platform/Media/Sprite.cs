namespace Zintero.Platform.Media;

/// <summary>A picture made in code: RGBA pixels, top row first. Renderers cache it by reference.</summary>
public sealed class Sprite
{
    public string name { get; }
    public int width { get; }
    public int height { get; }
    /// <summary>RGBA bytes, width × height × 4, row 0 at the top.</summary>
    public byte[] pixels { get; }

    public Sprite(string name, int width, int height, byte[] pixels)
    {
        if (pixels.Length != width * height * 4) throw new ArgumentException("pixel buffer size does not match", nameof(pixels));
        this.name = name;
        this.width = width;
        this.height = height;
        this.pixels = pixels;
    }

    public override string ToString() => name;
}
