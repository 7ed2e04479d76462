/*
 * Drives a falling pair by touch and by the development keys and checks its moves, turns, drops
 * and split. Each test starts from a released one-player pair, with the control marble in column 2
 * and its partner on top. A touch is queued on the host and takes effect on the next step, so a
 * gesture needs a step after each phase. Settle lets a move or turn finish before columns and
 * edges are read.
 */
using Zintero.Game.Match;
using Zintero.Game.Tests.Harness;

namespace Zintero.Game.Tests.Match;

public class MarbleControlTests
{
    private static readonly Vector2 Start = new(1200, 500);

    /// <summary>
    /// The threshold is exclusive: 50 pixels leave the pair in column 2 and 51 move it to column 3.
    /// A drag straight down, even of 60 pixels, changes no column.
    /// </summary>
    [Theory]
    [InlineData(50f, 0f, 2)]
    [InlineData(51f, 0f, 3)]
    [InlineData(-51f, 0f, 1)]
    [InlineData(0f, -60f, 2)]
    public void A_drag_moves_the_pair_one_column_once_it_passes_fifty_pixels(float dx, float dy, int column)
    {
        var game = new OnePlayerGame().Released();
        game.Host.Touch(TouchPhase.Began, Start);
        game.Host.Step();
        game.Host.Touch(TouchPhase.Moved, Start + new Vector2(dx, dy));
        game.Host.Step();
        game.Settle();

        Assert.Equal(column, OnePlayerGame.ColumnOf(game.Control));
        Assert.Equal(column, OnePlayerGame.ColumnOf(game.Attached));
        Assert.Equal(Edge.Top, game.Attached.currentEdgeAttachedTo);
    }

    /// <summary>
    /// All four swipes are about 200 pixels long, so time and direction decide. Lasting 0.3 s is
    /// too slow; (-141, -141) points 45 degrees down and counts, while (-188, -68) is only about 20
    /// degrees below the horizontal and does not.
    /// </summary>
    [Theory]
    [InlineData(0f, -200f, 0.2f, true)]
    [InlineData(0f, -200f, 0.3f, false)]
    [InlineData(-141f, -141f, 0.2f, true)]
    [InlineData(-188f, -68f, 0.2f, false)]
    public void A_quick_long_swipe_down_drops_the_pair_fast(float dx, float dy, float after, bool drops)
    {
        var game = new OnePlayerGame().Released();
        game.Host.Touch(TouchPhase.Began, Start);
        game.Host.Step();
        // The step that handles the release adds one more frame, so that frame is taken off here
        // to make the touch last exactly the given time.
        game.Host.StepSeconds(after - game.Host.FrameTime);
        game.Host.Touch(TouchPhase.Ended, Start + new Vector2(dx, dy));
        game.Host.Step();

        Assert.Equal(drops, game.Control.currentSpeed == Tile.fastSpeed);
        Assert.Equal(drops, game.Attached.currentSpeed == Tile.fastSpeed);
    }

    /// <summary>
    /// A touch that moves 19 pixels is still a tap, and at 20 it no longer turns the pair. The side
    /// is chosen by where the touch lies on the screen, not by where the pair is.
    /// </summary>
    [Theory]
    [InlineData(1400f, 19f, Edge.Right)]
    [InlineData(1400f, 20f, Edge.Top)]
    [InlineData(500f, 0f, Edge.Left)]
    public void A_tap_turns_clockwise_on_the_right_half_and_anticlockwise_on_the_left(float x, float moved, Edge edge)
    {
        var game = new OnePlayerGame().Released();
        game.Host.Touch(TouchPhase.Began, new Vector2(x, 500));
        game.Host.Step();
        game.Host.Touch(TouchPhase.Ended, new Vector2(x + moved, 500));
        game.Host.Step();

        Assert.Equal(edge, game.Attached.currentEdgeAttachedTo);
    }

    [Fact]
    public void A_second_turn_within_the_lock_is_ignored()
    {
        var game = new OnePlayerGame().Released();
        DevelopmentKeys.Enabled = true;
        game.Host.PressKey(KeyCode.S);
        game.Host.PressKey(KeyCode.S);
        // Two accepted turns would have reached Bottom; Right shows that only the first one
        // counted.
        Assert.Equal(Edge.Right, game.Attached.currentEdgeAttachedTo);
        game.Settle();
        game.Host.PressKey(KeyCode.S);
        Assert.Equal(Edge.Bottom, game.Attached.currentEdgeAttachedTo);
    }

    /// <summary>
    /// Columns run from 0 to 5. Turning clockwise in column 5 would put the partner in column 6, so
    /// the control marble first moves to 4 and the partner ends in 5; column 0 mirrors this.
    /// </summary>
    [Theory]
    [InlineData(5, KeyCode.S, 4, Edge.Right, 5)]
    [InlineData(0, KeyCode.A, 1, Edge.Left, 0)]
    public void A_turn_into_a_wall_kicks_the_pair_away_and_turns_a_moment_later(int column, KeyCode key, int kickedTo, Edge edge, int attachedColumn)
    {
        var game = new OnePlayerGame().Released();
        DevelopmentKeys.Enabled = true;
        game.MovePairTo(column);
        game.Host.KeyDown(key);
        game.Host.Step();
        // After one frame only the kick has begun, so the partner is still on top.
        Assert.Equal(Edge.Top, game.Attached.currentEdgeAttachedTo);

        game.Host.StepSeconds(0.2f);
        Assert.Equal(kickedTo, OnePlayerGame.ColumnOf(game.Control));
        Assert.Equal(edge, game.Attached.currentEdgeAttachedTo);
        Assert.Equal(attachedColumn, OnePlayerGame.ColumnOf(game.Attached));
    }

    [Fact]
    public void Turns_are_refused_when_the_kick_or_the_turn_cell_is_blocked()
    {
        var game = new OnePlayerGame().Released();
        DevelopmentKeys.Enabled = true;
        game.MovePairTo(0);
        // Wait until the pair is inside the board, then block the column it would kick into.
        Assert.True(game.Host.StepUntil(() => OnePlayerGame.RowOf(game.Control) == 10, 60 * 5));
        // Fills rows 1 to 10, so the kick from column 0 at row 10 has no free cell to go to.
        game.Host.FillColumn(1, 10);
        game.Host.PressKey(KeyCode.A);
        game.Host.StepSeconds(0.2f);
        Assert.Equal(0, OnePlayerGame.ColumnOf(game.Control));
        Assert.Equal(Edge.Top, game.Attached.currentEdgeAttachedTo);

        // A drag left from column 1 with the partner on the left would push it off the board.
        var other = new OnePlayerGame().Released();
        other.MovePairTo(1);
        other.Attached.currentEdgeAttachedTo = Edge.Left;
        other.Host.Step();
        other.Control.DragLeft(Vector3.zero);
        other.Host.Step();
        Assert.False(other.Control.moving);
        Assert.Equal(1, OnePlayerGame.ColumnOf(other.Control));
    }

    [Fact]
    public void When_one_marble_lands_the_pair_splits_and_the_other_drops_alone()
    {
        var game = new OnePlayerGame().Released();
        // Column 3 is now filled up to row 4, so the partner on the right comes to rest in row 5
        // while the control marble still has the empty column 2 below it.
        game.Host.FillColumn(3, 4);
        game.Attached.currentEdgeAttachedTo = Edge.Right;
        Assert.True(game.Host.StepUntil(() => game.Attached.landed, 60 * 20));

        var control = game.Control;
        // The link is cut on both sides, and the marble left over switches to the fast speed
        // without any input.
        Assert.Null(control.attachedMarble);
        Assert.Null(game.Attached.attachedMarble);
        Assert.Equal(Tile.fastSpeed, control.currentSpeed);
        Assert.Same(game.Attached, game.Board.GetTileAt(5, 3));

        // Alone it takes no more input.
        game.Host.Touch(TouchPhase.Began, Start);
        game.Host.Step();
        game.Host.Touch(TouchPhase.Moved, Start + new Vector2(-120, 0));
        game.Host.Step();
        Assert.True(game.Host.StepUntil(() => control.landed, 120));
        // The 120 pixel drag is well past the threshold that moves a linked pair, so landing in
        // column 2 shows it was ignored. GetTileAt takes the row first: row 1, column 2.
        Assert.Same(control, game.Board.GetTileAt(1, 2));
    }
}
