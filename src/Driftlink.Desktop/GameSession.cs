using Driftlink.Drawing;
using Driftlink.Platform;
using Driftlink.Scenes;
using Raylib_cs;

namespace Driftlink.Desktop;

/// <summary>
/// The running game in its window. The window opens on the main thread while a worker readies the engine,
/// the first scene and its pictures, and another compiles the drawing code, so the first frame comes soon.
/// </summary>
internal sealed class GameSession
{
    const float MaxFrameTime = 0.1f;
    const int FocusedFps = 60, BackgroundFps = 10;

    readonly DesktopServices services;
    readonly DesktopBackend backend;
    readonly Engine engine;
    readonly WindowSettings window = new();
    /// <summary>Where the window settings are kept; none while this copy does not own the data folder.</summary>
    string? SettingsPath => services.DataFolder.IsOwned ? Path.Combine(services.DataFolder.Path, WindowSettings.FileName) : null;

    GameSession(DesktopServices services, DesktopBackend backend, Engine engine)
    {
        this.services = services;
        this.backend = backend;
        this.engine = engine;
        startGarbage = new StartGarbage(() => backend.Renderer.PicturesWaiting);
    }

    readonly StartGarbage startGarbage;

    public Engine Engine => engine;
    public DesktopBackend Backend => backend;

    public static GameSession? Start(DevOptions options)
    {
        if (!Window.HasDisplay())
        {
            Window.ReportNoDisplay();
            return null;
        }
        var services = new DesktopServices(options.development);
        var folder = services.DataFolder;
        // A second copy of the game writes neither the log file nor the window settings of the first.
        var log = folder.IsOwned ? new LogLines() : null;
        if (log != null) GameLog.DefaultSink = log.Write;
        var remembered = options.windowGiven || !folder.IsOwned ? null : WindowSettings.Read(Path.Combine(folder.Path, WindowSettings.FileName));
        if (remembered != null)
        {
            options.windowWidth = remembered.width;
            options.windowHeight = remembered.height;
        }
        // The workers start once this thread's own work before the window is done, so they do not slow it.
        // The log file opens on one of them. The sound clips are made later still (see LateClips): beside
        // the window's opening, making them only slowed it.
        var ready = Task.Run(() =>
        {
            log?.OpenFile(folder.Path);
            return Prepare(options, services);
        });
        _ = Task.Run(Warmup.CompileDrawingCode);
        _ = Task.Run(Warmup.RunLoadingCode);
        _ = Task.Run(() => Warmup.RehearseFirstScene(options.scene));
        bool opened = Window.Open(options.windowWidth, options.windowHeight, vsync: true);
        var session = ready.Result;
        if (opened) session.backend.FrameRate = FocusedFps;
        if (opened && remembered != null) Window.Restore(remembered);
        if (!opened)
        {
            session.engine.Shutdown();
            session.backend.Dispose();
            return null;
        }
        return session;
    }

    static GameSession Prepare(DevOptions options, DesktopServices services)
    {
        var backend = new DesktopBackend(services);
        var engine = new Engine(backend, Environment.TickCount);
        SceneRegistry.RegisterAll(engine.Scenes);
        if (!engine.Scenes.Contains(options.scene))
        {
            GameLog.Log("Scene '" + options.scene + "' is not in the scene catalogue; starting on " + SceneRegistry.FirstScene);
            options.scene = SceneRegistry.FirstScene;
        }
        engine.Scenes.LoadNow(options.scene);
        var box = Letterbox.For(options.windowWidth, options.windowHeight);
        // The first frame need not wait for the pictures: a launch scene opens under a curtain.
        backend.Renderer.Prepare(engine, (int)box.width, (int)box.height, waitForPictures: false);
        return new GameSession(services, backend, engine);
    }

    /// <summary>
    /// Runs frames until the window closes, the game quits or one of the <paramref name="signals"/> comes (or for
    /// <paramref name="maxFrames"/> frames).
    /// </summary>
    public void Loop(long maxFrames, Action? afterFirstFrame = null, QuitSignals? signals = null)
    {
        bool focused = Raylib.IsWindowFocused();
        long frames = 0;
        while (!Raylib.WindowShouldClose() && !engine.QuitRequested && !services.QuitRequested && signals?.Requested != true)
        {
            bool nowFocused = Raylib.IsWindowFocused();
            if (nowFocused != focused)
            {
                focused = nowFocused;
                engine.SetFocus(focused);
            }
            // An unfocused or minimised window idles at a low rate; the clamp keeps its frames short for the game.
            int wanted = focused && !Raylib.IsWindowMinimized() ? FocusedFps : BackgroundFps;
            if (wanted != backend.FrameRate) backend.FrameRate = wanted;
            bool collect = startGarbage.Due();
            backend.WorkFollowsFrame = collect;
            engine.RunFrame(Clock.Quantize(Math.Clamp(Raylib.GetFrameTime(), 0f, MaxFrameTime)));
            if (collect) startGarbage.CollectStep();
            if (++frames == 1) afterFirstFrame?.Invoke();
            // Kept as it changes, so the window comes back the same even after a crash or a killed process.
            if (frames % 30 == 0) KeepWindow();
            if (maxFrames > 0 && frames >= maxFrames) break;
        }
    }

    /// <summary>Collects the garbage of starting once <paramref name="work"/> (the warm-up) is done (see <see cref="StartGarbage"/>).</summary>
    public void CollectWhenDone(Task work) => startGarbage.CollectAfter(work);

    void KeepWindow()
    {
        if (Window.Remember(window) && window.width > 0 && SettingsPath is { } path) window.Write(path);
    }

    /// <summary>Quits cleanly: the scene's components are disabled and destroyed, then sound and window close.</summary>
    public void Close()
    {
        KeepWindow();
        engine.Shutdown();
        backend.Dispose();
        Window.Close();
    }
}
