/*
 * Runs one of three measurements picked by a mode name and reports on the console, giving 0 for a
 * finished run and 1 for an unknown mode or a window that did not open. Two modes show a single
 * frame and print "presented" after it, so that the time to that line can be taken from outside.
 * The comparison times whole frames itself: it records the quads of one engine frame, hands them
 * to the bare loop, and times a block of each in turn. Both sides draw in the same window on the
 * calling thread, and their times are gathered per window size before anything is summed up.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Driftlink.Desktop.Drawing;
using Driftlink.Platform;
using Driftlink.Scenes;
using Raylib_cs;

namespace Driftlink.Desktop;

/// <summary>
/// Window benchmarks, run by the benchmark program as child processes through the development switch:
/// the scaled-up showcase through the engine against a bare loop replaying the same frame's draw calls,
/// and the time to the first presented frame of the game and of a minimal window.
/// </summary>
internal static class WindowBench
{
    /// <summary>
    /// The load of the scaled scene. The report prints these counts, and times taken under
    /// different counts cannot be set against each other.
    /// </summary>
    const int Sprites = 2000, Lines = 200, Trails = 20, Bursts = 10, Texts = 100;
    const string Scaled = "Showcase Scaled";

    /// <summary>Modes that open their own window; the others get one without vsync from the caller.</summary>
    public static bool OpensOwnWindow(string mode) => mode is "minimal-window" or "first-frame";

    public static int Run(string mode, List<string> args)
    {
        switch (mode)
        {
            case "minimal-window": return MinimalWindow();
            case "first-frame": return FirstFrame(args);
            case "compare": return Compare(args);
            default:
                Console.Error.WriteLine("unknown window benchmark " + mode);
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
        // Written once EndDrawing has handed the frame over and before the window closes, so
        // closing is not part of the time to this line.
        Console.WriteLine("presented");
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>The game's own start (as a player's), through its first presented frame on the first scene (or the one named).</summary>
    static int FirstFrame(List<string> args)
    {
        var options = new DevOptions();
        int at = args.IndexOf("--scene");
        // A "--scene" that ends the arguments has no name after it and leaves the options as they
        // were.
        if (at >= 0 && at + 1 < args.Count) options.scene = args[at + 1];
        var session = GameSession.Start(options);
        if (session == null) return 1;
        session.Engine.LogSink = _ => { };
        session.Loop(1, () => Console.WriteLine("presented"));
        session.Close();
        return 0;
    }

    /// <summary>
    /// Frame times in milliseconds at one window size, added up over all its blocks.
    /// </summary>
    sealed class Series
    {
        public readonly List<double> engine = new(), bare = new();
    }

    /// <summary>
    /// Alternating 300-frame blocks of the engine and of the bare loop at each size, vsync off; prints
    /// median and 95th percentile frame times and their ratios, and the worst frame of the first 10 s.
    /// </summary>
    static int Compare(List<string> args)
    {
        int blocks = 4, frames = 300;
        double warmSeconds = 10;
        // Arguments are read as name and value pairs: an unknown name is skipped with its value,
        // and a last name without a value is not looked at.
        for (int i = 0; i + 1 < args.Count; i += 2)
        {
            if (args[i] == "--blocks") int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out blocks);
            if (args[i] == "--frames") int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out frames);
            if (args[i] == "--warm") double.TryParse(args[i + 1], CultureInfo.InvariantCulture, out warmSeconds);
        }
        var services = new DesktopServices(development: true);
        using var backend = new DesktopBackend(services);
        var engine = new Engine(backend, 1) { LogSink = _ => { } };
        engine.Scenes.Add(Scaled, () => ShowcaseScene.BuildScaled(Sprites, Lines, Trails, Bursts, Texts));
        engine.Scenes.LoadNow(Scaled);

        // The first seconds, as a player meets them: first frame, then the frames while code warms up.
        Action engineFrame = () => engine.RunFrame(1f / 60f);
        var early = new List<double>(4096);
        // Started before the first frame, so that frame uses up part of the warm-up time, though
        // its own time is kept apart from the early ones.
        var clock = Stopwatch.StartNew();
        double firstFrame = Time(engineFrame);
        while (clock.Elapsed.TotalSeconds < warmSeconds) early.Add(Time(engineFrame));

        // Counted after the warm-up and for this thread only, so what worker threads allocate is
        // not in the figure. The division drops fractions: 1250 bytes over 100 frames give 12.
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) engineFrame();
        long allocatedPerFrame = (GC.GetAllocatedBytesForCurrentThread() - allocatedBefore) / 100;

        var sizes = new (int w, int h)[] { (540, 960), (1080, 1920) };
        var results = new Series[sizes.Length];
        int quads = 0;
        for (int s = 0; s < sizes.Length; s++)
        {
            Raylib.SetWindowSize(sizes[s].w, sizes[s].h);
            // Untimed frames, so the new size and whatever the engine remakes for it have settled
            // before the size is checked and timing starts.
            for (int i = 0; i < 10; i++) engine.RunFrame(1f / 60f);
            if (Raylib.GetScreenWidth() != sizes[s].w || Raylib.GetScreenHeight() != sizes[s].h)
                Console.WriteLine($"note: the window is {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, not {sizes[s].w}x{sizes[s].h} (is the display large enough?)");
            var series = results[s] = new Series();
            // One for each size, disposed at the end of the round while the window is still open,
            // as its render target can only be freed then.
            using var bare = new BareLoop();
            Action bareFrame = bare.Frame;
            for (int b = 0; b < blocks; b++)
            {
                // Record one frame of the engine's calls, then time a block of each.
                backend.Gfx.Recording = true;
                engine.RunFrame(1f / 60f);
                // Off again before the timed block, so the engine's times do not include the cost
                // of recording.
                backend.Gfx.Recording = false;
                var (textures, vertices) = backend.Gfx.TakeRecording();
                // One texture entry stands for one quad. Each block overwrites the count, so the
                // report shows that of the last recording.
                quads = textures.Length;
                bare.Load(textures, vertices, Renderer.Background(engine));
                for (int f = 0; f < frames; f++) series.engine.Add(Time(engineFrame));
                for (int f = 0; f < frames; f++) series.bare.Add(Time(bareFrame));
            }
        }
        engine.Shutdown();

        Console.WriteLine($"window benchmark: {Sprites} sprites, {Lines} lines, {Trails} trails, {Bursts} bursts, {Texts} texts; {quads} quads a frame");
        Console.WriteLine($"alternating blocks of {frames} frames, {blocks} of each per size, vsync off");
        Console.WriteLine("size        engine median  p95      bare median  p95      ratio median  p95");
        for (int s = 0; s < sizes.Length; s++)
        {
            var r = results[s];
            double em = Percentile(r.engine, 50), ep = Percentile(r.engine, 95), bm = Percentile(r.bare, 50), bp = Percentile(r.bare, 95);
            // A ratio above 1 means the engine's frame took longer than the bare one: 3 ms against
            // 2 ms prints 1.500.
            Console.WriteLine($"{sizes[s].w}x{sizes[s].h,-6}  {em,9:F2} ms {ep,6:F2} ms {bm,9:F2} ms {bp,6:F2} ms {em / bm,9:F3} {ep / bp,9:F3}");
        }
        double steady = Percentile(results[0].engine, 50);
        // The list is empty when the first frame alone outlasted the warm-up, and Max throws on an
        // empty list.
        double worst = early.Count > 0 ? early.Max() : 0;
        Console.WriteLine($"managed allocation in steady frames: {allocatedPerFrame} bytes a frame");
        Console.WriteLine($"first {warmSeconds:F0} s at 540x960: first frame {firstFrame:F1} ms, then worst {worst:F2} ms over {early.Count} frames = {worst / steady:F2} x the steady median {steady:F2} ms");
        return 0;
    }

    static double Time(Action frame)
    {
        long start = Stopwatch.GetTimestamp();
        frame();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>
    /// Nearest-rank percentile, taken from a sorted copy so the caller's list keeps its order. Of
    /// 10 values, p 50 gives index 4 and p 95 rounds 9.5 up to 10, so index 9, the largest. The
    /// clamp keeps p 0 at the first value, and no values give 0.
    /// </summary>
    static double Percentile(List<double> values, double p)
    {
        if (values.Count == 0) return 0;
        var sorted = values.ToArray();
        Array.Sort(sorted);
        int index = (int)Math.Ceiling(p / 100.0 * sorted.Length) - 1;
        return sorted[Math.Clamp(index, 0, sorted.Length - 1)];
    }

    /// <summary>A bare Raylib-cs loop: the recorded quads straight to the batch, through the same letterboxed target.</summary>
    sealed class BareLoop : IDisposable
    {
        /// <summary>
        /// One texture id for each quad, with that quad's four corners at the same place in the
        /// vertices: quad 3 owns vertices 12 to 15.
        /// </summary>
        uint[] textures = [];
        Vtx[] vertices = [];
        Raylib_cs.Color clear;
        RenderTexture2D target;
        int width, height;

        /// <summary>
        /// Keeps the arrays themselves, not copies, so they must not change while frames are
        /// replayed. Colour channels from 0 to 1 become bytes with the fraction dropped (0.5 gives
        /// 127), and the background is made opaque.
        /// </summary>
        public void Load(uint[] t, Vtx[] v, Platform.Color background)
        {
            textures = t;
            vertices = v;
            clear = new Raylib_cs.Color((byte)(background.r * 255f), (byte)(background.g * 255f), (byte)(background.b * 255f), (byte)255);
        }

        public void Frame()
        {
            var box = Letterbox.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            int w = (int)box.width, h = (int)box.height;
            // The target is remade only when the letterboxed size changes, which includes the
            // first frame, as both sides start at 0. The old one is unloaded first, or its
            // graphics memory would be lost.
            if (w != width || h != height)
            {
                if (target.Id != 0) Raylib.UnloadRenderTexture(target);
                target = Raylib.LoadRenderTexture(w, h);
                width = w;
                height = h;
            }
            Raylib.BeginDrawing();
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(clear);
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            Rlgl.DisableBackfaceCulling();
            uint current = 0;
            for (int q = 0; q < textures.Length; q++)
            {
                // The texture is set only where it differs from the previous quad's, so neighbours
                // sharing one can stay in the same draw call.
                if (textures[q] != current)
                {
                    current = textures[q];
                    Rlgl.SetTexture(current);
                }
                Rlgl.Begin(DrawMode.Quads);
                for (int k = q * 4; k < q * 4 + 4; k++)
                {
                    ref readonly var v = ref vertices[k];
                    // Colour and texture coordinate come before the position, because Vertex2f
                    // stores the vertex with whatever values are current.
                    Rlgl.Color4ub(v.r, v.g, v.b, v.a);
                    Rlgl.TexCoord2f(v.u, v.v);
                    Rlgl.Vertex2f(v.x, v.y);
                }
                Rlgl.End();
            }
            // Sends the batched quads while the target and the premultiplied blending are still in
            // force.
            Rlgl.DrawRenderBatchActive();
            Raylib.EndBlendMode();
            Raylib.EndTextureMode();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            // The negative height flips the picture, as OpenGL keeps a render texture's rows
            // bottom up. What lies outside the box stays black from the clear before it.
            Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, w, -h), new Rectangle(box.offsetX, box.offsetY, box.width, box.height), Vector2.Zero, 0f, Raylib_cs.Color.White);
            Raylib.EndDrawing();
        }

        public void Dispose()
        {
            // An id of 0 means no frame was drawn, so there is no target to free.
            if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        }
    }
}
