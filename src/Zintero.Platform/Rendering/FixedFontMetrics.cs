namespace Zintero.Platform.Rendering;

/// <summary>
/// Headless metrics: every character is half the pixel size wide (bold a tenth wider), so a test
/// can work out where text lands without a font.
/// </summary>
public sealed class FixedFontMetrics : IFontMetrics
{
    public const float Advance = 0.5f;
    public const float BoldAdvance = 0.55f;

    public float Measure(ReadOnlySpan<char> text, float size, bool bold) => text.Length * size * (bold ? BoldAdvance : Advance);
}
