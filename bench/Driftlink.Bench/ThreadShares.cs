using System.Globalization;

namespace Driftlink.Bench;

/// <summary>
/// Processor time of this process's threads grouped by thread name (Linux, from /proc), so a measured stretch
/// shows which threads spent it: the frame thread, the software renderer's, the sound device's, the workers.
/// </summary>
static class ThreadShares
{
    const double TicksPerSecond = 100;

    public static Dictionary<string, double> Now()
    {
        var seconds = new Dictionary<string, double>();
        if (!OperatingSystem.IsLinux()) return seconds;
        foreach (string task in Directory.EnumerateDirectories("/proc/self/task"))
        {
            string stat;
            try
            {
                stat = File.ReadAllText(Path.Combine(task, "stat"));
            }
            catch (IOException)
            {
                continue;
            }
            // The name sits in parentheses and may hold spaces; the times follow it as fields 14 and 15.
            int open = stat.IndexOf('('), close = stat.LastIndexOf(')');
            if (open < 0 || close < open) continue;
            string name = Group(stat[(open + 1)..close]);
            var fields = stat[(close + 2)..].Split(' ');
            if (fields.Length < 13) continue;
            double used = (double.Parse(fields[11], CultureInfo.InvariantCulture) + double.Parse(fields[12], CultureInfo.InvariantCulture)) / TicksPerSecond;
            seconds[name] = seconds.GetValueOrDefault(name) + used;
        }
        return seconds;
    }

    /// <summary>Numbered threads of one kind ("llvmpipe-3") count as one.</summary>
    static string Group(string name) => name.TrimEnd('0', '1', '2', '3', '4', '5', '6', '7', '8', '9').TrimEnd('-', ':', ' ');

    /// <summary>One line: each thread group's share of a core over the stretch, largest first.</summary>
    public static string Since(Dictionary<string, double> before, double wallSeconds)
    {
        var after = Now();
        var shares = new List<(string name, double percent)>();
        foreach (var (name, used) in after)
        {
            double percent = 100 * (used - before.GetValueOrDefault(name)) / Math.Max(1e-6, wallSeconds);
            if (percent >= 0.5) shares.Add((name, percent));
        }
        shares.Sort((a, b) => b.percent.CompareTo(a.percent));
        return string.Join(", ", shares.ConvertAll(s => $"{s.name} {s.percent:F0}%"));
    }
}
