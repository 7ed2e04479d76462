using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Zintero.Game;
using Zintero.Game.Content;
using Zintero.Game.Presentation;
using Zintero.Game.Scenes;
using Zintero.Platform.Backend;

namespace Zintero.Desktop;

/// <summary>
/// The windowed host: one engine on the real clock, drawn by raylib, with the mouse, keyboard and
/// sound card behind the engine's interfaces.
/// </summary>
public static class DesktopHost
{
    public const int WindowWidth = 1280;
    public const int WindowHeight = 720;
    public const int MinWindowWidth = 480;
    public const int MinWindowHeight = 270;
    // A frame longer than this (a dragged window, a debugger stop) is played as this long.
    private const float MaxFrameTime = 0.25f;
    // Requests wait this long for the embedded backend to start before they are answered as offline.
    private static readonly TimeSpan BackendStartWait = TimeSpan.FromSeconds(5);

    public static int Run(DesktopOptions options)
    {
        StartTrace.Mark("main");
        // The pictures a scene is built with are found and painted on other cores, and the fonts
        // are looked up and rasterised, while the backend starts and the window opens. The code
        // behind the first save and the first input poll is compiled there too. A start on the
        // main menu paints only the menu's pictures first: the rest would take cores from the
        // first frame on a machine with few of them, and paint once it is up.
        var painting = options.Scene == DesktopOptions.DefaultScene && options.Preview is null
            ? Task.Run(() => ContentWarmUp.Begin(MainMenuSceneBuilder.Pictures()))
            : Task.Run(ContentWarmUp.Begin);
        _ = painting.ContinueWith(_ => StartTrace.Mark("scene pictures painted"), TaskScheduler.Default);
        _ = Task.Run(KeyValueStore.WarmUp);
        _ = Task.Run(WarmUpInput);
        var rasterised = FontSet.RasteriseAsync();
        _ = rasterised.ContinueWith(_ => StartTrace.Mark("font atlases rasterised"), TaskScheduler.Default);
        StartTrace.Mark("warm-up and fonts started");
        var log = new ConsoleLog();
        try
        {
            Directory.CreateDirectory(options.DataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"zintero: cannot use the data folder '{options.DataDir}': {e.Message}");
            return 2;
        }

        var app = new DesktopApplication(log);
        ScreenPreview? preview = null;
        if (options.Preview is not null && (preview = ScreenPreviews.Find(options.Preview)) is null)
        {
            Console.Error.WriteLine($"zintero: unknown preview '{options.Preview}'; known previews: {string.Join(", ", ScreenPreviews.All.Select(p => $"\"{p.Name}\""))}");
            return 2;
        }
        // A preview sets its own state up and must not write it over the player's saved data.
        var store = new KeyValueStore(preview is null ? Path.Combine(options.DataDir, "prefs.json") : null, log);
        // The engine and its services are built, and the backend started, on another core while
        // this one opens the window.
        var setup = Task.Run(() => Prepare(options, preview, store, app, log));

        // SIGTERM and SIGINT (Ctrl+C) end the program the way closing the window does: settings
        // saved, window closed, embedded backend stopped.
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context => Stop(context, app, log));
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, context => Stop(context, app, log));

        // A scene named on the command line is checked before any window opens.
        if (options.Scene != DesktopOptions.DefaultScene && setup.GetAwaiter().GetResult() is { backend: null } unknown)
        {
            using var f = unknown.facebook;
            using var a = unknown.analytics;
            Console.Error.WriteLine($"zintero: unknown scene '{options.Scene}'; known scenes: {string.Join(", ", unknown.engine.SceneNames.Order(StringComparer.Ordinal))}");
            return 2;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        // --window wins over the size the last run left.
        var (width, height) = options.WindowSizeGiven ? (options.WindowWidth, options.WindowHeight) : WindowSettings.Size(store);
        Raylib.InitWindow(width, height, "Zintero");
        StartTrace.Mark("window open");
        var (engine, facebook, keyboard, analytics, pending, started, backendDir) = setup.GetAwaiter().GetResult();
        var backend = started ?? throw new InvalidOperationException($"The start scene '{options.Scene}' is missing");
        engine.MakeCurrent();
        StartTrace.Mark("engine prepared");
        using var disposeFacebook = facebook;
        using var disposeAnalytics = analytics;
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("zintero: could not open a window (is a display available?)");
            Close(backend, log);
            if (preview is not null) DeleteQuietly(backendDir);
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(MinWindowWidth, MinWindowHeight);
        if (options.Fullscreen || WindowSettings.FullScreen(store)) ToggleFullscreen();

        var fonts = FontSet.Load(log, rasterised);
        StartTrace.Mark("fonts loaded");
        var renderer = new RaylibRenderer(fonts);
        StartTrace.Mark("renderer");
        var audio = new RaylibAudio(log);
        var input = new RaylibInput(log);
        StartTrace.Mark("audio and input");
        engine.Audio = audio;
        engine.Display.FontMetrics = fonts;
        int exitCode = 0;
        try
        {
            // The first frames do not wait for the service: its client arrives through the
            // main-thread queue like any other background completion, and requests made before
            // then wait for it. One not up in time is offline until it is.
            backend.ContinueWith(t => engine.MainThread.Post(() => AttachBackend(engine, pending, facebook, analytics, t.Result)),
                TaskContinuationOptions.OnlyOnRanToCompletion);
            Task.Delay(BackendStartWait).ContinueWith(_ => engine.MainThread.Post(() =>
            {
                if (!backend.IsCompleted) pending.Use(new OfflineBackendClient(engine.MainThread));
            }), TaskScheduler.Default);
            input.Poll();
            // A frame with no scene yet sets the engine's screen up; it is not drawn.
            engine.Step(0, input.State);
            engine.Renderer = renderer;
            if (preview is null) engine.LoadSceneNow(options.Scene);
            else ScreenPreviews.Open(engine, preview);
            StartTrace.Mark("scene loaded");
            exitCode = Loop(engine, options, renderer, audio, input, keyboard, app);
        }
        catch (Exception e)
        {
            log.Error($"The game stopped on an error: {e}");
            exitCode = 1;
        }
        finally
        {
            SaveWindow(store);
            engine.Shutdown();
            audio.Dispose();
            renderer.Dispose();
            fonts.Dispose();
            Raylib.CloseWindow();
            Close(backend, log);
            if (preview is not null) DeleteQuietly(backendDir);
        }
        return exitCode;
    }

    // The key tables and the input's sets of keys and buttons.
    private static void WarmUpInput()
    {
        RuntimeHelpers.RunClassConstructor(typeof(RaylibInput).TypeHandle);
        var state = new InputState();
        state.keysDown.Add(KeyCode.Return);
        state.keysHeld.Remove(KeyCode.Return);
        state.buttonsDown.Add(Zintero.Platform.Input.GamepadButton.FaceDown);
        state.buttonsHeld.Remove(Zintero.Platform.Input.GamepadButton.FaceDown);
        state.BeginFrame();
    }

    /// <summary>
    /// The engine with its services and the backend starting; no backend for a scene that does
    /// not exist. Needs no window.
    /// </summary>
    private static (Engine engine, DesktopFacebook facebook, DesktopKeyboard keyboard, BackendAnalytics analytics,
        PendingBackendClient pending, Task<BackendConnection>? backend, string backendDir) Prepare(
        DesktopOptions options, ScreenPreview? preview, KeyValueStore store, DesktopApplication app, ConsoleLog log)
    {
        var engine = new Engine(new SeededRandom(Environment.TickCount), log, store)
        {
            Application = app,
            // A preview's sign-in must not write credentials into the player's data folder either.
            SecureStorage = preview is null ? new FileSecureStorage(Path.Combine(options.DataDir, "secure"), log) : new MemorySecureStorage(),
        };
        GameSettings.Current = GameSettings.FromEnvironment(Environment.GetEnvironmentVariable);
        var facebook = new DesktopFacebook(engine.MainThread, Environment.UserName, app.OpenURL);
        var keyboard = new DesktopKeyboard();
        var analytics = new BackendAnalytics(engine.SecureStorage, app.Version, log);
        var pending = new PendingBackendClient();
        engine.Backend = pending;
        AttachServices(engine, facebook, keyboard, analytics);
        GameStart.Prepare(engine);
        DevelopmentKeys.Enabled = options.DevKeys;
        if (!engine.HasScene(options.Scene)) return (engine, facebook, keyboard, analytics, pending, null, "");

        // A preview's players go to a throwaway backend, never into the player's own one.
        string backendDir = preview is null ? options.DataDir : Directory.CreateTempSubdirectory("zintero-preview-").FullName;
        var backend = Task.Run(() => BackendConnection.OpenAsync(options.Backend, backendDir, engine.MainThread, log));
        return (engine, facebook, keyboard, analytics, pending, backend, backendDir);
    }

    /// <summary>
    /// The platform services a computer offers: the game's own house banners in place of an advert
    /// network, session counts sent to the game backend as analytics, and the game backend's
    /// achievements, kept per player.
    /// </summary>
    private static void AttachServices(Engine engine, DesktopFacebook facebook, DesktopKeyboard keyboard, BackendAnalytics analytics)
    {
        engine.Facebook = facebook;
        engine.Keyboard = keyboard;
        var settings = GameSettings.Current;
        engine.Advertising = new HouseAdvertising(engine, settings.BannerLoadSeconds, settings.FailBannerLoads);
        engine.Analytics = analytics;
        engine.Achievements = new BackendAchievements(() => engine.Backend);
    }

    // A service that did not start leaves every request answered as offline.
    private static void AttachBackend(Engine engine, PendingBackendClient pending, DesktopFacebook facebook, BackendAnalytics analytics, BackendConnection backend)
    {
        if (backend.Client is not { } client)
        {
            pending.Use(new OfflineBackendClient(engine.MainThread));
            return;
        }
        pending.Use(client);
        engine.Backend = client;
        facebook.BackendAddress = backend.Address;
        analytics.BackendAddress = backend.Address;
    }

    private static void Close(Task<BackendConnection> backend, ConsoleLog log)
    {
        try
        {
            backend.GetAwaiter().GetResult().DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            log.Error($"The game backend did not stop cleanly: {e.Message}");
        }
    }

    private static void DeleteQuietly(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private static int Loop(Engine engine, DesktopOptions options, RaylibRenderer renderer, RaylibAudio audio, RaylibInput input,
        DesktopKeyboard keyboard, DesktopApplication app)
    {
        int appliedFps = -1;
        long frames = 0;
        var clock = Stopwatch.StartNew();
        double last = 0;
        bool capturing = false;
        while (!Raylib.WindowShouldClose() && !app.QuitRequested)
        {
            int fps = Math.Max(0, options.MaxFps ?? engine.targetFrameRate);
            if (fps != appliedFps) { Raylib.SetTargetFPS(fps); appliedFps = fps; }

            double now = clock.Elapsed.TotalSeconds;
            float dt = frames == 0 ? 1f / 60f : (float)Math.Min(MaxFrameTime, now - last);
            last = now;

            // A smoke run shows at least one frame, however late its first loop comes round.
            if (options.SmokeSeconds is { } smoke && now >= smoke && frames > 0)
            {
                if (options.Screenshot is null) break;
                if (capturing) break;
                capturing = true;
                renderer.CapturePath = options.Screenshot;
            }

            keyboard.Feed(input.State);
            engine.Step(dt, input.State);
            audio.Update();
            if (frames++ == 0)
            {
                StartTrace.Mark("first frame");
                // A smoke run says when its first scene frame was up, for start-up timing (bench/cold-start.sh).
                if (options.SmokeSeconds is not null)
                    Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"smoke: first frame at unix ms {DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()}"));
                // The first frame is up: the pictures no scene was built with can paint now.
                _ = Task.Run(ContentWarmUp.BeginDeferred);
            }
            input.Poll();
            if (input.FullscreenPressed)
            {
                ToggleFullscreen();
                SaveWindow(engine.Store);
            }
        }

        if (options.SmokeSeconds is not null)
        {
            double seconds = clock.Elapsed.TotalSeconds;
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"smoke: {frames} frames in {seconds:0.00} s, {frames / seconds:0.0} fps, window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}"));
            if (options.Screenshot is not null)
            {
                if (!renderer.Captured)
                {
                    Console.Error.WriteLine($"zintero: could not save the screenshot to '{options.Screenshot}'");
                    return 1;
                }
                Console.Out.WriteLine($"smoke: screenshot saved to {options.Screenshot}");
            }
        }
        return 0;
    }

    /// <summary>Borderless full screen on the current monitor, and back to the window it left.</summary>
    private static void ToggleFullscreen()
    {
        Raylib.ToggleBorderlessWindowed();
    }

    private static bool IsFullscreen() => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    private static void SaveWindow(KeyValueStore store) =>
        WindowSettings.Save(store, IsFullscreen(), Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    // Runs on a signal thread: ask the loop to end and let it close everything in order.
    private static void Stop(PosixSignalContext context, DesktopApplication app, ConsoleLog log)
    {
        context.Cancel = true;
        if (app.QuitRequested) return;
        log.Info($"Stopping on {context.Signal}");
        app.Quit();
    }
}
