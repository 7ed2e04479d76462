
/*
 * Checks the path from scripted input to components and controls, and the conversion between world
 * and local space that hit testing on a scaled canvas depends on. Each test builds a small scene
 * on its own headless host. Touches and keys are read back by a recording component, while clicks
 * are read back through button listeners. The two click tests pin down which control wins when
 * several lie under the same point.
 */
namespace Zintero.Game.Tests.Platform;

public class InputAndSpaceTests
{
    /// <summary>
    /// Logs what the input shows in each Update. A touch phase or key release that lasted two
    /// frames would leave two entries, and one that no Update saw would leave none.
    /// </summary>
    private sealed class TouchRecorder : Component
    {
        public readonly List<string> seen = new();
        protected internal override void Update()
        {
            if (Input.touchCount > 0) seen.Add($"{Input.GetTouch(0).phase}@{Input.GetTouch(0).position}");
            if (Input.GetKeyUp(KeyCode.K)) seen.Add("K up");
        }
    }

    [Fact]
    public void Scripted_touches_and_keys_reach_components_for_exactly_one_frame()
    {
        var host = new HeadlessHost();
        var rec = new GameObject("r").AddComponent<TouchRecorder>();
        // Three frames cover the 30 units in steps of 10. The touch begins at the start point,
        // moves to 20, 30 and 40, and ends where the last move left it.
        host.Drag(new Vector2(10, 10), new Vector2(40, 10), frames: 3);
        host.Step();
        host.PressKey(KeyCode.K);
        Assert.Equal(
        [
            "Began@(10, 10)", "Moved@(20, 10)", "Moved@(30, 10)", "Moved@(40, 10)", "Ended@(40, 10)", "K up",
        ], rec.seen);
    }

    [Fact]
    public void World_and_local_points_convert_both_ways_through_scaled_and_rotated_parents()
    {
        var host = new HeadlessHost(width: 1280, height: 720);
        var canvas = new GameObject("canvas");
        canvas.AddComponent<Canvas>();
        // The canvas takes its scale in a frame: 1280/1920 and 720/1080 are both 2/3, and z stays
        // 1.
        host.Step();
        Assert.Equal(new Vector3(2f / 3f, 2f / 3f, 1), canvas.transform.localScale);

        var board = new GameObject("board", canvas.transform);
        board.transform.localPosition = new Vector3(300, 120);
        var container = new GameObject("marbles", board.transform);
        container.transform.localPosition = new Vector3(-10, 20);
        container.transform.localRotation = 90;

        var world = container.transform.TransformPoint(new Vector3(5, 0));
        // (5, 0) turned a quarter anticlockwise is (0, 5); then offsets, then the canvas scale.
        Assert.Equal(193.333f, world.x, 3);  // (300 - 10 + 0) * 2/3
        Assert.Equal(96.667f, world.y, 3);   // (120 + 20 + 5) * 2/3
        // The inverse undoes the same steps in reverse order: scale, offsets, then the quarter
        // turn.
        var back = container.transform.InverseTransformPoint(world);
        Assert.Equal(5f, back.x, 3);
        Assert.Equal(0f, back.y, 3);

        var marble = new GameObject("m", container.transform);
        // Setting a world position has to be turned into a local one through all the parents:
        // (100, 100) divided by 2/3 is (150, 150), less the offsets (-140, 10), and turned back a
        // quarter (10, 140).
        marble.transform.position = new Vector3(100, 100);
        Assert.Equal(100f, marble.transform.position.x, 3);
        Assert.Equal(100f, marble.transform.position.y, 3);
    }

    [Fact]
    public void Clicks_reach_the_topmost_interactable_control_and_a_covering_panel_blocks_them()
    {
        var host = new HeadlessHost();
        var canvas = new GameObject("c");
        canvas.AddComponent<Canvas>();
        int below = 0, above = 0;
        var b1 = new GameObject("below", canvas.transform).AddComponent<Button>();
        b1.transform.localPosition = new Vector3(500, 500);
        b1.onClick.AddListener(() => below++);
        // Made after the first button at the same place, so it is drawn later and takes the press.
        var b2 = new GameObject("above", canvas.transform).AddComponent<Button>();
        b2.transform.localPosition = new Vector3(500, 500);
        b2.onClick.AddListener(() => above++);
        host.Step();

        host.Click(new Vector2(510, 510));
        Assert.Equal((0, 1), (below, above));

        b2.interactable = false;
        host.Click(new Vector2(510, 510));
        Assert.Equal((0, 1), (below, above)); // a disabled control on top still covers

        // With the upper button gone, the panel is the only thing left over the lower one. It has
        // no click action of its own and still swallows the press.
        b2.gameObject.SetActive(false);
        var panel = new GameObject("panel", canvas.transform).AddComponent<Image>();
        panel.transform.localPosition = new Vector3(500, 500);
        panel.raycastTarget = true;
        host.Click(new Vector2(510, 510));
        Assert.Equal((0, 1), (below, above));

        panel.gameObject.SetActive(false);
        host.Click(new Vector2(510, 510));
        host.Click(new Vector2(900, 900)); // a miss
        // With both covers hidden the press at last reaches the lower button, and the one at (900,
        // 900) adds nothing.
        Assert.Equal((1, 1), (below, above));
    }

    [Fact]
    public void The_press_goes_to_what_is_drawn_last_under_it_children_over_parents_and_the_last_component_of_an_object()
    {
        var host = new HeadlessHost();
        var canvas = new GameObject("c");
        canvas.AddComponent<Canvas>();
        var clicks = new List<string>();
        Button ButtonAt(string name, Transform? parent, Vector3 at)
        {
            var b = new GameObject(name, parent).AddComponent<Button>();
            // Sets the world position, so the coordinates match those given to ClickAt whatever
            // the parent is.
            b.transform.position = at;
            b.onClick.AddListener(() => clicks.Add(name));
            return b;
        }
        string ClickAt(float x, float y)
        {
            clicks.Clear();
            host.Click(new Vector2(x, y));
            // SingleOrDefault throws if one press reached two buttons, so a name coming back also
            // proves that only that button was clicked.
            return clicks.SingleOrDefault() ?? "nothing";
        }

        // A button inside another: the inner one is drawn over its parent.
        var outer = ButtonAt("outer", canvas.transform, new Vector3(200, 200));
        // Cut to 40 by 40, so that (200, 200) lies on both buttons but (240, 240) only on the
        // outer one.
        ButtonAt("inner", outer.transform, new Vector3(200, 200)).transform.sizeDelta = new Vector2(40, 40);

        // A picture added after a button on the same object covers it; one added before does not.
        var covered = ButtonAt("covered", canvas.transform, new Vector3(500, 200));
        covered.gameObject.AddComponent<Image>().raycastTarget = true;
        var bare = new GameObject("pictured", canvas.transform);
        bare.transform.position = new Vector3(800, 200);
        bare.AddComponent<Image>().raycastTarget = true;
        bare.AddComponent<Button>().onClick.AddListener(() => clicks.Add("pictured"));

        // A panel whose group lets presses through, over a button.
        ButtonAt("under glass", canvas.transform, new Vector3(200, 500));
        var glass = new GameObject("glass", canvas.transform);
        glass.transform.position = new Vector3(200, 500);
        glass.AddComponent<Image>().raycastTarget = true;
        // The picture is still a raycast target. It is the group on the same object that lets the
        // press pass.
        glass.AddComponent<CanvasGroup>().blocksRaycasts = false;

        // A list 100 high with rows of 80: the second row hangs out below it, over a button.
        ButtonAt("under list", canvas.transform, new Vector3(500, 430));
        var list = new GameObject("list", canvas.transform).AddComponent<RowList>();
        list.transform.position = new Vector3(500, 500);
        list.transform.sizeDelta = new Vector2(100, 100);
        // Both rows are given the same place. The list stacks them, which is why the presses at
        // 530 and 460 find different rows.
        ButtonAt("row 1", list.transform, Vector3.zero);
        ButtonAt("row 2", list.transform, Vector3.zero);

        // A button made on its own, then moved under a panel that held nothing to press.
        var moved = ButtonAt("moved", null, Vector3.zero);
        var shelf = new GameObject("shelf", canvas.transform);
        new GameObject("plain picture", shelf.transform).AddComponent<Image>();
        moved.transform.SetParent(shelf.transform);
        // Placed only after the change of parent, so the button stands at (800, 500) whatever the
        // move did to its position.
        moved.transform.position = new Vector3(800, 500);
        host.Step();

        // Names and presses pair up by position. The list spans 450 to 550, so 460 is on row 2
        // inside it, while 430 is on the part of row 2 that hangs out and must reach the button
        // beneath instead.
        Assert.Equal(
            ["inner", "outer", "nothing", "pictured", "under glass", "row 1", "row 2", "under list", "moved"],
            new[]
            {
                ClickAt(200, 200), ClickAt(240, 240), ClickAt(500, 200), ClickAt(800, 200), ClickAt(200, 500),
                ClickAt(500, 530), ClickAt(500, 460), ClickAt(500, 430), ClickAt(800, 500),
            });
    }
}
