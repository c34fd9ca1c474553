using System.Diagnostics;
using System.Globalization;

namespace Driftlink.Bench;

/// <summary>
/// The window benchmark: runs its <see cref="WindowModes"/> as child processes (they need a display;
/// use xvfb-run with a screen of at least 1080×1920) and closes on one table of ratios, each measured side by
/// side in this run. Frame times come from inside the child; the time to the first presented frame is
/// measured here from process start, against a minimal Raylib-cs window; the menu's memory and processor
/// time against a minimal window with its audio device open. On Linux the children play into a silent device
/// that takes sound as fast as it plays (<see cref="PacedSoundDevice"/>).
/// With --run the frame comparison draws a scripted run of the play scene instead of the scaled-up showcase;
/// --scene NAME also times the start on that scene; --published PATH also times a published build of this
/// benchmark program, which is compiled and packed as the game's published build is.
/// </summary>
static class WindowBench
{
    const int StartupRuns = 9, LaunchRuns = 3, MenuRuns = 3, EarlyPlayRuns = 5;

    sealed record Row(string metric, string value, string goal);

    public static int Run(string[] args)
    {
        if (!OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS()
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("the window benchmark needs a display: xvfb-run -a -s \"-screen 0 1200x2000x24\" dotnet run -c Release --project bench/Driftlink.Bench -- window");
            return 1;
        }
        var rest = new List<string>(args);
        string? scene = TakeOption(rest, "--scene"), published = TakeOption(rest, "--published");
        var rows = new List<Row>();
        using var sound = PacedSoundDevice.Create();
        var game = new Launcher(null, sound?.home);
        if (rest.Remove("--share-only")) return ShareOnly(game, rows);
        string? presses = TakeOption(rest, "--presses");
        if (rest.Remove("--presses-only"))
        {
            Presses(game, presses, rows);
            PrintTable(rows);
            return 0;
        }
        if (!rest.Remove("--startup-only"))
        {
            var compare = new List<string> { "compare" };
            compare.AddRange(rest);
            int code = game.Run(compare, echo: true, rows, out _, out var compared);
            if (code != 0) return code;
            if (compare.Contains("--run")) EarlyPlay(game, compare, compared, rows);
            code = game.Run(["screens"], echo: true, rows, out _, out _);
            if (code != 0) return code;
            code = game.Run(["share"], echo: true, rows, out _, out _);
            if (code != 0) return code;
            Presses(game, presses, rows);
        }

        StartUp(game, null, "game", rows);
        Launch(game, "game", rows);
        if (scene != null) StartUp(game, scene, $"game on \"{scene}\"", rows);
        MenuCost(game, "game", rows);
        if (published != null)
        {
            var build = new Launcher(Path.GetFullPath(published), sound?.home);
            StartUp(build, null, "published build", rows);
            Launch(build, "published build", rows);
            MenuCost(build, "published build", rows);
        }

        PrintTable(rows);
        return 0;
    }

    static void PrintTable(List<Row> rows)
    {
        Console.WriteLine();
        Console.WriteLine("| metric | measured | goal |");
        Console.WriteLine("|---|---|---|");
        foreach (var row in rows) Console.WriteLine($"| {row.metric} | {row.value} | {row.goal} |");
    }

    static readonly (string key, string what)[] PressKinds =
    [
        ("dash", "a dash key (the ship moves)"), ("shot", "a click (the shot drawn)"), ("pause", "the pause key (the shade shows or goes)"),
    ];

    static readonly (string key, string what)[] PacedStretches =
    [
        ("play", "steady play (dashing and shooting)"), ("field", "steady play with the asteroids coming"), ("menu", "the menu"), ("results", "the results counting up"),
    ];

    /// <summary>
    /// Press to picture and frame pacing (see <see cref="PressLatency"/>): at each size the minimal window, then
    /// the game, each a child of its own.
    /// </summary>
    static void Presses(Launcher game, string? presses, List<Row> rows)
    {
        const double Frame = 1000.0 / 60.0;
        (int w, int h)[] sizes = [(540, 960), (1080, 1920)];
        var minimal = new Dictionary<string, double>[sizes.Length];
        var played = new Dictionary<string, double>[sizes.Length];
        for (int s = 0; s < sizes.Length; s++)
        {
            var size = new List<string> { "--width", sizes[s].w.ToString(CultureInfo.InvariantCulture), "--height", sizes[s].h.ToString(CultureInfo.InvariantCulture) };
            if (presses != null) size.AddRange(["--presses", presses]);
            Console.WriteLine($"presses at {sizes[s].w}x{sizes[s].h}, the minimal window:");
            game.Run(["presses", "--minimal", .. size], echo: true, null, out _, out minimal[s]);
            Console.WriteLine($"presses at {sizes[s].w}x{sizes[s].h}, the game:");
            game.Run(["presses", .. size], echo: true, null, out _, out played[s]);
        }
        string Size(int s) => $"{sizes[s].w}x{sizes[s].h}";
        foreach (var (key, what) in PressKinds)
        {
            var parts = new List<string>();
            for (int s = 0; s < sizes.Length; s++)
            {
                var r = played[s];
                parts.Add($"{Size(s)}: {r.GetValueOrDefault(key + "Shown"):F0} of {r.GetValueOrDefault(key + "Presses"):F0} in that frame, {r.GetValueOrDefault(key + "Late"):F0} later, {r.GetValueOrDefault(key + "Lost"):F0} lost; "
                    + $"median {r.GetValueOrDefault(key + "Median"):F1} ms, p99 {r.GetValueOrDefault(key + "P99"):F1} ms vs the minimal window's {minimal[s].GetValueOrDefault("allP99"):F1} ms (+{r.GetValueOrDefault(key + "P99") - minimal[s].GetValueOrDefault("allP99"):F1})");
            }
            rows.Add(new($"press to picture, {what}: shown in the frame after the one that polled it, and the press to that frame presented vs the minimal window's press to its clear colour", string.Join("; ", parts),
                $"all in that frame, none lost; p99 <= the minimal window's + {Frame:F1} ms"));
        }
        foreach (var (key, what) in PacedStretches)
        {
            var parts = new List<string>();
            for (int s = 0; s < sizes.Length; s++)
            {
                var r = played[s];
                double sd = r.GetValueOrDefault(key + "Deviation"), minimalSd = minimal[s].GetValueOrDefault("idleDeviation");
                double median = r.GetValueOrDefault(key + "IntervalMedian"), worst = r.GetValueOrDefault(key + "WorstInterval");
                parts.Add(FormattableString.Invariant($"{Size(s)}: deviation {sd:F2} vs {minimalSd:F2} ms ({sd / Math.Max(1e-9, minimalSd):F2}x), {100 * r.GetValueOrDefault(key + "Off"):F1}% vs {100 * minimal[s].GetValueOrDefault("idleOff"):F1}% over 25% off the median, worst {worst:F1} ms ({worst / Math.Max(1e-9, median):F2}x the median) over {r.GetValueOrDefault(key + "Intervals"):F0} intervals"));
            }
            bool steady = key is "play" or "field";
            rows.Add(new($"frame pacing in {what}: intervals between presented frames vs the minimal window's", string.Join("; ", parts),
                steady ? "deviation <= 1.25x; worst <= 2x the median" : "deviation <= 1.25x"));
        }
    }

    /// <summary>
    /// The worst frame of the first seconds of play against steady play's median: one frame, so one hitch of the
    /// machine decides it (the bare replay of the same frames shows as large ones). The median of several runs:
    /// the scripted run's own, and runs that play only the first seconds and a steady stretch at 540x960.
    /// </summary>
    static void EarlyPlay(Launcher game, List<string> compare, Dictionary<string, double> first, List<Row> rows)
    {
        var runs = new List<Dictionary<string, double>> { first };
        var earlyOnly = new List<string>(compare) { "--early-only" };
        for (int i = 1; i < EarlyPlayRuns; i++)
        {
            game.Run(earlyOnly, echo: false, null, out _, out var run);
            runs.Add(run);
        }
        runs.Sort((a, b) => Ratio(a, "earlyWorst", "earlySteady").CompareTo(Ratio(b, "earlyWorst", "earlySteady")));
        var mid = runs[runs.Count / 2];
        string all = string.Join(" ", runs.ConvertAll(r => Ratio(r, "earlyWorst", "earlySteady").ToString("F2", CultureInfo.InvariantCulture)));
        string bare = string.Join(" ", runs.ConvertAll(r => Ratio(r, "bareWorst", "bareMedian").ToString("F2", CultureInfo.InvariantCulture)));
        var unhindered = runs.ConvertAll(r => Ratio(r, "unhinderedWorst", "earlySteady"));
        unhindered.Sort();
        string others = string.Join(" ", unhindered.ConvertAll(r => r.ToString("F2", CultureInfo.InvariantCulture)));
        Console.WriteLine($"first 10 s of play, median of {runs.Count} runs: worst frame against the steady median {all}; the same frames replayed bare, worst against their median {bare}; "
            + $"the worst of the frames in which no thread waited over 1 ms for a processor {others}");
        rows.Add(new("worst frame of the first 10 s of play vs the steady median",
            $"{mid.GetValueOrDefault("earlyWorst"):F1} vs {mid.GetValueOrDefault("earlySteady"):F1} ms ({Ratio(mid, "earlyWorst", "earlySteady"):F2}x, median of {runs.Count} runs: {all}; the same frames replayed bare: worst {bare}x their median; "
            + $"leaving out the frames in which a thread waited over 1 ms for a processor: {unhindered[unhindered.Count / 2]:F2}x)", "<= 1.5x"));
    }

    static double Ratio(Dictionary<string, double> run, string over, string under) =>
        run.GetValueOrDefault(over) / Math.Max(1e-9, run.GetValueOrDefault(under));

    /// <summary>Process start to the first presented frame, the game's against the minimal window's, alternating.</summary>
    static void StartUp(Launcher launcher, string? scene, string what, List<Row> rows)
    {
        var gameArgs = new List<string> { "first-frame" };
        if (scene != null) gameArgs.AddRange(["--scene", scene]);
        var g = new List<double>();
        var m = new List<double>();
        for (int i = 0; i < StartupRuns; i++)
        {
            launcher.Run(["minimal-window"], echo: false, null, out double mt, out _);
            m.Add(mt);
            launcher.Run(gameArgs, echo: false, null, out double gt, out _);
            g.Add(gt);
        }
        double gm = Median(g), mm = Median(m);
        Console.WriteLine($"process start to first presented frame, {what}, median of {StartupRuns}: {gm:F0} ms, minimal Raylib-cs window {mm:F0} ms, ratio {gm / mm:F2}");
        Console.WriteLine($"  {what} runs: {Join(g)}; minimal runs: {Join(m)}");
        rows.Add(new($"process start to first presented frame, {what} vs a minimal Raylib-cs window", $"{gm:F0} vs {mm:F0} ms ({gm / mm:F2}x)", "<= 1.25x"));
    }

    /// <summary>A returning player's launch through the logo and the loading bar into the menu: the worst frame of those scenes.</summary>
    static void Launch(Launcher launcher, string what, List<Row> rows)
    {
        var worst = new List<double>();
        var build = new List<double>();
        for (int i = 0; i < LaunchRuns; i++)
        {
            launcher.Run(["launch"], echo: i == 0, null, out _, out var launch);
            worst.Add(launch.GetValueOrDefault("worst"));
            build.Add(launch.GetValueOrDefault("build"));
        }
        const double Frame = 1000.0 / 60.0;
        double w = Median(worst);
        Console.WriteLine($"launch, {what}, median of {LaunchRuns}: worst frame {w:F1} ms; runs {Join(worst)}; the frame building \"Main 1\": {Join(build)} ms");
        rows.Add(new($"worst frame of the launch scenes (logo, loading, first 2 s of the menu), {what}, vs a 60 Hz frame", $"{w:F1} vs {Frame:F1} ms ({w / Frame:F2}x)", "<= 1.5x"));
    }

    /// <summary>The menu's resident memory and processor time against a minimal window with audio, alternating runs.</summary>
    static void MenuCost(Launcher game, string what, List<Row> rows)
    {
        var gameCpu = new List<double>();
        var gameRss = new List<double>();
        var minimalCpu = new List<double>();
        var minimalRss = new List<double>();
        double allocated = 0, frames = 0;
        var allocations = new List<string>();
        for (int i = 0; i < MenuRuns; i++)
        {
            game.Run(["minimal-menu"], echo: false, null, out _, out var minimal);
            minimalCpu.Add(minimal.GetValueOrDefault("cpu"));
            minimalRss.Add(minimal.GetValueOrDefault("rss"));
            game.Run(["menu"], echo: i == 0, null, out _, out var menu);
            gameCpu.Add(menu.GetValueOrDefault("cpu"));
            gameRss.Add(menu.GetValueOrDefault("rss"));
            double bytes = menu.GetValueOrDefault("allocated");
            allocated = Math.Max(allocated, bytes);
            frames = menu.GetValueOrDefault("frames");
            allocations.Add(bytes == 0 ? "0" : $"{bytes:F0} (most in one frame: {menu.GetValueOrDefault("most"):F0} at frame {menu.GetValueOrDefault("mostAt"):F0}, which compiled {menu.GetValueOrDefault("mostCompiled"):F0} methods on the frame thread and saw {menu.GetValueOrDefault("mostCollections"):F0} collections)");
        }
        const double MB = 1 << 20;
        double gr = Median(gameRss) / MB, mr = Median(minimalRss) / MB, gc = Median(gameCpu), mc = Median(minimalCpu);
        Console.WriteLine($"menu at 540x960, {what}, median of {MenuRuns}: resident {gr:F0} MB vs {mr:F0} MB for a minimal window with audio; processor {gc:F0}% vs {mc:F0}% of a core");
        Console.WriteLine($"  menu resident MB: {Join(gameRss.ConvertAll(v => v / MB))}; minimal: {Join(minimalRss.ConvertAll(v => v / MB))}; menu processor %: {Join(gameCpu)}; minimal: {Join(minimalCpu)}");
        Console.WriteLine($"  menu bytes allocated: {string.Join("; ", allocations)}");
        rows.Add(new($"resident memory in the menu, {what} vs a minimal Raylib-cs window with audio", $"{gr:F0} vs {mr:F0} MB ({gr / mr:F2}x)", "<= 1.5x"));
        rows.Add(new($"processor time in the menu at 540x960, {what} vs that minimal window", $"{gc:F0}% vs {mc:F0}% of a core ({gc / mc:F2}x)", "<= 2x"));
        rows.Add(new($"managed allocation in the menu, {what} (whole frames, drawing included)", $"{allocated:F0} B over {frames:F0} frames", "0 B"));
    }

    /// <summary>Only the picture share's frames, the table printed.</summary>
    static int ShareOnly(Launcher game, List<Row> rows)
    {
        int code = game.Run(["share"], echo: true, rows, out _, out _);
        PrintTable(rows);
        return code;
    }

    static string Join(List<double> values) => string.Join(" ", values.ConvertAll(v => v.ToString("F0", CultureInfo.InvariantCulture)));

    static string? TakeOption(List<string> args, string name)
    {
        int at = args.IndexOf(name);
        if (at < 0 || at + 1 >= args.Count) return null;
        string value = args[at + 1];
        args.RemoveRange(at, 2);
        return value;
    }

    /// <summary>
    /// Starts a child in one of the <see cref="WindowModes"/>: this benchmark's built assembly through the dotnet
    /// host with the game's own runtime settings (as the desktop program runs), or a published build of it;
    /// with <paramref name="home"/> as its home folder when given, where ALSA finds its sound device.
    /// </summary>
    sealed class Launcher(string? executable, string? home)
    {
        /// <summary>
        /// Runs one mode. <paramref name="presentedAt"/> is when the child printed "presented"; its "result k=v"
        /// line comes back as <paramref name="results"/>, its "row" lines join <paramref name="rows"/>.
        /// </summary>
        public int Run(List<string> mode, bool echo, List<Row>? rows, out double presentedAt, out Dictionary<string, double> results)
        {
            var info = new ProcessStartInfo(executable ?? (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet"))
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            if (executable == null)
            {
                info.ArgumentList.Add("exec");
                info.ArgumentList.Add("--runtimeconfig");
                info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Driftlink.Desktop.runtimeconfig.json"));
                info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Driftlink.Bench.dll"));
            }
            info.ArgumentList.Add(WindowModes.Switch);
            foreach (var a in mode) info.ArgumentList.Add(a);
            if (home != null) info.Environment["HOME"] = home;
            presentedAt = double.NaN;
            results = new Dictionary<string, double>();
            var clock = Stopwatch.StartNew();
            using var p = Process.Start(info)!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            string? line;
            while ((line = p.StandardOutput.ReadLine()) != null)
            {
                if (line == "presented" && double.IsNaN(presentedAt))
                {
                    presentedAt = clock.Elapsed.TotalMilliseconds;
                }
                else if (line.StartsWith("result ", StringComparison.Ordinal))
                {
                    Parse(line, results);
                }
                else if (line.StartsWith("row\t", StringComparison.Ordinal))
                {
                    var parts = line.Split('\t');
                    if (parts.Length == 4) rows?.Add(new(parts[1], parts[2], parts[3]));
                }
                else if (echo)
                {
                    Console.WriteLine(line);
                }
            }
            p.WaitForExit();
            return p.ExitCode;
        }

        static void Parse(string line, Dictionary<string, double> results)
        {
            foreach (var pair in line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                int eq = pair.IndexOf('=');
                if (eq > 0 && double.TryParse(pair.AsSpan(eq + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out double v))
                    results[pair[..eq]] = v;
            }
        }
    }

    static double Median(List<double> values)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted.Length == 0 ? 0 : sorted[sorted.Length / 2];
    }
}
