using System.Diagnostics;
using Driftlink.Core;
using Driftlink.Platform;
using Driftlink.Replays;
using Driftlink.Scenes;

namespace Driftlink.Bench;

/// <summary>
/// Recordings: scripted runs of "Main 1" played headless at a window's frame times (60 Hz with a little jitter,
/// taken to microseconds as the window takes them), each recorded and then proved by <see cref="ReplayVerifier"/>.
/// Prints verification speed (frames per processor second, times real time, and what a 3-minute run costs),
/// recording size per minute of play, managed allocation per frame while recording steady play, and the frame
/// time with recording on against the same runs with it off, measured side by side in this one run.
/// </summary>
static class ReplayBench
{
    const int Runs = 6, Warmup = 1200, SteadyFrames = 3600, Rounds = 3;

    public static int Run(string[] args)
    {
        // Verification speed and size, over runs recorded at a window's frame times (--runs N, 6 by default).
        int runs = args.Length == 2 && args[0] == "--runs" && int.TryParse(args[1], out int n) && n > 0 ? n : Runs;
        var records = Record(seed: 7, runs, keep: true, out _, out _);
        foreach (var record in records) ReplayVerifier.Verify(record.Recording!); // compiled and warmed
        double cpu = 0, wall = 0, length = 0;
        long frames = 0, bytes = 0;
        foreach (var record in records)
        {
            double c0 = ThreadCpu.Seconds();
            var w = Stopwatch.StartNew();
            var result = ReplayVerifier.Verify(record.Recording!);
            cpu += ThreadCpu.Seconds() - c0;
            wall += w.Elapsed.TotalSeconds;
            if (!result.IsVerified) Console.WriteLine("  a run did not verify: " + result.Reason);
            frames += record.Claimed.Frames;
            length += record.Claimed.LengthSeconds;
            bytes += record.Recording!.Length;
        }
        Console.WriteLine($"verification: {runs} runs, {frames:N0} frames, {length:0.0} s of play in {cpu:0.000} processor s ({wall:0.000} s wall)");
        Console.WriteLine($"  {frames / cpu:N0} frames per processor second, {length / cpu:0} x real time; a 3-minute run: {180 * cpu / length:0.000} processor s (goal <= 0.6)");
        Console.WriteLine($"recording size: {bytes / (length / 60) / 1024:0.0} KB per minute of play (goal <= 16)");

        // Steady play recorded: managed allocation per frame, and the frame's processor time on and off.
        double on = 0, off = 0, endOn = 0, endOff = 0;
        long allocated = 0, steady = 0, allocatedOff = 0, steadyOff = 0;
        for (int round = 0; round < Rounds; round++)
        {
            // Alternated, so neither side always runs first.
            bool keepFirst = round % 2 == 1;
            Record(seed: 11 + round, 2, keep: keepFirst, out double firstCpu, out var first, out double firstEnd);
            Record(seed: 11 + round, 2, keep: !keepFirst, out double secondCpu, out var second, out double secondEnd);
            endOn += keepFirst ? firstEnd : secondEnd;
            endOff += keepFirst ? secondEnd : firstEnd;
            var (onSide, offSide) = keepFirst ? (first, second) : (second, first);
            on += keepFirst ? firstCpu : secondCpu;
            off += keepFirst ? secondCpu : firstCpu;
            allocated += onSide.allocated;
            steady += onSide.frames;
            allocatedOff += offSide.allocated;
            steadyOff += offSide.frames;
        }
        Console.WriteLine($"recording steady play: {(double)allocated / steady:0.00} B allocated per frame over {steady:N0} frames (goal 0; unrecorded: {(double)allocatedOff / steadyOff:0.00} B)");
        Console.WriteLine($"frame time: {on / off:0.0000} recorded against unrecorded, the same runs side by side ({(on / off - 1) * 100:+0.00;-0.00} %, goal <= 1 %)");
        Console.WriteLine($"a run's end: {(endOn - endOff) / (2 * Rounds) * 1000:0.0} ms more with its recording put together, compressed and kept (once per run, in the frame that leaves for the results)");
        return 0;
    }

    /// <summary>
    /// Plays scripted runs, recording them or not, at a window's frame times; hands back their records, the game
    /// thread's processor seconds per frame of play, and what the steady frames after the warm-up allocated.
    /// </summary>
    static List<RunRecord> Record(int seed, int runs, bool keep, out double cpuPerFrame, out (long allocated, long frames) steadyAllocation)
        => Record(seed, runs, keep, out cpuPerFrame, out steadyAllocation, out _);

    /// <param name="endCpu">Processor seconds of the frames that ended a run (where a recording is put together and kept).</param>
    static List<RunRecord> Record(int seed, int runs, bool keep, out double cpuPerFrame, out (long allocated, long frames) steadyAllocation, out double endCpu)
    {
        var records = new List<RunRecord>();
        using var host = new GameHost(SceneRegistry.RegisterAll, seed);
        host.Engine.MakeCurrent();
        RunRecorder.For(host.Engine)!.Keeps = keep;
        host.Load(MainScene.Name);
        RunRecords.Current.Ended += records.Add;
        host.Backend.InputScript = new ScriptedPlayer().Feed;
        var jitter = new Random(seed);
        long frame = 0, allocated = 0, measured = 0;
        double cpu = 0;
        endCpu = 0;
        int ended = 0;
        while (ended < runs && frame < 2_000_000)
        {
            host.FrameTime = Clock.Quantize((float)(1.0 / 60 + (jitter.NextDouble() - 0.5) * 0.0008));
            bool steady = frame > Warmup && measured < SteadyFrames && host.Engine.Scenes.activeSceneName == MainScene.Name
                && Driftlink.Session.GameManager.CurrentGameState == Driftlink.Core.GameState.Playing;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            double c0 = ThreadCpu.Seconds();
            int loads = host.Engine.Scenes.loadCount;
            host.Step();
            double spent = ThreadCpu.Seconds() - c0;
            if (records.Count > ended) endCpu += spent;
            else cpu += spent;
            if (steady && host.Engine.Scenes.loadCount == loads)
            {
                allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
                measured++;
            }
            frame++;
            // Unkept runs are told ended too, with no recording.
            ended = records.Count;
        }
        // The frames that ended a run are counted apart: their cost is the recording's once per run, not per frame.
        cpuPerFrame = cpu / Math.Max(1, frame - records.Count);
        steadyAllocation = (allocated, measured);
        return records;
    }
}
