namespace Zintero.Platform.Media;

/// <summary>A picture made in code: RGBA pixels, top row first. Renderers cache it by reference.</summary>
public sealed class Sprite
{
    private readonly byte[]? _pixels;
    private readonly Lazy<byte[]>? _painted;

    public string name { get; }
    public int width { get; }
    public int height { get; }
    /// <summary>RGBA bytes, width × height × 4, row 0 at the top.</summary>
    public byte[] pixels => _pixels ?? _painted!.Value;

    public Sprite(string name, int width, int height, byte[] pixels)
    {
        if (pixels.Length != width * height * 4) throw new ArgumentException("pixel buffer size does not match", nameof(pixels));
        this.name = name;
        this.width = width;
        this.height = height;
        _pixels = pixels;
    }

    private Sprite(string name, int width, int height, Func<Sprite> paint)
    {
        this.name = name;
        this.width = width;
        this.height = height;
        _painted = new Lazy<byte[]>(() =>
        {
            var done = paint();
            if (done.width != width || done.height != height) throw new InvalidOperationException($"sprite '{name}' was painted {done.width}x{done.height}, not {width}x{height}");
            return done.pixels;
        });
    }

    /// <summary>
    /// A sprite whose pixels are painted when first read (once, on any thread), so a scene can hold
    /// pictures it does not show yet without paying for them.
    /// </summary>
    public static Sprite Deferred(string name, int width, int height, Func<Sprite> paint) => new(name, width, height, paint);

    /// <summary>True for a sprite made by <see cref="Deferred"/>, painted when first read.</summary>
    public bool IsDeferred => _painted is not null;

    /// <summary>False until a deferred sprite's pixels have been painted.</summary>
    public bool IsPainted => _painted is null || _painted.IsValueCreated;

    public override string ToString() => name;
}
