/*
 * Checks from the frame's draw commands where a new pair appears and what the board headers say.
 * The first test loads a scene, waits until each spawner has released a pair, pauses, and compares
 * the drawn marbles with the window and the headers. The second reads the header texts before and
 * after the opponent gets a name. Commands are matched to objects through their owner, either
 * directly or by a named ancestor.
 */
using Zintero.Game.Flow;
using Zintero.Game.Match;
using Zintero.Game.Scenes;

namespace Zintero.Game.Tests.Flow;

/// <summary>A new pair comes in where the player sees it: in the window, and under no board's header.</summary>
public class SpawnCellsTests
{
    public static TheoryData<string, int, int> Cases()
    {
        var cases = new TheoryData<string, int, int>();
        // Three scenes in five window shapes make fifteen cases, from a small 480x270 window to an
        // upright and a very wide one.
        foreach (var scene in new[] { SceneNames.OnePlayer, SceneNames.Endurance, SceneNames.TwoPlayer })
            foreach (var (w, h) in new[] { (480, 270), (1280, 720), (1920, 1080), (800, 1280), (2560, 1080) })
                cases.Add(scene, w, h);
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_new_pair_is_drawn_in_the_window_and_clear_of_every_header(string scene, int w, int h)
    {
        var host = new HeadlessHost(GameStart.Prepare, width: w, height: h);
        host.LoadScene(scene);
        host.Step();
        // The versus scene opens with the opponent search, so that is closed and the game started
        // by hand; otherwise the wait for a pair below could run out.
        if (host.Find<VsModeFindOpponent>() is { } search)
        {
            search.gameObject.SetActive(false);
            GameManager.StartGame();
        }
        var spawners = host.FindAll<Spawner>();
        // A spawner's previous marbles are the pair it has released, while controlMarble and
        // attachMarble are the pair waiting next.
        Assert.True(host.StepUntil(() => spawners.All(s => s.previousControlMarble != null), 30));
        // Pausing holds the pair still, so the frame drawn next shows it where its position is
        // read.
        PausePopUp.paused = true;
        host.Step();

        var commands = host.Engine.Display.List.Commands.ToArray();
        var headers = commands.Where(c => Under(c.Owner, "BoardHeader")).Select(c => c.Rect).ToList();
        // With no header commands the overlap check below would pass without testing anything.
        Assert.True(headers.Count >= spawners.Count, $"{headers.Count} header commands for {spawners.Count} boards");
        var window = new Rect(0, 0, w, h);
        foreach (var spawner in spawners)
        {
            foreach (var marble in new[] { spawner.previousControlMarble!, spawner.previousAttachMarble! })
            {
                // The position is taken relative to the marble's parent first, because the board
                // conversion works in the board's own space, not the window's.
                int row = Board.TranslateWorldPositionIntoBoardPosition(marble.transform.parent!.InverseTransformPoint(marble.transform.position)).y;
                Assert.InRange(row, BoardRig.SpawnRow, BoardRig.SpawnRow + BoardRig.SpawnRows - 1);
                // The background must be drawn exactly once; a marble that is missing or drawn
                // twice fails here.
                var drawn = Assert.Single(commands, c => ReferenceEquals(c.Owner, marble.backgroundImage!.gameObject)).Rect;
                Assert.True(drawn.xMin >= 0 && drawn.yMin >= 0 && drawn.xMax <= w && drawn.yMax <= h, $"{spawner.name}'s row-{row} marble at {drawn} leaves the {window}");
                Assert.All(headers, header => Assert.False(Overlaps(header, drawn), $"{spawner.name}'s row-{row} marble at {drawn} is under a header at {header}"));
            }
            // The pair waiting its turn is shown in the preview only.
            Assert.DoesNotContain(commands, c => ReferenceEquals(c.Owner, spawner.controlMarble!.backgroundImage!.gameObject)
                || ReferenceEquals(c.Owner, spawner.attachMarble!.backgroundImage!.gameObject));
        }
    }

    // Both versus plates read alike: each names its player, with a stand-in until the name is known.
    [Fact]
    public void Each_versus_header_names_its_player()
    {
        var host = new HeadlessHost(GameStart.Prepare);
        // The name is stored before the scene loads, so the header can show it from the start.
        host.Engine.Store.SetString(PlayerRecord.PlayerName, "Robin");
        host.LoadScene(SceneNames.TwoPlayer);
        host.Step(2);
        Assert.Equal(["Robin", "CPU"], HeaderTexts(host));

        host.FindAll<Spawner>().Single(s => s.AIControlled).SetPlayerName("Jack");
        host.Step();
        Assert.Equal(["Robin", "Jack"], HeaderTexts(host));
    }

    /// <summary>
    /// Sorted by x, so the left board's name comes first. Texts drawn more than once count once,
    /// which would also merge two players of the same name.
    /// </summary>
    private static List<string> HeaderTexts(HeadlessHost host) =>
        host.Engine.Display.List.Commands.ToArray().Where(c => c.Kind == DrawKind.Text && Under(c.Owner, "BoardHeader"))
            .OrderBy(c => c.Rect.x).Select(c => c.Text!).Distinct().ToList();

    /// <summary>
    /// Rectangles that only touch at an edge do not count as overlapping.
    /// </summary>
    private static bool Overlaps(Rect a, Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;

    /// <summary>
    /// Starts at the owner itself and climbs to the root; a command without an owner is under
    /// nothing.
    /// </summary>
    private static bool Under(GameObject? owner, string name)
    {
        for (var t = owner?.transform; t != null; t = t.parent)
            if (t.gameObject.name == name) return true;
        return false;
    }
}
