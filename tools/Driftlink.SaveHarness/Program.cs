using System.Diagnostics;
using System.Globalization;
using Driftlink.Core;
using Driftlink.Platform;

namespace Driftlink.SaveHarness;

/// <summary>
/// Checks the save layer against a machine that kills the game at any moment.
/// <c>crash</c> runs a child that saves in a loop, kills it with SIGKILL at a random moment, restarts it, and checks
/// that every restart reads the last save the child reported done or the one after it. The other commands are the
/// children it (and the tests) start. <c>soak</c> plays the headless game through every scene (see <see cref="Soak"/>).
/// </summary>
static class Program
{
    const string SaveName = "CrashSave";

    static int Main(string[] args)
    {
        string command = args.Length > 0 ? args[0] : "";
        switch (command)
        {
            case "crash":
                return CrashTrials.Run(args[1..]);
            case "soak":
                return RunSoak(args[1..]);
            case "saver" when args.Length == 2:
                return Saver(args[1]);
            case "launch" when args.Length == 3:
                return Launch(args[1], args[2]);
            case "screens":
                return ScreenKills.Run(args[1..]);
            case "player" when args.Length == 3:
                return ScreenKills.Player(args[1], int.Parse(args[2], CultureInfo.InvariantCulture));
            default:
                Console.WriteLine("usage: dotnet run -c Release --project tools/Driftlink.SaveHarness -- crash [--trials 200] [--seed N] [--max-delay-ms 40] [--under FOLDER]");
                Console.WriteLine("       screens [--trials 40] [--seed N] [--max-delay-ms 150] [--under FOLDER]");
                Console.WriteLine("       soak [--frames 2000000] [--runs 200] [--games 10] [--seed 1] [--sample-every 100000] [--scene Logo]");
                Console.WriteLine("       saver <folder>          save in a loop in <folder>, one line per completed save");
                Console.WriteLine("       launch <folder> <name>  one launch of the game's save owner: load, add one run, save");
                Console.WriteLine("       player <folder> <seed>  the headless game playing runs through the screens after them, until killed");
                return 1;
        }
    }

    /// <summary>
    /// Claims the folder as the game does, reads the save and reports it, then saves ever higher numbers, reporting
    /// each save once it is complete. Every number field of a record holds the same value, so a torn record shows.
    /// </summary>
    static int Saver(string folderPath)
    {
        using var folder = DataFolder.Claim(folderPath);
        if (!folder.IsOwned)
        {
            Console.WriteLine("not-owned");
            return 2;
        }
        var slot = new SaveSlot(folderPath, SaveName, writable: true);
        SaveReadResult result = slot.Read(out SaveData? data);
        int start = data?.totalGems ?? 0;
        bool whole = data is null || (data.lastScore == start && data.highscore == start && data.gameSessions == start);
        Console.WriteLine("loaded " + start.ToString(CultureInfo.InvariantCulture) + " " + result + (whole ? " whole" : " torn"));
        for (int n = start + 1; ; n++)
        {
            var record = new SaveData { totalGems = n, lastScore = n, highscore = n, gameSessions = n };
            if (!slot.Write(record))
            {
                Console.WriteLine("failed " + n.ToString(CultureInfo.InvariantCulture));
                return 3;
            }
            Console.WriteLine("saved " + n.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>One launch of the real save owner on a folder: load, one more run started, save. Log lines go to the output.</summary>
    static int Launch(string folderPath, string saveName)
    {
        using var host = new GameHost(dataFolder: folderPath) { EchoLogs = true };
        GameData2 owner = host.Build(() =>
        {
            var made = new GameObject("GameData2").AddComponent<GameData2>();
            made.savefileName = saveName;
            return made;
        });
        owner.Load();
        Console.WriteLine("loaded " + owner.DataIsLoaded + " sessions " + owner.GetGameSessions().ToString(CultureInfo.InvariantCulture));
        owner.IncrementGameSession();
        owner.Save();
        return 0;
    }

    /// <summary>The kill-and-restart loop.</summary>
    static class CrashTrials
    {
        public static int Run(string[] args)
        {
            var (trials, seed, maxDelay, folder) = Options.Trials(args, "crash", trials: 200, maxDelayMs: 40);
            var random = new Random(seed);
            Console.WriteLine("crash: " + trials + " trials, seed " + seed + ", kill 0-" + maxDelay + " ms after the load, folder " + folder);

            int lastDone = 0, readLast = 0, readNext = 0, wrong = 0, torn = 0, fromBackup = 0, savesTotal = 0;
            var clock = Stopwatch.StartNew();
            for (int trial = 0; trial <= trials; trial++)
            {
                using var child = new Child("saver", folder);
                // Log lines of the load (a backup used, a file set aside) come before its report.
                string? loaded = child.WaitForLine();
                while (loaded != null && !loaded.StartsWith("loaded ", StringComparison.Ordinal))
                {
                    if (loaded.Contains("backup", StringComparison.Ordinal)) fromBackup++;
                    loaded = child.WaitForLine();
                }
                string[] parts = loaded?.Split(' ') ?? [];
                if (parts.Length != 4 || parts[0] != "loaded" || !int.TryParse(parts[1], CultureInfo.InvariantCulture, out int read))
                {
                    Console.WriteLine("trial " + trial + ": the child did not start: " + (loaded ?? "(no output)"));
                    return 2;
                }
                if (read == lastDone)
                {
                    readLast++;
                }
                else if (read == lastDone + 1)
                {
                    readNext++;
                }
                else
                {
                    wrong++;
                    Console.WriteLine("trial " + trial + ": read " + read + ", last completed save was " + lastDone);
                }
                if (parts[3] != "whole") torn++;
                // The restart's own read is the new starting point.
                lastDone = read;
                if (trial == trials) break;

                Thread.Sleep(random.Next(0, maxDelay + 1));
                List<string> lines = child.KillAndDrain();
                foreach (string line in lines)
                {
                    if (!line.StartsWith("saved ", StringComparison.Ordinal)) continue;
                    lastDone = int.Parse(line.AsSpan(6), CultureInfo.InvariantCulture);
                    savesTotal++;
                }
            }
            clock.Stop();

            string[] leftovers = Directory.GetFiles(folder, "*" + SaveFileStore.UnreadableSuffix + "*");
            Console.WriteLine("restarts checked: " + (trials + 1) + " in " + clock.Elapsed.TotalSeconds.ToString("F1", CultureInfo.InvariantCulture) + " s");
            Console.WriteLine("  read the last completed save: " + readLast);
            Console.WriteLine("  read the save after it (done, not yet reported): " + readNext);
            Console.WriteLine("  read anything else: " + wrong + ", torn records: " + torn);
            Console.WriteLine("  saves completed: " + savesTotal + " (" + (savesTotal / (double)Math.Max(1, trials)).ToString("F1", CultureInfo.InvariantCulture) + " a trial)");
            Console.WriteLine("  backup used: " + fromBackup + ", files set aside: " + leftovers.Length);
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
            bool passed = wrong == 0 && torn == 0 && leftovers.Length == 0;
            Console.WriteLine(passed ? "crash: passed" : "crash: FAILED");
            return passed ? 0 : 1;
        }
    }

    /// <summary>The soak through every scene: its figures, and a failure when it logged an exception or froze.</summary>
    static int RunSoak(string[] args)
    {
        var defaults = new SoakOptions();
        var options = new SoakOptions
        {
            Seed = Options.Int(args, "--seed", defaults.Seed),
            FirstScene = Options.String(args, "--scene", defaults.FirstScene),
            Frames = Options.Int(args, "--frames", (int)defaults.Frames),
            Runs = Options.Int(args, "--runs", defaults.Runs),
            Games = Options.Int(args, "--games", defaults.Games),
            SampleEvery = Options.Int(args, "--sample-every", (int)defaults.SampleEvery),
        };
        Console.WriteLine("soak: " + options.Frames + " frames and " + options.Runs + " runs at least, " + options.Games + " fresh data folders, from \"" + options.FirstScene + "\", seed " + options.Seed);
        Console.WriteLine(SoakPrint.Header);
        var clock = Stopwatch.StartNew();
        SoakReport report = Soak.Run(options, Console.Out);
        Console.WriteLine("played in " + clock.Elapsed.TotalSeconds.ToString("F0", CultureInfo.InvariantCulture) + " s");
        SoakPrint.Summary(report, Console.Out);
        return report.Passed ? 0 : 1;
    }

}
