using System.Runtime.InteropServices;
using Raylib_cs;

namespace Driftlink.Desktop;

/// <summary>Opening and closing the window, with a plain message when there is no display.</summary>
internal static partial class Window
{
    const string SoftwareGlThreads = "LP_NUM_THREADS";

    /// <summary>
    /// Where OpenGL is drawn in software on Linux (Mesa's llvmpipe, as on a machine without a graphics driver),
    /// it rasterizes on one thread per core, and every frame waits for the last of them; the game's own frame
    /// and sound threads and the display server then take cores from it, and frames run late. It gets half the
    /// cores, unless the player set the count: against all but two, a frame's threads had more to wake and
    /// more to wait for, and the slowest frames of early play ran about a millisecond longer for no faster
    /// median. To be called before any other thread starts (the environment is not safe to change beside them)
    /// and before the window opens.
    /// </summary>
    public static void LeaveCoresForTheGame()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (RasterizerThreads(Environment.GetEnvironmentVariable(SoftwareGlThreads), Environment.ProcessorCount) is { } count)
            _ = setenv(SoftwareGlThreads, count, 0);
    }

    /// <summary>The software rasterizer's thread count to set, or null to leave the one given (or the default).</summary>
    internal static string? RasterizerThreads(string? given, int cores) =>
        string.IsNullOrEmpty(given) && cores > 4 ? (cores / 2).ToString(System.Globalization.CultureInfo.InvariantCulture) : null;

    // Marshalled by generated code, so the call needs no stub made at run time before the window opens.
    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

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

    /// <summary>
    /// Puts the window back where it was, if that place is still on a screen, no larger than the monitor it opens
    /// on (a smaller monitor than the last one, or a file that says more), and back to fullscreen.
    /// </summary>
    public static void Restore(WindowSettings settings)
    {
        if (settings.hasPosition && OnAScreen(settings.x, settings.y)) Raylib.SetWindowPosition(settings.x, settings.y);
        int monitor = Raylib.GetCurrentMonitor();
        int monitorWidth = Raylib.GetMonitorWidth(monitor), monitorHeight = Raylib.GetMonitorHeight(monitor);
        var (width, height) = FitToMonitor(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), monitorWidth, monitorHeight);
        if (width != Raylib.GetScreenWidth() || height != Raylib.GetScreenHeight())
        {
            Raylib.SetWindowSize(width, height);
            // Kept on that monitor whole.
            var at = Raylib.GetWindowPosition();
            var origin = Raylib.GetMonitorPosition(monitor);
            int x = (int)Math.Clamp(at.X, origin.X, origin.X + monitorWidth - width);
            int y = (int)Math.Clamp(at.Y, origin.Y, origin.Y + monitorHeight - height);
            if (x != (int)at.X || y != (int)at.Y) Raylib.SetWindowPosition(x, y);
        }
        if (settings.fullscreen) Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>The window's size scaled down, its shape kept, to fit a monitor of that size; as it is when it fits (or the monitor is unknown).</summary>
    internal static (int width, int height) FitToMonitor(int width, int height, int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0 || (width <= monitorWidth && height <= monitorHeight)) return (width, height);
        double scale = Math.Min(monitorWidth / (double)width, monitorHeight / (double)height);
        return (Math.Max(1, (int)(width * scale)), Math.Max(1, (int)(height * scale)));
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
