using System.Diagnostics;
using Driftlink.Core;
using Driftlink.Desktop;
using Driftlink.Drawing;
using Driftlink.Platform;
using Driftlink.Scenes;
using Driftlink.Session;
using Raylib_cs;

namespace Driftlink.Bench;

static partial class WindowModes
{
    /// <summary>
    /// A scripted run of the play scene (start, swipes and taps, a new run after each death) in alternating
    /// blocks: a block of engine frames with their quads recorded, then the bare loop replaying those same
    /// frames in order; at each size, vsync off. Prints median and 95th percentile frame times and ratios,
    /// and the managed allocation of steady frames, whole and in drawing alone.
    /// </summary>
    static int CompareRun(List<string> args)
    {
        using var run = new RunComparison(args);
        run.WaitInTheMenu();
        run.PlayTheFirstSeconds();
        run.TimeEachSize();
        run.Report();
        return 0;
    }

    /// <summary>The scripted run's engine and what each phase of <see cref="CompareRun"/> measured of it.</summary>
    sealed class RunComparison : IDisposable
    {
        readonly List<string> args;
        readonly int blocks, frames, warmup;
        readonly string dataFolder;
        readonly DesktopBackend backend;
        readonly ScriptedBackend scripted;
        readonly Engine engine;
        readonly int firstLoads;
        // Every frame from the first on is measured, the menu's too, so the measuring's own code is compiled before play.
        readonly List<FrameFacts> early = new(600);
        // Their quads, replayed bare afterwards: a slow early frame that replays slow drew more, not worse.
        readonly FrameLog earlyLog = new(600);
        readonly List<double> earlyBare = new(600);
        // The engine draws straight into its submission, as in the game; each frame's quads are read back after it.
        readonly DrawnFrame drawn;
        readonly JitWatch? jit;
        readonly ProcessorWaits waits;
        (int w, int h)[] sizes = [];
        Series[] results = [];
        (string text, long drawing, int frames)[] allocation = [];
        List<FrameFacts>[] profiles = [];
        List<double> quads = [];
        int timedLoads, runs;

        public RunComparison(List<string> args)
        {
            this.args = args;
            blocks = IntOption(args, "--blocks", 6);
            frames = IntOption(args, "--frames", 300);
            warmup = IntOption(args, "--warmup", 1200);
            // The run saves its scores; keep them out of the player's own data folder.
            dataFolder = Path.Combine(Path.GetTempPath(), "driftlink-bench-" + Environment.ProcessId);
            Directory.CreateDirectory(dataFolder);
            var services = new DesktopServices(development: true);
            backend = new DesktopBackend(services);
            scripted = new ScriptedBackend(backend, new ScriptedPlayer(), new RecordingAppServices(dataFolder, development: true));
            engine = new Engine(scripted, 1) { LogSink = _ => { } };
            // The scripted player leaves the results with the back key and starts the next run.
            SceneRegistry.RegisterAll(engine.Scenes);
            // Started as a player's game starts: the drawing code compiled beside the first scene (whose build
            // starts the sound bank), the rest after the first frame.
            _ = Task.Run(Warmup.CompileDrawingCode);
            engine.Scenes.LoadNow(MainScene.Name);
            var box = Letterbox.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            backend.Renderer.Prepare(engine, (int)box.width, (int)box.height);
            firstLoads = engine.Scenes.loadCount;
            engine.RunFrame(1f / 60f);
            drawn = new DrawnFrame(backend.Gfx);
            jit = args.Contains("--jit") ? new JitWatch() : null;
            // The threads are all up after the first frame: the renderer's, the sound device's, the workers.
            waits = new ProcessorWaits();
        }

        FrameFacts Measured()
        {
            var before = Counters.Before(backend.Renderer, scripted, waits);
            long start = Stopwatch.GetTimestamp();
            engine.RunFrame(1f / 60f);
            return FrameFacts.Since(before, Stopwatch.GetElapsedTime(start).TotalMilliseconds, backend.Renderer, scripted, waits, drawn, false);
        }

        /// <summary>The menu stays up while the play code compiles, as it would behind the loading bar, until the start's garbage is collected.</summary>
        public void WaitInTheMenu()
        {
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
        }

        /// <summary>The first 10 s of play, frame by frame, from the frame the run starts, and which threads ran beside them; then the same frames replayed bare.</summary>
        public void PlayTheFirstSeconds()
        {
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
            var earlyReplay = new BareLoop();
            for (int f = 0; f < early.Count; f++) earlyBare.Add(Time(() => earlyReplay.Replay(earlyLog.Textures(f), earlyLog.Vertices(f), earlyLog.Clear(f))));
            if (jit != null)
            {
                jit.Counting = false;
                Console.WriteLine("compiled during the first 10 s of play, by method:\n" + jit.Top(40));
            }
        }

        /// <summary>
        /// At each size, alternating blocks: the engine's frames with their quads recorded, the bare loop replaying
        /// them, and the same quads through the engine's own submission; then what steady frames allocate.
        /// </summary>
        public void TimeEachSize()
        {
            // With --early-only, just what the first seconds are measured against: steady play at 540x960.
            sizes = args.Contains("--early-only") ? [(540, 960)] : [(540, 960), (1080, 1920)];
            results = new Series[sizes.Length];
            allocation = new (string text, long drawing, int frames)[sizes.Length];
            profiles = new List<FrameFacts>[sizes.Length];
            quads = new List<double>(blocks * frames * sizes.Length);
            // Frames since the engine last loaded a scene (long since, before the timing starts).
            int sinceLoad = 1_000_000;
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
            runs = engine.Scenes.loadCount - firstLoads;
            engine.Shutdown();
            try
            {
                Directory.Delete(dataFolder, recursive: true);
            }
            catch (IOException)
            {
            }
        }

        public void Report()
        {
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
        }

        public void Dispose()
        {
            waits.Dispose();
            jit?.Dispose();
            backend.Dispose();
        }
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
}
