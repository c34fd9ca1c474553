/*
 * Turns the command line into one call of a benchmark's entry method, whose return value becomes
 * the process's exit code.
 */
namespace Driftlink.Bench;

/// <summary>Picks a benchmark by its first argument; the rest of the arguments go to it.</summary>
static class Program
{
    static int Main(string[] args)
    {
        string name = args.Length > 0 ? args[0] : "";
        // Slicing an empty array from 1 would throw, hence the length check; "replay --runs 3"
        // passes on ["--runs", "3"].
        string[] rest = args.Length > 1 ? args[1..] : [];
        switch (name)
        {
            case "broadphase":
                return BroadPhaseBench.Run(rest);
            case "run":
                return RunBench.Run(rest);
            case "replay":
                return ReplayBench.Run(rest);
            case "frameloop":
                return FrameLoopBench.Run(rest);
            case "window":
                return WindowBench.Run(rest);
            case "board":
                return BoardBench.Run(rest);
            // This label and WindowModes.Switch must stay compile-time constants distinct from the
            // other names; the usage text lists neither.
            case BoardBench.ServeMode:
                return BoardBench.Serve(rest);
            case WindowModes.Switch:
                return WindowModes.Run(rest);
            // No argument gives the empty name, which lands here like an unknown one; matching is
            // case-sensitive, so "Run" does too.
            default:
                Console.WriteLine("usage: dotnet run -c Release --project bench/Driftlink.Bench -- <benchmark> [options]");
                Console.WriteLine("benchmarks: run [--stressed], replay, broadphase, frameloop, window [--run], board [--scores N --clients N --seconds S --only reads|verification|probes]");
                return 1;
        }
    }
}
