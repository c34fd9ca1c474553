using System.Globalization;
using Driftlink.Platform;
using Driftlink.Scenes;
using Raylib_cs;

namespace Driftlink.Desktop;

/// <summary>
/// Switches for developers, read only when the first argument is <c>--dev</c>; a player's game takes none.
/// </summary>
internal sealed class DevOptions
{
    public bool development;
    public string scene = SceneRegistry.FirstScene;
    public int windowWidth = 540, windowHeight = 960;
    /// <summary>The size came from the command line, so the remembered window is not used.</summary>
    public bool windowGiven;
    /// <summary>Quit after this many frames (0 runs until closed).</summary>
    public long frames;

    public static DevOptions Parse(string[] args)
    {
        var o = new DevOptions();
        if (args.Length == 0 || args[0] != "--dev") return o;
        o.development = true;
        for (int i = 1; i < args.Length; i++)
        {
            string a = args[i];
            string? next = i + 1 < args.Length ? args[i + 1] : null;
            switch (a)
            {
                case "--scene" when next != null:
                    o.scene = next;
                    i++;
                    break;
                case "--window" when next != null:
                    var parts = next.Split('x');
                    if (parts.Length == 2 && int.TryParse(parts[0], CultureInfo.InvariantCulture, out int w) && int.TryParse(parts[1], CultureInfo.InvariantCulture, out int h) && w > 0 && h > 0)
                    {
                        o.windowWidth = w;
                        o.windowHeight = h;
                        o.windowGiven = true;
                    }
                    i++;
                    break;
                case "--frames" when next != null:
                    long.TryParse(next, CultureInfo.InvariantCulture, out o.frames);
                    i++;
                    break;
                default:
                    Console.Error.WriteLine("Driftlink: unknown development switch " + a);
                    break;
            }
        }
        return o;
    }
}

public static class Program
{
    public static int Main(string[] args)
    {
        var options = DevOptions.Parse(args);
        var session = GameSession.Start(options);
        if (session == null) return 1;
        // Once the first frame is up, the rest of the game's code is compiled in the background, so the first hit,
        // link or advert of a run does not stall a frame.
        session.Loop(options.frames, () => Task.Run(() => Warmup.AfterFirstFrame(session.SoundsMade)));
        session.Close();
        return 0;
    }
}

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
    }

    public Engine Engine => engine;
    public DesktopBackend Backend => backend;

    /// <summary>Done when every clip of the sound library is made.</summary>
    public Task SoundsMade { get; private set; } = Task.CompletedTask;

    public static GameSession? Start(DevOptions options)
    {
        if (!Window.HasDisplay())
        {
            Window.ReportNoDisplay();
            return null;
        }
        // Sound synthesis is the slowest part of building the first scene: start it at once, beside the rest.
        var soundsMade = Driftlink.Content.SoundLibrary.Shared.PrepareAsync();
        _ = Task.Run(Warmup.CompileDrawingCode);
        var services = new DesktopServices(options.development);
        var folder = services.DataFolder;
        // A second copy of the game writes neither the log file nor the window settings of the first.
        if (folder.IsOwned) StartLogFile(folder.Path);
        var remembered = options.windowGiven || !folder.IsOwned ? null : WindowSettings.Read(Path.Combine(folder.Path, WindowSettings.FileName));
        if (remembered != null)
        {
            options.windowWidth = remembered.width;
            options.windowHeight = remembered.height;
        }
        var ready = Task.Run(() => Prepare(options, services));
        bool opened = Window.Open(options.windowWidth, options.windowHeight, vsync: true);
        var session = ready.Result;
        if (opened && remembered != null) Window.Restore(remembered);
        session.SoundsMade = soundsMade;
        if (!opened)
        {
            session.engine.Shutdown();
            session.backend.Dispose();
            return null;
        }
        return session;
    }

    /// <summary>Log lines go to the console and to the log file in the data folder.</summary>
    static void StartLogFile(string folder)
    {
        var writer = LogFile.Open(folder);
        if (writer == null) return;
        var file = TextWriter.Synchronized(writer);
        GameLog.DefaultSink = line =>
        {
            Console.WriteLine(line);
            file.WriteLine(line);
        };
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
        backend.Renderer.Prepare(engine, (int)box.width, (int)box.height);
        return new GameSession(services, backend, engine);
    }

    /// <summary>Runs frames until the window closes or the game quits (or for <paramref name="maxFrames"/> frames).</summary>
    public void Loop(long maxFrames, Action? afterFirstFrame = null)
    {
        bool focused = Raylib.IsWindowFocused();
        int fps = FocusedFps;
        long frames = 0;
        while (!Raylib.WindowShouldClose() && !engine.QuitRequested && !services.QuitRequested)
        {
            bool nowFocused = Raylib.IsWindowFocused();
            if (nowFocused != focused)
            {
                focused = nowFocused;
                engine.SetFocus(focused);
            }
            // An unfocused or minimised window idles at a low rate; the clamp keeps its frames short for the game.
            int wanted = focused && !Raylib.IsWindowMinimized() ? FocusedFps : BackgroundFps;
            if (wanted != fps)
            {
                fps = wanted;
                Raylib.SetTargetFPS(fps);
            }
            engine.RunFrame(Math.Clamp(Raylib.GetFrameTime(), 0f, MaxFrameTime));
            if (++frames == 1) afterFirstFrame?.Invoke();
            // Kept as it changes, so the window comes back the same even after a crash or a killed process.
            if (frames % 30 == 0) KeepWindow();
            if (maxFrames > 0 && frames >= maxFrames) break;
        }
    }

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

/// <summary>Compiles the code every frame runs on a worker thread, so the first frames do not wait for it.</summary>
internal static class Warmup
{
    /// <summary>The engine layer and the window's own code, which every frame runs.</summary>
    public static void CompileDrawingCode() => CompileTypes(includeWindow: true, t => t.Namespace == typeof(Engine).Namespace, parallelism: 4);

    /// <summary>
    /// After the first frame: the rest of the game's code is compiled; then, once the sounds are made too, the
    /// garbage of starting (the first scene's pictures and the music in the making, the compiler's lookups)
    /// is collected and its memory handed back, once, while little else is held.
    /// </summary>
    public static void AfterFirstFrame(Task soundsMade)
    {
        CompileTypes(includeWindow: false, t => t.Namespace != typeof(Engine).Namespace, parallelism: 2);
        try
        {
            soundsMade.Wait();
        }
        catch (AggregateException)
        {
            // A clip that failed to make is the sound bank's to report; the collection goes ahead.
        }
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    static void CompileTypes(bool includeWindow, Func<Type, bool> fromGame, int parallelism)
    {
        try
        {
            var types = includeWindow ? new List<Type>(typeof(Warmup).Assembly.GetTypes()) : new List<Type>();
            foreach (var t in typeof(Engine).Assembly.GetTypes())
                if (fromGame(t)) types.Add(t);
            Parallel.ForEach(types, new ParallelOptions { MaxDegreeOfParallelism = parallelism }, Compile);
        }
        catch (Exception)
        {
            // Only a head start: whatever is not compiled here is compiled when first run.
        }
    }

    static void Compile(Type type)
    {
        if (type.ContainsGenericParameters) return;
        const System.Reflection.BindingFlags all = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Static
            | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly;
        foreach (var m in type.GetMethods(all))
        {
            if (m.IsAbstract || m.ContainsGenericParameters || m.GetMethodBody() == null) continue;
            try
            {
                System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(m.MethodHandle);
            }
            catch (Exception)
            {
            }
        }
        foreach (var c in type.GetConstructors(all))
        {
            if (c.GetMethodBody() == null) continue;
            try
            {
                System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(c.MethodHandle);
            }
            catch (Exception)
            {
            }
        }
    }
}

/// <summary>Opening and closing the window, with a plain message when there is no display.</summary>
internal static class Window
{
    public static void ReportNoDisplay() =>
        Console.Error.WriteLine("Driftlink: no display to open a window on (DISPLAY is not set); run it on a desktop or under xvfb-run.");

    public static bool Open(int width, int height, bool vsync)
    {
        if (!HasDisplay())
        {
            ReportNoDisplay();
            return false;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, "Driftlink");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Driftlink: the window could not be opened (no usable display or OpenGL).");
            return false;
        }
        // Escape is the back key of the game; only the close button ends it.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(180, 320);
        Raylib.SetTargetFPS(vsync ? 60 : 0);
        return true;
    }

    public static void Close()
    {
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }

    /// <summary>
    /// Notes the window's place and size (while fullscreen, the size and place it had before); true when
    /// anything changed.
    /// </summary>
    public static bool Remember(WindowSettings settings)
    {
        if (!Raylib.IsWindowReady()) return false;
        bool fullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        bool changed = fullscreen != settings.fullscreen;
        settings.fullscreen = fullscreen;
        if (fullscreen) return changed;
        var at = Raylib.GetWindowPosition();
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight(), x = (int)at.X, y = (int)at.Y;
        changed |= width != settings.width || height != settings.height || x != settings.x || y != settings.y;
        settings.width = width;
        settings.height = height;
        settings.x = x;
        settings.y = y;
        settings.hasPosition = true;
        return changed;
    }

    /// <summary>Puts the window back where it was, if that place is still on a screen, and back to fullscreen.</summary>
    public static void Restore(WindowSettings settings)
    {
        if (settings.hasPosition && OnAScreen(settings.x, settings.y)) Raylib.SetWindowPosition(settings.x, settings.y);
        if (settings.fullscreen) Raylib.ToggleBorderlessWindowed();
    }

    static bool OnAScreen(int x, int y)
    {
        int count = Raylib.GetMonitorCount();
        for (int i = 0; i < count; i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            int w = Raylib.GetMonitorWidth(i), h = Raylib.GetMonitorHeight(i);
            if (x >= at.X - 16 && y >= at.Y - 16 && x < at.X + w - 64 && y < at.Y + h - 64) return true;
        }
        return false;
    }

    public static bool HasDisplay()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return true;
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }
}
