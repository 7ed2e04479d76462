namespace Zintero.Platform.Rendering;

/// <summary>
/// How wide text is in the font the renderer draws it with. Text is laid out against this, so the
/// display list places every line where the renderer will draw it.
/// </summary>
public interface IFontMetrics
{
    /// <summary>The width in pixels of one line of text at this pixel size.</summary>
    float Measure(ReadOnlySpan<char> text, float size, bool bold);
}
