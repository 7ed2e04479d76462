/*
 * Checks the reuse of destroyed object trees by templates that have Reuses set. A destroyed tree
 * may come back from a later Instantiate, but only after its frame has ended and only if its
 * make-up is still as built. Counter records the life cycle calls that its object receives, so the
 * tests can tell a second life from a first. Identity is compared with ReferenceEquals, because ==
 * also treats a destroyed object as null.
 */
using System.Collections;

namespace Zintero.Game.Tests.Platform;

public class ReusedObjectTests
{
    /// <summary>Counts its wakes and remembers whether it was put back; its routine notes each resume.</summary>
    private sealed class Counter : Component
    {
        public int awakes, starts, updates, reuses;
        /// <summary>
        /// Stands for state gathered in play. OnReuse has to clear it, since the same component
        /// instance serves the next life.
        /// </summary>
        public int playState;
        public readonly List<long> resumed = new();

        protected override void Awake() => awakes++;
        protected internal override void Start() => starts++;
        protected internal override void Update() => updates++;
        protected override void OnReuse()
        {
            reuses++;
            playState = 0;
        }

        /// <summary>
        /// Yields before it notes anything, so an entry in resumed means that a later frame really
        /// carried the routine on.
        /// </summary>
        public IEnumerator Tick()
        {
            while (true)
            {
                yield return null;
                resumed.Add(Time.frameCount);
            }
        }
    }

    /// <summary>
    /// The child's offset and its being switched off are part of the built state that reuse must
    /// restore. Each call gives a separate template.
    /// </summary>
    private static Template Tree() => new("Thing", () =>
    {
        var root = new GameObject("Thing") { tag = "Thing" };
        root.AddComponent<Counter>();
        var child = new GameObject("Child", root.transform);
        child.transform.localPosition = new Vector3(5, 6, 0);
        child.SetActive(false);
        return root;
    })
    { Reuses = true };

    [Fact]
    public void A_destroyed_tree_stays_gone_for_its_frame_then_comes_back_as_built_and_wakes_as_new()
    {
        var host = new HeadlessHost();
        var template = Tree();
        var first = host.Engine.Instantiate(template);
        var counter = first.GetComponent<Counter>()!;
        host.Step(2);
        // Play changes the tree: a moved, shown child, a renamed root, state and a running routine.
        var child = first.transform.GetChild(0);
        child.localPosition = new Vector3(50, 60, 0);
        child.gameObject.SetActive(true);
        first.name = "Renamed";
        counter.playState = 7;
        counter.StartCoroutine(counter.Tick());

        Component.Destroy(first);
        // Within the frame of the destruction nothing brings it back.
        var sameFrame = host.Engine.Instantiate(template);
        Assert.False(ReferenceEquals(sameFrame, first));
        // The variables still hold the objects, but both compare equal to null once destroyed.
        Assert.True(first == null && counter == null);
        Assert.True(ReferenceEquals(host.FindWithTag("Thing"), sameFrame));

        // Ends the frame of the destruction, after which the tree may be handed out again.
        host.Step();
        var again = host.Engine.Instantiate(template);
        // The old references come alive with the tree, so counter and child below speak for its
        // second life.
        Assert.True(ReferenceEquals(again, first) && again != null && counter != null);
        Assert.Equal(("Thing", "Thing"), (again.name, again.tag));
        Assert.Equal(new Vector3(5, 6, 0), child.localPosition);
        Assert.False(child.gameObject.activeSelf);
        // Awake ran once for each life and OnReuse only for the second, which also reset playState
        // from 7.
        Assert.Equal((2, 1, 0), (counter.awakes, counter.reuses, counter.playState));
        // Taken before the steps, as the count carries over from the first life.
        int updates = counter.updates;
        host.Step(3);
        Assert.Equal(2, counter.starts);
        Assert.Equal(updates + 3, counter.updates);
        // The routine of its last life does not come back with it.
        Assert.Empty(counter.resumed);
    }

    [Fact]
    public void A_tree_changed_after_its_build_is_not_reused()
    {
        var host = new HeadlessHost();
        var template = Tree();
        var lostChild = host.Engine.Instantiate(template);
        var grewChild = host.Engine.Instantiate(template);
        var grewComponent = host.Engine.Instantiate(template);
        host.Step();
        // Each of the three trees is altered in one way: a child lost, a child gained, a component
        // gained.
        Component.Destroy(lostChild.transform.GetChild(0).gameObject);
        _ = new GameObject("Extra", grewChild.transform);
        grewComponent.AddComponent<AudioSource>();
        Component.Destroy(lostChild);
        Component.Destroy(grewChild);
        Component.Destroy(grewComponent);
        host.Step();

        // A frame has passed since the destruction, so only the changed make-up can keep these
        // trees from being handed out.
        var made = host.Engine.Instantiate(template);
        Assert.False(ReferenceEquals(made, lostChild) || ReferenceEquals(made, grewChild) || ReferenceEquals(made, grewComponent));
        Assert.Equal(1, made.transform.childCount);
    }

    [Fact]
    public void Spares_asked_for_while_a_scene_is_built_are_made_then_and_play_builds_none()
    {
        var host = new HeadlessHost();
        // Counts real builds, so an Instantiate served from a spare leaves it unchanged.
        int builds = 0;
        var template = new Template("Thing", () =>
        {
            builds++;
            var root = new GameObject("Thing");
            root.AddComponent<Counter>();
            return root;
        })
        { Reuses = true };
        // Two boards of a scene ask for three each; a later scene asking the same finds them spare.
        host.Engine.RegisterScene("Play", e =>
        {
            e.KeepSpares(template, 3);
            e.KeepSpares(template, 3);
        });
        host.Engine.LoadSceneNow("Play");
        // The two requests add up to six; the second is not met by the spares of the first.
        Assert.Equal(6, builds);
        // Spares waiting for use are not found as part of the scene.
        Assert.Null(host.Find<Counter>());

        host.Step();
        var made = Enumerable.Range(0, 6).Select(_ => host.Engine.Instantiate(template)).ToList();
        host.Step();
        Assert.Equal(6, builds);
        // A count of one shows that Start ran on being handed out and not also while the object
        // lay spare.
        Assert.All(made, m => Assert.Equal(1, m.GetComponent<Counter>()!.starts));

        host.Engine.LoadSceneNow("Play");
        host.Step();
        for (int i = 0; i < 7; i++) host.Engine.Instantiate(template);
        // After the reload, six of the seven calls are served by trees that already exist, and
        // only the seventh has to build.
        Assert.Equal(7, builds);
    }
}
