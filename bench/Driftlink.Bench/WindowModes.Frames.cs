/*
 * Prices single frames by subtracting two readings of running counters, one taken before the frame
 * and one after. ScriptedBackend and TimedAudio wrap the window's drawing and sound and keep
 * adding Stopwatch ticks to totals that Counters reads along with the runtime's figures. Call
 * Counters.Before, run the frame, then FrameFacts.Since before another frame is drawn, as
 * DrawnFrame reads the last one. PrintSlow then sorts out and explains the slow frames. FrameWork
 * does the same subtraction for longer stretches, and FrameLog packs many frames' quads into
 * shared arrays for reading back.
 */
using System.Diagnostics;
using Driftlink.Desktop;
using Driftlink.Drawing;
using Driftlink.Platform;
using Driftlink.Scenes;

namespace Driftlink.Bench;

static partial class WindowModes
{
    /// <summary>The counters a frame's facts are taken against.</summary>
    readonly record struct Counters(long drawTicks, long presentTicks, long audioTicks, int collections, int pictures, int glyphs, long compiled, long compiledElsewhere, double cpuSeconds)
    {
        /// <summary>The counters, with the threads' waits marked for the frame to come.</summary>
        public static Counters Before(Renderer r, ScriptedBackend b, ProcessorWaits waits)
        {
            // The waits are marked first and the counters read second; FrameFacts.Since reads them
            // back in the same order, so the two spans stay about equally long.
            waits.Mark();
            return Now(r, b);
        }

        public static Counters Now(Renderer r, ScriptedBackend b)
        {
            // Held in a local so that both compile figures rest on one reading: the process-wide
            // count less this thread's share is what other threads compiled.
            long here = CompiledHere();
            return new(b.renderTicks, b.presentTicks, b.AudioTicks, GC.CollectionCount(0), r.CachedSprites, r.CachedGlyphs, here, System.Runtime.JitInfo.GetCompiledMethodCount() - here, ThreadCpu.Seconds());
        }
    }

    /// <summary>What the frame thread and the collector had done by a moment, to tell what a stretch of frames did.</summary>
    readonly record struct FrameWork(int collections, int fullCollections, int pictures, int glyphs, long compiled, TimeSpan paused, double cpu)
    {
        /// <summary>
        /// CollectionCount(0) also goes up for collections of higher generations, so the full ones
        /// are part of the total: two young and one full collection read as 3 and 1.
        /// </summary>
        public static FrameWork Now(Renderer renderer) => new(GC.CollectionCount(0), GC.CollectionCount(2), renderer.CachedSprites, renderer.CachedGlyphs,
            CompiledHere(), GC.GetTotalPauseDuration(), ThreadCpu.Seconds());

        /// <summary>
        /// Call it on the earlier reading and pass the later one; the other way round the
        /// differences come out negative.
        /// </summary>
        public string Until(FrameWork end) =>
            $"the frame thread ran {(end.cpu - cpu) * 1000:F1} ms, collections paused it {(end.paused - paused).TotalMilliseconds:F1} ms, "
            + $"{end.collections - collections} collections ({end.fullCollections - fullCollections} full{LastCollections(end.collections - collections)}), {end.pictures - pictures} new pictures, "
            + $"{end.glyphs - glyphs} new glyphs, {end.compiled - compiled} methods compiled";

        /// <summary>The kinds of the last collections, with their pauses, when any came.</summary>
        static string LastCollections(int count)
        {
            // The runtime keeps details of its latest collections however old they are, so a
            // stretch without any must stop here or it would report earlier ones.
            if (count == 0) return "";
            var kinds = new List<string>();
            foreach (var kind in (ReadOnlySpan<GCKind>)[GCKind.Ephemeral, GCKind.FullBlocking, GCKind.Background])
            {
                var info = GC.GetGCMemoryInfo(kind);
                // Index 0 means no collection of this kind has run in the process yet.
                if (info.Index == 0) continue;
                double pause = 0;
                // A background collection can pause the threads more than once, so its pauses are
                // summed.
                foreach (var p in info.PauseDurations) pause += p.TotalMilliseconds;
                kinds.Add($"last {kind}: #{info.Index} generation {info.Generation}, paused {pause:F1} ms, heap {info.HeapSizeBytes / 1048576.0:F0} MB, promoted {info.PromotedBytes / 1048576.0:F1} MB{(info.Compacted ? ", compacted" : "")}");
            }
            return "; " + string.Join("; ", kinds);
        }
    }

    /// <summary>What one timed frame did: its time, the part spent drawing, and what it made or collected.</summary>
    readonly record struct FrameFacts(double ms, double drawMs, double presentMs, double audioMs, int collections, int pictures, int glyphs, int quads, double screens, bool loaded, long compiled, long compiledElsewhere, double cpuMs,
        double frameThreadWaitMs, double longestWaitMs, string longestWaiter, int draws)
    {
        public static FrameFacts Since(in Counters before, double ms, Renderer r, ScriptedBackend b, ProcessorWaits waits, DrawnFrame drawn, bool loaded)
        {
            var (frameThreadWait, longestWait, longestWaiter) = waits.Since();
            var now = Counters.Now(r, b);
            // The tick totals are in Stopwatch units; passing a difference as the end of a span
            // that starts at 0 turns it into time. At 1,000,000,000 ticks a second, 2,500,000
            // ticks give 2.5 ms.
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
            // The frame's index is kept beside its facts because sorting loses the position, which
            // is needed to print it and to find the same frame in bare.
            var slow = new List<(FrameFacts facts, int at)>();
            double typicalDraw = 0, typicalScreens = 0;
            int typical = 0;
            for (int i = 0; i < frames.Count; i++)
            {
                // Exactly twice the median still counts as typical: with a median of 4 ms, 8.0 ms
                // is typical and 8.1 ms is slow.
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
            // With no typical frame the averages print as 0 rather than dividing by zero.
            Console.WriteLine($"{size}: {slow.Count} of {frames.Count} frames over twice the median ({2 * median:F2} ms); typical frame draws {(typical > 0 ? typicalDraw / typical : 0):F2} ms of {median:F2}, covering {(typical > 0 ? typicalScreens / typical : 0):F1} screens");
            slow.Sort((a, b) => b.facts.ms.CompareTo(a.facts.ms));
            int withGc = 0, withPictures = 0, withGlyphs = 0;
            double draw = 0, total = 0;
            foreach (var (f, _) in slow)
            {
                // These counts overlap: a frame that both collected and made pictures adds to
                // both, so they can sum to more than the slow frames.
                if (f.collections > 0) withGc++;
                if (f.pictures > 0) withPictures++;
                if (f.glyphs > 0) withGlyphs++;
                draw += f.drawMs;
                total += f.ms;
            }
            // Without slow frames total is 0, and the share below would be 0/0.
            if (slow.Count == 0) return;
            // The share is of the summed time, so long frames weigh more: 10 of 40 ms and 10 of 10
            // ms give 40%.
            Console.WriteLine($"  of them: {withGc} with a collection, {withPictures} made pictures, {withGlyphs} made glyphs; drawing {100 * draw / total:F0}% of their time");
            for (int i = 0; i < Math.Min(8, slow.Count); i++)
            {
                var (f, at) = slow[i];
                Console.WriteLine($"  frame {at,5}: {f.ms,6:F2} ms (bare replay {bare[at],6:F2} ms; the frame thread ran {f.cpuMs:F2} ms of it), drawing {f.drawMs,6:F2} ms (showing it {f.presentMs:F2} ms), sound {f.audioMs:F2} ms, {f.quads} quads in {f.draws} draws covering {f.screens:F1} screens, {f.collections} collections, {f.pictures} new pictures, {f.glyphs} new glyphs, {f.compiled} methods compiled ({f.compiledElsewhere} on other threads){(f.loaded ? ", loaded a scene" : "")}; {f.Waits}");
            }
        }
    }

    /// <summary>The window backend with the scripted player in place of the mouse, and app services of its own.</summary>
    sealed class ScriptedBackend(DesktopBackend window, ScriptedPlayer player, IAppServices services) : IBackend
    {
        /// <summary>
        /// Grows only while countBytes is set and is not reset here; whoever measures zeroes it
        /// first.
        /// </summary>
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
            // Neither branch asks the window for input, so the run depends on the script alone.
            if (holdPlayer) input.ClearTouches();
            else player.Feed(input);
        }

        public void Render(Engine engine)
        {
            long before = countBytes ? GC.GetAllocatedBytesForCurrentThread() : 0;
            long start = Stopwatch.GetTimestamp();
            window.Render(engine);
            // The clock is read before the bookkeeping below, which stays out of the drawing time.
            renderTicks += Stopwatch.GetTimestamp() - start;
            // Read after the window has rendered, so it belongs to this frame. It is already
            // inside renderTicks, so the two must not be added together.
            presentTicks += window.PresentDuration;
            if (countBytes) renderBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
    }

    /// <summary>The window's sound device, with the time spent in it counted.</summary>
    sealed class TimedAudio(IAudioDevice device) : IAudioDevice
    {
        /// <summary>
        /// Play, Stop and Update add to this; the other calls pass straight through untimed. It is
        /// never reset, so take the difference of two readings.
        /// </summary>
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
    }

    /// <summary>The quads of a block of frames, one frame after another, with each frame's clear colour.</summary>
    /// <summary>The quads the engine's submission drew in the last frame, read back from it.</summary>
    sealed class DrawnFrame(Driftlink.Desktop.Drawing.Gfx gfx)
    {
        uint[] textures = new uint[4096];

        /// <summary>
        /// A quad has four corners, so 4096 corners make 1024 quads.
        /// </summary>
        public int Quads => gfx.FlushedCorners.Length / 4;
        public int Draws => gfx.FlushedRuns;
        public ReadOnlySpan<Vtx> Corners => gfx.FlushedCorners;
        public Rgba Clear => gfx.Clear;

        public ReadOnlySpan<uint> Textures()
        {
            // The old contents need no copying, as the buffer is refilled below. Room for twice
            // the quads spares growing again soon: 5000 quads get 10000 entries.
            if (textures.Length < Quads) textures = new uint[Quads * 2];
            gfx.CopyFlushedTextures(textures);
            // The span views the reused buffer, cut to this frame's quads; the next call
            // overwrites it, so use or copy it before then.
            return textures.AsSpan(0, Quads);
        }
    }

    /// <summary>
    /// Frames lie end to end, with one texture and four vertices per quad. After frames of 3 and 5
    /// quads, starts holds 0, 3, 8, so frame 1 has textures 3 to 7 and vertices 12 to 31.
    /// </summary>
    sealed class FrameLog(int frames)
    {
        uint[] textures = new uint[frames * 1024];
        Vtx[] vertices = new Vtx[frames * 4096];
        /// <summary>
        /// One entry more than the frames, so the last frame has an end too; the first entry stays
        /// 0.
        /// </summary>
        readonly int[] starts = new int[frames + 1];
        readonly Raylib_cs.Color[] clears = new Raylib_cs.Color[frames];
        int count;

        /// <summary>
        /// The arrays keep their size and old data, and the readers below don't check count, so ask
        /// only for frames added since.
        /// </summary>
        public void Clear() => count = 0;

        public void Add(ReadOnlySpan<uint> t, ReadOnlySpan<Vtx> v, Raylib_cs.Color clear)
        {
            // A full log ignores further frames without a sign to the caller.
            if (count == clears.Length) return;
            int at = starts[count];
            // Only the textures are checked for room, so v must hold exactly four vertices for
            // each entry of t.
            if (at + t.Length > textures.Length)
            {
                // Doubling may not be enough for one big frame: at 2000 of 2048 entries, 3000 more
                // need 5000, not 4096. The vertices are resized second because they take their
                // size from the new textures length.
                Array.Resize(ref textures, Math.Max(textures.Length * 2, at + t.Length));
                Array.Resize(ref vertices, textures.Length * 4);
            }
            t.CopyTo(textures.AsSpan(at));
            v.CopyTo(vertices.AsSpan(at * 4));
            clears[count] = clear;
            // This frame's end is the next one's start, so it is written at the raised count.
            starts[++count] = at + t.Length;
        }

        public ReadOnlySpan<uint> Textures(int frame) => textures.AsSpan(starts[frame], starts[frame + 1] - starts[frame]);
        public ReadOnlySpan<Vtx> Vertices(int frame) => vertices.AsSpan(starts[frame] * 4, (starts[frame + 1] - starts[frame]) * 4);
        public Raylib_cs.Color Clear(int frame) => clears[frame];
    }
}
