using System.Runtime.CompilerServices;
using Zintero.Platform.Backend;

namespace Zintero.Platform.Core;

/// <summary>
/// One running game: its objects, clock, random source, input, store, log and services, and the
/// frame loop. Each host owns one; the static facades (Time, Rng, Input, PlayerPrefs, Debug, ...)
/// reach the engine current on this thread, so two hosts in one process never share state.
/// Every platform service is one typed property here, set by the host; a new engine starts with
/// the headless stand-ins and no backend.
/// </summary>
public sealed class Engine
{
    [ThreadStatic] private static Engine? s_current;

    /// <summary>The engine stepping (or last created) on this thread.</summary>
    public static Engine Current => s_current ?? NoEngine();
    public static Engine? CurrentOrNull => s_current;

    private readonly List<GameObject> _roots = new();
    private readonly List<GameObject> _allObjects = new();
    private readonly List<Component> _components = new();
    // Only components whose type has its own Update or LateUpdate are walked each frame, in
    // creation order like the full list; most components (pictures, texts, sounds) have neither.
    private readonly List<Component> _updaters = new();
    private readonly List<Component> _lateUpdaters = new();
    // Components whose type runs LateUpdate only when asked, and those that asked for this frame's.
    private readonly List<Component> _lateOnRequest = new();
    private readonly List<Component> _lateRequests = new();
    private KeyValueStore? _storeSeen;
    // The list being walked and where: a component woken inside the walk is put in its place.
    private List<Component>? _walking;
    private int _walkIndex, _walkCount;
    private bool _sleepersToDrop;
    private long _storeChangesSeen;
    private readonly List<Component> _startQueue = new();
    private readonly List<(GameObject? obj, Component? comp, double at)> _delayedDestroys = new();
    private readonly Dictionary<string, Action<Engine>> _scenes = new();
    private object?[] _statics = new object?[16];
    // Trees of reusing templates: destroyed this frame (not handed out before the next), and ready.
    private readonly List<ReusableTree> _retired = new();
    private readonly Dictionary<Template, Stack<ReusableTree>> _spareTrees = new(ReferenceEqualityComparer.Instance);
    private const int MaxSpareTrees = 512;
    // What the scene being built has asked to keep spare, by template; each scene load starts again.
    private readonly Dictionary<Template, int> _sparesAsked = new(ReferenceEqualityComparer.Instance);
    private string? _pendingScene;
    private int _nextComponentIndex;
    private bool _needsCompact;

    public RoutineScheduler Routines { get; }
    public MainThreadQueue MainThread { get; } = new();
    public InputState Input { get; private set; } = new();
    public IRandomSource Random { get; set; }
    public ILogSink Log { get; set; }
    public IAudioDevice Audio { get; set; }
    public IApplicationServices Application { get; set; }
    public KeyValueStore Store { get; set; }
    public ISecureStorage SecureStorage { get; set; }
    public IRenderer? Renderer { get; set; }
    public IBackendClient Backend { get; set; }
    public IAdvertisingClient Advertising { get; set; }
    public IAnalyticsClient Analytics { get; set; }
    public IAchievementsService Achievements { get; set; }
    public IFacebookClient Facebook { get; set; }
    public IOnScreenKeyboard Keyboard { get; set; }
    /// <summary>Makes the frame's display list for the renderer; holds the font metrics and the widget skin.</summary>
    public DisplayListBuilder Display { get; } = new();
    public EventSystem Events { get; }

    public double timeAsDouble { get; private set; }
    public float time => (float)timeAsDouble;
    public float deltaTime { get; private set; }
    public long frameCount { get; private set; }
    public int targetFrameRate { get; set; } = 60;
    public int screenWidth { get; private set; } = 1920;
    public int screenHeight { get; private set; } = 1080;
    public Rect safeArea { get; private set; } = new(0, 0, 1920, 1080);
    public string ActiveScene { get; private set; } = "";
    internal bool InEndOfFrame { get; private set; }

    public IReadOnlyList<GameObject> Roots => _roots;
    public IReadOnlyCollection<string> SceneNames => _scenes.Keys;

    /// <summary>The seed used when the host gives no random source; a host wanting a new game each run passes its own.</summary>
    public const int DefaultSeed = 1;

    public Engine(IRandomSource? random = null, ILogSink? log = null, KeyValueStore? store = null)
    {
        Routines = new RoutineScheduler(this);
        Events = new EventSystem(this);
        Random = random ?? new SeededRandom(DefaultSeed);
        Log = log ?? new MemoryLog();
        Audio = new SilentAudio();
        Application = new HeadlessApplication();
        Store = store ?? new KeyValueStore(null, Log);
        SecureStorage = new MemorySecureStorage();
        Backend = new OfflineBackendClient(MainThread);
        Advertising = new HeadlessAdvertising(MainThread);
        Analytics = new HeadlessAnalytics();
        Achievements = new HeadlessAchievements(MainThread);
        Facebook = new HeadlessFacebook(MainThread);
        Keyboard = new HeadlessKeyboard();
        MakeCurrent();
    }

    // Kept out of Current so that it inlines: every facade and game-wide value goes through it.
    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    private static Engine NoEngine() => throw new InvalidOperationException("No engine is running on this thread.");

    /// <summary>Binds the static facades on this thread to this engine.</summary>
    public void MakeCurrent() => s_current = this;

    // One counter for every kind of game-wide value: a counter per value type would hand two
    // values of different types the same slot, and each would keep resetting the other.
    private static int s_nextStaticIndex;

    internal static int NextStaticIndex() => Interlocked.Increment(ref s_nextStaticIndex) - 1;

    internal ref T StaticSlot<T>(int index, T initial)
    {
        var slots = _statics;
        // A slot index belongs to one value of one type, so a filled slot always holds this box type.
        if ((uint)index < (uint)slots.Length && slots[index] is { } box) return ref Unsafe.As<StrongBox<T>>(box).Value!;
        return ref NewStaticSlot(index, initial);
    }

    private ref T NewStaticSlot<T>(int index, T initial)
    {
        if (index >= _statics.Length) Array.Resize(ref _statics, Math.Max(index + 1, _statics.Length * 2));
        var box = new StrongBox<T>(initial);
        _statics[index] = box;
        return ref box.Value!; // marked maybe-null in .NET; this box always holds a T
    }

    // ---------------- scenes ----------------

    public void RegisterScene(string name, Action<Engine> build) => _scenes[name] = build;
    public bool HasScene(string name) => _scenes.ContainsKey(name);

    /// <summary>Asks for a scene load at the end of this frame. An unknown name is logged and changes nothing.</summary>
    public void LoadScene(string name)
    {
        if (!_scenes.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' is not known");
            return;
        }
        _pendingScene = name;
    }

    /// <summary>Loads a scene at once (start-up and tests); inside a frame use <see cref="LoadScene"/>.</summary>
    public void LoadSceneNow(string name)
    {
        MakeCurrent();
        if (!_scenes.TryGetValue(name, out var build))
        {
            Log.Error($"Scene '{name}' is not known");
            return;
        }
        UnloadScene();
        ActiveScene = name;
        _sparesAsked.Clear();
        build(this);
        Compact();
    }

    // OnDestroy may destroy other roots or make new ones, so work from a copy and go round again
    // until only kept roots are left. The pass limit stops a handler that always spawns another.
    private const int MaxUnloadPasses = 64;

    private void UnloadScene()
    {
        var doomed = new List<GameObject>();
        for (int pass = 0; ; pass++)
        {
            doomed.Clear();
            foreach (var root in _roots)
                if (!root.keepOnLoad && !root.destroyed) doomed.Add(root);
            if (doomed.Count == 0) return;
            if (pass == MaxUnloadPasses)
            {
                Log.Error($"Objects were still being made while scene '{ActiveScene}' unloaded; {doomed.Count} left in place");
                return;
            }
            for (int i = doomed.Count - 1; i >= 0; i--) doomed[i].DestroyNow();
        }
    }

    public static void DontDestroyOnLoad(GameObject obj)
    {
        var root = obj.transform;
        while (root.parent is not null) root = root.parent;
        root.gameObject.keepOnLoad = true;
    }

    // ---------------- objects ----------------

    internal void RegisterRoot(GameObject obj)
    {
        TreeChanged();
        _allObjects.Add(obj);
        _roots.Add(obj);
    }

    internal void UnregisterRoot(GameObject obj)
    {
        _roots.Remove(obj);
        _needsCompact = true;
    }

    internal void OnParentChanged(GameObject obj, bool nowRoot)
    {
        if (nowRoot) { if (!_roots.Contains(obj)) _roots.Add(obj); }
        else _roots.Remove(obj);
    }

    internal void MoveRootToFront(GameObject obj)
    {
        if (_roots.Remove(obj)) _roots.Add(obj);
    }

    internal void RegisterComponent(Component c)
    {
        c.creationIndex = _nextComponentIndex++;
        _components.Add(c);
        var phases = FramePhases.Of(c.GetType());
        c.updateAsleep = c.lateAsleep = false;
        c.inUpdaters = phases.update;
        c.inLateUpdaters = phases.lateUpdate;
        if (phases.update) _updaters.Add(c);
        if (phases.lateUpdate) _lateUpdaters.Add(c);
        c.lateOnRequest = phases.lateOnRequest;
        if (phases.lateOnRequest) _lateOnRequest.Add(c);
    }

    internal void Sleep(Component c, bool late)
    {
        if (late) c.lateAsleep = true;
        else c.updateAsleep = true;
        // It stays in the list, passed over, until the end of the frame.
        _sleepersToDrop = true;
    }

    internal void Wake(Component c, bool late)
    {
        if (late) c.lateAsleep = false;
        else c.updateAsleep = false;
        if ((late ? c.inLateUpdaters : c.inUpdaters) || c.destroyed) return;
        var list = late ? _lateUpdaters : _updaters;
        // The lists are in creation order: its place is after every earlier-made one.
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (list[mid].creationIndex < c.creationIndex) lo = mid + 1;
            else hi = mid;
        }
        list.Insert(lo, c);
        if (late) c.inLateUpdaters = true;
        else c.inUpdaters = true;
        // Woken during the walk of its list: a place still to come is called this frame.
        if (ReferenceEquals(_walking, list))
        {
            // Its place is inside the walked part (at most its end: anything after was made during this walk).
            if (lo <= _walkIndex) _walkIndex++;
            if (lo <= _walkCount) _walkCount++;
        }
    }

    internal void RequestLateUpdate(Component c)
    {
        if (c.lateRequested) return;
        c.lateRequested = true;
        _lateRequests.Add(c);
    }

    internal void QueueStart(Component c) => _startQueue.Add(c);

    public GameObject Instantiate(Template template, Transform? parent = null)
    {
        MakeCurrent();
        var obj = template.Reuses ? Reuse(template) : template.Build();
        if (parent is not null) obj.transform.SetParent(parent);
        return obj;
    }

    /// <summary>A spare tree of the template made again, or a new one built and remembered for reuse.</summary>
    private GameObject Reuse(Template template)
    {
        if (_spareTrees.TryGetValue(template, out var spare) && spare.Count > 0)
        {
            var tree = spare.Pop();
            for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
                if (tree.Holds((EngineObject?)_delayedDestroys[i].obj ?? _delayedDestroys[i].comp)) _delayedDestroys.RemoveAt(i);
            return tree.Revive(this);
        }
        return BuildReusable(template);
    }

    private GameObject BuildReusable(Template template)
    {
        int objectsBefore = _allObjects.Count, componentsBefore = _components.Count;
        var obj = template.Build();
        obj.reusable = ReusableTree.Capture(template, obj, _allObjects, objectsBefore, _components, componentsBefore);
        return obj;
    }

    internal void Retire(ReusableTree tree) => _retired.Add(tree);

    /// <summary>
    /// Asks for <paramref name="count"/> more spare trees of a reusing template than the scene's
    /// earlier asks, ready from the next frame: the missing ones are built and destroyed now. A
    /// scene asks, while it is built, for as many as its play can hold at once, so play builds none.
    /// </summary>
    public void KeepSpares(Template template, int count)
    {
        if (!template.Reuses || count <= 0) return;
        MakeCurrent();
        _sparesAsked.TryGetValue(template, out int asked);
        _sparesAsked[template] = asked += count;
        int have = _spareTrees.TryGetValue(template, out var spare) ? spare.Count : 0;
        foreach (var tree in _retired)
            if (ReferenceEquals(tree.Template, template)) have++;
        for (; have < Math.Min(asked, MaxSpareTrees); have++)
        {
            var obj = BuildReusable(template);
            bool kept = obj.reusable is not null;
            Destroy(obj);
            // A template whose trees cannot be made again gets no spares.
            if (!kept) return;
        }
    }

    internal void RegisterObject(GameObject obj, bool root)
    {
        TreeChanged();
        _allObjects.Add(obj);
        if (root) _roots.Add(obj);
    }

    public GameObject Instantiate(Template template, Vector3 worldPosition, Transform? parent)
    {
        var obj = Instantiate(template, parent);
        obj.transform.position = worldPosition;
        return obj;
    }

    public void Destroy(EngineObject? target, float delay = 0)
    {
        if (target is null || target.destroyed) return;
        if (delay > 0)
        {
            _delayedDestroys.Add((target as GameObject, target as Component, timeAsDouble + delay));
            return;
        }
        if (target is GameObject go) go.DestroyNow();
        else if (target is Component c) c.DestroyComponent(c.gameObject.activeInHierarchy);
        _needsCompact = true;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var o in _allObjects)
            if (!o.destroyed && o.tag == tag && o.activeInHierarchy) return o;
        return null;
    }

    public GameObject[] FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var o in _allObjects)
            if (!o.destroyed && o.tag == tag && o.activeInHierarchy) list.Add(o);
        return list.ToArray();
    }

    public GameObject? FindByName(string name)
    {
        foreach (var o in _allObjects)
            if (!o.destroyed && o.name == name && o.activeInHierarchy) return o;
        return null;
    }

    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && c.isActiveAndEnabled) return t;
        return null;
    }

    public List<T> FindObjectsOfType<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && c.isActiveAndEnabled) list.Add(t);
        return list;
    }

    public int ObjectCount => _allObjects.Count;

    /// <summary>
    /// Moves on whenever the object tree changes: an object made, destroyed, moved or reordered
    /// under a parent, shown or hidden, or a component added or destroyed. Per-frame code keeps
    /// what it gathered from the tree until this moves.
    /// </summary>
    public long TreeVersion { get; private set; }

    internal void TreeChanged() => TreeVersion++;

    // ---------------- the frame ----------------

    /// <summary>
    /// One frame: completions, UI events, Start, Update, routines, LateUpdate, draw, end-of-frame
    /// routines, then a requested scene load and the store flush.
    /// </summary>
    public void Step(float dt, InputState? input = null)
    {
        MakeCurrent();
        frameCount++;
        deltaTime = dt;
        timeAsDouble += dt;
        if (input is not null) Input = input;
        screenWidth = Input.screenWidth;
        screenHeight = Input.screenHeight;
        safeArea = Input.safeArea ?? new Rect(0, 0, screenWidth, screenHeight);

        MainThread.Drain();
        RunDelayedDestroys();
        Events.Process();
        RunStarts();

        _walking = _updaters;
        for (_walkIndex = 0, _walkCount = _updaters.Count; _walkIndex < _walkCount; _walkIndex++)
        {
            var c = _updaters[_walkIndex];
            if (c.started && c.enabledCallbacks && !c.destroyed && !c.updateAsleep) c.Update();
        }
        _walking = null;

        Routines.ResumeTimed();

        _walking = _lateUpdaters;
        for (_walkIndex = 0, _walkCount = _lateUpdaters.Count; _walkIndex < _walkCount; _walkIndex++)
        {
            var c = _lateUpdaters[_walkIndex];
            if (c.started && c.enabledCallbacks && !c.destroyed && !c.lateAsleep) c.LateUpdate();
        }
        _walking = null;
        RunLateRequests();

        Renderer?.Draw(Display.Build(this));

        InEndOfFrame = true;
        Routines.ResumeEndOfFrame();
        InEndOfFrame = false;

        if (_pendingScene is not null)
        {
            var scene = _pendingScene;
            _pendingScene = null;
            LoadSceneNow(scene);
        }
        Compact();
        Store.FlushIfDirty();
    }

    private void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        // Starts run in creation order; components queued by a Start wait for the next frame.
        _startQueue.Sort(static (a, b) => a.creationIndex.CompareTo(b.creationIndex));
        int n = _startQueue.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _startQueue[i];
            c.startQueued = false;
            if (c.started || c.destroyed) continue;
            if (!c.enabledCallbacks) continue;
            c.started = true;
            c.Start();
        }
        _startQueue.RemoveRange(0, n);
    }

    private void RunLateRequests()
    {
        var store = Store;
        if (!ReferenceEquals(store, _storeSeen) || store.Changes != _storeChangesSeen)
        {
            _storeSeen = store;
            _storeChangesSeen = store.Changes;
            for (int i = 0; i < _lateOnRequest.Count; i++)
            {
                var c = _lateOnRequest[i];
                if (!c.destroyed && c.enabledCallbacks) RequestLateUpdate(c);
            }
        }
        int n = _lateRequests.Count;
        if (n == 0) return;
        if (n > 1) _lateRequests.Sort(static (a, b) => a.creationIndex.CompareTo(b.creationIndex));
        // A request made while these run waits for the next frame; one made by the component for
        // itself while it runs is taken as done.
        int kept = 0;
        for (int i = 0; i < n; i++)
        {
            var c = _lateRequests[i];
            if (c.destroyed || !c.enabledCallbacks)
            {
                c.lateRequested = false;
                continue;
            }
            // Not started yet: it waits, as its first LateUpdate would.
            if (!c.started)
            {
                _lateRequests[kept++] = c;
                continue;
            }
            c.LateUpdate();
            c.lateRequested = false;
        }
        int later = _lateRequests.Count - n;
        for (int i = 0; i < later; i++) _lateRequests[kept + i] = _lateRequests[n + i];
        _lateRequests.RemoveRange(kept + later, _lateRequests.Count - kept - later);
    }

    private void RunDelayedDestroys()
    {
        for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            var d = _delayedDestroys[i];
            if (timeAsDouble + 1e-6 < d.at) continue;
            _delayedDestroys.RemoveAt(i);
            Destroy((EngineObject?)d.obj ?? d.comp);
        }
    }

    private void Compact()
    {
        Routines.Compact();
        for (int i = 0; i < _retired.Count; i++)
        {
            var tree = _retired[i];
            if (!_spareTrees.TryGetValue(tree.Template, out var spare)) _spareTrees[tree.Template] = spare = new Stack<ReusableTree>();
            if (spare.Count < MaxSpareTrees) spare.Push(tree);
        }
        _retired.Clear();
        if (_sleepersToDrop || _needsCompact)
        {
            _sleepersToDrop = false;
            DropFromWalk(_updaters, late: false);
            DropFromWalk(_lateUpdaters, late: true);
        }
        if (!_needsCompact) return;
        _needsCompact = false;
        DropDestroyed(_allObjects);
        DropDestroyed(_components);
        DropDestroyed(_lateOnRequest);
        DropDestroyed(_roots);
    }

    // In place and in order, without a predicate call per element: this runs after every turn.
    private static void DropDestroyed<T>(List<T> list) where T : EngineObject
    {
        int kept = 0, n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var o = list[i];
            if (o.destroyed) continue;
            if (kept != i) list[kept] = o;
            kept++;
        }
        if (kept < n) list.RemoveRange(kept, n - kept);
    }

    // Takes the destroyed and the sleeping out of a walk's list, keeping the order.
    private static void DropFromWalk(List<Component> list, bool late)
    {
        int kept = 0, n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (c.destroyed || (late ? c.lateAsleep : c.updateAsleep))
            {
                if (late) c.inLateUpdaters = false;
                else c.inUpdaters = false;
                continue;
            }
            if (kept != i) list[kept] = c;
            kept++;
        }
        if (kept < n) list.RemoveRange(kept, n - kept);
    }

    /// <summary>Writes what must survive: the store. Called by the host on exit.</summary>
    public void Shutdown()
    {
        MakeCurrent();
        Store.FlushIfDirty();
    }
}
