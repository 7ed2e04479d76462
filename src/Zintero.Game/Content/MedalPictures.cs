using static Zintero.Game.Content.SignedDistance;

namespace Zintero.Game.Content;

/// <summary>
/// The 21 medals, painted once per process: a metal disc on a ribbon with an emblem for the feat
/// (a gem of the chain's colour, a ring of marbles for a large group, an attack's sign, two groups,
/// a clock for the survival medals), and their display names, both indexed by medal id.
/// </summary>
public static class MedalPictures
{
    public const int Count = 21;
    public const int Size = 128;

    private static readonly string[] s_names =
    {
        "Red Chain", "Silver Chain", "Green Chain", "Blue Chain", "Pink Chain", "Yellow Chain", "Teal Chain",
        "Cluster of 5", "Cluster of 6", "Cluster of 7", "Freeze!", "Obscure!", "Speed Up!", "Switch!",
        "Cluster of 8", "Double Clear", "Survived 5 Minutes", "Survived 10 Minutes", "Survived 15 Minutes",
        "Survived 20 Minutes", "Survived 25 Minutes",
    };

    // Tile ids of the colour medals 0..6: red, white, green, blue, purple, yellow, turquoise.
    private static readonly int[] s_chainColours = { 2, 0, 3, 1, 5, 4, 6 };

    private static readonly Color Bronze = Color.Hex(0xC9803F);
    private static readonly Color Silver = Color.Hex(0xC9D1DD);
    private static readonly Color Gold = Color.Hex(0xF2C230);
    private static readonly Color Platinum = Color.Hex(0x9FE6E8);
    private static readonly Color Diamond = Color.Hex(0xB7A6FF);

    // Painted when first drawn (or by the start-up warm-up): the panels that hold them are often never opened.
    private static readonly Sprite[] s_pictures = Enumerable.Range(0, Count)
        .Select(id => Sprite.Deferred("medal-" + id, Size, Size, () => Paint(id))).ToArray();

    /// <summary>The display names in id order.</summary>
    public static string[] Names() => (string[])s_names.Clone();

    public static Sprite For(int id) => s_pictures[Math.Clamp(id, 0, Count - 1)];

    /// <summary>The pictures in id order; each paints when first drawn, and the start-up warm-up paints them side by side.</summary>
    public static Sprite[] All() => Enumerable.Range(0, Count).Select(For).ToArray();

    private const float Cx = Size / 2f, Cy = Size / 2f + 10f, R = 46f;

    private static Sprite Paint(int id)
    {
        var metal = Metal(id);
        var ribbon = RibbonColour(id);
        return new SpriteCanvas(Size, Size).PaintSmooth((px, py) =>
        {
            var c = Ribbon(px, py, ribbon);
            c = SpriteCanvas.Over(c, Disc(px, py, metal));
            float x = (px - Cx) / R, y = (Cy - py) / R;
            // Every emblem lies inside the disc.
            if (x * x + y * y > 1) return c;
            var emblem = Emblem(id, x, y);
            return emblem.a > 0 ? SpriteCanvas.Over(c, emblem) : c;
        }).ToSprite("medal-" + id);
    }

    private static Color Metal(int id) => id switch
    {
        <= 6 => Gold,
        7 => Bronze,
        8 => Silver,
        9 => Gold,
        14 => Platinum,
        16 => Bronze,
        17 => Silver,
        18 => Gold,
        19 => Platinum,
        20 => Diamond,
        _ => Silver,
    };

    private static Color RibbonColour(int id) => id switch
    {
        <= 6 => MarbleColours.Base(s_chainColours[id]),
        10 => Color.Hex(0x58C8FF),
        11 => Color.Hex(0x6E5C9E),
        12 => Color.Hex(0xFF8A2A),
        13 => Color.Hex(0x3CC46A),
        15 => Color.Hex(0xE8434E),
        >= 16 => Color.Hex(0x2E9BF0),
        _ => Color.Hex(0x9B45E0),
    };

    // Two ribbon tails from the top edge down behind the disc.
    private static Color Ribbon(float px, float py, Color colour)
    {
        if (py > Cy) return Color.clear;
        foreach (float side in new[] { -1f, 1f })
        {
            // Each tail leans outward from the disc's top to the picture's top corner.
            float t = Mathf.Clamp01(py / Cy);
            float centre = Cx + side * (26f - 12f * t);
            float half = 13f;
            float d = MathF.Abs(px - centre) - half;
            if (d < 0.5f)
            {
                float shade = side < 0 ? 0.85f : 1f;
                float stripe = MathF.Abs(px - centre) < 3f ? 1.18f : 1f;
                return new Color(colour.r * shade * stripe, colour.g * shade * stripe, colour.b * shade * stripe, Mathf.Clamp01(0.5f - d));
            }
        }
        return Color.clear;
    }

    private static Color Disc(float px, float py, Color metal)
    {
        float dx = px - Cx, dy = py - Cy;
        float d = MathF.Sqrt(dx * dx + dy * dy);
        float cover = Mathf.Clamp01(R + 0.5f - d);
        if (cover <= 0)
        {
            // A soft shadow under the disc.
            float s = MathF.Sqrt(dx * dx + (dy - 4) * (dy - 4));
            float a = 0.35f * (1 - SpriteCanvas.Smooth(R - 2, R + 6, s));
            return new Color(0, 0, 0, a);
        }
        float x = dx / R, y = -dy / R;
        // Raised rim, then a face lit from the top left.
        bool rim = d > R - 8;
        float light = rim ? 0.75f + 0.45f * (-(x + y) * 0.5f + 0.5f) : 0.95f + 0.25f * ((x - y) * 0.5f);
        if (!rim && d > R - 11) light *= 0.7f; // the groove inside the rim
        var c = new Color(metal.r * light, metal.g * light, metal.b * light, cover);
        float gloss = MathF.Max(0, 1 - MathF.Sqrt((x + 0.35f) * (x + 0.35f) + (y - 0.45f) * (y - 0.45f)) * 2.2f);
        return SpriteCanvas.Over(c, new Color(1, 1, 1, gloss * 0.45f * cover));
    }

    // The emblem in the disc's unit frame (x right, y up, radius 1 at the disc's edge).
    private static Color Emblem(int id, float x, float y)
    {
        var ink = new Color(0.16f, 0.12f, 0.3f, 1);
        switch (id)
        {
            case <= 6:
                return Gem(MarbleColours.Base(s_chainColours[id]), x, y, 0, 0, 0.5f);
            case 7 or 8 or 9 or 14:
                {
                    int n = id == 14 ? 8 : id - 2;
                    var c = Color.clear;
                    for (int i = 0; i < n; i++)
                    {
                        float a = MathF.Tau * i / n + MathF.PI / 2;
                        c = SpriteCanvas.Over(c, Gem(MarbleColours.Base(i % 7), x, y, 0.45f * MathF.Cos(a), 0.45f * MathF.Sin(a), 0.17f));
                    }
                    return c;
                }
            case 10: // freeze: a six-armed snowflake
                {
                    float best = 9;
                    for (int i = 0; i < 6; i++)
                    {
                        float a = MathF.PI * i / 3;
                        best = MathF.Min(best, Segment(x, y, 0, 0, 0.58f * MathF.Cos(a), 0.58f * MathF.Sin(a)));
                        float bx = 0.36f * MathF.Cos(a), by = 0.36f * MathF.Sin(a);
                        best = MathF.Min(best, Segment(x, y, bx, by, bx + 0.16f * MathF.Cos(a + 0.9f), by + 0.16f * MathF.Sin(a + 0.9f)));
                        best = MathF.Min(best, Segment(x, y, bx, by, bx + 0.16f * MathF.Cos(a - 0.9f), by + 0.16f * MathF.Sin(a - 0.9f)));
                    }
                    return Ink(Color.Hex(0x2B8FD8), best - 0.065f);
                }
            case 11: // obscure: a cloud
                {
                    float d = MathF.Min(Circle(x, y, -0.22f, -0.05f, 0.26f),
                        MathF.Min(Circle(x, y, 0.08f, 0.12f, 0.32f), Circle(x, y, 0.3f, -0.08f, 0.24f)));
                    d = MathF.Min(d, Box(x, y, 0.04f, -0.2f, 0.46f, 0.13f));
                    return Ink(Color.Hex(0x5A4B86), d);
                }
            case 12: // speed-up: two chevrons
                {
                    float d = 9;
                    foreach (float ox in new[] { -0.22f, 0.14f })
                        d = MathF.Min(d, MathF.Min(Segment(x, y, ox - 0.12f, 0.32f, ox + 0.18f, 0), Segment(x, y, ox + 0.18f, 0, ox - 0.12f, -0.32f)));
                    return Ink(Color.Hex(0xE2661A), d - 0.08f);
                }
            case 13: // switch: two arrows, one each way
                {
                    float top = MathF.Min(Segment(x, y, -0.45f, 0.18f, 0.4f, 0.18f), Segment(x, y, 0.4f, 0.18f, 0.22f, 0.36f));
                    float bottom = MathF.Min(Segment(x, y, 0.45f, -0.18f, -0.4f, -0.18f), Segment(x, y, -0.4f, -0.18f, -0.22f, -0.36f));
                    return Ink(Color.Hex(0x23924C), MathF.Min(top, bottom) - 0.07f);
                }
            case 15: // two groups at once
                return SpriteCanvas.Over(Gem(MarbleColours.Base(1), x, y, -0.22f, 0.05f, 0.33f),
                    Gem(MarbleColours.Base(2), x, y, 0.22f, -0.05f, 0.33f));
            default: // survival: a clock whose filled wedge grows with the minutes
                {
                    float minutes = (id - 15) * 5;
                    float r = MathF.Sqrt(x * x + y * y);
                    var face = Ink(Color.Hex(0xFBF8EE), r - 0.56f);
                    if (face.a <= 0) return face;
                    float angle = MathF.Atan2(x, y); // 0 at twelve o'clock, clockwise
                    if (angle < 0) angle += MathF.Tau;
                    if (angle < MathF.Tau * minutes / 30f && r < 0.5f) face = SpriteCanvas.Over(face, new Color(0.18f, 0.6f, 0.95f, 0.55f));
                    float hand = MathF.Tau * minutes / 30f;
                    float d = MathF.Min(Segment(x, y, 0, 0, 0.42f * MathF.Sin(hand), 0.42f * MathF.Cos(hand)) - 0.05f, Circle(x, y, 0, 0, 0.08f));
                    d = MathF.Min(d, MathF.Abs(r - 0.53f) - 0.035f);
                    var line = Ink(ink, d);
                    return line.a > 0 ? SpriteCanvas.Over(face, line) : face;
                }
        }
    }

    private static Color Gem(Color colour, float x, float y, float cx, float cy, float radius)
    {
        float dx = (x - cx) / radius, dy = (y - cy) / radius;
        float d = MathF.Sqrt(dx * dx + dy * dy);
        float cover = Mathf.Clamp01((1 - d) * radius * R + 0.5f);
        if (cover <= 0) return Color.clear;
        float light = 0.7f + 0.45f * (1 - d) + 0.15f * (dy - dx);
        var c = new Color(colour.r * light, colour.g * light, colour.b * light, cover);
        float gloss = MathF.Max(0, 1 - MathF.Sqrt((dx + 0.35f) * (dx + 0.35f) + (dy - 0.4f) * (dy - 0.4f)) * 2.5f);
        return SpriteCanvas.Over(c, new Color(1, 1, 1, gloss * 0.8f * cover));
    }

    // A shape given by its signed distance (unit frame), anti-aliased over one pixel.
    private static Color Ink(Color colour, float distance) =>
        colour.WithAlpha(Mathf.Clamp01(0.5f - distance * R));
}
