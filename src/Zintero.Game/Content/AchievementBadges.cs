using static Zintero.Game.Content.SignedDistance;

namespace Zintero.Game.Content;

/// <summary>
/// The 19 achievement badges, painted once per process: a shield in the rank's tier colour with one
/// to three stars for the rank achievements, a shield with an emblem for the four feats; and each
/// achievement's title and description, all indexed by achievement.
/// </summary>
public static class AchievementBadges
{
    public const int Count = 19;
    public const int Size = 128;
    private const int RankAchievements = 15;

    private static readonly string[] s_tierNames = { "Bronze", "Silver", "Gold", "Platinum", "Diamond" };
    private static readonly string[] s_numerals = { "I", "II", "III" };
    private static readonly Color[] s_tiers =
    {
        Color.Hex(0xC9803F), Color.Hex(0xC9D1DD), Color.Hex(0xF2C230), Color.Hex(0x9FE6E8), Color.Hex(0xB7A6FF),
    };

    private static readonly (string header, string info)[] s_feats =
    {
        ("Survivor", "Play one game for more than ten minutes."),
        ("Personal Best", "Beat your best time attack score."),
        ("Victory", "Win a versus game."),
        ("Full Arsenal", "Fire all four attacks: freeze, obscure, speed up and switch."),
    };

    // Painted when first drawn (or by the start-up warm-up): the panels that hold them are often never opened.
    private static readonly Sprite[] s_badges = Enumerable.Range(0, Count)
        .Select(i => Sprite.Deferred("achievement-" + i, Size, Size, () => Paint(i))).ToArray();

    public static Sprite For(int index) => s_badges[Math.Clamp(index, 0, Count - 1)];

    /// <summary>The badges in index order; each paints when first drawn, and the start-up warm-up paints them side by side.</summary>
    public static Sprite[] All() => Enumerable.Range(0, Count).Select(For).ToArray();

    /// <summary>The titles in index order.</summary>
    public static string[] Headers() => Enumerable.Range(0, Count).Select(i => i < RankAchievements ? RankName(i + 1) : s_feats[i - RankAchievements].header).ToArray();

    /// <summary>The descriptions in index order.</summary>
    public static string[] Info() => Enumerable.Range(0, Count)
        .Select(i => i < RankAchievements ? "Reach the rank " + RankName(i + 1) + "." : s_feats[i - RankAchievements].info).ToArray();

    // Ranks 0..14 are a tier and a numeral; the top rank is Diamond alone.
    private static string RankName(int rank) =>
        rank >= RankAchievements ? "Diamond" : s_tierNames[rank / 3] + " " + s_numerals[rank % 3];

    private static Sprite Paint(int index)
    {
        int rank = index + 1;
        var metal = index < RankAchievements ? s_tiers[Math.Min(rank / 3, 4)] : Color.Hex(0x6B5BB8);
        int stars = index < RankAchievements ? (rank >= RankAchievements ? 0 : rank % 3 + 1) : 0;
        return new SpriteCanvas(Size, Size).PaintSmooth((px, py) =>
        {
            float x = (px - Size / 2f) / (Size / 2f - 6), y = (Size / 2f - py) / (Size / 2f - 6);
            float d = Shield(x, y);
            if (d > 0.04f) return new Color(0, 0, 0, 0.3f * Mathf.Clamp01(1 - (d - 0.04f) * 8));
            float cover = Mathf.Clamp01(0.5f - d * 58);
            bool rim = d > -0.11f;
            float light = rim ? 0.7f + 0.4f * Mathf.Clamp01(0.5f - 0.5f * (x + y)) : 0.9f + 0.2f * y;
            var c = new Color(metal.r * light, metal.g * light, metal.b * light, cover);
            var emblem = index < RankAchievements ? Stars(x, y, stars, rank >= RankAchievements) : Feat(index - RankAchievements, x, y);
            if (emblem.a > 0) c = SpriteCanvas.Over(c, emblem.WithAlpha(emblem.a * cover));
            float gloss = MathF.Max(0, 0.35f - MathF.Abs(y - 0.55f - 0.2f * x)) * (1 - MathF.Abs(x));
            return SpriteCanvas.Over(c, new Color(1, 1, 1, gloss * cover));
        }).ToSprite("achievement-" + index);
    }

    // A shield: flat top with rounded shoulders, sides curving to a point at the bottom.
    private static float Shield(float x, float y)
    {
        float top = y - 0.85f;
        float half = y > 0 ? 0.85f : 0.85f * MathF.Sqrt(MathF.Max(0, 1 - (y * y) / (1.05f * 1.05f)));
        float side = MathF.Abs(x) - half;
        return MathF.Max(top, MathF.Max(side, -y - 1.05f));
    }

    private static Color Stars(float x, float y, int count, bool crown)
    {
        var ink = Color.Hex(0xFFF6D8);
        if (crown)
        {
            // The top rank: a diamond gem.
            float g = MathF.Abs(x) / 0.45f + MathF.Abs(y - 0.05f) / 0.55f - 1;
            return g < 0 ? Color.Hex(0xE8F7FF).WithAlpha(Mathf.Clamp01(-g * 30)) : Color.clear;
        }
        float best = 9;
        for (int i = 0; i < count; i++)
        {
            float cx = (i - (count - 1) / 2f) * 0.5f;
            best = MathF.Min(best, Star(x - cx, y - 0.05f, 0.24f));
        }
        return ink.WithAlpha(Mathf.Clamp01(0.5f - best * 58));
    }

    // Five points, the first straight up: the radius swings between the points and the notches.
    private static float Star(float x, float y, float r)
    {
        float a = MathF.Atan2(x, y);
        float d = MathF.Sqrt(x * x + y * y);
        float k = MathF.Pow(0.5f + 0.5f * MathF.Cos(5 * a), 2.5f);
        return (d - r * (0.48f + 0.52f * k)) * 0.7f;
    }

    private static Color Feat(int feat, float x, float y)
    {
        var ink = Color.Hex(0xFFF6D8);
        float d = feat switch
        {
            // A clock face with hands at ten past.
            0 => MathF.Min(MathF.Abs(MathF.Sqrt(x * x + y * y) - 0.42f) - 0.06f,
                MathF.Min(Segment(x, y, 0, 0, 0, 0.32f), Segment(x, y, 0, 0, 0.25f, 0.12f)) - 0.05f),
            // A rising arrow.
            1 => MathF.Min(Segment(x, y, 0, -0.45f, 0, 0.35f) - 0.08f,
                MathF.Min(Segment(x, y, 0, 0.42f, -0.28f, 0.12f), Segment(x, y, 0, 0.42f, 0.28f, 0.12f)) - 0.08f),
            // A trophy cup.
            2 => MathF.Min(MathF.Max(MathF.Sqrt(x * x + (y - 0.3f) * (y - 0.3f)) - 0.36f, y - 0.3f),
                MathF.Min(Box(x, y, 0, -0.22f, 0.07f, 0.18f), Box(x, y, 0, -0.43f, 0.26f, 0.06f))),
            // Four dots, one per attack.
            _ => MathF.Min(MathF.Min(Circle(x, y, -0.22f, 0.2f, 0.16f), Circle(x, y, 0.22f, 0.2f, 0.16f)),
                MathF.Min(Circle(x, y, -0.22f, -0.24f, 0.16f), Circle(x, y, 0.22f, -0.24f, 0.16f))),
        };
        return ink.WithAlpha(Mathf.Clamp01(0.5f - d * 58));
    }
}
