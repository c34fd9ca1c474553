/*
 * Times the engine on a scaled showcase scene against BareLoop replaying the same scene's quads.
 * Compare measures the opening seconds and the allocation of warmed frames, then at each window
 * size alternates timed blocks of both and collects them in a Series. PrintTable reduces each
 * Series to medians, 95th percentiles and ratios. CompareRun uses Series, Resize and PrintTable as
 * well.
 */
using System.Diagnostics;
using Driftlink.Desktop;
using Driftlink.Drawing;
using Driftlink.Platform;
using Driftlink.Scenes;
using Raylib_cs;

namespace Driftlink.Bench;

static partial class WindowModes
{
    const int Sprites = 2000, Lines = 200, Trails = 20, Bursts = 10, Texts = 100;
    const string Scaled = "Showcase Scaled";

    /// <summary>
    /// Frame times in milliseconds at one window size, one entry a frame. Compare fills engine and
    /// bare; RunComparison fills the other lists too.
    /// </summary>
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
        // Started before the first frame, so that frame uses up part of the warm-up time although
        // its own time is kept out of the early list.
        var clock = Stopwatch.StartNew();
        double firstFrame = Time(engineFrame);
        while (clock.Elapsed.TotalSeconds < warmSeconds) early.Add(Time(engineFrame));

        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) engineFrame();
        // A mean in whole bytes: 2350 bytes over the 100 frames gives 23, and a total under 100
        // gives 0. Allocations on other threads are not counted.
        long allocatedPerFrame = (GC.GetAllocatedBytesForCurrentThread() - allocatedBefore) / 100;

        var sizes = new (int w, int h)[] { (540, 960), (1080, 1920) };
        var results = new Series[sizes.Length];
        int quads = 0;
        var recorder = new QuadRecorder(backend.Gfx);
        for (int s = 0; s < sizes.Length; s++)
        {
            // Ten untimed frames at the new size keep the work that follows a resize out of the
            // first block.
            Resize(engine, sizes[s], 10);
            var series = results[s] = new Series();
            var bare = new BareLoop();
            // Made once and bound to this loop, so timing allocates no delegate per frame and each
            // Load changes what it replays.
            Action bareFrame = bare.Frame;
            for (int b = 0; b < blocks; b++)
            {
                // Record one frame of the engine's calls, then time a block of each.
                backend.Renderer.Sink = recorder;
                engine.RunFrame(1f / 60f);
                // Put back before timing, so the cost of recording stays out of the engine's
                // times.
                backend.Renderer.Sink = backend.Gfx;
                var (textures, vertices) = recorder.TakeRecording();
                // Overwritten by each block, so the count printed at the end is that of the last
                // recording.
                quads = textures.Length;
                bare.Load(textures, vertices, recorder.Clear);
                for (int f = 0; f < frames; f++) series.engine.Add(Time(engineFrame));
                // The whole block repeats the one recorded frame, while the engine's scene moves
                // on during its own block.
                for (int f = 0; f < frames; f++) series.bare.Add(Time(bareFrame));
            }
        }
        engine.Shutdown();

        Console.WriteLine($"window benchmark: {Sprites} sprites, {Lines} lines, {Trails} trails, {Bursts} bursts, {Texts} texts; {quads} quads a frame");
        Console.WriteLine($"alternating blocks of {frames} frames, {blocks} of each per size, vsync off");
        PrintTable(sizes, results, "showcase");
        // The first entry of sizes is the baseline for the early frames, so reordering sizes
        // changes what they are compared with.
        double steady = Percentile(results[0].engine, 50);
        // With --warm 0 the list stays empty, and Max would throw on it.
        double worst = early.Count > 0 ? early.Max() : 0;
        Console.WriteLine($"managed allocation in steady frames: {allocatedPerFrame} bytes a frame");
        Console.WriteLine($"first {warmSeconds:F0} s at 540x960: first frame {firstFrame:F1} ms, then worst {worst:F2} ms over {early.Count} frames = {worst / steady:F2} x the steady median {steady:F2} ms");
        return 0;
    }

    /// <summary>Sets the window size and runs frames at it, saying so when the display could not fit it.</summary>
    static void Resize(Engine engine, (int w, int h) size, int frames)
    {
        Raylib.SetWindowSize(size.w, size.h);
        for (int i = 0; i < frames; i++) engine.RunFrame(1f / 60f);
        // Checked after the frames, since a resize may take effect only once window events are
        // handled. A mismatch is just noted, and the tables still show the requested size.
        if (Raylib.GetScreenWidth() != size.w || Raylib.GetScreenHeight() != size.h)
            Console.WriteLine($"note: the window is {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, not {size.w}x{size.h} (is the display large enough?)");
    }

    static void PrintTable((int w, int h)[] sizes, Series[] results, string what)
    {
        Console.WriteLine("size        engine median  p95      bare median  p95      ratio median  p95");
        for (int s = 0; s < sizes.Length; s++)
        {
            var r = results[s];
            double em = Percentile(r.engine, 50), ep = Percentile(r.engine, 95), bm = Percentile(r.bare, 50), bp = Percentile(r.bare, 95);
            // The ratios divide one percentile by the other, not frame by frame: medians of 4.40
            // and 4.00 ms print 1.100.
            Console.WriteLine($"{sizes[s].w}x{sizes[s].h,-6}  {em,9:F2} ms {ep,6:F2} ms {bm,9:F2} ms {bp,6:F2} ms {em / bm,9:F3} {ep / bp,9:F3}");
            Row($"frame time vs the bare replay at {sizes[s].w}x{sizes[s].h}, {what}, median and p95", $"{em / bm:F3} and {ep / bp:F3} (engine p95 {ep:F1} ms on a {em:F1} ms median)", "<= 1.10 and <= 1.20");
        }
    }
}
