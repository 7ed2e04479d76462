namespace Zintero.Platform.Rendering;

/// <summary>
/// One step of a display list. Positions are window pixels with the origin at the top-left and y
/// down, already scaled and placed; a renderer only carries them out.
/// </summary>
public struct DrawCommand
{
    public DrawKind kind;
    public Rect rect;
    public Color color;
    /// <summary>Corner radius in pixels (Rect, Outline).</summary>
    public float radius;
    /// <summary>Stroke width in pixels (Outline).</summary>
    public float thickness;
    public Sprite? sprite;
    /// <summary>Texels of the sprite to draw, top row first; a negative width or height mirrors it.</summary>
    public Rect source;
    /// <summary>Degrees anticlockwise about the rectangle's centre (Sprite).</summary>
    public float rotation;
    /// <summary>Share of a turn shown (RadialFill).</summary>
    public float fill;
    public string? text;
    /// <summary>Font pixel size (Text).</summary>
    public float size;
    public bool bold;
    /// <summary>The object whose component asked for this command, for tests and previews.</summary>
    public GameObject? owner;
}
