namespace Zintero.Desktop.Tests;

/// <summary>
/// A family of colours by hue, with floors on saturation and brightness (or a ceiling on
/// brightness for dark ones), so a check survives antialiasing, gradients and small restyles.
/// </summary>
public sealed record ColourBand(string Name, float HueFrom, float HueTo, float MinSaturation, float MinValue = 0f, float MaxValue = 1f)
{
    public static readonly ColourBand Yellow = new("yellow", 35, 60, 0.5f, MinValue: 0.7f);
    // Red wraps around hue 0.
    public static readonly ColourBand Red = new("red", 340, 15, 0.5f, MinValue: 0.6f);
    public static readonly ColourBand Blue = new("blue", 190, 225, 0.5f, MinValue: 0.6f);
    public static readonly ColourBand Green = new("green", 110, 165, 0.4f, MinValue: 0.5f);
    public static readonly ColourBand DarkPurple = new("dark purple", 225, 285, 0.2f, MaxValue: 0.35f);
    // The pause button; the sky around it has the same hue but is darker.
    public static readonly ColourBand Lavender = new("lavender", 235, 265, 0.3f, MinValue: 0.55f);
    // Darker than any of the sky: the renderer's clear colour, which shows where nothing is drawn.
    public static readonly ColourBand Night = new("night", 0, 360, 0f, MaxValue: 0.16f);

    public bool Contains(byte r, byte g, byte b)
    {
        var (hue, saturation, value) = ToHsv(r, g, b);
        bool hueIn = HueFrom <= HueTo ? hue >= HueFrom && hue <= HueTo : hue >= HueFrom || hue <= HueTo;
        return hueIn && saturation >= MinSaturation && value >= MinValue && value <= MaxValue;
    }

    /// <summary>The share of the pixels in [x0, x1) × [y0, y1) that fall in this band.</summary>
    public double Share(PngImage image, int x0, int y0, int x1, int y1)
    {
        int hits = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var (r, g, b) = image.Pixel(x, y);
                if (Contains(r, g, b)) hits++;
            }
        return hits / (double)((x1 - x0) * (y1 - y0));
    }

    private static (float Hue, float Saturation, float Value) ToHsv(byte r, byte g, byte b)
    {
        float rf = r / 255f, gf = g / 255f, bf = b / 255f;
        float max = Math.Max(rf, Math.Max(gf, bf)), min = Math.Min(rf, Math.Min(gf, bf)), span = max - min;
        float hue = span == 0 ? 0
            : max == rf ? 60 * ((gf - bf) / span)
            : max == gf ? 60 * ((bf - rf) / span + 2)
            : 60 * ((rf - gf) / span + 4);
        if (hue < 0) hue += 360;
        return (hue, max == 0 ? 0 : span / max, max);
    }
}
