namespace Zintero.Platform.Rendering;

/// <summary>
/// One step of a display list. Positions are window pixels with the origin at the top-left and y
/// down, already scaled and placed; a renderer only carries them out.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind { get; set; }
    public Rect Rect { get; set; }
    public Color Color { get; set; }
    /// <summary>Corner radius in pixels (Rect, Outline).</summary>
    public float Radius { get; set; }
    /// <summary>Stroke width in pixels (Outline).</summary>
    public float Thickness { get; set; }
    public Sprite? Sprite { get; set; }
    /// <summary>Texels of the sprite to draw, top row first; a negative width or height mirrors it.</summary>
    public Rect Source { get; set; }
    /// <summary>Degrees anticlockwise about the rectangle's centre (Sprite).</summary>
    public float Rotation { get; set; }
    /// <summary>Share of a turn shown (RadialFill).</summary>
    public float Fill { get; set; }
    public string? Text { get; set; }
    /// <summary>Font pixel size (Text).</summary>
    public float Size { get; set; }
    public bool Bold { get; set; }
    /// <summary>The object whose component asked for this command, for tests and previews.</summary>
    public GameObject? Owner { get; set; }
}
