/*
 * Measures a prebuilt busy scene: the host is created, BusyScene fills it, the warm-up frames run,
 * and only then are the counters read on both sides of 3,600 frames. The goal is printed as met or
 * not but does not affect the exit code, which stays 0.
 */
using System.Diagnostics;
using Driftlink.Platform;

namespace Driftlink.Bench;

/// <summary>
/// The engine's frame loop alone: 2,000 active components with bodies, trigger colliders, sprites and
/// timed routines. Prints milliseconds per frame, frames per CPU second, bytes and gen0 collections.
/// </summary>
static class FrameLoopBench
{
    public static int Run(string[] args)
    {
        // A missing or non-numeric first argument falls back to 2,000.
        int count = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 2000;
        const int warmup = 1200, measured = 3600;
        using var host = new GameHost();
        BusyScene.Build(count);
        host.Step(warmup);

        var cpu = Process.GetCurrentProcess();
        var cpuBefore = cpu.TotalProcessorTime;
        var wall = new Stopwatch();
        // This counts allocations of the calling thread alone, while the collection count and
        // processor time cover the whole process.
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        int gen0Before = GC.CollectionCount(0);
        wall.Start();
        host.Step(measured);
        wall.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        int gen0 = GC.CollectionCount(0) - gen0Before;
        // Drops the values cached in the Process object, so the second reading is current.
        cpu.Refresh();
        double cpuSeconds = (cpu.TotalProcessorTime - cpuBefore).TotalSeconds;

        Console.WriteLine($"frame loop: {count} components, {measured} frames after {warmup} warm-up (TieredPGO={Environment.GetEnvironmentVariable("DOTNET_TieredPGO") ?? "default"})");
        Console.WriteLine($"  wall {wall.Elapsed.TotalMilliseconds / measured:F3} ms/frame, {measured / cpuSeconds:F0} frames per CPU second");
        Console.WriteLine($"  allocated {bytes} bytes ({(double)bytes / measured:F1} per frame), gen0 collections {gen0}");
        Console.WriteLine($"  physics contacts now {host.Engine.Physics.ContactCount}, routines {host.Engine.ActiveRoutineCount}");
        bool ok = wall.Elapsed.TotalMilliseconds / measured < 1.0 && bytes == 0 && gen0 == 0;
        Console.WriteLine(ok ? "  goal met: under 1 ms per frame, 0 bytes, 0 gen0" : "  goal NOT met");
        return 0;
    }
}
