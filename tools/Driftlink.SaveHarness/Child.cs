using System.Collections.Concurrent;
using System.Diagnostics;

namespace Driftlink.SaveHarness;

/// <summary>This tool started again as a child with a command of its own, its output read as it comes.</summary>
sealed class Child : IDisposable
{
    readonly Process process;
    readonly BlockingCollection<string> lines = new();

    public Child(params string[] arguments)
    {
        var info = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        // Started through "dotnet": run the same assembly.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") info.ArgumentList.Add(typeof(Child).Assembly.Location);
        foreach (string argument in arguments) info.ArgumentList.Add(argument);
        process = Process.Start(info)!;
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) lines.CompleteAdding();
            else lines.Add(e.Data);
        };
        process.BeginOutputReadLine();
    }

    /// <summary>The child had ended by itself when it was to be killed.</summary>
    public bool EndedBeforeKill { get; private set; }

    /// <summary>The next line; null when the child ended or wrote nothing for a minute.</summary>
    public string? WaitForLine() => lines.TryTake(out string? line, TimeSpan.FromMinutes(1)) ? line : null;

    /// <summary>SIGKILL, then every line the child wrote before it died that was not read yet.</summary>
    public List<string> KillAndDrain()
    {
        EndedBeforeKill = process.HasExited;
        if (!process.HasExited) process.Kill();
        process.WaitForExit();
        return lines.GetConsumingEnumerable().ToList();
    }

    public void Dispose()
    {
        if (!process.HasExited) KillAndDrain();
        process.Dispose();
        lines.Dispose();
    }
}

/// <summary>The tool's options: "--name value".</summary>
static class Options
{
    public static string String(string[] args, string name, string fallback)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : fallback;
    }

    /// <summary>A kill loop's options (--trials, --seed, --max-delay-ms) and its fresh folder under --under.</summary>
    public static (int trials, int seed, int maxDelay, string folder) Trials(string[] args, string command, int trials, int maxDelayMs)
    {
        string under = String(args, "--under", Path.GetTempPath());
        string folder = Path.Combine(under, "driftlink-" + command + "-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Directory.CreateDirectory(folder);
        return (Int(args, "--trials", trials), Int(args, "--seed", Environment.TickCount), Int(args, "--max-delay-ms", maxDelayMs), folder);
    }

    public static int Int(string[] args, string name, int fallback)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], System.Globalization.CultureInfo.InvariantCulture, out int value) ? value : fallback;
    }
}
