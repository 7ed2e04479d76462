/*
 * Builds the same small transform tree twice, applies the same change to both, and compares what
 * they report, with one tree read beforehand so that it holds kept values. Read takes a snapshot
 * of the whole tree as a list of Seen records, and Changes names the single mutations that the
 * theory runs through. Two further tests cover what one change cannot: a run of moves with partial
 * reads in between, and reads below a destroyed parent. No expected numbers are written down,
 * because the untouched tree supplies them.
 */
namespace Zintero.Game.Tests.Platform;

/// <summary>
/// World values are kept between reads. After any change, a tree that was read before must give
/// exactly what the same tree built with that change and never read gives.
/// </summary>
public class TransformCacheTests
{
    /// <summary>
    /// Two roots; under the first an anchored, turned panel, and under the panel a plain child, a
    /// child stretched over the panel and a grandchild of that one.
    /// </summary>
    private sealed class Tree
    {
        public readonly Transform root, other, panel, plain, stretched, deep;

        public Tree()
        {
            // Positions, scales, pivots and sizes are deliberately uneven here and below, since a
            // factor left at 0 or 1 could hide a kept value that was not refreshed.
            root = new GameObject("root").transform;
            root.localPosition = new Vector3(100, 50, 2);
            root.localScale = new Vector3(2, 1.5f, 1);
            root.sizeDelta = new Vector2(800, 600);
            root.pivot = new Vector2(0.25f, 0);

            other = new GameObject("other").transform;
            other.localPosition = new Vector3(-40, 300);
            other.localRotation = -90;
            other.sizeDelta = new Vector2(300, 200);

            panel = new GameObject("panel", root).transform;
            panel.SetAnchors(new Vector2(0.1f, 0.2f), new Vector2(0.6f, 0.9f));
            panel.sizeDelta = new Vector2(-20, 10);
            panel.pivot = new Vector2(0.3f, 0.7f);
            panel.anchoredPosition = new Vector2(15, -5);
            panel.localRotation = 30;

            plain = new GameObject("plain", panel).transform;
            plain.localPosition = new Vector3(12, -7, 1);
            plain.localScale = new Vector3(0.5f, 2, 3);

            stretched = new GameObject("stretched", panel).transform;
            stretched.Stretch();
            stretched.offsetMin = new Vector2(5, 6);

            deep = new GameObject("deep", stretched).transform;
            // Anchored to a corner of its stretched parent, so a change to the panel's size has to
            // pass through two levels to reach this position.
            deep.SetAnchors(Vector2.one, Vector2.one);
            deep.anchoredPosition = new Vector2(-3, -4);
        }

        /// <summary>
        /// The fixed order lets the snapshots of two trees be compared entry by entry.
        /// </summary>
        public Transform[] All => [root, other, panel, plain, stretched, deep];
    }

    /// <summary>
    /// A record struct compares all its fields, so one Assert.Equal on two lists checks every value
    /// of every transform, and the name shows which one differs.
    /// </summary>
    private readonly record struct Seen(
        string Name, Vector3 Position, Vector3 Local, Vector3 Lossy, Vector2 Size, Rect Rect, Rect World, Vector3 Out, Vector3 In);

    /// <summary>
    /// ToList is essential: Select alone is lazy and would read the tree only when compared, after
    /// the change, so no value would have been kept beforehand.
    /// </summary>
    private static List<Seen> Read(Tree tree) => tree.All.Select(t => new Seen(
        t.name, t.position, t.localPosition, t.lossyScale, t.size, t.rect, t.WorldRect(),
        t.TransformPoint(new Vector3(3, 4, 5)), t.InverseTransformPoint(new Vector3(70, -20, 1)))).ToList();

    /// <summary>
    /// Each entry must alter at least one value that Read collects, because the theory also asserts
    /// that the snapshot differs. An entry that sets what the tree already has would fail. Scaling
    /// the panel to zero leaves no true inverse for InverseTransformPoint, so there the two trees
    /// only have to agree with each other.
    /// </summary>
    private static readonly Dictionary<string, Action<Tree>> Changes = new()
    {
        ["root moved"] = t => t.root.localPosition = new Vector3(130, 20, 2),
        ["root turned"] = t => t.root.localRotation = 45,
        ["root scaled"] = t => t.root.localScale = new Vector3(1, 3, 2),
        ["root pivot"] = t => t.root.pivot = new Vector2(0.5f, 0.5f),
        ["root size"] = t => t.root.sizeDelta = new Vector2(500, 700),
        ["root world position set"] = t => t.root.position = new Vector3(9, 8, 7),
        ["panel anchored position"] = t => t.panel.anchoredPosition = new Vector2(1, 2),
        ["panel local position"] = t => t.panel.localPosition = new Vector3(40, 40, 3),
        ["panel anchors"] = t => t.panel.SetAnchors(new Vector2(0.5f, 0), new Vector2(0.5f, 1)),
        ["panel turned"] = t => t.panel.localRotation = 0,
        ["panel scaled to zero"] = t => t.panel.localScale = new Vector3(0, 1, 1),
        ["panel pivot"] = t => t.panel.pivot = Vector2.zero,
        ["panel size"] = t => t.panel.sizeDelta = new Vector2(30, -40),
        ["panel offset"] = t => t.panel.offsetMax = new Vector2(-50, 25),
        ["stretched offset"] = t => t.stretched.offsetMax = new Vector2(-9, -9),
        ["plain world position set"] = t => t.plain.position = new Vector3(1, 1, 1),
        ["panel under the other root"] = t => t.panel.SetParent(t.other),
        ["panel under the other root, world position kept"] = t => t.panel.SetParent(t.other, worldPositionStays: true),
        ["panel made a root"] = t => t.panel.SetParent(null),
        ["stretched under the root"] = t => t.stretched.SetParent(t.root),
        ["root under the other"] = t => t.root.SetParent(t.other),
    };

    /// <summary>
    /// Only the names go to xUnit, which can show and rerun each string as its own case; the test
    /// looks the delegate up again by that name.
    /// </summary>
    public static TheoryData<string> ChangeNames => new(Changes.Keys);

    [Theory]
    [MemberData(nameof(ChangeNames))]
    public void A_world_value_read_before_a_change_follows_it(string change)
    {
        _ = new HeadlessHost();
        var fresh = new Tree();
        // Changed before anything compares its values, so this tree gives the reference result.
        Changes[change](fresh);

        var read = new Tree();
        // This read does two jobs: it fills the kept values that the next line must make stale,
        // and it records the state for the last assertion.
        var before = Read(read);
        Changes[change](read);

        var after = Read(read);
        Assert.Equal(Read(fresh), after);
        // Guards against a change without effect, for which the comparison above would pass even
        // if nothing were ever refreshed.
        Assert.NotEqual(before, after);
    }

    [Fact]
    public void Moves_with_only_some_transforms_read_between_them_leave_no_kept_value_behind()
    {
        _ = new HeadlessHost();
        // Each step moves one transform, then reads one, so parts of the tree stay unread over
        // several moves while others are read after every one.
        (Action<Tree> move, Func<Tree, Transform> read)[] steps =
        [
            (t => t.root.localPosition = new Vector3(10, 0, 0), t => t.plain),
            (t => t.root.localPosition = new Vector3(20, 0, 0), t => t.plain),
            (t => t.panel.anchoredPosition = new Vector2(3, 3), t => t.deep),
            (t => t.root.localPosition = new Vector3(30, 5, 0), t => t.plain),
            (t => t.root.localPosition = new Vector3(40, 5, 0), t => t.deep),
            (t => t.panel.localRotation = 10, t => t.panel),
            (t => t.root.localPosition = new Vector3(50, 5, 0), t => t.stretched),
            (t => t.root.localPosition = new Vector3(60, 5, 0), t => t.deep),
        ];
        // One tree lives through all the steps and carries its kept values from each step into the
        // next.
        var tree = new Tree();
        for (int i = 0; i < steps.Length; i++)
        {
            steps[i].move(tree);
            var fresh = new Tree();
            // Replays every move so far on a new tree: for i = 2 that is two root moves and one
            // panel move, with no reads between them.
            for (int j = 0; j <= i; j++) steps[j].move(fresh);
            // Reads one position only, so the rest stays unread. deep, for example, is first read
            // at i = 2, after two root moves that only plain was read for.
            Assert.Equal(steps[i].read(fresh).position, steps[i].read(tree).position);
        }
        var end = new Tree();
        foreach (var (move, _) in steps) move(end);
        // The closing full read also covers transforms and values that no step asked for.
        Assert.Equal(Read(end), Read(tree));
    }

    [Fact]
    public void A_destroyed_object_read_late_still_follows_its_old_parent()
    {
        var host = new HeadlessHost();
        var tree = new Tree();
        Component.Destroy(tree.stretched.gameObject);
        // Lets the destruction take effect, so the reads below happen on objects that are already
        // gone from the scene.
        host.Step();
        // Keeps a value for deep after its parent was destroyed; the root's move must still reach
        // it through that parent.
        _ = tree.deep.position;
        tree.root.localPosition = new Vector3(0, 0, 0);

        // The reference tree gets the same move but no destruction, since destroying must not
        // alter the position.
        var fresh = new Tree();
        fresh.root.localPosition = new Vector3(0, 0, 0);
        Assert.Equal(fresh.deep.position, tree.deep.position);
    }
}
