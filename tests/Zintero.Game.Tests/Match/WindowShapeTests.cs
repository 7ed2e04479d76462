using Zintero.Game.Match;
using Zintero.Game.Scenes;
using Zintero.Game.Tests.Harness;

namespace Zintero.Game.Tests.Match;

/// <summary>Play is the same in every window shape: speeds and gesture lengths follow the canvas scale.</summary>
public class WindowShapeTests
{
    public static readonly TheoryData<int, int> Windows = new()
    {
        { 1280, 720 },
        { 1920, 1080 },
        { 1280, 1024 },
        { 2560, 1600 },
        { 800, 1280 },
    };

    private static OnePlayerGame Boot(int w, int h) =>
        new OnePlayerGame(host: new HeadlessHost(SceneCatalog.Register, width: w, height: h)).Released();

    /// <summary>The control marble's height in cells above the board's bottom edge.</summary>
    private static float Rows(OnePlayerGame game) =>
        game.Board.transform.InverseTransformPoint(game.Control.transform.position).y / Board.kTileHeight;

    /// <summary>A point of the reference canvas in window pixels.</summary>
    private static Vector2 At(OnePlayerGame game, Vector2 reference) =>
        game.Host.Find<Canvas>()!.transform.TransformPoint(reference);

    [Theory]
    [MemberData(nameof(Windows))]
    public void A_pair_falls_and_slides_as_many_cells_a_second_in_every_window_shape(int w, int h)
    {
        var game = Boot(w, h);
        float cellsPerSecond = Tile.fallSpeed / BoardRig.DefaultCell;

        float top = Rows(game);
        game.Host.StepSeconds(0.5f);
        Assert.Equal(cellsPerSecond * 0.5f, top - Rows(game), 3);

        // The window changes shape mid-fall; the pace stays.
        game.Host.NextInput.screenWidth = h;
        game.Host.NextInput.screenHeight = w;
        game.Host.Step();
        top = Rows(game);
        game.Host.StepSeconds(0.5f);
        Assert.Equal(cellsPerSecond * 0.5f, top - Rows(game), 3);

        // A one-column slide at the fast speed lasts the same number of frames.
        game.Control.DragRight(Vector3.zero);
        int frames = 0;
        while (game.Control.moving && frames < 100) { game.Host.Step(); frames++; }
        Assert.Equal(3, OnePlayerGame.ColumnOf(game.Control));
        Assert.Equal((int)Math.Ceiling(BoardRig.DefaultCell / Tile.fastSpeed * 60), frames);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void A_fast_drop_lands_on_the_frame_and_row_it_does_in_the_reference_window(int w, int h) =>
        Assert.Equal(FramesToLand(Boot(1920, 1080)), FramesToLand(Boot(w, h)));

    /// <summary>Drops the pair fast and counts the frames until it lands.</summary>
    private static (int frames, int row) FramesToLand(OnePlayerGame game)
    {
        game.Control.currentSpeed = game.Attached.currentSpeed = Tile.fastSpeed;
        int frames = 0;
        while (!game.Control.HasLanded() && frames < 200) { game.Host.Step(); frames++; }
        return (frames, OnePlayerGame.RowOf(game.Control));
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void Gesture_lengths_are_canvas_units_in_every_window_shape(int w, int h)
    {
        var game = Boot(w, h);
        var start = new Vector2(1200, 500);

        // A drag of 45 units stays put; 55 units moves one column.
        game.Host.Touch(TouchPhase.Began, At(game, start));
        game.Host.Step();
        game.Host.Touch(TouchPhase.Moved, At(game, start + new Vector2(45, 0)));
        game.Host.Step();
        Assert.Equal(2, OnePlayerGame.ColumnOf(game.Control));
        game.Host.Touch(TouchPhase.Moved, At(game, start + new Vector2(55, 0)));
        game.Host.Step();
        game.Settle();
        Assert.Equal(3, OnePlayerGame.ColumnOf(game.Control));
        game.Host.Touch(TouchPhase.Ended, At(game, start + new Vector2(55, 0)));
        game.Host.Step();

        // A release 15 units from the press is a tap; 25 units is not.
        game.Settle();
        game.Host.Touch(TouchPhase.Began, At(game, start));
        game.Host.Step();
        game.Host.Touch(TouchPhase.Ended, At(game, start + new Vector2(0, 15)));
        game.Host.Step();
        Assert.Equal(Edge.Right, game.Attached.currentEdgeAttachedTo);
        game.Settle();
        game.Host.Touch(TouchPhase.Began, At(game, start));
        game.Host.Step();
        game.Host.Touch(TouchPhase.Ended, At(game, start + new Vector2(0, 25)));
        game.Host.Step();
        Assert.Equal(Edge.Right, game.Attached.currentEdgeAttachedTo);

        // A quick swipe of 140 units is too short to drop the pair; 160 drops it.
        game.Host.Touch(TouchPhase.Began, At(game, start));
        game.Host.Step();
        game.Host.Touch(TouchPhase.Ended, At(game, start - new Vector2(0, 140)));
        game.Host.Step();
        Assert.NotEqual(Tile.fastSpeed, game.Control.currentSpeed);
        game.Host.Touch(TouchPhase.Began, At(game, start));
        game.Host.Step();
        game.Host.Touch(TouchPhase.Ended, At(game, start - new Vector2(0, 160)));
        game.Host.Step();
        Assert.Equal(Tile.fastSpeed, game.Control.currentSpeed);
    }
}
