/*
 * Checks the placing of the match and chain effects when all four appear at once. They are
 * requested at one and the same point, the centre or a corner of the board, so they can only pass
 * by being moved apart and back inside. World rectangles are then compared with the board and with
 * each other.
 */
using Zintero.Game.Match;
using Zintero.Game.Tests.Harness;

namespace Zintero.Game.Tests.Match;

public class TextualFeedbackTests
{
    // Each row: where the groups were, as a fraction of the board's width and height.
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0f, 1f)]
    [InlineData(1f, 0f)]
    public void Effects_shown_together_stay_inside_the_board_and_never_cover_each_other(float across, float up)
    {
        var game = new OnePlayerGame();
        var feedback = game.Host.Find<TextualFeedback>()!;
        var board = game.Board.transform.WorldRect();
        var at = new Vector3(board.xMin + board.width * across, board.yMin + board.height * up, 0);

        feedback.ShowMatch6Effect(at);
        feedback.ShowChainEffect(at);
        feedback.ShowMatch5Effect(at);
        feedback.ShowMatch4Effect(at);

        var shown = new[] { feedback.match4Effect!, feedback.match5Effect!, feedback.match6Effect!, feedback.chainEffect! };
        var metrics = game.Host.Engine.Display.FontMetrics;
        foreach (var effect in shown)
        {
            Assert.True(effect.activeSelf);
            var r = effect.transform.WorldRect();
            // The 0.01 margin absorbs float rounding at the board's edges.
            Assert.True(r.xMin >= board.xMin - 0.01f && r.xMax <= board.xMax + 0.01f && r.yMin >= board.yMin - 0.01f && r.yMax <= board.yMax + 0.01f,
                $"{effect.name} at {r} leaves the board {board}");
            var text = effect.GetComponent<Text>()!;
            Assert.True(metrics.Measure(text.text, text.fontSize, text.bold) <= r.width, $"{text.text} is wider than its label");
        }
        // Starting j after i compares each pair once and never an effect with itself.
        for (int i = 0; i < shown.Length; i++)
            for (int j = i + 1; j < shown.Length; j++)
            {
                Rect a = shown[i].transform.WorldRect(), b = shown[j].transform.WorldRect();
                // Two labels overlap only if they share more than half a unit on both axes. If a
                // ends at 100 and b starts at 99.7, then 99.7 < 99.5 is false and they merely
                // touch.
                bool overlap = a.xMin < b.xMax - 0.5f && b.xMin < a.xMax - 0.5f && a.yMin < b.yMax - 0.5f && b.yMin < a.yMax - 0.5f;
                Assert.False(overlap, $"{shown[i].name} {a} covers {shown[j].name} {b}");
            }
    }
}
