namespace Zintero.Game.Content;

/// <summary>Signed distances of simple shapes in a picture's unit frame: negative inside, positive outside.</summary>
internal static class SignedDistance
{
    public static float Circle(float x, float y, float cx, float cy, float r) =>
        MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    public static float Box(float x, float y, float cx, float cy, float hw, float hh) =>
        MathF.Max(MathF.Abs(x - cx) - hw, MathF.Abs(y - cy) - hh);

    public static float Segment(float x, float y, float ax, float ay, float bx, float by)
    {
        float vx = bx - ax, vy = by - ay, wx = x - ax, wy = y - ay;
        float t = Mathf.Clamp01((wx * vx + wy * vy) / (vx * vx + vy * vy));
        float dx = wx - vx * t, dy = wy - vy * t;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>A closed polygon given as x, y pairs in order; any winding, convex or not.</summary>
    public static float Polygon(float x, float y, ReadOnlySpan<float> points)
    {
        int n = points.Length / 2;
        float best = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            float ax = points[2 * j], ay = points[2 * j + 1], bx = points[2 * i], by = points[2 * i + 1];
            best = MathF.Min(best, Segment(x, y, ax, ay, bx, by));
            // Even-odd crossing of a ray to the right.
            if ((by > y) != (ay > y) && x < (ax - bx) * (y - by) / (ay - by) + bx) inside = !inside;
        }
        return inside ? -best : best;
    }
}
