namespace Zintero.Game.Content;

/// <summary>
/// The symbol each marble colour carries for colour-blind players: eight shapes that differ in
/// outline, so that no two can be told apart only by colour or by turning one of them.
/// Colours a player easily confuses (red and green, blue and purple) get the least alike shapes.
/// </summary>
public static class MarbleSymbols
{
    /// <summary>The shape of each tile id, in tile-id order.</summary>
    public static IReadOnlyList<string> Names { get; } =
        ["ring", "diamond", "square", "cross", "star", "triangle", "crescent", "bar"];

    private static readonly float[] s_diamond = [0f, 0.64f, 0.46f, 0f, 0f, -0.64f, -0.46f, 0f];
    private static readonly float[] s_triangle = [0f, 0.6f, 0.6f, -0.46f, -0.6f, -0.46f];
    private static readonly float[] s_star = Star(0.66f, 0.28f);

    /// <summary>
    /// The signed distance from a point to the symbol of a tile id, in units of the ball's radius,
    /// with the ball's centre at the origin and y up.
    /// </summary>
    public static float Distance(int tileId, float x, float y) => Math.Clamp(tileId, 0, MarbleColours.Count - 1) switch
    {
        0 => MathF.Abs(SignedDistance.Circle(x, y, 0, 0, 0.42f)) - 0.12f,
        1 => SignedDistance.Polygon(x, y, s_diamond),
        2 => SignedDistance.Box(x, y, 0, 0, 0.4f, 0.4f),
        3 => MathF.Min(SignedDistance.Box(x, y, 0, 0, 0.56f, 0.14f), SignedDistance.Box(x, y, 0, 0, 0.14f, 0.56f)),
        4 => SignedDistance.Polygon(x, y, s_star),
        5 => SignedDistance.Polygon(x, y, s_triangle),
        6 => MathF.Max(SignedDistance.Circle(x, y, 0, 0, 0.5f), -SignedDistance.Circle(x, y, 0.26f, 0.16f, 0.4f)),
        _ => SignedDistance.Box(x, y, 0, 0, 0.56f, 0.14f),
    };

    /// <summary>
    /// The symbol's fill: dark on the light colours, light on the dark ones, so it stands out
    /// from its own ball whatever the player sees of the colour.
    /// </summary>
    public static Color Ink(int tileId) => tileId is 0 or 3 or 4 or 6 ? Color.Hex(0x16122A) : Color.Hex(0xFFFFFF);

    /// <summary>The thin edge round the fill, in the opposite tone.</summary>
    public static Color Edge(int tileId) => tileId is 0 or 3 or 4 or 6 ? new Color(1, 1, 1, 0.55f) : new Color(0.04f, 0.02f, 0.1f, 0.7f);

    private static float[] Star(float outer, float inner)
    {
        var points = new float[20];
        for (int i = 0; i < 10; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            float a = MathF.PI / 2 + i * MathF.PI / 5;
            points[2 * i] = r * MathF.Cos(a);
            points[2 * i + 1] = r * MathF.Sin(a) - 0.04f;
        }
        return points;
    }
}
