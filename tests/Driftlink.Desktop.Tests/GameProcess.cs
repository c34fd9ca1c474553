using System.Collections.Concurrent;
using System.Diagnostics;

namespace Driftlink.Desktop.Tests;

/// <summary>The game started as a child process through its development switch, with its log lines collected.</summary>
sealed class GameProcess : IDisposable
{
    readonly Process process;
    readonly ConcurrentQueue<string> lines = new();
    readonly List<string> seen = new();

    GameProcess(Process process) => this.process = process;

    public string DataHome { get; private init; } = "";

    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "Driftlink.Desktop.dll");

    static string DotnetHost => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    /// <summary>Starts the game with a private data folder; ALSA gets the CI's null device when one is given.</summary>
    public static GameProcess Start(IEnumerable<string> args, Action<ProcessStartInfo>? configure = null)
    {
        var info = new ProcessStartInfo(DotnetHost)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(GameDll);
        foreach (var a in args) info.ArgumentList.Add(a);
        string data = Path.Combine(Path.GetTempPath(), "driftlink-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        info.Environment["XDG_DATA_HOME"] = data;
        if (Environment.GetEnvironmentVariable("DRIFTLINK_ALSA_HOME") is { Length: > 0 } alsaHome) info.Environment["HOME"] = alsaHome;
        configure?.Invoke(info);
        var p = new Process { StartInfo = info };
        var game = new GameProcess(p) { DataHome = data };
        p.OutputDataReceived += (_, e) => { if (e.Data != null) game.lines.Enqueue(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) game.lines.Enqueue("stderr: " + e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return game;
    }

    public string DataFolder => Path.Combine(DataHome, "Driftlink");

    /// <summary>Has the game start under this umask (as "000") in place of the tests' own.</summary>
    public static void UnderUmask(ProcessStartInfo info, string umask) =>
        StartThrough(info, "sh", "-c", "umask " + umask + " && exec \"$@\"", "sh");

    /// <summary>
    /// Has the game start with these signals at their default action. A test run started in the background or
    /// under nohup passes them on ignored, and a game that inherits an ignored signal rightly never hears it.
    /// </summary>
    public static void WithDefaultSignals(ProcessStartInfo info, string signals) =>
        StartThrough(info, "env", "--default-signal=" + signals);

    // The command execs the game in its own process, so the game keeps the process id the test sees.
    static void StartThrough(ProcessStartInfo info, string file, params string[] args)
    {
        var command = new List<string>(args) { info.FileName };
        command.AddRange(info.ArgumentList);
        info.ArgumentList.Clear();
        foreach (var a in command) info.ArgumentList.Add(a);
        info.FileName = file;
    }

    public bool HasExited => process.HasExited;
    public int Id => process.Id;
    public int ExitCode => process.ExitCode;

    /// <summary>Every line so far, in order.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            while (lines.TryDequeue(out var line)) seen.Add(line);
            return seen;
        }
    }

    /// <summary>Its lines so far, and its exit code when it has ended (after the last of its output is read).</summary>
    public string Report()
    {
        if (!process.HasExited) return string.Join("\n", Lines);
        process.WaitForExit();
        return $"exited with code {process.ExitCode}\n" + string.Join("\n", Lines);
    }

    /// <summary>Waits for a line from <paramref name="from"/> on that passes the test; its index, or -1 on timeout.</summary>
    public int WaitForLine(Func<string, bool> test, int from = 0, int timeoutMs = 10000)
    {
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < timeoutMs)
        {
            var all = Lines;
            for (int i = from; i < all.Count; i++)
                if (test(all[i])) return i;
            if (process.HasExited && lines.IsEmpty) return -1;
            Thread.Sleep(20);
        }
        return -1;
    }

    public bool WaitForExit(int timeoutMs)
    {
        if (!process.WaitForExit(timeoutMs)) return false;
        process.WaitForExit();
        return true;
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        process.Dispose();
        try
        {
            Directory.Delete(DataHome, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Drives the X display with xdotool.</summary>
static class XDo
{
    public static bool Available => Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } && OnPath("xdotool");

    static bool OnPath(string tool)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, tool))) return true;
        return false;
    }

    public static string Run(params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        string output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit(10000);
        return output.Trim();
    }

    /// <summary>The id of the game's window, once it is mapped; null if it did not appear in time.</summary>
    public static string? FindWindow(GameProcess game, int timeoutMs = 30000)
    {
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < timeoutMs && !game.HasExited)
        {
            var ids = Run("search", "--onlyvisible", "--name", "^Driftlink$");
            if (ids.Length > 0) return ids.Split('\n')[0].Trim();
            Thread.Sleep(100);
        }
        return null;
    }

    public static (int width, int height) Geometry(string window)
    {
        // "WIDTH=540\nHEIGHT=960" and more with --shell.
        int w = 0, h = 0;
        foreach (var line in Run("getwindowgeometry", "--shell", window).Split('\n'))
        {
            if (line.StartsWith("WIDTH=", StringComparison.Ordinal)) w = int.Parse(line[6..]);
            if (line.StartsWith("HEIGHT=", StringComparison.Ordinal)) h = int.Parse(line[7..]);
        }
        return (w, h);
    }

    public static void MoveTo(string window, int x, int y) => Run("mousemove", "--window", window, x.ToString(), y.ToString());

    /// <summary>A click held long enough for a frame to see it, at a point of the game's 1080x1920 canvas (y up).</summary>
    public static void ClickCanvas(string window, float canvasX, float canvasY)
    {
        var (w, h) = Geometry(window);
        float s = MathF.Min(w / 1080f, h / 1920f);
        float left = MathF.Floor((w - 1080f * s) / 2f), top = MathF.Floor((h - 1920f * s) / 2f);
        MoveTo(window, (int)MathF.Round(left + canvasX * s), (int)MathF.Round(top + (1920f - canvasY) * s));
        Thread.Sleep(120);
        Down();
        Thread.Sleep(120);
        Up();
    }
    public static void Down() => Run("mousedown", "1");
    public static void Up() => Run("mouseup", "1");

    /// <summary>
    /// Answers the sign-in asked for at start "not now" with the back key, pressed again if a window still settling
    /// missed it; true once the game has logged the answer.
    /// </summary>
    public static bool DeclineSignIn(GameProcess game, string window)
    {
        for (int i = 0; i < 3; i++)
        {
            Key(window, "Escape");
            if (game.WaitForLine(l => l == "Sign in Failed", timeoutMs: 3000) >= 0) return true;
        }
        return false;
    }

    /// <summary>
    /// Presses a key in the focused window, held long enough for a frame to see it, and left up as long: a release
    /// and the next press seen in one frame would read as a key held, and that press would be lost.
    /// </summary>
    public static void Key(string window, string key)
    {
        Run("windowfocus", "--sync", window);
        Run("keydown", key);
        Thread.Sleep(120);
        Run("keyup", key);
        Thread.Sleep(120);
    }
}
