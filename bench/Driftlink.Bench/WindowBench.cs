using System.Diagnostics;

namespace Driftlink.Bench;

/// <summary>
/// The window benchmark: runs the desktop game's benchmark modes as child processes (they need a display;
/// use xvfb-run with a screen of at least 1080×1920). Frame times come from inside the child; the time to
/// the first presented frame is measured here from process start, against a minimal Raylib-cs window.
/// With --run the comparison draws a scripted run of the play scene instead of the scaled-up showcase,
/// and the start is not timed.
/// </summary>
static class WindowBench
{
    const int StartupRuns = 5;

    public static int Run(string[] args)
    {
        if (!OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS()
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("the window benchmark needs a display: xvfb-run -a -s \"-screen 0 1200x2000x24\" dotnet run -c Release --project bench/Driftlink.Bench -- window");
            return 1;
        }
        var rest = new List<string>(args);
        // "--scene NAME" times the start on another scene than the player's first.
        var firstFrame = new List<string> { "--dev", "--bench", "first-frame" };
        int sceneAt = rest.IndexOf("--scene");
        if (sceneAt >= 0 && sceneAt + 1 < rest.Count)
        {
            firstFrame.Add("--scene");
            firstFrame.Add(rest[sceneAt + 1]);
            rest.RemoveRange(sceneAt, 2);
        }
        if (!rest.Remove("--startup-only"))
        {
            var compare = new List<string> { "--dev", "--bench", "compare" };
            compare.AddRange(rest);
            int code = Child(compare, echo: true, out _);
            if (code != 0 || rest.Contains("--run")) return code;
        }

        var game = new List<double>();
        var minimal = new List<double>();
        for (int i = 0; i < StartupRuns; i++)
        {
            minimal.Add(FirstFrame(["--dev", "--bench", "minimal-window"]));
            game.Add(FirstFrame(firstFrame));
        }
        double g = Median(game), m = Median(minimal);
        Console.WriteLine($"process start to first presented frame, median of {StartupRuns}: game {g:F0} ms, minimal Raylib-cs window {m:F0} ms, ratio {g / m:F2}");
        Console.WriteLine($"  game runs: {string.Join(" ", game.ConvertAll(v => v.ToString("F0")))}; minimal runs: {string.Join(" ", minimal.ConvertAll(v => v.ToString("F0")))}");
        return 0;
    }

    static double FirstFrame(List<string> args)
    {
        Child(args, echo: false, out double presentedAt);
        return presentedAt;
    }

    /// <summary>Runs the game with these arguments; <paramref name="presentedAt"/> is when it printed "presented".</summary>
    static int Child(List<string> args, bool echo, out double presentedAt)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Driftlink.Desktop.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        if (Environment.GetEnvironmentVariable("DRIFTLINK_ALSA_HOME") is { Length: > 0 } alsa) info.Environment["HOME"] = alsa;
        presentedAt = double.NaN;
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(info)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            if (line == "presented" && double.IsNaN(presentedAt)) presentedAt = clock.Elapsed.TotalMilliseconds;
            else if (echo) Console.WriteLine(line);
        }
        p.WaitForExit();
        return p.ExitCode;
    }

    static double Median(List<double> values)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted.Length == 0 ? 0 : sorted[sorted.Length / 2];
    }
}
