
/*
 * Checks the engine's callback order and object lifetimes. Small components write their callbacks
 * to a shared journal, the host is stepped frame by frame, and the journal is compared with the
 * expected sequence. The host is made before any game object, because objects are created without
 * naming an engine and join the current one. Journals are cleared between phases so that each
 * comparison covers only the frames just stepped.
 */
namespace Zintero.Game.Tests.Platform;

public class EngineLifecycleTests
{
    /// <summary>Writes every callback it gets to a shared journal.</summary>
    private sealed class Probe : Component
    {
        public List<string> journal = null!;
        public string label = "";
        /// <summary>
        /// Runs inside Update, after the entry is written, so a test can create objects in the
        /// middle of a frame.
        /// </summary>
        public Action<Probe>? onUpdate;

        protected override void Awake() => journal.Add($"{label}.Awake");
        protected override void OnEnable() => journal.Add($"{label}.OnEnable");
        protected internal override void Start() => journal.Add($"{label}.Start");
        protected internal override void Update() { journal.Add($"{label}.Update"); onUpdate?.Invoke(this); }
        protected internal override void LateUpdate() => journal.Add($"{label}.LateUpdate");
        protected override void OnDisable() => journal.Add($"{label}.OnDisable");
        protected override void OnDestroy() => journal.Add($"{label}.OnDestroy");
    }

    private static Probe AddProbe(GameObject go, List<string> journal, string label)
    {
        // The fields are set before the component is added, because adding it to an active object
        // calls Awake and OnEnable at once and both write to the journal.
        var p = new Probe { journal = journal, label = label };
        return go.AddComponent(p);
    }

    [Fact]
    public void Frame_order_is_start_then_update_then_routines_then_late_update_then_end_of_frame()
    {
        var host = new HeadlessHost();
        var journal = new List<string>();
        var a = AddProbe(new GameObject("a"), journal, "A");
        AddProbe(new GameObject("b"), journal, "B");
        // Starting the routine runs it up to its first yield, which is why "routine.begin" is in
        // the journal before any frame is stepped.
        a.StartCoroutine(Routine(journal));
        host.Engine.Renderer = new JournalRenderer(journal);

        Assert.Equal(["A.Awake", "A.OnEnable", "B.Awake", "B.OnEnable", "routine.begin"], journal);
        journal.Clear();
        host.Step();
        Assert.Equal(
        [
            "A.Start", "B.Start", "A.Update", "B.Update", "routine.next-frame",
            "A.LateUpdate", "B.LateUpdate", "draw", "routine.end-of-frame",
        ], journal);

        static IEnumerator<object?> Routine(List<string> j)
        {
            j.Add("routine.begin");
            // Resumes in the next frame, after every Update and before the first LateUpdate.
            yield return null;
            j.Add("routine.next-frame");
            // Resumes in the same frame, but only once the renderer has drawn.
            yield return WaitForEndOfFrame.Instance;
            j.Add("routine.end-of-frame");
        }
    }

    private sealed class JournalRenderer(List<string> journal) : IRenderer
    {
        public void Draw(DisplayList list) => journal.Add("draw");
    }

    /// <summary>Runs its after-frame step only when asked; may ask again from inside it.</summary>
    [LateUpdateOnRequest]
    private sealed class OnRequest : Component
    {
        public List<string> journal = null!;
        public string label = "";
        public bool askAgain;

        /// <summary>
        /// RequestLateUpdate is called by the component itself, so this gives the test a way to ask
        /// from outside.
        /// </summary>
        public void Ask() => RequestLateUpdate();

        protected internal override void LateUpdate()
        {
            journal.Add($"{label}.LateUpdate");
            if (askAgain) RequestLateUpdate();
        }
    }

    [Fact]
    public void An_on_request_late_step_runs_only_in_frames_it_was_asked_for_after_the_others_in_creation_order()
    {
        var host = new HeadlessHost();
        var journal = new List<string>();
        var a = new GameObject("a").AddComponent(new OnRequest { journal = journal, label = "A" });
        AddProbe(new GameObject("p"), journal, "P");
        var b = new GameObject("b").AddComponent(new OnRequest { journal = journal, label = "B" });
        // Steps one frame and keeps just the late steps, since the ordinary probe also records its
        // other callbacks.
        List<string> Frame()
        {
            journal.Clear();
            host.Step();
            return journal.Where(e => e.EndsWith(".LateUpdate", StringComparison.Ordinal)).ToList();
        }

        // Enabled counts as asked; then nothing until asked, and asking twice runs once.
        Assert.Equal(["P.LateUpdate", "A.LateUpdate", "B.LateUpdate"], Frame());
        Assert.Equal(["P.LateUpdate"], Frame());
        // B asks before A, yet A runs first: the order follows creation, not the order of asking.
        b.Ask();
        a.Ask();
        a.Ask();
        Assert.Equal(["P.LateUpdate", "A.LateUpdate", "B.LateUpdate"], Frame());

        // Asking from inside its own step is taken as done; a disabled one is not run, and being
        // enabled again asks.
        a.askAgain = true;
        a.Ask();
        Assert.Equal(["P.LateUpdate", "A.LateUpdate"], Frame());
        Assert.Equal(["P.LateUpdate"], Frame());
        b.Ask();
        b.enabled = false;
        Assert.Equal(["P.LateUpdate"], Frame());
        b.enabled = true;
        Assert.Equal(["P.LateUpdate", "B.LateUpdate"], Frame());

        // Any change to the store asks for every one.
        host.Engine.Store.SetInt("any", 1);
        Assert.Equal(["P.LateUpdate", "A.LateUpdate", "B.LateUpdate"], Frame());

        // One made inside a frame waits for its start like any other.
        var late = new List<string>();
        // The maker writes to a journal of its own, otherwise its LateUpdate would pass the filter
        // and appear in the compared lists.
        AddProbe(new GameObject("maker"), late, "M").onUpdate = p =>
        {
            // The child count guards against a new child every frame. C is made during the first
            // frame below and runs its late step in the second.
            if (p.transform.childCount == 0) new GameObject("c", p.transform).AddComponent(new OnRequest { journal = journal, label = "C" });
        };
        Assert.Equal(["P.LateUpdate"], Frame());
        Assert.Equal(["P.LateUpdate", "C.LateUpdate"], Frame());
    }

    /// <summary>Sleeps after each Update while <see cref="idle"/>; another component wakes it.</summary>
    private sealed class Sleeper : Component
    {
        public List<string> journal = null!;
        public string label = "";
        public bool idle = true;
        public Action? onUpdate;

        public void Wake() => WakeUpdate();

        protected internal override void Update()
        {
            journal.Add($"{label}.Update");
            onUpdate?.Invoke();
            // Sleeping comes after the hook and takes effect from the next frame on. With idle
            // false the component simply stays awake.
            if (idle) SleepUpdate();
        }
    }

    [Fact]
    public void A_sleeping_update_is_not_called_until_woken_and_then_runs_in_its_place_by_creation()
    {
        var host = new HeadlessHost();
        var journal = new List<string>();
        Sleeper Add(string label) => new GameObject(label).AddComponent(new Sleeper { journal = journal, label = label });
        var first = Add("First");
        var middle = Add("Middle");
        var last = Add("Last");
        List<string> Frame()
        {
            journal.Clear();
            host.Step();
            // Returns a copy, because the next call clears the shared journal.
            return [.. journal];
        }

        Assert.Equal(["First.Update", "Middle.Update", "Last.Update"], Frame());
        Assert.Empty(Frame());

        // Woken between frames: in its place, once.
        last.Wake();
        middle.Wake();
        middle.Wake();
        Assert.Equal(["Middle.Update", "Last.Update"], Frame());

        // Woken by one made before it: its place is still to come, so it runs this frame, the
        // last place included; by one made after it: its place has passed, so it waits.
        first.Wake();
        // First wakes the other two in reverse order from its own Update. Both places are still
        // ahead, so they run in this frame, Middle before Last.
        first.onUpdate = () => { last.Wake(); middle.Wake(); };
        Assert.Equal(["First.Update", "Middle.Update", "Last.Update"], Frame());
        first.onUpdate = null;
        last.Wake();
        // Last wakes First after First's place has passed, so this frame shows Last alone and the
        // next shows First alone. The hook stays set, but does nothing while Last sleeps.
        last.onUpdate = first.Wake;
        Assert.Equal(["Last.Update"], Frame());
        Assert.Equal(["First.Update"], Frame());

        // Awake ones keep their order around those that come and go.
        middle.idle = false;
        // Clearing idle does not wake a sleeper, as the flag is read only at the end of an Update,
        // so Middle needs this call too.
        middle.Wake();
        Assert.Equal(["Middle.Update"], Frame());
        first.Wake();
        Assert.Equal(["First.Update", "Middle.Update"], Frame());
    }

    [Fact]
    public void A_component_made_during_update_starts_next_frame_before_its_first_update()
    {
        var host = new HeadlessHost();
        var journal = new List<string>();
        var spawner = AddProbe(new GameObject("spawner"), journal, "S");
        spawner.onUpdate = p =>
        {
            // The guard makes one child only. It is created during the first frame, gets Awake and
            // OnEnable there, and has to wait for its Update.
            if (p.gameObject.transform.childCount == 0) AddProbe(new GameObject("child", p.transform), journal, "C");
        };
        host.Step();
        Assert.DoesNotContain("C.Update", journal);
        journal.Clear();
        host.Step();
        // C starts before S updates although S is older, because all pending starts run ahead of
        // the frame's updates.
        Assert.Equal(["C.Start", "S.Update", "C.Update", "S.LateUpdate", "C.LateUpdate"], journal);
    }

    [Fact]
    public void Destroyed_object_reads_as_missing_at_once_and_gets_no_more_callbacks()
    {
        var host = new HeadlessHost();
        var journal = new List<string>();
        var go = new GameObject("marble") { tag = "Marble" };
        var probe = AddProbe(go, journal, "M");
        var child = new GameObject("glow", go.transform);
        // The array keeps its reference after the destroy, so the checks below show that a held
        // reference reads as missing without being cleared.
        var cells = new Component?[1, 1];
        cells[0, 0] = probe;
        host.Step();

        Component.Destroy(go);

        Assert.True(cells[0, 0] == null);
        Assert.False(cells[0, 0].Exists());
        // Destroying an object takes its children along in the same call.
        Assert.True(child == null);
        Assert.Null(host.FindWithTag("Marble"));
        Assert.Null(host.Find<Probe>());
        // The last two entries give the order: OnDisable first, then OnDestroy, both before
        // Destroy returns.
        Assert.Equal("M.OnDestroy", journal[^1]);
        Assert.Equal("M.OnDisable", journal[^2]);
        journal.Clear();
        host.Step(3);
        Assert.Empty(journal);
        // Exists can be called on a null reference and answers false instead of throwing.
        Assert.False(((EngineObject?)null).Exists());
    }

    [Fact]
    public void Inactive_objects_wait_for_awake_and_start_until_shown()
    {
        var host = new HeadlessHost();
        var journal = new List<string>();
        var parent = new GameObject("popup");
        // The parent is hidden before the button is added, so the component has never been active
        // and not even Awake may run.
        parent.SetActive(false);
        AddProbe(new GameObject("button", parent.transform), journal, "P");
        host.Step();
        Assert.Empty(journal);

        parent.SetActive(true);
        host.Step();
        Assert.Equal(["P.Awake", "P.OnEnable", "P.Start", "P.Update", "P.LateUpdate"], journal);

        journal.Clear();
        parent.SetActive(false);
        host.Step();
        // Hiding disables the component without destroying it, and the frame that follows brings
        // no Update.
        Assert.Equal(["P.OnDisable"], journal);
    }

    [Fact]
    public void Scene_load_keeps_kept_objects_drops_the_rest_and_ignores_unknown_names()
    {
        var host = new HeadlessHost();
        host.Engine.RegisterScene("One", engine =>
        {
            _ = new GameObject("scenery");
            var hub = new GameObject("hub") { tag = "GameCentre" };
            _ = new GameObject("hub-child", hub.transform);
            // Keeping a root keeps what hangs below it: hub-child is never marked itself, yet is
            // found after the second load.
            Component.DontDestroyOnLoad(hub);
        });
        host.Engine.RegisterScene("Two", engine => _ = new GameObject("two-only"));
        // The host's own load is finished when it returns, so the hub can be looked up straight
        // away. SceneManager.LoadScene below only queues the change.
        host.LoadScene("One");
        var hub = host.FindWithTag("GameCentre")!;

        // An unknown name is logged as an error and leaves the running scene and its objects as
        // they were.
        SceneManager.LoadScene("Nowhere");
        host.Step();
        Assert.Contains("Scene 'Nowhere' is not known", host.ErrorLines);
        Assert.Equal("One", host.Engine.ActiveScene);
        Assert.NotNull(host.FindByName("scenery"));

        SceneManager.LoadScene("Two");
        Assert.NotNull(host.FindByName("scenery")); // the load waits for the end of the frame
        host.Step();
        Assert.Equal("Two", host.Engine.ActiveScene);
        Assert.Null(host.FindByName("scenery"));
        Assert.NotNull(host.FindByName("two-only"));
        Assert.Same(hub, host.FindWithTag("GameCentre"));
        Assert.NotNull(host.FindByName("hub-child"));
    }

    private sealed class OnDestroyHook : Component
    {
        public Action? run;
        protected override void OnDestroy() => run?.Invoke();
    }

    [Fact]
    public void Scene_unload_copes_with_on_destroy_removing_roots_and_making_new_ones()
    {
        var host = new HeadlessHost();
        host.Engine.RegisterScene("One", engine =>
        {
            var others = new[] { new GameObject("a"), new GameObject("b"), new GameObject("c") };
            // Unloaded first, it leaves fewer roots than there were before it.
            new GameObject("last").AddComponent(new OnDestroyHook
            {
                run = () =>
                {
                    // Three roots disappear while the unload is still going through them, so it
                    // cannot rely on the number of roots it began with.
                    foreach (var o in others) Component.Destroy(o);
                    // An object made during the unload still belongs to the old scene and must go
                    // with it, unless it is marked as kept like the one on the next line.
                    _ = new GameObject("made-during-unload");
                    Component.DontDestroyOnLoad(new GameObject("kept-during-unload"));
                },
            });
        });
        host.Engine.RegisterScene("Two", engine => _ = new GameObject("two-only"));
        host.LoadScene("One");

        host.LoadScene("Two");

        // The kept object comes first because it was made during the unload, before the new scene
        // was built.
        Assert.Equal(["kept-during-unload", "two-only"], host.Engine.Roots.Select(r => r.name));
        Assert.Empty(host.ErrorLines);
    }

    [Fact]
    public void Destroyed_objects_read_as_null_but_stay_distinct_in_collections()
    {
        var host = new HeadlessHost();
        var a = new GameObject("a");
        var b = new GameObject("b");
        var list = new List<GameObject> { a, b };
        Component.Destroy(a);
        Component.Destroy(b);

        // With == both destroyed objects equal null and so each other, while Equals still goes by
        // identity.
        Assert.True(a == null && a == b);
        Assert.False(a.Equals(b) || a.Equals(null));
        // List.Remove compares with Equals. If destroyed objects were equal there, asking for b
        // would remove a, the first in the list.
        list.Remove(b);
        Assert.Same(a, Assert.Single(list));
        Assert.DoesNotContain(host.Engine.Roots, r => r.name is "a" or "b");
    }

    private sealed class Mark : Component { }

    [Fact]
    public void Child_searches_skip_inactive_branches_unless_asked_and_find_nothing_under_an_inactive_parent()
    {
        var host = new HeadlessHost();
        var root = new GameObject("root");
        GameObject Node(string name, Transform parent, bool active = true)
        {
            var go = new GameObject(name, parent);
            go.AddComponent<Mark>();
            // Sets the node's own flag only. A node such as under-off stays switched on itself but
            // is inactive through its parent.
            go.SetActive(active);
            return go;
        }
        var off = Node("off", root.transform, active: false);
        var underOff = Node("under-off", off.transform);
        var on = Node("on", root.transform);
        var offInOn = Node("off-in-on", on.transform, active: false);
        Node("under-off-in-on", offInOn.transform);
        Node("on-in-on", on.transform);

        string Names(GameObject from, bool includeInactive) =>
            string.Join(",", from.GetComponentsInChildren<Mark>(includeInactive).Select(m => m.name));

        // The whole "off" branch is skipped, including under-off, whose own flag is on.
        Assert.Equal("on,on-in-on", Names(root, false));
        // The order is depth first: a node, then everything below it, then its next sibling.
        Assert.Equal("off,under-off,on,off-in-on,under-off-in-on,on-in-on", Names(root, true));
        Assert.Equal("on", root.GetComponentInChildren<Mark>()!.name);
        Assert.Equal("off", root.GetComponentInChildren<Mark>(true)!.name);
        // The search starts at an object that is itself switched on, but its parent is inactive,
        // so it finds nothing, not even the object's own component.
        Assert.Equal("", Names(underOff, false));
        Assert.Null(underOff.GetComponentInChildren<Mark>());
        Assert.Equal("under-off", underOff.GetComponentInChildren<Mark>(true)!.name);
    }

    [Fact]
    public void Host_statics_survive_scene_loads_but_not_across_hosts()
    {
        // 70 is the value a host sees until something is written while that host is current.
        var value = new HostStatic<float>(70f);
        var first = new HeadlessHost();
        first.Engine.RegisterScene("S", _ => { });
        value.Value = 85f;
        first.LoadScene("S");
        Assert.Equal(85f, value.Value);

        // Making a host also makes it the current one, so the next read gives the default again
        // and not the 85 written under the first.
        var second = new HeadlessHost();
        Assert.Equal(70f, value.Value);
        // Switching back brings the 85 back: the values are held per host and are not reset by the
        // switch.
        first.Engine.MakeCurrent();
        Assert.Equal(85f, value.Value);
        // Keeps the second host from being collected early, so both exist while the values are
        // compared.
        GC.KeepAlive(second);
    }
}
