namespace Zintero.Platform.Rendering;

/// <summary>What a <see cref="DrawCommand"/> draws.</summary>
public enum DrawKind : byte
{
    /// <summary>A filled rectangle, rounded by <see cref="DrawCommand.Radius"/>.</summary>
    Rect,
    /// <summary>A stroke of <see cref="DrawCommand.Thickness"/> lying just inside the rounded rectangle.</summary>
    Outline,
    /// <summary>The <see cref="DrawCommand.Source"/> texels of a sprite stretched over the rectangle, tinted.</summary>
    Sprite,
    /// <summary>A pie of <see cref="DrawCommand.Fill"/> turns from the bottom, clockwise: of the sprite, or flat colour without one.</summary>
    RadialFill,
    /// <summary>One laid-out line of text; the rectangle is its top-left corner, measured width and pixel size.</summary>
    Text,
    /// <summary>A soft, additive glow dot of the rectangle's nominal size.</summary>
    Particle,
    /// <summary>Drawing is kept inside the rectangle (and every clip still open) until the matching pop.</summary>
    ClipPush,
    ClipPop,
}
