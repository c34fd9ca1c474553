using System.Diagnostics;
using System.Globalization;
using Driftlink.Core;
using Driftlink.Desktop;
using Driftlink.Drawing;
using Driftlink.Platform;
using Driftlink.Scenes;
using Driftlink.Services.GameServices;
using Driftlink.Session;
using Raylib_cs;

namespace Driftlink.Bench;

/// <summary>
/// The window benchmark's modes, each run in a child process of its own (see <see cref="WindowBench"/>):
/// the scaled-up showcase, or a scripted run of the play scene, through the engine against a bare loop
/// replaying the same frames' draw calls, and the time to the first presented frame of the game and of a
/// minimal window.
/// </summary>
static class WindowModes
{
    /// <summary>The first argument that runs a mode; the window benchmark passes it to its children.</summary>
    public const string Switch = "window-mode";

    const int Sprites = 2000, Lines = 200, Trails = 20, Bursts = 10, Texts = 100;
    const string Scaled = "Showcase Scaled";

    /// <summary>Modes that open their own window; the others get one without vsync.</summary>
    static bool OpensOwnWindow(string mode) => mode is "presses" or "minimal-window" or "first-frame" or "launch" or "menu" or "minimal-menu" or "share";

    public static int Run(string[] args)
    {
        string mode = args.Length > 0 ? args[0] : "";
        var rest = new List<string>(args.Length > 1 ? args[1..] : []);
        // As the game's own start does before any other thread of its starts.
        Window.LeaveCoresForTheGame();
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

    /// <summary>
    /// This process's resident memory by what is mapped (a library, the runtime's code, "[anon]" for the heaps,
    /// textures and stacks), the largest first (Linux, from /proc).
    /// </summary>
    static string LargestMappings(int count)
    {
        if (!OperatingSystem.IsLinux()) return "";
        var kilobytes = new Dictionary<string, long>();
        string name = "";
        foreach (string line in File.ReadLines("/proc/self/smaps"))
        {
            var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length == 0) continue;
            // A mapping's first line starts with its address range; the lines after it hold its sizes.
            if (!fields[0].EndsWith(':')) name = fields.Length >= 6 ? Path.GetFileName(fields[5]) : "[anon]";
            else if (fields[0] == "Rss:" && fields.Length >= 2) kilobytes[name] = kilobytes.GetValueOrDefault(name) + long.Parse(fields[1], CultureInfo.InvariantCulture);
        }
        var list = new List<KeyValuePair<string, long>>(kilobytes);
        list.Sort((a, b) => b.Value.CompareTo(a.Value));
        return string.Join(", ", list.GetRange(0, Math.Min(count, list.Count)).ConvertAll(p => $"{p.Key} {p.Value / 1024.0:F1} MB"));
    }

    /// <summary>
    /// A minimal window with the audio device open, presenting cleared frames at 60 a second: what the menu's
    /// memory and processor time are held against.
    /// </summary>
    static int MinimalMenu(List<string> args)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(540, 960, "Driftlink");
        if (!Raylib.IsWindowReady()) return 1;
        Raylib.InitAudioDevice();
        Raylib.SetTargetFPS(60);
        static void Frame()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            Raylib.EndDrawing();
        }
        for (int i = 0; i < IntOption(args, "--warm-frames", 120); i++) Frame();
        var cost = ProcessCost.Measure(IntOption(args, "--frames", 300), Frame);
        Console.WriteLine($"minimal window's threads: {cost.threads}");
        Console.WriteLine($"result cpu={cost.cpuPercent.ToString("F1", CultureInfo.InvariantCulture)} rss={Environment.WorkingSet}");
        Raylib.CloseAudioDevice();
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>
    /// The game started as a player starts it, left in the menu of "Main 1" once the background compiling is
    /// done: processor time over a stretch of frames, resident memory and where it goes, and what the frames allocate.
    /// </summary>
    static int Menu(List<string> args)
    {
        var session = GameSession.Start(new DevOptions { scene = MainScene.Name });
        if (session == null) return 1;
        session.Engine.LogSink = _ => { };
        Task compile = Task.CompletedTask;
        session.Loop(1, () => session.CollectWhenDone(compile = Task.Run(Warmup.AfterFirstFrame)));
        // The menu as a player sits in it: the sign-in question asked at start is answered "not now".
        session.Engine.MakeCurrentAnd(() => Scene.FindObjectOfType<SignInPanel>()?.client?.DeclineSignIn());
        while (!compile.IsCompleted) session.Loop(30);
        session.Loop(IntOption(args, "--warm-frames", 120));

        int frames = IntOption(args, "--frames", 300);
        var backend = session.Backend;
        int picturesBefore = backend.Renderer.CachedSprites, glyphsBefore = backend.Renderer.CachedGlyphs;
        var recorder = new QuadRecorder(backend.Gfx);
        backend.Renderer.Sink = recorder;
        session.Loop(1);
        Console.WriteLine($"menu frame: {recorder.Textures.Length} quads covering {Screens(recorder.Vertices):F2} screens");
        backend.Renderer.Sink = backend.Gfx;
        var cost = ProcessCost.Measure(frames, () => session.Loop(1));
        long allocated = cost.allocated;
        Console.WriteLine($"menu threads: {cost.threads}");
        Console.WriteLine($"menu: {frames} frames measured, {backend.Renderer.CachedSprites - picturesBefore} new pictures and {backend.Renderer.CachedGlyphs - glyphsBefore} new glyphs in them, {allocated} bytes allocated{cost.Where}");

        var gc = GC.GetGCMemoryInfo();
        long samples = 0;
        foreach (string name in Driftlink.Content.SoundLibrary.Names)
            if (Driftlink.Content.SoundLibrary.Shared.IsReady(name)) samples += Driftlink.Content.SoundLibrary.Shared.Get(name)!.wavFile.Length;
        const double MB = 1 << 20;
        Console.WriteLine($"menu memory: atlas {backend.Renderer.AtlasPages} pages of {Atlas.PageSize}x{Atlas.PageSize} = {backend.Renderer.AtlasPages * 4.0 * Atlas.PageSize * Atlas.PageSize / MB:F1} MB, "
            + $"sound clips {backend.AudioDevice.ClipBytes / MB:F1} MB of effects in the device and {samples / MB:F1} MB as made (16-bit, the music streamed from it), "
            + $"fonts {backend.Renderer.FontBytes / MB:F1} MB, managed heap {gc.HeapSizeBytes / MB:F1} MB ({gc.TotalCommittedBytes / MB:F1} MB committed); "
            + $"{backend.Renderer.CachedSprites} pictures, {backend.Renderer.CachedGlyphs} glyphs");
        // Read before the mappings are listed: listing them makes garbage of its own.
        long resident = Environment.WorkingSet;
        Console.WriteLine($"menu resident memory by mapping, largest first: {LargestMappings(10)}; {Process.GetCurrentProcess().Threads.Count} threads");
        Console.WriteLine($"result cpu={cost.cpuPercent.ToString("F1", CultureInfo.InvariantCulture)} rss={resident} allocated={allocated} frames={frames} most={cost.most} mostAt={cost.mostAt} mostCompiled={cost.mostCompiled} mostCollections={cost.mostCollections}");
        session.Close();
        return 0;
    }

    /// <summary>
    /// The new-best screen's picture share in a 1080x1920 window at 60 frames a second: each frame from one
    /// presented frame to the next, from the press until the picture is written and offered, against as many
    /// frames of the same screen with no share. Also times, on this thread, the encoding and writing the frame
    /// thread no longer does.
    /// </summary>
    static int Share(List<string> args)
    {
        string home = Path.Combine(Path.GetTempPath(), "driftlink-share-" + Environment.ProcessId);
        string folder = Path.Combine(home, "Driftlink");
        SaveFileStore.Write(SaveFileStore.BuildPath(folder, Survivors.SaveFileName), new SaveData { highscore = 4321, tutorialsPlayed = 1 });
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", home);
        var session = GameSession.Start(new DevOptions { development = true, scene = SceneNames.HighScore, windowWidth = 1080, windowHeight = 1920, windowGiven = true });
        if (session == null) return 1;
        session.Engine.LogSink = _ => { };
        Task compile = Task.CompletedTask;
        session.Loop(1, () => session.CollectWhenDone(compile = Task.Run(Warmup.AfterFirstFrame)));
        session.Engine.MakeCurrentAnd(() => Scene.FindObjectOfType<SignInPanel>()?.client?.DeclineSignIn());
        while (!compile.IsCompleted) session.Loop(30);
        session.Loop(IntOption(args, "--warm-frames", 240));
        var sharing = session.Engine.MakeCurrentAnd(() => Scene.FindObjectOfType<Driftlink.Services.Sharing.Sharing>())!;

        int shares = IntOption(args, "--shares", 5);
        var shareWorst = new List<double>();
        var quietWorst = new List<double>();
        var worstAt = new List<string>();
        double clock = 0;
        long last = Stopwatch.GetTimestamp();
        double Frame()
        {
            session.Loop(1);
            long now = Stopwatch.GetTimestamp();
            clock = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
            last = now;
            return clock;
        }
        for (int i = 0; i < shares; i++)
        {
            session.Engine.MakeCurrentAnd(sharing.ShareScreenShot);
            double worst = 0;
            int frames = 0, at = 0;
            while (sharing.isProcessing && frames < 600)
            {
                double ms = Frame();
                frames++;
                if (ms > worst) (worst, at) = (ms, frames);
            }
            shareWorst.Add(worst);
            worstAt.Add(at + "/" + frames);
            // As many frames of the screen with no share, once the notice and the file viewer's start are past.
            session.Loop(30);
            Frame();
            double quiet = 0;
            for (int f = 0; f < frames; f++) quiet = Math.Max(quiet, Frame());
            quietWorst.Add(quiet);
        }

        // The read-back the frame thread still does, then what it did before: encode the picture and write its file.
        var reads = new List<double>();
        for (int i = 0; i < 5; i++)
        {
            long readStart = Stopwatch.GetTimestamp();
            Raylib.UnloadImage(Raylib.LoadImageFromScreen());
            reads.Add(Stopwatch.GetElapsedTime(readStart).TotalMilliseconds);
        }
        var image = Raylib.LoadImageFromScreen();
        var job = new ScreenshotJob(Path.Combine(folder, "bench-encode.png"));
        long start = Stopwatch.GetTimestamp();
        ScreenshotWriter.Write(job, image, new Rectangle(0, 0, image.Width, image.Height));
        double encode = Stopwatch.GetElapsedTime(start).TotalMilliseconds;

        string Ms(List<double> values) => string.Join(" ", values.ConvertAll(v => v.ToString("F1", CultureInfo.InvariantCulture)));
        double shareMedian = Percentile(shareWorst, 50), quietMedian = Percentile(quietWorst, 50);
        Console.WriteLine($"share at {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}: worst frame of each of {shares} shares (ms): {Ms(shareWorst)}, at frames {string.Join(" ", worstAt)} of the share; the same number of frames with no share: {Ms(quietWorst)}; "
            + $"reading the picture back, on the frame thread: {Ms(reads)} ms; encoding and writing it, now on a worker: {encode:F1} ms ({(job.Written ? "written" : "failed: " + job.Failure)})");
        Row("worst frame of a picture share at 1080x1920, median of " + shares + " shares (spread " + Ms(shareWorst) + " ms)",
            $"{shareMedian:F1} ms ({shareMedian / (1000.0 / 60):F2}x a 60 Hz frame; {quietMedian:F1} ms with no share)", "<= 1.5x (25.0 ms)");
        Console.WriteLine(FormattableString.Invariant($"result shareWorst={shareMedian} quietWorst={quietMedian} encode={encode}"));
        session.Close();
        Directory.Delete(home, recursive: true);
        return 0;
    }

    /// <summary>
    /// The whole process's processor time over a run of frames, as a share of one core, and what the frames
    /// allocated on this thread (the measuring's own allocation left out), with the frame that allocated most.
    /// </summary>
    readonly record struct ProcessCost(double cpuPercent, long allocated, string threads, int mostAt, long most, int mostCompiled, int mostCollections)
    {
        public static ProcessCost Measure(int frames, Action frame)
        {
            using var process = Process.GetCurrentProcess();
            var cpu = process.TotalProcessorTime;
            var threads = ThreadShares.Now();
            long start = Stopwatch.GetTimestamp();
            long before = GC.GetAllocatedBytesForCurrentThread(), last = before, most = 0;
            int mostAt = -1, mostCompiled = 0, mostCollections = 0;
            for (int i = 0; i < frames; i++)
            {
                // What the runtime did on this thread in the frame, to tell its own allocation from the game's.
                long compiledBefore = CompiledHere();
                int collectionsBefore = GC.CollectionCount(0);
                frame();
                long now = GC.GetAllocatedBytesForCurrentThread();
                if (now - last > most)
                {
                    (most, mostAt) = (now - last, i);
                    mostCompiled = (int)(CompiledHere() - compiledBefore);
                    mostCollections = GC.CollectionCount(0) - collectionsBefore;
                }
                last = now;
            }
            long allocated = last - before;
            process.Refresh();
            double wall = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            return new ProcessCost(100 * (process.TotalProcessorTime - cpu).TotalMilliseconds / Math.Max(1, wall), allocated, ThreadShares.Since(threads, wall / 1000), mostAt, most, mostCompiled, mostCollections);
        }

        /// <summary>Where the allocation was, when there was any.</summary>
        public string Where => allocated == 0 ? "" : $" (most in one frame: {most} bytes, at frame {mostAt}, which compiled {mostCompiled} methods on this thread and saw {mostCollections} collections)";
    }

    sealed class Series
    {
        public readonly List<double> engine = new(), bare = new(), engineCpu = new(), bareCpu = new(), submitted = new();
    }

    /// <summary>
    /// Alternating 300-frame blocks of the engine and of the bare loop at each size, vsync off; prints
    /// median and 95th percentile frame times and their ratios, and the worst frame of the first 10 s.
    /// </summary>
    static int Compare(List<string> args)
    {
        int blocks = IntOption(args, "--blocks", 4), frames = IntOption(args, "--frames", 300);
        double warmSeconds = IntOption(args, "--warm", 10);
        var services = new DesktopServices(development: true);
        using var backend = new DesktopBackend(services);
        var engine = new Engine(backend, 1) { LogSink = _ => { } };
        engine.Scenes.Add(Scaled, () => ShowcaseScene.BuildScaled(Sprites, Lines, Trails, Bursts, Texts));
        engine.Scenes.LoadNow(Scaled);

        // The first seconds, as a player meets them: first frame, then the frames while code warms up.
        Action engineFrame = () => engine.RunFrame(1f / 60f);
        var early = new List<double>(4096);
        var clock = Stopwatch.StartNew();
        double firstFrame = Time(engineFrame);
        while (clock.Elapsed.TotalSeconds < warmSeconds) early.Add(Time(engineFrame));

        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) engineFrame();
        long allocatedPerFrame = (GC.GetAllocatedBytesForCurrentThread() - allocatedBefore) / 100;

        var sizes = new (int w, int h)[] { (540, 960), (1080, 1920) };
        var results = new Series[sizes.Length];
        int quads = 0;
        var recorder = new QuadRecorder(backend.Gfx);
        for (int s = 0; s < sizes.Length; s++)
        {
            Resize(engine, sizes[s], 10);
            var series = results[s] = new Series();
            var bare = new BareLoop();
            Action bareFrame = bare.Frame;
            for (int b = 0; b < blocks; b++)
            {
                // Record one frame of the engine's calls, then time a block of each.
                backend.Renderer.Sink = recorder;
                engine.RunFrame(1f / 60f);
                backend.Renderer.Sink = backend.Gfx;
                var (textures, vertices) = recorder.TakeRecording();
                quads = textures.Length;
                bare.Load(textures, vertices, recorder.Clear);
                for (int f = 0; f < frames; f++) series.engine.Add(Time(engineFrame));
                for (int f = 0; f < frames; f++) series.bare.Add(Time(bareFrame));
            }
        }
        engine.Shutdown();

        Console.WriteLine($"window benchmark: {Sprites} sprites, {Lines} lines, {Trails} trails, {Bursts} bursts, {Texts} texts; {quads} quads a frame");
        Console.WriteLine($"alternating blocks of {frames} frames, {blocks} of each per size, vsync off");
        PrintTable(sizes, results, "showcase");
        double steady = Percentile(results[0].engine, 50);
        double worst = early.Count > 0 ? early.Max() : 0;
        Console.WriteLine($"managed allocation in steady frames: {allocatedPerFrame} bytes a frame");
        Console.WriteLine($"first {warmSeconds:F0} s at 540x960: first frame {firstFrame:F1} ms, then worst {worst:F2} ms over {early.Count} frames = {worst / steady:F2} x the steady median {steady:F2} ms");
        return 0;
    }

    /// <summary>
    /// A scripted run of the play scene (start, swipes and taps, a new run after each death) in alternating
    /// blocks: a block of engine frames with their quads recorded, then the bare loop replaying those same
    /// frames in order; at each size, vsync off. Prints median and 95th percentile frame times and ratios,
    /// and the managed allocation of steady frames, whole and in drawing alone.
    /// </summary>
    static int CompareRun(List<string> args)
    {
        int blocks = IntOption(args, "--blocks", 6), frames = IntOption(args, "--frames", 300), warmup = IntOption(args, "--warmup", 1200);
        // The run saves its scores; keep them out of the player's own data folder.
        var dataFolder = Path.Combine(Path.GetTempPath(), "driftlink-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(dataFolder);
        var services = new DesktopServices(development: true);
        using var backend = new DesktopBackend(services);
        var scripted = new ScriptedBackend(backend, new ScriptedPlayer(), new RecordingAppServices(dataFolder, development: true));
        var engine = new Engine(scripted, 1) { LogSink = _ => { } };
        // The scripted player leaves the results with the back key and starts the next run.
        SceneRegistry.RegisterAll(engine.Scenes);
        // Started as a player's game starts: the drawing code compiled beside the first scene (whose build
        // starts the sound bank), the rest after the first frame.
        _ = Task.Run(Warmup.CompileDrawingCode);
        engine.Scenes.LoadNow(MainScene.Name);
        var box = Letterbox.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        backend.Renderer.Prepare(engine, (int)box.width, (int)box.height);
        int firstLoads = engine.Scenes.loadCount;
        engine.RunFrame(1f / 60f);
        // Every frame from here on is measured, the menu's too, so the measuring's own code is compiled before play.
        var early = new List<FrameFacts>(600);
        // Their quads, replayed bare afterwards: a slow early frame that replays slow drew more, not worse.
        var earlyLog = new FrameLog(600);
        // The engine draws straight into its submission, as in the game; each frame's quads are read back after it.
        var drawn = new DrawnFrame(backend.Gfx);
        using var jit = args.Contains("--jit") ? new JitWatch() : null;
        // The threads are all up after the first frame: the renderer's, the sound device's, the workers.
        using var waits = new ProcessorWaits();
        FrameFacts Measured()
        {
            var before = Counters.Before(backend.Renderer, scripted, waits);
            long start = Stopwatch.GetTimestamp();
            engine.RunFrame(1f / 60f);
            return FrameFacts.Since(before, Stopwatch.GetElapsedTime(start).TotalMilliseconds, backend.Renderer, scripted, waits, drawn, false);
        }
        // The menu stays up while the play code compiles, as it would behind the loading bar.
        var compile = Task.Run(Warmup.AfterFirstFrame);
        scripted.holdPlayer = true;
        // The timing wrapper round the sound device is called as play calls it, with nothing to sound, so the
        // menu's wait sees it compiled before play as well.
        var silence = new AudioClip("silence", []);
        for (int i = 0; i < 100; i++)
        {
            scripted.Audio.Play(silence, 0f, 1f, loop: false, priority: 128);
            scripted.Audio.Stop(-1);
        }
        // Then the start's garbage is collected between frames, as the game's session does, once the pictures
        // made ahead are stored as well.
        var startGarbage = new StartGarbage(() => backend.Renderer.PicturesWaiting);
        startGarbage.CollectAfter(compile);
        for (int menuFrames = 0; !startGarbage.Collected; menuFrames++)
        {
            bool collect = startGarbage.Due();
            // Kept and dropped, so the keeping is compiled before play, not in its first seconds; the threads
            // are read as often, so reading them as play starts does not have the runtime recompile the
            // reading beside its first frames.
            early.Add(Measured());
            earlyLog.Add(drawn.Textures(), drawn.Corners, ClearColour(drawn.Clear));
            early.Clear();
            earlyLog.Clear();
            if (menuFrames < 60) _ = ThreadShares.Now();
            if (collect) startGarbage.CollectStep();
        }
        scripted.holdPlayer = false;
        // The first 10 s of play, frame by frame, from the frame the run starts, and which threads ran beside them.
        var earlyThreads = new Dictionary<string, double>();
        long earlyFrom = 0;
        for (int i = 1; i < warmup || early.Count is > 0 and < 600; i++)
        {
            bool playing = early.Count > 0 || GameManager.CurrentGameState == GameState.Playing;
            if (jit != null) jit.Counting = playing && early.Count < 600;
            var facts = Measured();
            if (playing && early.Count < 600)
            {
                early.Add(facts);
                earlyLog.Add(drawn.Textures(), drawn.Corners, ClearColour(drawn.Clear));
                if (early.Count == 1)
                {
                    earlyThreads = ThreadShares.Now();
                    earlyFrom = Stopwatch.GetTimestamp();
                }
                else if (early.Count == 600)
                {
                    Console.WriteLine($"first 10 s of play, threads' shares of a core: {ThreadShares.Since(earlyThreads, Stopwatch.GetElapsedTime(earlyFrom).TotalSeconds)}");
                }
            }
        }
        var earlyBare = new List<double>(early.Count);
        var earlyReplay = new BareLoop();
        for (int f = 0; f < early.Count; f++) earlyBare.Add(Time(() => earlyReplay.Replay(earlyLog.Textures(f), earlyLog.Vertices(f), earlyLog.Clear(f))));
        if (jit != null)
        {
            jit.Counting = false;
            Console.WriteLine("compiled during the first 10 s of play, by method:\n" + jit.Top(40));
        }
        // With --early-only, just what the first seconds are measured against: steady play at 540x960.
        var sizes = args.Contains("--early-only") ? new (int w, int h)[] { (540, 960) } : new (int w, int h)[] { (540, 960), (1080, 1920) };
        var results = new Series[sizes.Length];
        var allocation = new (string text, long drawing, int frames)[sizes.Length];
        var profiles = new List<FrameFacts>[sizes.Length];
        var quads = new List<double>(blocks * frames * sizes.Length);
        // Frames since the engine last loaded a scene (long since, before the timing starts).
        int timedLoads = 0, sinceLoad = 1_000_000;
        var log = new FrameLog(frames);
        for (int s = 0; s < sizes.Length; s++)
        {
            // Pictures are made again at the new size; let that pass before timing.
            Resize(engine, sizes[s], 120);
            var series = results[s] = new Series();
            var profile = profiles[s] = new List<FrameFacts>(blocks * frames);
            var bare = new BareLoop();
            using var submission = new Driftlink.Desktop.Drawing.Gfx();
            for (int b = 0; b < blocks; b++)
            {
                log.Clear();
                for (int f = 0; f < frames; f++)
                {
                    int loads = engine.Scenes.loadCount;
                    var before = Counters.Before(backend.Renderer, scripted, waits);
                    long start = Stopwatch.GetTimestamp();
                    double cpu0 = ThreadCpu.Seconds();
                    engine.RunFrame(1f / 60f);
                    series.engineCpu.Add((ThreadCpu.Seconds() - cpu0) * 1000);
                    double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                    series.engine.Add(ms);
                    profile.Add(FrameFacts.Since(before, ms, backend.Renderer, scripted, waits, drawn, engine.Scenes.loadCount != loads));
                    if (engine.Scenes.loadCount != loads)
                    {
                        timedLoads++;
                        sinceLoad = 0;
                    }
                    else
                    {
                        sinceLoad++;
                    }
                    log.Add(drawn.Textures(), drawn.Corners, ClearColour(drawn.Clear));
                    quads.Add(drawn.Quads);
                }
                for (int f = 0; f < frames; f++)
                {
                    long start = Stopwatch.GetTimestamp();
                    double cpu0 = ThreadCpu.Seconds();
                    bare.Replay(log.Textures(f), log.Vertices(f), log.Clear(f));
                    series.bareCpu.Add((ThreadCpu.Seconds() - cpu0) * 1000);
                    series.bare.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                }
                for (int f = 0; f < frames; f++)
                {
                    long start = Stopwatch.GetTimestamp();
                    bare.Replay(log.Textures(f), log.Vertices(f), log.Clear(f), submission);
                    series.submitted.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                }
            }
            allocation[s] = SteadyAllocation(engine, scripted, backend.Renderer, sinceLoad);
        }
        int runs = engine.Scenes.loadCount - firstLoads;
        engine.Shutdown();
        try
        {
            Directory.Delete(dataFolder, recursive: true);
        }
        catch (IOException)
        {
        }

        Console.WriteLine($"window benchmark: scripted run of \"{MainScene.Name}\", {warmup} frames of warm-up; quads a frame: median {Percentile(quads, 50):F0}, p95 {Percentile(quads, 95):F0}, most {Percentile(quads, 100):F0}");
        Console.WriteLine($"alternating blocks of {frames} frames, {blocks} of each per size, vsync off; the bare loop replays the frames of the engine block before it");
        Console.WriteLine($"{runs} new runs after deaths; {timedLoads} timed engine frames loaded a scene");
        PrintTable(sizes, results, "scripted run");
        for (int s = 0; s < sizes.Length; s++)
        {
            Console.WriteLine($"managed allocation at {sizes[s].w}x{sizes[s].h} after its blocks: {allocation[s].text}");
            Row($"managed allocation in drawing, steady play at {sizes[s].w}x{sizes[s].h}", $"{allocation[s].drawing} B over {allocation[s].frames} frames", "0 B");
        }
        for (int s = 0; s < sizes.Length; s++)
        {
            var r = results[s];
            Console.WriteLine($"{sizes[s].w}x{sizes[s].h}: the frame thread's own processor time, median: engine {Percentile(r.engineCpu, 50):F2} ms, bare loop {Percentile(r.bareCpu, 50):F2} ms; "
                + $"worst steady frame {Percentile(r.engine, 100) / Percentile(r.engine, 50):F2} x the median, the bare loop's {Percentile(r.bare, 100) / Percentile(r.bare, 50):F2} x its own");
        }
        for (int s = 0; s < sizes.Length; s++)
        {
            var r = results[s];
            double sm = Percentile(r.submitted, 50), sp = Percentile(r.submitted, 95);
            Console.WriteLine($"{sizes[s].w}x{sizes[s].h}: the same quads replayed through the engine's own submission (one upload a frame): median {sm:F2} ms, p95 {sp:F2} ms; "
                + $"the engine against it {Percentile(r.engine, 50) / sm:F3} and {Percentile(r.engine, 95) / sp:F3}");
        }
        for (int s = 0; s < sizes.Length; s++) FrameFacts.PrintSlow($"{sizes[s].w}x{sizes[s].h}", profiles[s], results[s].bare, Percentile(results[s].engine, 50));
        PrintEarly(early, earlyBare, Percentile(results[0].engine, 50), "of play");
        return 0;
    }

    /// <summary>
    /// What drawing allocates in the screens off the play run, each loaded as the game loads it and left to
    /// settle: the results counting a run of 400 up with the shop open and scrolling, and the tutorial.
    /// </summary>
    static int ScreensAllocation(List<string> args)
    {
        int frames = IntOption(args, "--frames", 600);
        var dataFolder = Path.Combine(Path.GetTempPath(), "driftlink-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(dataFolder);
        var services = new DesktopServices(development: true);
        using var backend = new DesktopBackend(services);
        var scripted = new ScriptedBackend(backend, new ScriptedPlayer(), new RecordingAppServices(dataFolder, development: true)) { holdPlayer = true };
        var engine = new Engine(scripted, 1) { LogSink = _ => { } };
        SceneRegistry.RegisterAll(engine.Scenes);
        Driftlink.Content.SoundLibrary.Shared.PrepareAsync().Wait();

        engine.Scenes.LoadNow(SceneNames.GameEnd);
        engine.MakeCurrentAnd(() => Driftlink.Results.RunBooking.Book(GameData2.instance!, 400, 0, messageFound: false));
        // The shop opens after the first frame and scrolls down and up while the total counts up.
        engine.RunFrame(1f / 60f);
        var shop = engine.MakeCurrentAnd(() => Scene.FindObjectOfType<Driftlink.Results.ShopContoller>());
        shop?.Activation();
        var list = shop?.scrollRect;
        int frame = 0;
        Action scrolling = () =>
        {
            engine.RunFrame(1f / 60f);
            if (list != null) list.ScrollTo(list.maxScroll * 0.5f * (1f - MathF.Cos(++frame * 0.05f)));
        };
        Measure($"the results counting up with the shop scrolling ({(list != null ? list.maxScroll : 0):F0} px of list)", scrolling);

        engine.Scenes.LoadNow(SceneNames.Tutorial);
        Measure("the tutorial", () => engine.RunFrame(1f / 60f));
        engine.Shutdown();
        try
        {
            Directory.Delete(dataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
        return 0;

        void Measure(string what, Action frameOf)
        {
            // The first frames make the screen's pictures and glyphs; then two stretches are measured, the
            // second once every picture the screen shows has been made.
            for (int i = 0; i < 120; i++) frameOf();
            var stretches = new (long whole, long drawing, int pictures)[2];
            for (int k = 0; k < stretches.Length; k++)
            {
                int pictures = backend.Renderer.CachedSprites;
                scripted.renderBytes = 0;
                scripted.countBytes = true;
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < frames; i++) frameOf();
                stretches[k] = (GC.GetAllocatedBytesForCurrentThread() - before, scripted.renderBytes, backend.Renderer.CachedSprites - pictures);
                scripted.countBytes = false;
                Console.WriteLine($"managed allocation in {what}, frames {120 + k * frames} to {120 + (k + 1) * frames}: {stretches[k].whole} bytes, {stretches[k].drawing} of them in drawing; {stretches[k].pictures} new pictures");
            }
            Row($"managed allocation in drawing, {what}", $"{stretches[1].drawing} B over {frames} frames (the {frames} before: {stretches[0].drawing} B, {stretches[0].pictures} new pictures)", "0 B");
        }
    }

    /// <summary>The counters a frame's facts are taken against.</summary>
    readonly record struct Counters(long drawTicks, long presentTicks, long audioTicks, int collections, int pictures, int glyphs, long compiled, long compiledElsewhere, double cpuSeconds)
    {
        /// <summary>The counters, with the threads' waits marked for the frame to come.</summary>
        public static Counters Before(Renderer r, ScriptedBackend b, ProcessorWaits waits)
        {
            waits.Mark();
            return Now(r, b);
        }

        public static Counters Now(Renderer r, ScriptedBackend b)
        {
            long here = CompiledHere();
            return new(b.renderTicks, b.presentTicks, b.AudioTicks, GC.CollectionCount(0), r.CachedSprites, r.CachedGlyphs, here, System.Runtime.JitInfo.GetCompiledMethodCount() - here, ThreadCpu.Seconds());
        }
    }

    /// <summary>What the frame thread and the collector had done by a moment, to tell what a stretch of frames did.</summary>
    readonly record struct FrameWork(int collections, int fullCollections, int pictures, int glyphs, long compiled, TimeSpan paused, double cpu)
    {
        public static FrameWork Now(Renderer renderer) => new(GC.CollectionCount(0), GC.CollectionCount(2), renderer.CachedSprites, renderer.CachedGlyphs,
            CompiledHere(), GC.GetTotalPauseDuration(), ThreadCpu.Seconds());

        public string Until(FrameWork end) =>
            $"the frame thread ran {(end.cpu - cpu) * 1000:F1} ms, collections paused it {(end.paused - paused).TotalMilliseconds:F1} ms, "
            + $"{end.collections - collections} collections ({end.fullCollections - fullCollections} full{LastCollections(end.collections - collections)}), {end.pictures - pictures} new pictures, "
            + $"{end.glyphs - glyphs} new glyphs, {end.compiled - compiled} methods compiled";

        /// <summary>The kinds of the last collections, with their pauses, when any came.</summary>
        static string LastCollections(int count)
        {
            if (count == 0) return "";
            var kinds = new List<string>();
            foreach (var kind in (ReadOnlySpan<GCKind>)[GCKind.Ephemeral, GCKind.FullBlocking, GCKind.Background])
            {
                var info = GC.GetGCMemoryInfo(kind);
                if (info.Index == 0) continue;
                double pause = 0;
                foreach (var p in info.PauseDurations) pause += p.TotalMilliseconds;
                kinds.Add($"last {kind}: #{info.Index} generation {info.Generation}, paused {pause:F1} ms, heap {info.HeapSizeBytes / 1048576.0:F0} MB, promoted {info.PromotedBytes / 1048576.0:F1} MB{(info.Compacted ? ", compacted" : "")}");
            }
            return "; " + string.Join("; ", kinds);
        }
    }

    /// <summary>Methods compiled so far on this thread, the one that runs the frames.</summary>
    static long CompiledHere() => System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);

    /// <summary>What one timed frame did: its time, the part spent drawing, and what it made or collected.</summary>
    readonly record struct FrameFacts(double ms, double drawMs, double presentMs, double audioMs, int collections, int pictures, int glyphs, int quads, double screens, bool loaded, long compiled, long compiledElsewhere, double cpuMs,
        double frameThreadWaitMs, double longestWaitMs, string longestWaiter, int draws)
    {
        public static FrameFacts Since(in Counters before, double ms, Renderer r, ScriptedBackend b, ProcessorWaits waits, DrawnFrame drawn, bool loaded)
        {
            var (frameThreadWait, longestWait, longestWaiter) = waits.Since();
            var now = Counters.Now(r, b);
            return new(ms, Stopwatch.GetElapsedTime(0, now.drawTicks - before.drawTicks).TotalMilliseconds,
                Stopwatch.GetElapsedTime(0, now.presentTicks - before.presentTicks).TotalMilliseconds,
                Stopwatch.GetElapsedTime(0, now.audioTicks - before.audioTicks).TotalMilliseconds,
                now.collections - before.collections, now.pictures - before.pictures, now.glyphs - before.glyphs, drawn.Quads, Screens(drawn.Corners), loaded, now.compiled - before.compiled, now.compiledElsewhere - before.compiledElsewhere, (now.cpuSeconds - before.cpuSeconds) * 1000,
                frameThreadWait, longestWait, longestWaiter, drawn.Draws);
        }

        /// <summary>How long the frame's threads stood ready with no processor free.</summary>
        public string Waits => $"waiting for a processor: the frame thread {frameThreadWaitMs:F2} ms, {longestWaiter} {longestWaitMs:F2} ms";

        /// <summary>Whether one of the process's threads stood ready for over a millisecond with no processor to run on.</summary>
        public bool WaitedForProcessor => Math.Max(frameThreadWaitMs, longestWaitMs) > 1;

        /// <summary>The frames over twice the median, the slowest of them, and how their time splits against a typical frame's.</summary>
        public static void PrintSlow(string size, List<FrameFacts> frames, List<double> bare, double median)
        {
            var slow = new List<(FrameFacts facts, int at)>();
            double typicalDraw = 0, typicalScreens = 0;
            int typical = 0;
            for (int i = 0; i < frames.Count; i++)
            {
                if (frames[i].ms > 2 * median)
                {
                    slow.Add((frames[i], i));
                }
                else
                {
                    typicalDraw += frames[i].drawMs;
                    typicalScreens += frames[i].screens;
                    typical++;
                }
            }
            Console.WriteLine($"{size}: {slow.Count} of {frames.Count} frames over twice the median ({2 * median:F2} ms); typical frame draws {(typical > 0 ? typicalDraw / typical : 0):F2} ms of {median:F2}, covering {(typical > 0 ? typicalScreens / typical : 0):F1} screens");
            slow.Sort((a, b) => b.facts.ms.CompareTo(a.facts.ms));
            int withGc = 0, withPictures = 0, withGlyphs = 0;
            double draw = 0, total = 0;
            foreach (var (f, _) in slow)
            {
                if (f.collections > 0) withGc++;
                if (f.pictures > 0) withPictures++;
                if (f.glyphs > 0) withGlyphs++;
                draw += f.drawMs;
                total += f.ms;
            }
            if (slow.Count == 0) return;
            Console.WriteLine($"  of them: {withGc} with a collection, {withPictures} made pictures, {withGlyphs} made glyphs; drawing {100 * draw / total:F0}% of their time");
            for (int i = 0; i < Math.Min(8, slow.Count); i++)
            {
                var (f, at) = slow[i];
                Console.WriteLine($"  frame {at,5}: {f.ms,6:F2} ms (bare replay {bare[at],6:F2} ms; the frame thread ran {f.cpuMs:F2} ms of it), drawing {f.drawMs,6:F2} ms (showing it {f.presentMs:F2} ms), sound {f.audioMs:F2} ms, {f.quads} quads in {f.draws} draws covering {f.screens:F1} screens, {f.collections} collections, {f.pictures} new pictures, {f.glyphs} new glyphs, {f.compiled} methods compiled ({f.compiledElsewhere} on other threads){(f.loaded ? ", loaded a scene" : "")}; {f.Waits}");
            }
        }
    }

    /// <summary>Sets the window size and runs frames at it, saying so when the display could not fit it.</summary>
    static void Resize(Engine engine, (int w, int h) size, int frames)
    {
        Raylib.SetWindowSize(size.w, size.h);
        for (int i = 0; i < frames; i++) engine.RunFrame(1f / 60f);
        if (Raylib.GetScreenWidth() != size.w || Raylib.GetScreenHeight() != size.h)
            Console.WriteLine($"note: the window is {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, not {size.w}x{size.h} (is the display large enough?)");
    }

    /// <summary>
    /// Bytes allocated over 600 frames without a scene load, in whole frames and in drawing alone, and the
    /// pictures made meanwhile (a sprite at a size not shown before is rasterized once, and allocates).
    /// </summary>
    static (string text, long drawing, int frames) SteadyAllocation(Engine engine, ScriptedBackend scripted, Renderer renderer, int framesSinceLoad)
    {
        const int Frames = 600, Settle = 300;
        // A run begun in the last timed frames is still filling its pools and making its pictures: not steady yet.
        for (; framesSinceLoad < Settle; framesSinceLoad++) engine.RunFrame(1f / 60f);
        for (int attempt = 0; attempt < 20; attempt++)
        {
            int loads = engine.Scenes.loadCount, pictures = renderer.CachedSprites;
            scripted.renderBytes = 0;
            scripted.countBytes = true;
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < Frames && engine.Scenes.loadCount == loads; i++) engine.RunFrame(1f / 60f);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            scripted.countBytes = false;
            if (engine.Scenes.loadCount == loads)
            {
                return ($"{bytes} bytes over {Frames} frames, {scripted.renderBytes} of them in drawing; {renderer.CachedSprites - pictures} new pictures, {renderer.CachedSprites} in all",
                    scripted.renderBytes, Frames);
            }
            // A new scene fills its pools on its first frames; let it settle first.
            for (int i = 0; i < Settle; i++) engine.RunFrame(1f / 60f);
        }
        return ("no stretch of 600 frames without a scene load was found", -1, 0);
    }

    /// <summary>The worst of the first frames against the steady median, with what the worst ones did.</summary>
    static void PrintEarly(List<FrameFacts> early, List<double> bare, double steady, string what)
    {
        if (early.Count == 0) return;
        var order = new List<int>(early.Count);
        for (int i = 0; i < early.Count; i++) order.Add(i);
        order.Sort((a, b) => early[b].ms.CompareTo(early[a].ms));
        var f = early[order[0]];
        var times = early.ConvertAll(e => e.ms);
        int over = times.FindAll(ms => ms > 1.5 * steady).Count;
        long elsewhere = 0;
        foreach (var e in early) elsewhere += e.compiledElsewhere;
        Console.WriteLine($"first {early.Count / 60} s {what} at 540x960: median {Percentile(times, 50):F2} ms, p95 {Percentile(times, 95):F2} ms, {over} frames over 1.5 x the steady median; {elsewhere} methods compiled on other threads meanwhile");
        Console.WriteLine($"first {early.Count / 60} s {what} at 540x960, the same frames replayed bare: median {Percentile(bare, 50):F2} ms, worst {Percentile(bare, 100):F2} ms");
        Console.WriteLine($"first {early.Count / 60} s {what} at 540x960: worst frame {f.ms:F2} ms = {f.ms / steady:F2} x the steady median {steady:F2} ms; the slowest:");
        for (int k = 0; k < Math.Min(5, order.Count); k++)
        {
            var e = early[order[k]];
            Console.WriteLine($"  frame {order[k],4}: {e.ms,6:F2} ms (bare replay {bare[order[k]],5:F2} ms; the frame thread ran {e.cpuMs:F2} ms of it), drawing {e.drawMs:F2} ms (showing it {e.presentMs:F2} ms), sound {e.audioMs:F2} ms, {e.quads} quads in {e.draws} draws covering {e.screens:F1} screens, {e.pictures} new pictures, {e.glyphs} new glyphs, {e.collections} collections, {e.compiled} methods compiled ({e.compiledElsewhere} on other threads); {e.Waits}");
        }
        Console.WriteLine($"first {early.Count / 60} s {what} at 540x960, a typical frame: the frame thread ran {Percentile(early.ConvertAll(e => e.cpuMs), 50):F2} ms, "
            + $"drawing before showing {Percentile(early.ConvertAll(e => e.drawMs - e.presentMs), 50):F2} ms, showing {Percentile(early.ConvertAll(e => e.presentMs), 50):F2} ms, {Percentile(early.ConvertAll(e => (double)e.quads), 50):F0} quads in {Percentile(early.ConvertAll(e => (double)e.draws), 50):F0} draws");
        var unhindered = early.FindAll(e => !e.WaitedForProcessor).ConvertAll(e => e.ms);
        Console.WriteLine($"first {early.Count / 60} s {what} at 540x960: {early.Count - unhindered.Count} frames had a thread wait over 1 ms for a processor; "
            + $"the worst of the others {Percentile(unhindered, 100):F2} ms = {Percentile(unhindered, 100) / steady:F2} x the steady median");
        double bareWorst = Percentile(bare, 100), bareMedian = Percentile(bare, 50);
        // The benchmark program makes the row from several runs (see WindowBench.EarlyPlay).
        Console.WriteLine(FormattableString.Invariant($"result earlyWorst={f.ms:F3} earlySteady={steady:F3} bareWorst={bareWorst:F3} bareMedian={bareMedian:F3} unhinderedWorst={Percentile(unhindered, 100):F3}"));
    }

    /// <summary>A line of the closing table, for the benchmark program to collect.</summary>
    static void Row(string metric, string value, string goal) => Console.WriteLine($"row\t{metric}\t{value}\t{goal}");

    static void PrintTable((int w, int h)[] sizes, Series[] results, string what)
    {
        Console.WriteLine("size        engine median  p95      bare median  p95      ratio median  p95");
        for (int s = 0; s < sizes.Length; s++)
        {
            var r = results[s];
            double em = Percentile(r.engine, 50), ep = Percentile(r.engine, 95), bm = Percentile(r.bare, 50), bp = Percentile(r.bare, 95);
            Console.WriteLine($"{sizes[s].w}x{sizes[s].h,-6}  {em,9:F2} ms {ep,6:F2} ms {bm,9:F2} ms {bp,6:F2} ms {em / bm,9:F3} {ep / bp,9:F3}");
            Row($"frame time vs the bare replay at {sizes[s].w}x{sizes[s].h}, {what}, median and p95", $"{em / bm:F3} and {ep / bp:F3} (engine p95 {ep:F1} ms on a {em:F1} ms median)", "<= 1.10 and <= 1.20");
        }
    }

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

    /// <summary>The window backend with the scripted player in place of the mouse, and app services of its own.</summary>
    sealed class ScriptedBackend(DesktopBackend window, ScriptedPlayer player, IAppServices services) : IBackend
    {
        public long renderBytes;
        public bool countBytes;
        /// <summary>Stopwatch ticks spent drawing, summed over every frame.</summary>
        public long renderTicks;
        /// <summary>The part of those spent showing the frame.</summary>
        public long presentTicks;

        readonly TimedAudio audio = new(window.Audio);

        public IAudioDevice Audio => audio;
        public IAppServices Services => services;
        /// <summary>Stopwatch ticks spent in the sound device, summed over every frame.</summary>
        public long AudioTicks => audio.ticks;

        /// <summary>While set, the player keeps its hands off (the menu stays up).</summary>
        public bool holdPlayer;

        public void PollInput(InputState input)
        {
            if (holdPlayer) input.ClearTouches();
            else player.Feed(input);
        }

        public void Render(Engine engine)
        {
            long before = countBytes ? GC.GetAllocatedBytesForCurrentThread() : 0;
            long start = Stopwatch.GetTimestamp();
            window.Render(engine);
            renderTicks += Stopwatch.GetTimestamp() - start;
            presentTicks += window.PresentDuration;
            if (countBytes) renderBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
    }

    /// <summary>The window's sound device, with the time spent in it counted.</summary>
    sealed class TimedAudio(IAudioDevice device) : IAudioDevice
    {
        public long ticks;

        public bool IsReady => device.IsReady;

        public int Play(AudioClip clip, float volume, float pitch, bool loop, int priority)
        {
            long start = Stopwatch.GetTimestamp();
            int voice = device.Play(clip, volume, pitch, loop, priority);
            ticks += Stopwatch.GetTimestamp() - start;
            return voice;
        }

        public void Stop(int voice)
        {
            long start = Stopwatch.GetTimestamp();
            device.Stop(voice);
            ticks += Stopwatch.GetTimestamp() - start;
        }

        public bool IsPlaying(int voice) => device.IsPlaying(voice);

        public void SetVolume(int voice, float volume) => device.SetVolume(voice, volume);

        public void Update()
        {
            long start = Stopwatch.GetTimestamp();
            device.Update();
            ticks += Stopwatch.GetTimestamp() - start;
        }

        public void Prepare(AudioClip clip)
        {
            long start = Stopwatch.GetTimestamp();
            device.Prepare(clip);
            ticks += Stopwatch.GetTimestamp() - start;
        }
    }

    /// <summary>The quads of a block of frames, one frame after another, with each frame's clear colour.</summary>
    /// <summary>The quads the engine's submission drew in the last frame, read back from it.</summary>
    sealed class DrawnFrame(Driftlink.Desktop.Drawing.Gfx gfx)
    {
        uint[] textures = new uint[4096];

        public int Quads => gfx.FlushedCorners.Length / 4;
        public int Draws => gfx.FlushedRuns;
        public ReadOnlySpan<Vtx> Corners => gfx.FlushedCorners;
        public Rgba Clear => gfx.Clear;

        public ReadOnlySpan<uint> Textures()
        {
            if (textures.Length < Quads) textures = new uint[Quads * 2];
            gfx.CopyFlushedTextures(textures);
            return textures.AsSpan(0, Quads);
        }
    }

    sealed class FrameLog(int frames)
    {
        uint[] textures = new uint[frames * 1024];
        Vtx[] vertices = new Vtx[frames * 4096];
        readonly int[] starts = new int[frames + 1];
        readonly Raylib_cs.Color[] clears = new Raylib_cs.Color[frames];
        int count;

        public void Clear() => count = 0;

        public void Add(ReadOnlySpan<uint> t, ReadOnlySpan<Vtx> v, Raylib_cs.Color clear)
        {
            if (count == clears.Length) return;
            int at = starts[count];
            if (at + t.Length > textures.Length)
            {
                Array.Resize(ref textures, Math.Max(textures.Length * 2, at + t.Length));
                Array.Resize(ref vertices, textures.Length * 4);
            }
            t.CopyTo(textures.AsSpan(at));
            v.CopyTo(vertices.AsSpan(at * 4));
            clears[count] = clear;
            starts[++count] = at + t.Length;
        }

        public ReadOnlySpan<uint> Textures(int frame) => textures.AsSpan(starts[frame], starts[frame + 1] - starts[frame]);
        public ReadOnlySpan<Vtx> Vertices(int frame) => vertices.AsSpan(starts[frame] * 4, (starts[frame + 1] - starts[frame]) * 4);
        public Raylib_cs.Color Clear(int frame) => clears[frame];
    }

    /// <summary>The whole number after <paramref name="name"/>, or the fallback when it is missing or not positive.</summary>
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

    /// <summary>A bare Raylib-cs loop: the recorded quads straight to the batch, into the same letterbox of the window.</summary>
    sealed class BareLoop
    {
        uint[] textures = [];
        Vtx[] vertices = [];
        Raylib_cs.Color clear;

        public void Load(uint[] t, Vtx[] v, Rgba background)
        {
            textures = t;
            vertices = v;
            clear = ClearColour(background);
        }

        public void Frame() => Replay(textures, vertices, clear);

        /// <summary>
        /// One frame of these quads (one texture each, four corners each) on this clear colour: through the
        /// library's batch a corner at a time, as its own texture drawing does, or through this sink.
        /// </summary>
        public void Replay(ReadOnlySpan<uint> textures, ReadOnlySpan<Vtx> vertices, Raylib_cs.Color clear, IQuadSink? sink = null)
        {
            var box = Letterbox.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            int w = (int)box.width, h = (int)box.height, x = (int)box.offsetX, y = Raylib.GetScreenHeight() - (int)box.offsetY - h;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, y, w, h);
            DesktopBackend.Project(x, y, w, h);
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            if (sink != null) Submit(sink, textures, vertices, clear);
            else Batch(textures, vertices, clear);
            Raylib.EndBlendMode();
            Rlgl.DisableScissorTest();
            DesktopBackend.Project(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Raylib.EndDrawing();
        }

        static void Submit(IQuadSink sink, ReadOnlySpan<uint> textures, ReadOnlySpan<Vtx> vertices, Raylib_cs.Color clear)
        {
            sink.BeginFrame(new Rgba(clear.R, clear.G, clear.B, 255));
            for (int q = 0; q < textures.Length; q++) sink.Quad(textures[q], vertices[4 * q], vertices[4 * q + 1], vertices[4 * q + 2], vertices[4 * q + 3]);
            sink.Flush();
        }

        static void Batch(ReadOnlySpan<uint> textures, ReadOnlySpan<Vtx> vertices, Raylib_cs.Color clear)
        {
            Raylib.ClearBackground(clear);
            Rlgl.DisableBackfaceCulling();
            uint current = 0;
            for (int q = 0; q < textures.Length; q++)
            {
                if (textures[q] != current)
                {
                    current = textures[q];
                    Rlgl.SetTexture(current);
                }
                Rlgl.Begin(DrawMode.Quads);
                for (int k = q * 4; k < q * 4 + 4; k++)
                {
                    ref readonly var v = ref vertices[k];
                    Rlgl.Color4ub(v.r, v.g, v.b, v.a);
                    Rlgl.TexCoord2f(v.u, v.v);
                    Rlgl.Vertex2f(v.x, v.y);
                }
                Rlgl.End();
            }
            Rlgl.DrawRenderBatchActive();
        }
    }
}
