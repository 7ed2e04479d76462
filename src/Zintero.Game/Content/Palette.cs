
/*
 * Fixed colours that code reads by name, each built from a hex literal when the class initialises
 * and readonly afterwards, so changing a value here changes it for every reader; only Panel passes
 * a second argument to Color.Hex.
 */
namespace Zintero.Game.Content;

/// <summary>The game's colours, shared by scenes so screens look like one product.</summary>
public static class Palette
{
    public static readonly Color SkyTop = Color.Hex(0x2B1B5E);
    public static readonly Color SkyBottom = Color.Hex(0x0E3B6E);
    public static readonly Color Panel = Color.Hex(0x1A1440, 0.82f);
    public static readonly Color Title = Color.Hex(0xFFD84A);
    public static readonly Color TextLight = Color.Hex(0xF4F1FF);
    public static readonly Color TextDim = Color.Hex(0xB9B2E0);
    public static readonly Color Versus = Color.Hex(0xE8434E);
    public static readonly Color TimeAttack = Color.Hex(0x2E9BF0);
    public static readonly Color Endurance = Color.Hex(0x3CC46A);
    public static readonly Color Neutral = Color.Hex(0x6B5BB8);
}
