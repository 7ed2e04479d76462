using Zintero.Platform.Backend;

namespace Zintero.Platform.Hosting;

/// <summary>
/// Runs the engine without a window, sound card or wall clock: a fixed frame time, scripted input
/// and random draws, recorded log lines and sounds. Every platform service is a stand-in that tests
/// script and read: the backend lives in memory, the others record what the game asked of them.
/// Tests and benchmarks drive the game through it.
/// </summary>
public sealed class HeadlessHost
{
    private readonly InputState _input = new();

    public Engine Engine { get; }
    public MemoryLog Log { get; }
    // The log's lines and the sounds played, kept for a test: the recorders start with room for a
    // long game, so what they keep is not counted as the game's allocation.
    private const int RecorderCapacity = 1024;
    public RecordingAudio Audio { get; } = new(RecorderCapacity);
    public ScriptedRandom Random { get; }
    public HeadlessApplication Application { get; } = new();
    public MemorySecureStorage SecureStorage { get; } = new();
    /// <summary>The service behind <see cref="Engine.Backend"/>; <see cref="InMemoryBackend.Connect"/> makes further clients.</summary>
    public InMemoryBackend Backend { get; } = new();
    public HeadlessAdvertising Advertising { get; }
    public HeadlessAnalytics Analytics { get; } = new();
    public HeadlessAchievements Achievements { get; }
    public HeadlessFacebook Facebook { get; }
    public HeadlessKeyboard Keyboard { get; } = new();
    public float FrameTime { get; set; }

    /// <param name="registerScenes">adds the game's scene builders to the engine</param>
    /// <param name="dataFolder">where the store file lives; null keeps it in memory</param>
    public HeadlessHost(Action<Engine>? registerScenes = null, int seed = 1, float frameTime = 1f / 60f,
        string? dataFolder = null, int width = 1920, int height = 1080)
    {
        Log = new MemoryLog(capacity: RecorderCapacity);
        Random = new ScriptedRandom(seed);
        var store = new KeyValueStore(dataFolder is null ? null : Path.Combine(dataFolder, "prefs.json"), Log);
        Engine = new Engine(Random, Log, store)
        {
            Audio = Audio,
            Application = Application,
            SecureStorage = SecureStorage,
            Analytics = Analytics,
            Keyboard = Keyboard,
            Renderer = new HeadlessRenderer(),
        };
        var mainThread = Engine.MainThread;
        Engine.Backend = Backend.Connect(mainThread);
        Engine.Advertising = Advertising = new HeadlessAdvertising(mainThread);
        Engine.Achievements = Achievements = new HeadlessAchievements(mainThread);
        Engine.Facebook = Facebook = new HeadlessFacebook(mainThread);
        FrameTime = frameTime;
        _input.screenWidth = width;
        _input.screenHeight = height;
        registerScenes?.Invoke(Engine);
    }

    public void LoadScene(string name) => Engine.LoadSceneNow(name);

    /// <summary>The input the next frame will see; per-frame events clear after each step.</summary>
    public InputState NextInput => _input;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Engine.Step(FrameTime, _input);
            _input.BeginFrame();
        }
    }

    /// <summary>Steps until the condition holds; false if it did not within the frame budget.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 6000)
    {
        Engine.MakeCurrent();
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void StepSeconds(float seconds) => Step(Math.Max(1, (int)Math.Ceiling(seconds / FrameTime - 1e-4)));

    // ---- scripted input (applies to the next frame) ----

    public void Touch(TouchPhase phase, Vector2 position) =>
        _input.touches.Add(new Touch { phase = phase, position = position, fingerId = 0 });

    /// <summary>A press and release at one point, over two frames.</summary>
    public void Tap(Vector2 position)
    {
        Touch(TouchPhase.Began, position);
        Step();
        Touch(TouchPhase.Ended, position);
        Step();
    }

    /// <summary>A press, moves in even steps over the given frames, and a release at the end point.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 6)
    {
        Touch(TouchPhase.Began, from);
        Step();
        for (int i = 1; i <= frames; i++)
        {
            Touch(TouchPhase.Moved, from + (to - from) * (i / (float)frames));
            Step();
        }
        Touch(TouchPhase.Ended, to);
        Step();
    }

    /// <summary>A mouse click at a point: press one frame, release the next.</summary>
    public void Click(Vector2 position)
    {
        _input.mousePosition = position;
        _input.mouseDown = true;
        _input.mouseHeld = true;
        Step();
        _input.mouseHeld = false;
        _input.mouseUp = true;
        Step();
    }

    /// <summary>Clicks the centre of an object's rectangle.</summary>
    public void Click(GameObject target) => Click(target.transform.WorldRect().center);

    public void KeyDown(KeyCode key) { _input.keysDown.Add(key); _input.keysHeld.Add(key); }
    public void KeyUp(KeyCode key) { _input.keysHeld.Remove(key); _input.keysUp.Add(key); }

    /// <summary>Presses a key one frame and releases it the next.</summary>
    public void PressKey(KeyCode key)
    {
        KeyDown(key);
        Step();
        KeyUp(key);
        Step();
    }

    public void ButtonDown(GamepadButton button) { _input.buttonsDown.Add(button); _input.buttonsHeld.Add(button); }
    public void ButtonUp(GamepadButton button) { _input.buttonsHeld.Remove(button); _input.buttonsUp.Add(button); }

    /// <summary>Presses a gamepad button one frame and releases it the next.</summary>
    public void PressButton(GamepadButton button)
    {
        ButtonDown(button);
        Step();
        ButtonUp(button);
        Step();
    }

    /// <summary>The window gains or loses the focus from the next frame on.</summary>
    public void SetFocus(bool focused) => _input.hasFocus = focused;

    public void Type(string text)
    {
        _input.typedText += text;
    }

    // ---- reading ----

    public IEnumerable<string> InfoLines => Log.Lines.Where(l => !l.IsError).Select(l => l.Text);
    public IEnumerable<string> ErrorLines => Log.Lines.Where(l => l.IsError).Select(l => l.Text);
    public IEnumerable<string> SoundsPlayed => Audio.PlayedClips.Select(p => p.Clip);

    public GameObject? FindWithTag(string tag) { Engine.MakeCurrent(); return Engine.FindWithTag(tag); }
    public T? Find<T>() where T : class { Engine.MakeCurrent(); return Engine.FindObjectOfType<T>(); }
    public List<T> FindAll<T>() where T : class { Engine.MakeCurrent(); return Engine.FindObjectsOfType<T>(); }
    public GameObject? FindByName(string name) { Engine.MakeCurrent(); return Engine.FindByName(name); }
}
