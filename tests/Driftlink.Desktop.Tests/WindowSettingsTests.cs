/*
 * Covers the window settings file and the log file, working on real files in a temporary folder.
 * xUnit makes a new instance for each test case, so each gets its own folder and its own list of
 * logged lines. The constructor points the game's log at that list and Dispose puts the former
 * sink back, which lets a test count the complaints that a read gave rise to.
 */
using Driftlink.Platform;

namespace Driftlink.Desktop.Tests;

/// <summary>The remembered window: written and read back, and a bad file ignored with one log line.</summary>
public sealed class WindowSettingsTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "driftlink-window-" + Guid.NewGuid().ToString("N"));
    readonly List<string> logs = new();
    /// <summary>
    /// Field initialisers run before the constructor's body, so this holds the sink from before it
    /// is replaced.
    /// </summary>
    readonly Action<string> sink = GameLog.DefaultSink;

    public WindowSettingsTests()
    {
        Directory.CreateDirectory(folder);
        GameLog.DefaultSink = logs.Add;
    }

    public void Dispose()
    {
        GameLog.DefaultSink = sink;
        Directory.Delete(folder, recursive: true);
    }

    string PathOf(string name) => Path.Combine(folder, name);

    [Fact]
    public void WhatIsWrittenIsReadBack()
    {
        // The negative x must survive the round trip. hasPosition is not set here, yet it must
        // read back as true.
        var written = new WindowSettings { width = 720, height = 1280, x = -1900, y = 40, fullscreen = true };
        written.Write(PathOf(WindowSettings.FileName));
        var read = WindowSettings.Read(PathOf(WindowSettings.FileName))!;
        Assert.Equal((720, 1280, -1900, 40, true, true), (read.width, read.height, read.x, read.y, read.fullscreen, read.hasPosition));
        Assert.Empty(logs);
    }

    [Fact]
    public void NoFileIsNoSettingsAndNoComplaint()
    {
        Assert.Null(WindowSettings.Read(PathOf("none.cfg")));
        Assert.Empty(logs);
    }

    /// <summary>
    /// In order: nothing at all, a missing height, a width that is no number, a width too small, a
    /// height beyond the range of int, a fullscreen value that is no truth value, an unknown key,
    /// and binary text. One bad line spoils the whole file, even beside a good width and height.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("width=720\n")]
    [InlineData("width=abc\nheight=1280\n")]
    [InlineData("width=10\nheight=1280\n")]
    [InlineData("width=720\nheight=99999999999\n")]
    [InlineData("width=720\nheight=1280\nfullscreen=maybe\n")]
    [InlineData("width=720\nheight=1280\ncolour=red\n")]
    [InlineData("\u0000\u0001binary")]
    public void ABadFileIsIgnoredWithOneLine(string content)
    {
        File.WriteAllText(PathOf(WindowSettings.FileName), content);
        Assert.Null(WindowSettings.Read(PathOf(WindowSettings.FileName)));
        Assert.Single(logs);
        Assert.StartsWith("Window settings ignored", logs[0]);
    }

    [Fact]
    public void TheLogFileKeepsTheLastLaunchsBesideIt()
    {
        // Each using closes its file before the next step; the second Open must move the first
        // launch's file to the previous name.
        using (var first = LogFile.Open(folder)!) first.WriteLine("first launch");
        using (var second = LogFile.Open(folder)!) second.WriteLine("second launch");
        Assert.Equal("second launch", File.ReadAllText(PathOf(LogFile.FileName)).Trim());
        Assert.Equal("first launch", File.ReadAllText(PathOf(LogFile.PreviousName)).Trim());
    }

    [Fact]
    public void LinesLoggedBeforeTheLogFileOpensAreInItAheadOfTheRest()
    {
        var lines = new LogLines();
        lines.Write("before the window");
        lines.OpenFile(folder);
        lines.Write("after it");
        Assert.Equal(["before the window", "after it"], ReadShared(PathOf(LogFile.FileName)));
    }

    /// <summary>
    /// The log is still open for writing when this reads it, so the reader has to share both
    /// reading and writing. Dropping empty entries removes the piece after the last line break.
    /// </summary>
    static string[] ReadShared(string path)
    {
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }
}
