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
    /// <summary>Quit after this many frames (0 runs until closed).</summary>
    public long frames;
    public string? bench;
    public readonly List<string> benchArgs = new();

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
                    }
                    i++;
                    break;
                case "--frames" when next != null:
                    long.TryParse(next, CultureInfo.InvariantCulture, out o.frames);
                    i++;
                    break;
                case "--bench" when next != null:
                    o.bench = next;
                    o.benchArgs.AddRange(args[(i + 2)..]);
                    return o;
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
    const float MaxFrameTime = 0.1f;
    const int FocusedFps = 60, BackgroundFps = 10;

    public static int Main(string[] args)
    {
        var options = DevOptions.Parse(args);
        if (!Window.Open(options.windowWidth, options.windowHeight, options.bench == null)) return 1;
        if (options.bench != null) return WindowBench.Run(options.bench, options.benchArgs);

        int code = Run(options);
        Window.Close();
        return code;
    }

    static int Run(DevOptions options)
    {
        var services = new DesktopServices(options.development);
        using var backend = new DesktopBackend(services);
        var engine = new Engine(backend, Environment.TickCount);
        SceneRegistry.RegisterAll(engine.Scenes);
        if (!engine.Scenes.Contains(options.scene))
        {
            GameLog.Log("Scene '" + options.scene + "' is not in the scene catalogue; starting on " + SceneRegistry.FirstScene);
            options.scene = SceneRegistry.FirstScene;
        }
        engine.Scenes.LoadNow(options.scene);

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
            if (options.frames > 0 && ++frames >= options.frames) break;
        }
        engine.Shutdown();
        return 0;
    }
}

/// <summary>Opening and closing the window, with a plain message when there is no display.</summary>
internal static class Window
{
    public static bool Open(int width, int height, bool vsync)
    {
        if (!HasDisplay())
        {
            Console.Error.WriteLine("Driftlink: no display to open a window on (DISPLAY is not set); run it on a desktop or under xvfb-run.");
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

    static bool HasDisplay()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return true;
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }
}
