using System.Diagnostics;
using System.Globalization;
using Driftlink.Core;
using Driftlink.Desktop;
using Driftlink.Scenes;
using Raylib_cs;

namespace Driftlink.Bench;

static partial class WindowModes
{
    /// <summary>The least a Raylib-cs program does to present one frame.</summary>
    static int MinimalWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(540, 960, "Driftlink");
        if (!Raylib.IsWindowReady()) return 1;
        Raylib.SetTargetFPS(60);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.EndDrawing();
        Console.WriteLine("presented");
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>The game's own start (as a player's), through its first presented frame on the first scene (or the one named).</summary>
    static int FirstFrame(List<string> args)
    {
        var options = new DevOptions();
        int at = args.IndexOf("--scene");
        if (at >= 0 && at + 1 < args.Count) options.scene = args[at + 1];
        var session = GameSession.Start(options);
        if (session == null) return 1;
        session.Engine.LogSink = _ => { };
        session.Loop(1, () => Console.WriteLine("presented"));
        session.Close();
        return 0;
    }

    /// <summary>
    /// A returning player's launch at 60 frames a second: the logo, the loading bar, then the first two seconds
    /// of the menu of "Main 1" (whose build runs as the bar ends). Prints each scene's worst frame, from one
    /// presented frame to the next (work done after a frame is shown delays the next), against the 60 Hz
    /// frame, and the frame that followed the menu's build.
    /// </summary>
    static int Launch(List<string> args)
    {
        // A data folder of its own, holding a save with the tutorial done, so the bar leads to the menu.
        string home = Path.Combine(Path.GetTempPath(), "driftlink-launch-" + Environment.ProcessId);
        Directory.CreateDirectory(Path.Combine(home, "Driftlink"));
        SaveFileStore.Write(SaveFileStore.BuildPath(Path.Combine(home, "Driftlink"), Survivors.SaveFileName), new SaveData { tutorialsPlayed = 1 });
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", home);
        var session = GameSession.Start(new DevOptions());
        if (session == null) return 1;
        session.Engine.LogSink = _ => { };
        var scenes = session.Engine.Scenes;
        var backend = session.Backend;
        int menuFrames = IntOption(args, "--menu-frames", 120);
        var names = new List<string>();
        var worst = new List<double>();
        var counts = new List<int>();
        double buildFrame = 0;
        string buildFrom = "";
        session.Loop(1, () => session.CollectWhenDone(Task.Run(Warmup.AfterFirstFrame)));
        long lastPresent = backend.LastPresentTicks;
        var sinceLastFrame = FrameWork.Now(backend.Renderer);
        bool builtAfterLast = false;
        long lastPresentBefore = 0, lastLoopEnd = 0;
        for (int frame = 0; frame < 60 * 30 && !(names.Count > 0 && names[^1] == MainScene.Name && counts[^1] >= menuFrames); frame++)
        {
            string shown = scenes.activeSceneName;
            var atStart = FrameWork.Now(backend.Renderer);
            session.Loop(1);
            double ms = Stopwatch.GetElapsedTime(lastPresent, backend.LastPresentTicks).TotalMilliseconds;
            lastPresent = backend.LastPresentTicks;
            string now = scenes.activeSceneName;
            var done = FrameWork.Now(backend.Renderer);
            // Those over the goal, and those with the start's collection (it runs after a frame is shown, so it falls in the next one).
            if (ms > 1250.0 / 60.0 || done.fullCollections != atStart.fullCollections)
                Console.WriteLine($"  {(ms > 1250.0 / 60.0 ? "slow " : "")}frame {frame} on \"{shown}\": {ms:F1} ms; over it and the frame before, {sinceLastFrame.Until(done)}{(builtAfterLast ? ", after the build of \"" + shown + "\"" : "")}");
            long loopEnd = Stopwatch.GetTimestamp();
            if (builtAfterLast)
            {
                buildFrame = ms;
                Console.WriteLine($"  the build of \"{MainScene.Name}\" took {Stopwatch.GetElapsedTime(lastPresentBefore, lastLoopEnd).TotalMilliseconds:F1} ms after the frame before was shown; "
                    + $"the frame after it {Stopwatch.GetElapsedTime(lastLoopEnd, loopEnd).TotalMilliseconds:F1} ms, {Stopwatch.GetElapsedTime(0, backend.PresentDuration).TotalMilliseconds:F1} ms of it showing the frame and waiting for its turn");
            }
            lastPresentBefore = backend.LastPresentTicks;
            lastLoopEnd = loopEnd;
            builtAfterLast = now == MainScene.Name && shown != now;
            if (builtAfterLast) buildFrom = shown;
            sinceLastFrame = atStart;
            if (names.Count == 0 || names[^1] != shown)
            {
                names.Add(shown);
                worst.Add(0);
                counts.Add(0);
            }
            worst[^1] = Math.Max(worst[^1], ms);
            counts[^1]++;
        }
        session.Close();
        try
        {
            Directory.Delete(home, recursive: true);
        }
        catch (IOException)
        {
        }
        const double Frame = 1000.0 / 60.0;
        double launchWorst = 0;
        for (int i = 0; i < names.Count; i++)
        {
            Console.WriteLine($"launch, \"{names[i]}\": {counts[i]} frames, worst {worst[i]:F1} ms ({worst[i] / Frame:F2} x a 60 Hz frame)");
            launchWorst = Math.Max(launchWorst, worst[i]);
        }
        Console.WriteLine($"launch: the frame after the build of \"{MainScene.Name}\" (from \"{buildFrom}\") took {buildFrame:F1} ms");
        Console.WriteLine($"result worst={launchWorst.ToString("F2", CultureInfo.InvariantCulture)} build={buildFrame.ToString("F2", CultureInfo.InvariantCulture)}");
        return 0;
    }
}
