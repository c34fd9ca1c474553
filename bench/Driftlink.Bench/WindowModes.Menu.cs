using System.Diagnostics;
using System.Globalization;
using Driftlink.Desktop;
using Driftlink.Drawing;
using Driftlink.Scenes;
using Raylib_cs;

namespace Driftlink.Bench;

static partial class WindowModes
{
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
        SettleAsAPlayer(session, IntOption(args, "--warm-frames", 120));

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
}
