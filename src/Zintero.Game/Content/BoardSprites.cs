
namespace Zintero.Game.Content;

/// <summary>The board's pictures: the ground block of the bottom row, the well behind the marbles and its frame.</summary>
public static class BoardSprites
{
    /// <summary>Pixels per cell in the well and frame pictures; they are drawn stretched over 6 × 13 cells.</summary>
    private const int Cell = 48;
    private const int Columns = 6, Rows = 13;
    private const float Corner = 22f, Rim = 7f;

    private static readonly Lazy<Sprite> s_ground = new(PaintGround);
    private static readonly Lazy<Sprite> s_background = new(PaintBackground);
    private static readonly Lazy<Sprite> s_frame = new(PaintFrame);

    /// <summary>A bevelled stone block, one cell, for the ground row.</summary>
    public static Sprite Ground => s_ground.Value;

    /// <summary>The dark glass well behind the marbles, sized for the whole grid (6 × 13 cells).</summary>
    public static Sprite Background => s_background.Value;

    /// <summary>A rim around the well, transparent inside, to draw over the marbles at the same rect.</summary>
    public static Sprite Frame => s_frame.Value;

    private static Sprite PaintGround()
    {
        const int size = 96;
        var top = Color.Hex(0x6A5AAE);
        var body = Color.Hex(0x43397A);
        var low = Color.Hex(0x231D48);
        return new SpriteCanvas(size, size).PaintSmooth((px, py) =>
        {
            float d = RoundedBox(px, py, 2f, 2f, size - 2f, size - 2f, 14f);
            float cover = Mathf.Clamp01(0.5f - d);
            if (cover <= 0) return Color.clear;
            float v = py / size;
            var c = Color.Lerp(top, body, SpriteCanvas.Smooth(0f, 0.45f, v));
            c = Color.Lerp(c, low, SpriteCanvas.Smooth(0.55f, 1f, v));
            // Bevel: a lit top-left edge and a shaded bottom-right edge.
            float edge = 1f - SpriteCanvas.Smooth(0f, 8f, -d);
            float lit = SpriteCanvas.Smooth(0.65f, 0.35f, (px + py) / (2f * size));
            c = Color.Lerp(c, Color.Lerp(Color.Hex(0x17122F), Color.Hex(0x9A8CE0), lit), edge * 0.75f);
            // Fine speckle so the block reads as stone, from a fixed hash (same every run).
            float n = Hash((int)px / 2, (int)py / 2) * 0.035f - 0.0175f;
            return new Color(c.r + n, c.g + n, c.b + n, cover);
        }, 2).ToSprite("ground");
    }

    private static Sprite PaintBackground()
    {
        int w = Columns * Cell, h = Rows * Cell;
        var topC = Color.Hex(0x1B1646);
        var bottomC = Color.Hex(0x0A0820);
        return new SpriteCanvas(w, h).PaintSmooth((px, py) =>
        {
            float d = RoundedBox(px, py, 0, 0, w, h, Corner);
            float cover = Mathf.Clamp01(0.5f - d);
            if (cover <= 0) return Color.clear;
            var c = Color.Lerp(topC, bottomC, py / h);
            // Alternate column lanes help the eye follow a falling pair.
            if ((int)(px / Cell) % 2 == 1) c = new Color(c.r + 0.018f, c.g + 0.016f, c.b + 0.035f);
            // Soft inner shadow under the rim.
            float inner = 1f - SpriteCanvas.Smooth(0f, 26f, -d);
            c = Color.Lerp(c, Color.Hex(0x040310), inner * 0.6f);
            return c.WithAlpha(0.9f * cover);
        }, 2).ToSprite("board-background");
    }

    private static Sprite PaintFrame()
    {
        int w = Columns * Cell, h = Rows * Cell;
        var light = Color.Hex(0xB8A8FF);
        var mid = Color.Hex(0x6C58D0);
        var dark = Color.Hex(0x2A2170);
        return new SpriteCanvas(w, h).PaintSmooth((px, py) =>
        {
            float d = RoundedBox(px, py, 0, 0, w, h, Corner);
            float outer = Mathf.Clamp01(0.5f - d);
            float inner = Mathf.Clamp01(0.5f + d + Rim);
            float cover = MathF.Min(outer, inner);
            if (cover <= 0) return Color.clear;
            // A rounded tube: bright along its middle, darker at both edges, lit from the top.
            float t = Mathf.Clamp01(-d / Rim);
            float tube = MathF.Sin(t * MathF.PI);
            var c = Color.Lerp(dark, mid, tube);
            c = Color.Lerp(c, light, MathF.Pow(tube, 6f) * (0.35f + 0.65f * (1f - py / h)));
            return c.WithAlpha(cover);
        }, 2).ToSprite("board-frame");
    }

    /// <summary>Signed distance in pixels to a rounded rectangle (negative inside).</summary>
    private static float RoundedBox(float px, float py, float x0, float y0, float x1, float y1, float r)
    {
        float cx = (x0 + x1) / 2, cy = (y0 + y1) / 2;
        float qx = MathF.Abs(px - cx) - ((x1 - x0) / 2 - r);
        float qy = MathF.Abs(py - cy) - ((y1 - y0) / 2 - r);
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    private static float Hash(int x, int y)
    {
        uint h = (uint)(x * 73856093) ^ (uint)(y * 19349663);
        h ^= h >> 13; h *= 0x5bd1e995; h ^= h >> 15;
        return (h & 0xFFFF) / 65535f;
    }
}
