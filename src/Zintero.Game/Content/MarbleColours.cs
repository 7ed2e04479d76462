
namespace Zintero.Game.Content;

/// <summary>The marble colours, indexed by tile id: the seven colours, then the black bad marble.</summary>
public static class MarbleColours
{
    public const int Count = 8;

    private static readonly Color[] s_base =
    {
        Color.Hex(0xE9ECF5), // White
        Color.Hex(0x2D63F2), // Blue
        Color.Hex(0xE8303A), // Red
        Color.Hex(0x34C23E), // Green
        Color.Hex(0xFFC928), // Yellow
        Color.Hex(0x9B45E0), // Purple
        Color.Hex(0x1CD6CF), // Turquoise
        Color.Hex(0x24232E), // Black
    };

    public static Color Base(int tileId) => s_base[Math.Clamp(tileId, 0, Count - 1)];

    /// <summary>A lighter tone of the colour, for glows and sparks.</summary>
    public static Color Light(int tileId) =>
        tileId == 7 ? Color.Hex(0x8C93B8) : Color.Lerp(Base(tileId), Color.white, 0.35f);
}
