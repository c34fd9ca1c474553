using System.Diagnostics;
using System.Globalization;
using Driftlink.Desktop;
using Driftlink.Drawing;
using Driftlink.Platform;
using Driftlink.Services.GameServices;
using Raylib_cs;

namespace Driftlink.Bench;

/// <summary>
/// The window benchmark's modes, each run in a child process of its own (see <see cref="WindowBench"/>):
/// the scaled-up showcase, or a scripted run of the play scene, through the engine against a bare loop
/// replaying the same frames' draw calls, and the time to the first presented frame of the game and of a
/// minimal window. Each mode has a file of its own (WindowModes.Launch.cs, .Menu.cs, .Share.cs, .Compare.cs,
/// .CompareRun.cs, .Screens.cs); what they share to measure a frame is in WindowModes.Frames.cs and the bare
/// loop in WindowModes.BareLoop.cs.
/// </summary>
static partial class WindowModes
{
    /// <summary>The first argument that runs a mode; the window benchmark passes it to its children.</summary>
    public const string Switch = "window-mode";

    /// <summary>Modes that open their own window; the others get one without vsync.</summary>
    static bool OpensOwnWindow(string mode) => mode is "presses" or "minimal-window" or "first-frame" or "launch" or "menu" or "minimal-menu" or "share";

    /// <summary>Modes that run the minimal Raylib-cs window the game is measured against.</summary>
    static bool IsMinimalWindow(string mode, List<string> args) =>
        mode is "minimal-window" or "minimal-menu" || (mode == "presses" && args.Contains("--minimal"));

    public static int Run(string[] args)
    {
        string mode = args.Length > 0 ? args[0] : "";
        var rest = new List<string>(args.Length > 1 ? args[1..] : []);
        // As the game's own start does before any other thread of its starts. The minimal windows it is measured
        // against keep the library's defaults, as a minimal program would.
        if (!IsMinimalWindow(mode, rest)) Window.LeaveCoresForTheGame();
        if (OpensOwnWindow(mode)) return RunMode(mode, rest);
        if (!Window.Open(540, 960, vsync: false)) return 1;
        int result = RunMode(mode, rest);
        Window.Close();
        return result;
    }

    static int RunMode(string mode, List<string> args)
    {
        switch (mode)
        {
            case "presses": return PressLatency.Run(args);
            case "minimal-window": return MinimalWindow();
            case "first-frame": return FirstFrame(args);
            case "launch": return Launch(args);
            case "menu": return Menu(args);
            case "share": return Share(args);
            case "minimal-menu": return MinimalMenu(args);
            case "screens": return ScreensAllocation(args);
            case "compare": return args.Contains("--run") ? CompareRun(args) : Compare(args);
            default:
                Console.Error.WriteLine("unknown window benchmark mode " + mode);
                return 1;
        }
    }

    /// <summary>Methods compiled so far on this thread, the one that runs the frames.</summary>
    static long CompiledHere() => System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);

    /// <summary>A line of the closing table, for the benchmark program to collect.</summary>
    static void Row(string metric, string value, string goal) => Console.WriteLine($"row\t{metric}\t{value}\t{goal}");

    /// <summary>The area the quads cover, in whole render targets (how much overdraw a frame has).</summary>
    static double Screens(ReadOnlySpan<Vtx> corners)
    {
        double area = 0;
        for (int q = 0; q + 3 < corners.Length; q += 4)
        {
            // Shoelace over the four corners.
            double quad = 0;
            for (int k = 0; k < 4; k++)
            {
                ref readonly var a = ref corners[q + k];
                ref readonly var b = ref corners[q + (k + 1) % 4];
                quad += 0.5 * ((double)a.x * b.y - (double)b.x * a.y);
            }
            area += Math.Abs(quad);
        }
        var box = Letterbox.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        return area / Math.Max(1.0, (double)box.width * box.height);
    }

    static Raylib_cs.Color ClearColour(in Rgba c) => new(c.r, c.g, c.b, (byte)255);

    /// <summary>The whole number after <paramref name="name"/>, or the fallback when it is missing or not positive.</summary>
    /// <summary>
    /// The game's first frame, then its menu as a player sits in it (the sign-in question asked at start
    /// answered "not now") until the background compiling is done, and this many frames more.
    /// </summary>
    internal static void SettleAsAPlayer(GameSession session, int frames)
    {
        Task compile = Task.CompletedTask;
        session.Loop(1, () => session.CollectWhenDone(compile = Task.Run(Warmup.AfterFirstFrame)));
        session.Engine.MakeCurrentAnd(() => Scene.FindObjectOfType<SignInPanel>()?.client?.DeclineSignIn());
        while (!compile.IsCompleted) session.Loop(30);
        session.Loop(frames);
    }

    internal static int IntOption(List<string> args, string name, int fallback)
    {
        int at = args.IndexOf(name);
        return at >= 0 && at + 1 < args.Count && int.TryParse(args[at + 1], CultureInfo.InvariantCulture, out int v) && v > 0 ? v : fallback;
    }

    static double Time(Action frame)
    {
        long start = Stopwatch.GetTimestamp();
        frame();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    internal static double Percentile(List<double> values, double p)
    {
        if (values.Count == 0) return 0;
        var sorted = values.ToArray();
        Array.Sort(sorted);
        int index = (int)Math.Ceiling(p / 100.0 * sorted.Length) - 1;
        return sorted[Math.Clamp(index, 0, sorted.Length - 1)];
    }
}
