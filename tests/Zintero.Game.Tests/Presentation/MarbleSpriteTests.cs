/*
 * Inspects the pixels of the marble, glow and burst sprites to confirm that players can tell them
 * apart. Pixels are stored row by row with four values each, red, green, blue and alpha, and the
 * helpers Alpha, Mean and Difference do the indexing. Colours are compared by the distance between
 * their averages, symbols by how little their shapes overlap.
 */
using Zintero.Game.Content;

namespace Zintero.Game.Tests.Presentation;

public class MarbleSpriteTests
{
    [Fact]
    public void Marbles_are_round_on_a_clear_ground_and_every_tile_colour_is_told_apart()
    {
        var centres = new List<(float r, float g, float b)>();
        for (int id = 0; id < MarbleColours.Count; id++)
        {
            var s = MarbleSprites.For(id);
            Assert.Equal((MarbleSprites.Size, MarbleSprites.Size), (s.width, s.height));
            // The corner lies outside the round ball and must be fully clear, while the centre
            // must be fully opaque.
            Assert.Equal(0, Alpha(s, 0, 0));
            Assert.Equal(255, Alpha(s, s.width / 2, s.height / 2));
            centres.Add(Mean(s));
        }
        for (int i = 0; i < centres.Count; i++)
            for (int j = i + 1; j < centres.Count; j++)
            {
                var (a, b) = (centres[i], centres[j]);
                // Straight-line distance with channels from 0 to 1. Two colours that differ in one
                // channel only need a gap of about 39 out of 255 to pass the 0.15 limit.
                float d = MathF.Sqrt((a.r - b.r) * (a.r - b.r) + (a.g - b.g) * (a.g - b.g) + (a.b - b.b) * (a.b - b.b));
                Assert.True(d > 0.15f, $"tiles {i} and {j} look alike ({d:0.00})");
            }
    }

    [Fact]
    public void Glows_fade_to_nothing_at_their_edge_and_the_burst_sprite_is_see_through()
    {
        for (int id = 0; id < MarbleColours.Count; id++)
        {
            var g = MarbleSprites.GlowFor(id);
            // Tests the middle of the left edge, not a corner, because a glow cut off at the sides
            // would still have clear corners.
            Assert.Equal(0, Alpha(g, 0, g.height / 2));
            Assert.True(Alpha(g, g.width / 2, g.height / 2) > 200);
        }
        var t = MarbleSprites.Transparent;
        // Neither invisible nor solid: the centre needs some alpha, but at most 160 of 255.
        Assert.InRange(Alpha(t, t.width / 2, t.height / 2), 1, 160);
    }

    // Each symbol, as the pixels where it changes its ball, at about the size a board shows it in a
    // 1280×720 window; no two may cover the same cells, nor may one be lost in its ball.
    [Fact]
    public void The_eight_symbols_are_distinct_shapes_that_show_on_their_ball()
    {
        const int cells = 32;
        var masks = new bool[MarbleColours.Count][];
        for (int id = 0; id < MarbleColours.Count; id++)
        {
            var plain = MarbleSprites.For(id);
            var marked = MarbleSprites.For(id, symbol: true);
            Assert.Equal((plain.width, plain.height), (marked.width, marked.height));
            masks[id] = new bool[cells * cells];
            for (int y = 0; y < cells; y++)
                for (int x = 0; x < cells; x++)
                {
                    // Samples one pixel at the middle of each cell. With a sprite 128 wide, a cell
                    // is 4 pixels and x = 5 gives 20 + 2 = 22.
                    int px = x * plain.width / cells + plain.width / cells / 2, py = y * plain.height / cells + plain.height / cells / 2;
                    masks[id][y * cells + x] = Difference(plain, marked, px, py) > 0.35f;
                }
            int area = masks[id].Count(b => b);
            // Of 1024 cells a symbol must change between 40 and 341: fewer and it is lost in its
            // ball, more and it hides the ball's colour.
            Assert.InRange(area, cells * cells / 25, cells * cells / 3);
        }
        for (int i = 0; i < masks.Length; i++)
            for (int j = i + 1; j < masks.Length; j++)
            {
                int both = 0, either = 0;
                for (int k = 0; k < masks[i].Length; k++)
                {
                    if (masks[i][k] && masks[j][k]) both++;
                    if (masks[i][k] || masks[j][k]) either++;
                }
                // The share of covered cells that the two symbols do not have in common: 60 shared
                // of 100 gives 0.4 and passes, 80 of 100 gives 0.2 and fails. The area check above
                // ensures that either is not zero.
                float unlike = 1f - (float)both / either;
                Assert.True(unlike > 0.25f, $"the symbols of tiles {i} ({MarbleSymbols.Names[i]}) and {j} ({MarbleSymbols.Names[j]}) look alike ({unlike:0.00})");
            }
    }

    private static float Difference(Sprite a, Sprite b, int x, int y)
    {
        // The index uses the width of a for both sprites, so they must be equally wide, which the
        // caller asserts first.
        int i = (y * a.width + x) * 4;
        float d = 0;
        // Takes the channel that differs most, so a strong change in one colour counts in full.
        // Alpha is left out.
        for (int c = 0; c < 3; c++) d = MathF.Max(d, MathF.Abs(a.pixels[i + c] - b.pixels[i + c]) / 255f);
        return d;
    }

    private static int Alpha(Sprite s, int x, int y) => s.pixels[(y * s.width + x) * 4 + 3];

    // The average colour of the ball's middle third, where shading is mostly the base colour.
    private static (float, float, float) Mean(Sprite s)
    {
        float r = 0, g = 0, b = 0; int n = 0;
        for (int y = s.height / 3; y < 2 * s.height / 3; y++)
            for (int x = s.width / 3; x < 2 * s.width / 3; x++)
            {
                int i = (y * s.width + x) * 4;
                r += s.pixels[i]; g += s.pixels[i + 1]; b += s.pixels[i + 2]; n++;
            }
        // Dividing by the pixel count and then by 255 gives channels from 0 to 1, the scale the
        // 0.15 limit is set on.
        return (r / n / 255f, g / n / 255f, b / n / 255f);
    }
}
