using System.Collections;

namespace Zintero.Platform.Core;

/// <summary>
/// Behaviour attached to a scene object. The engine calls Awake and OnEnable when it becomes
/// active, Start once before its first Update, then Update and LateUpdate every frame while it is
/// active and enabled, and OnDisable / OnDestroy when it stops.
/// </summary>
public abstract class Component : EngineObject
{
    internal bool awoken;
    internal bool started;
    internal bool enabledCallbacks;
    internal bool startQueued;
    internal int creationIndex;
    // Its type runs LateUpdate only when asked; and it has asked for this frame's.
    internal bool lateOnRequest;
    internal bool lateRequested;
    // Out of the frame's Update or LateUpdate walk until woken, and whether it is in that walk's list.
    internal bool updateAsleep, lateAsleep;
    internal bool inUpdaters, inLateUpdaters;
    internal HitRole hitRole;
    /// <summary>Can take or stop a press now: a control, or a picture marked as a raycast target.</summary>
    internal bool isHitTarget;
    private bool _enabled = true;
    private GameObject? _gameObject;

    public GameObject gameObject
    {
        get => _gameObject ?? throw new InvalidOperationException("Component is not attached.");
        internal set => _gameObject = value;
    }

    internal GameObject? attachedObject => _gameObject;
    public Transform transform => gameObject.transform;
    public string name => gameObject.name;
    public string tag => gameObject.tag;
    protected Engine engine => gameObject.Engine;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || destroyed) return;
            _enabled = value;
            if (!gameObject.activeInHierarchy) return;
            if (value) Activate(); else Deactivate();
        }
    }

    public bool isActiveAndEnabled => !destroyed && _enabled && gameObject.activeInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>
    /// Called when a destroyed object made by a reusing template is made again, before Awake: put
    /// every field that play changes back as the template left it. Templates that reuse their
    /// objects have only components that do this.
    /// </summary>
    protected virtual void OnReuse() { }

    internal void Revive(bool builtEnabled)
    {
        destroyed = false;
        awoken = started = enabledCallbacks = startQueued = false;
        // Its last life's places in the walks are gone; it is put back in them when registered.
        updateAsleep = lateAsleep = inUpdaters = inLateUpdaters = false;
        _enabled = builtEnabled;
        OnReuse();
    }

    internal void Activate()
    {
        if (!awoken)
        {
            awoken = true;
            Awake();
            if (destroyed || !gameObject.activeInHierarchy) return;
        }
        if (!_enabled || enabledCallbacks) return;
        enabledCallbacks = true;
        if (lateOnRequest) engine.RequestLateUpdate(this);
        OnEnable();
        if (!started && !startQueued)
        {
            startQueued = true;
            engine.QueueStart(this);
        }
    }

    internal void Deactivate()
    {
        if (!enabledCallbacks) return;
        enabledCallbacks = false;
        engine.Routines.StopAll(this);
        OnDisable();
    }

    internal void DestroyComponent(bool wasActive)
    {
        if (destroyed) return;
        if (wasActive) Deactivate();
        engine.Routines.StopAll(this);
        destroyed = true;
        engine.TreeChanged();
        if (awoken) OnDestroy();
    }

    /// <summary>
    /// Asks for a <c>LateUpdate</c> in this frame's after-frame step (the next frame's once that
    /// step has begun), for a type marked <see cref="LateUpdateOnRequestAttribute"/>.
    /// </summary>
    protected void RequestLateUpdate()
    {
        if (lateRequested || destroyed || !lateOnRequest) return;
        engine.RequestLateUpdate(this);
    }

    /// <summary>
    /// Leaves the frame's Update walk until <see cref="WakeUpdate"/>: for a component whose Update
    /// has nothing to do until something it is told of changes, so the frame no longer calls it.
    /// </summary>
    protected void SleepUpdate()
    {
        if (inUpdaters && !updateAsleep && !destroyed) engine.Sleep(this, late: false);
    }

    /// <summary>Back in the Update walk, in its place by creation (this frame, if its place is still to come).</summary>
    protected void WakeUpdate()
    {
        if (updateAsleep) engine.Wake(this, late: false);
    }

    /// <summary>As <see cref="SleepUpdate"/>, for LateUpdate.</summary>
    protected void SleepLateUpdate()
    {
        if (inLateUpdaters && !lateAsleep && !destroyed) engine.Sleep(this, late: true);
    }

    protected void WakeLateUpdate()
    {
        if (lateAsleep) engine.Wake(this, late: true);
    }

    // ---- timed routines ----

    /// <summary>Runs the routine at once up to its first yield; it then resumes between frames.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => engine.Routines.Start(this, routine);
    public void StopCoroutine(Coroutine? routine) { if (routine is { } r) engine.Routines.Stop(r); }
    public void StopAllCoroutines() => engine.Routines.StopAll(this);

    // ---- shortcuts ----

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    public static void Destroy(EngineObject? obj, float delay = 0) => Engine.Current.Destroy(obj, delay);
    public static void DontDestroyOnLoad(GameObject obj) => Engine.DontDestroyOnLoad(obj);
    public static GameObject Instantiate(Template template, Transform? parent = null) =>
        Engine.Current.Instantiate(template, parent);
    public static GameObject Instantiate(Template template, Vector3 worldPosition, Transform? parent) =>
        Engine.Current.Instantiate(template, worldPosition, parent);
    public static T? FindObjectOfType<T>() where T : class => Engine.Current.FindObjectOfType<T>();
    public static List<T> FindObjectsOfType<T>() where T : class => Engine.Current.FindObjectsOfType<T>();
}
