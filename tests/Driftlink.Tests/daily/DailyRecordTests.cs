using Driftlink.Daily;
using Driftlink.Platform;

namespace Driftlink.Tests.Daily;

/// <summary>The daily streak and best of the day, and the file they live in.</summary>
public sealed class DailyRecordTests : IDisposable
{
    static readonly DateOnly Day = new(2027, 1, 5);
    readonly string folder = Directory.CreateTempSubdirectory("driftlink-daily-").FullName;
    readonly List<GameHost> launches = new();

    public void Dispose()
    {
        foreach (var host in launches) host.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    string FilePath => Path.Combine(folder, DailyRecord.FileName);

    /// <summary>The record as a launch of the game on this data folder reads it.</summary>
    DailyRecord Load()
    {
        // The data folder is claimed by one copy at a time: the last launch hands it on.
        foreach (var earlier in launches) earlier.Dispose();
        launches.Clear();
        var host = new GameHost(dataFolder: folder);
        launches.Add(host);
        return host.Engine.MakeCurrentAnd(() => DailyRecord.Current);
    }

    List<string> Logs => launches[^1].Logs;

    // Runs as (day after the first, score); then the streak and best as they stand on the last day given.
    [Theory]
    [InlineData(new[] { 0 }, 1)]
    [InlineData(new[] { 0, 0, 0 }, 1)]
    [InlineData(new[] { 0, 1, 2 }, 3)]
    [InlineData(new[] { 0, 1, 3 }, 1)]
    // The clock set back: a run "yesterday" after today's counts toward nothing and breaks nothing.
    [InlineData(new[] { 0, 1, -3, 2 }, 3)]
    public void TheStreakCountsDaysInARow(int[] days, int streak)
    {
        var record = Load();
        foreach (int d in days) record.Played(Day.AddDays(d), 10);
        var last = Day.AddDays(days.Max());
        Assert.Equal(streak, record.StreakOn(last));
        Assert.Equal(streak, record.StreakOn(last.AddDays(1)));
        Assert.Equal(0, record.StreakOn(last.AddDays(2)));
        // And it was written as it changed.
        Assert.Equal(streak, Load().StreakOn(last));
    }

    [Fact]
    public void TheBestOfTheDayIsTheDaysOwn()
    {
        var record = Load();
        record.Played(Day, 40);
        record.Played(Day, 25);
        Assert.Equal(40, record.BestOn(Day));
        record.Played(Day.AddDays(1), 5);
        record.Played(Day, 90);
        Assert.Equal(5, record.BestOn(Day.AddDays(1)));
        Assert.Null(record.BestOn(Day));
        record.Played(Day.AddDays(2), 0);
        Assert.Equal(0, record.BestOn(Day.AddDays(2)));
        Assert.Equal(0, Load().BestOn(Day.AddDays(2)));
    }

    public static TheoryData<string, Action<string>> HostileFiles => new()
    {
        { "garbage", path => File.WriteAllBytes(path, [0xFF, 0xFE, 0x00, 0x41]) },
        { "too large", path => File.WriteAllText(path, "version = 1\n" + new string('#', 70_000)) },
        { "a folder", path => Directory.CreateDirectory(path) },
        { "a link", path => File.CreateSymbolicLink(path, Path.Combine(Path.GetDirectoryName(path)!, "elsewhere.txt")) },
        { "a pipe", path => Assert.Equal(0, Mkfifo(path)) },
    };

    [Theory]
    [MemberData(nameof(HostileFiles))]
    public void AFileThatIsNotARecordIsIgnoredWithOneLineAndNotFollowed(string what, Action<string> plant)
    {
        File.WriteAllText(Path.Combine(folder, "elsewhere.txt"), "untouched");
        plant(FilePath);

        var record = Load();
        Assert.Equal(0, record.StreakOn(Day));
        Assert.Single(Logs, l => l.StartsWith("Daily record", StringComparison.Ordinal));
        var before = Snapshot();
        launches[^1].Engine.MakeCurrentAnd(() => record.Played(Day, 7));

        Assert.Equal("untouched", File.ReadAllText(Path.Combine(folder, "elsewhere.txt")));
        if (what is "a folder" or "a link" or "a pipe") Assert.Equal(before, Snapshot());
        else Assert.Equal(1, Load().StreakOn(Day));
    }

    string Snapshot() => string.Join(",", Directory.EnumerateFileSystemEntries(folder).Order().Select(Path.GetFileName));

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    static extern int Mkfifo(string path, uint mode = 0x180);
}
