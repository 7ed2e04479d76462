
namespace Zintero.Game.Content;

/// <summary>
/// The marble pictures, painted once per process: a glossy ball per tile id, a coloured halo per
/// tile id for joined groups, and the see-through ball shown while a marble explodes. Each ball
/// also comes with its colour's symbol on it, for colour-blind players.
/// </summary>
public static class MarbleSprites
{
    public const int Size = 96;
    /// <summary>Glow pictures are this many times the marble's size, centred on it.</summary>
    public const float GlowScale = 1.5f;
    private const int GlowSize = 144;

    private static readonly Lazy<Sprite>[] s_marbles = Enumerable.Range(0, MarbleColours.Count)
        .Select(id => new Lazy<Sprite>(() => PaintMarble(id, symbol: false))).ToArray();
    private static readonly Lazy<Sprite>[] s_symbolMarbles = Enumerable.Range(0, MarbleColours.Count)
        .Select(id => new Lazy<Sprite>(() => PaintMarble(id, symbol: true))).ToArray();
    private static readonly Lazy<Sprite>[] s_glows = Enumerable.Range(0, MarbleColours.Count)
        .Select(id => new Lazy<Sprite>(() => PaintGlow(MarbleColours.Light(id), "glow-" + id))).ToArray();
    private static readonly Lazy<Sprite> s_glow = new(() => PaintGlow(Color.white, "glow"));
    private static readonly Lazy<Sprite> s_transparent = new(PaintTransparent);

    /// <summary>The marble of a tile id 0..7 (the seven colours, then the bad marble).</summary>
    public static Sprite For(int tileId) => s_marbles[Math.Clamp(tileId, 0, MarbleColours.Count - 1)].Value;

    /// <summary>The marble of a tile id, with its colour's symbol on it when <paramref name="symbol"/> is set.</summary>
    public static Sprite For(int tileId, bool symbol) =>
        (symbol ? s_symbolMarbles : s_marbles)[Math.Clamp(tileId, 0, MarbleColours.Count - 1)].Value;

    /// <summary>
    /// The same marble in the other style when <paramref name="sprite"/> is a marble of the wrong
    /// one; any other picture (the burst glass, a glow, none) comes back as it is.
    /// </summary>
    public static Sprite? Styled(Sprite? sprite, bool symbol)
    {
        if (sprite is null) return null;
        var from = symbol ? s_marbles : s_symbolMarbles;
        var to = symbol ? s_symbolMarbles : s_marbles;
        for (int id = 0; id < from.Length; id++)
            if (from[id].IsValueCreated && ReferenceEquals(from[id].Value, sprite)) return to[id].Value;
        return sprite;
    }

    /// <summary>The halo of a tile id 0..7, to sit behind the marble at <see cref="GlowScale"/> its size.</summary>
    public static Sprite GlowFor(int tileId) => s_glows[Math.Clamp(tileId, 0, MarbleColours.Count - 1)].Value;

    /// <summary>A white halo, for tinting.</summary>
    public static Sprite Glow => s_glow.Value;

    /// <summary>A faint glass ghost of a marble, shown while it bursts.</summary>
    public static Sprite Transparent => s_transparent.Value;

    /// <summary>The eight marble sprites in tile-id order, as the tile templates list them.</summary>
    public static List<Sprite> All(bool symbol = false) => Enumerable.Range(0, MarbleColours.Count).Select(id => For(id, symbol)).ToList();

    /// <summary>The eight glow sprites in tile-id order.</summary>
    public static List<Sprite> AllGlows() => Enumerable.Range(0, MarbleColours.Count).Select(GlowFor).ToList();

    private const float Cx = Size / 2f, Cy = Size / 2f - 2f, R = 41f;

    // The symbol's edge, in ball radii.
    private const float kSymbolEdge = 0.08f;

    private static Sprite PaintMarble(int tileId, bool symbol)
    {
        bool bad = tileId == 7;
        var baseColour = MarbleColours.Base(tileId);
        var ink = MarbleSymbols.Ink(tileId);
        var edge = MarbleSymbols.Edge(tileId);
        return new SpriteCanvas(Size, Size).PaintSmooth((px, py) =>
        {
            var shadow = Shadow(px, py);
            float x = (px - Cx) / R, y = (Cy - py) / R;
            float d = MathF.Sqrt(x * x + y * y);
            float cover = Mathf.Clamp01((1f - d) * R + 0.5f);
            if (cover <= 0) return shadow;
            var ball = Ball(baseColour, bad, x, y, MathF.Min(d, 1f));
            if (symbol)
            {
                float s = MarbleSymbols.Distance(tileId, x, y);
                if (s < 0) ball = ink;
                else if (s < kSymbolEdge) ball = SpriteCanvas.Over(ball, edge);
            }
            return SpriteCanvas.Over(shadow, ball.WithAlpha(ball.a * cover));
        }).ToSprite((symbol ? "marble-symbol-" : "marble-") + tileId);
    }

    private static Color Shadow(float px, float py)
    {
        float dx = px - Cx, dy = py - (Cy + 4.5f);
        float d = MathF.Sqrt(dx * dx + dy * dy * 1.15f);
        float a = 0.42f * (1f - SpriteCanvas.Smooth(R - 3f, R + 5f, d));
        return new Color(0.02f, 0.01f, 0.08f, a);
    }

    private static Color Ball(Color c, bool bad, float x, float y, float d)
    {
        float z = MathF.Sqrt(MathF.Max(0, 1 - d * d));
        // Key light from the upper left, in front.
        const float lx = -0.42f, ly = 0.56f, lz = 0.71f;
        float diffuse = MathF.Max(0, x * lx + y * ly + z * lz);

        var dark = Scale(c, bad ? 0.55f : 0.5f);
        var col = Color.Lerp(dark, c, SpriteCanvas.Smooth(0.05f, 0.85f, diffuse));
        col = Color.Lerp(col, Color.Lerp(c, Color.white, 0.3f), SpriteCanvas.Smooth(0.85f, 1f, diffuse) * 0.6f);

        // Light gathered through the glass glows on the far lower side.
        float caustic = MathF.Exp(-((x - 0.22f) * (x - 0.22f) + (y + 0.5f) * (y + 0.5f)) / 0.09f);
        var glowTone = bad ? Color.Hex(0x5A6390) : Color.Lerp(c, Color.white, 0.45f);
        col = Color.Lerp(col, glowTone, caustic * (bad ? 0.5f : 0.42f));

        // Rim: darker edge so the ball reads as round; the bad marble gets a cool rim light instead.
        float rim = SpriteCanvas.Smooth(0.72f, 1f, d);
        col = Color.Lerp(col, Scale(c, 0.3f), rim * (bad ? 0.2f : 0.55f));
        if (bad) col = Color.Lerp(col, Color.Hex(0x7F8BC0), SpriteCanvas.Smooth(0.8f, 0.98f, d) * SpriteCanvas.Smooth(0.1f, -0.6f, y) * 0.55f);

        // Glossy window reflection, then a hard specular point.
        float gx = x + 0.3f, gy = y - 0.42f;
        float rx = gx * 0.866f + gy * 0.5f, ry = -gx * 0.5f + gy * 0.866f;
        float e = MathF.Sqrt(rx * rx / (0.40f * 0.40f) + ry * ry / (0.24f * 0.24f));
        float window = (1f - SpriteCanvas.Smooth(0.55f, 1f, e)) * (0.35f + 0.45f * SpriteCanvas.Smooth(-0.2f, 0.25f, ry));
        col = Color.Lerp(col, Color.white, window * (bad ? 0.45f : 0.8f));

        float hx = lx, hy = ly, hz = lz + 1f, hl = MathF.Sqrt(hx * hx + hy * hy + hz * hz);
        float specular = MathF.Pow(MathF.Max(0, (x * hx + y * hy + z * hz) / hl), 90f);
        col = Color.Lerp(col, Color.white, specular * 0.9f);

        // A thin dark outline keeps neighbouring marbles apart.
        float outline = SpriteCanvas.Smooth(1f - 2.2f / R, 1f, d);
        col = Color.Lerp(col, Scale(c, bad ? 0.6f : 0.25f), outline * 0.7f);
        return col.WithAlpha(1);
    }

    private static Sprite PaintGlow(Color tone, string name) => new SpriteCanvas(GlowSize, GlowSize).Paint((u, v) =>
    {
        float d = MathF.Sqrt(u * u + v * v);
        // Full behind the ball (edge at 1/GlowScale), fading to nothing at the picture's edge.
        float inner = 1f / GlowScale;
        float a = d <= inner ? 1f : MathF.Pow(1f - SpriteCanvas.Smooth(inner, 1f, d), 1.6f);
        return tone.WithAlpha(0.85f * a);
    }).ToSprite(name);

    private static Sprite PaintTransparent() => new SpriteCanvas(Size, Size).PaintSmooth((px, py) =>
    {
        float x = (px - Cx) / R, y = (Cy - py) / R;
        float d = MathF.Sqrt(x * x + y * y);
        float cover = Mathf.Clamp01((1f - d) * R + 0.5f);
        if (cover <= 0) return Color.clear;
        float rim = SpriteCanvas.Smooth(0.6f, 1f, d);
        float gx = x + 0.3f, gy = y - 0.42f;
        float gloss = 1f - SpriteCanvas.Smooth(0.1f, 0.35f, gx * gx / 0.5f + gy * gy);
        float a = 0.08f + 0.3f * rim + 0.4f * gloss;
        return new Color(0.92f, 0.95f, 1f, a * cover);
    }).ToSprite("marble-transparent");

    private static Color Scale(Color c, float k) => new(c.r * k, c.g * k, c.b * k, c.a);
}
