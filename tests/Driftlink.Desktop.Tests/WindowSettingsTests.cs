/*
 * Exercises saving and loading the window's settings, fitting a remembered size to a monitor, and
 * the log file, all against real files on Linux. Each test runs in a new instance, so the
 * constructor gives it a temporary folder of its own and points the static log sink at a list;
 * Dispose undoes both. Settings tests plant a file, link, pipe or folder at the settings path,
 * call Read or Write, then check the result together with the exact lines logged. The log file
 * tests read the files back, or capture the error stream when writing is made to fail.
 */
using System.Runtime.Versioning;
using Driftlink.Platform;

namespace Driftlink.Desktop.Tests;

/// <summary>The remembered window: written and read back, and a bad file ignored with one log line.</summary>
[SupportedOSPlatform("linux")]
public sealed class WindowSettingsTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "driftlink-window-" + Guid.NewGuid().ToString("N"));
    readonly List<string> logs = new();
    /// <summary>
    /// Field initialisers run before the constructor's body, so this holds the sink that was in
    /// place before the test's own replaces it.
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
        // The negative x must survive the round trip, as a monitor left of the main one has such
        // coordinates. hasPosition is not set here: it has to come out true from the x and y read
        // back.
        var written = new WindowSettings { width = 720, height = 1280, x = -1900, y = 40, fullscreen = true };
        written.Write(PathOf(WindowSettings.FileName));
        var read = WindowSettings.Read(PathOf(WindowSettings.FileName))!;
        Assert.Equal((720, 1280, -1900, 40, true, true), (read.width, read.height, read.x, read.y, read.fullscreen, read.hasPosition));
        Assert.Empty(logs);
    }

    [Fact]
    public void NoFileIsNoSettingsAndNoComplaint()
    {
        // A missing file also gives null, but unlike a bad one it logs nothing.
        Assert.Null(WindowSettings.Read(PathOf("none.cfg")));
        Assert.Empty(logs);
    }

    /// <summary>
    /// One bad entry rejects the whole file: a missing height, a word for a number, a width of 10,
    /// a height past int's range or an unknown key gives null, not a partly filled object.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("width=720\n")]
    [InlineData("width=abc\nheight=1280\n")]
    [InlineData("width=10\nheight=1280\n")]
    [InlineData("width=720\nheight=99999999999\n")]
    [InlineData("width=16384\nheight=16384\n")]
    [InlineData("width=720\nheight=1280\nfullscreen=maybe\n")]
    [InlineData("width=720\nheight=1280\ncolour=red\n")]
    [InlineData("\u0000\u0001binary")]
    public void ABadFileIsIgnoredWithOneLine(string content)
    {
        File.WriteAllText(PathOf(WindowSettings.FileName), content);
        Assert.Null(WindowSettings.Read(PathOf(WindowSettings.FileName)));
        Assert.Equal(["Window settings ignored, it holds something else: " + PathOf(WindowSettings.FileName)], logs);
    }

    [Theory]
    [InlineData("pipe", "a pipe, socket or device is there")]
    [InlineData("folder", "a folder is there")]
    [InlineData("huge line", "it is too large")]
    public async Task OnlyASmallRegularFileIsReadAndNeverWaitedOn(string planted, string said)
    {
        string path = PathOf(WindowSettings.FileName);
        switch (planted)
        {
            case "pipe":
                // Opening a pipe for reading normally blocks until a writer appears, and none ever
                // does here, so a plain open would hang.
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", path)!) Assert.True(mkfifo.WaitForExit(5000));
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            default:
                // 64 MB with no line break, as a sparse file.
                using (var file = File.Create(path)) file.SetLength(64 << 20);
                break;
        }

        // The read runs on a worker so that a blocked one fails the test after five seconds
        // instead of stalling the run. WhenAny returns whichever task ended first.
        var reading = Task.Run(() => WindowSettings.Read(path));
        Assert.True(reading == await Task.WhenAny(reading, Task.Delay(5000)), "the read waited");
        Assert.Null(await reading);
        Assert.Equal(["Window settings ignored, " + said + ": " + path], logs);
    }

    [Fact]
    public void ALinkToAFileIsReadAsTheFileItNames()
    {
        // Links are followed when reading. With only width and height present the file is still
        // accepted, so the other keys are optional.
        string elsewhere = PathOf("elsewhere.cfg");
        File.WriteAllText(elsewhere, "width=600\nheight=1000\n");
        File.CreateSymbolicLink(PathOf(WindowSettings.FileName), elsewhere);
        Assert.Equal(600, WindowSettings.Read(PathOf(WindowSettings.FileName))!.width);
        Assert.Empty(logs);
    }

    [Fact]
    public void AWriteNeverGoesThroughALinkAtTheTemporaryName()
    {
        string victim = PathOf("victim"), path = PathOf(WindowSettings.FileName);
        File.WriteAllText(victim, "keep");
        // The link sits where the write puts its temporary file. Opening that name as it stands
        // would follow the link and overwrite the victim.
        File.CreateSymbolicLink(path + ".tmp", victim);

        new WindowSettings { width = 720, height = 1280 }.Write(path);

        Assert.Equal("keep", File.ReadAllText(victim));
        Assert.Equal(720, WindowSettings.Read(path)!.width);
        Assert.Equal(FileWriter.FileMode, File.GetUnixFileMode(path));
    }

    /// <summary>
    /// One factor scales both sides: 1080x1920 on a 1920x1080 monitor shrinks by 1080/1920 =
    /// 0.5625, and 607.5 is cut to 607. A size that already fits is not enlarged, and a 0x0 monitor
    /// leaves the size alone.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1920, 1080, 540, 960)]
    [InlineData(1080, 1920, 1920, 1080, 607, 1080)]
    [InlineData(8000, 8000, 1280, 1024, 1024, 1024)]
    [InlineData(4000, 500, 1280, 1024, 1280, 160)]
    [InlineData(720, 1280, 0, 0, 720, 1280)]
    public void TheRememberedSizeIsFittedToTheMonitorItsShapeKept(int width, int height, int monitorWidth, int monitorHeight, int fittedWidth, int fittedHeight)
    {
        Assert.Equal((fittedWidth, fittedHeight), Window.FitToMonitor(width, height, monitorWidth, monitorHeight));
    }

    [Fact]
    public void TheLogFileKeepsTheLastLaunchsBesideIt()
    {
        // Each using closes its log before the next step; the second Open moves the first launch's
        // file to PreviousName.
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

    [Fact]
    public void AFullDiskGivesUpTheLogFileWithOneLineAndLoggingGoesOn()
    {
        var errors = new StringWriter();
        var stderr = Console.Error;
        Console.SetError(errors);
        try
        {
            var lines = new LogLines();
            // No file is open yet, so this line is kept and first fails inside Use. The two writes
            // after it fail quietly: three lost lines, one message.
            lines.Write("before the file");
            // The disk fills: every write to the log file fails, from the lines kept for it on.
            lines.Use(new StreamWriter(new FileStream("/dev/full", FileMode.Open, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0)) { AutoFlush = true });
            lines.Write("after it");
            lines.Write("and more");

            // The second message comes from GameLog itself: two lines meet a throwing sink, but
            // only the first is reported. Dispose puts the earlier sink back.
            GameLog.DefaultSink = _ => throw new IOException("No space left on device");
            GameLog.Log("through a sink that throws");
            GameLog.Log("and again");
        }
        finally
        {
            Console.SetError(stderr);
        }
        var said = errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, said.Length);
        Assert.Equal("Driftlink: the log file cannot be written, the log goes on on the console only (the disk is full)", said[0]);
        Assert.StartsWith("Driftlink: log lines are lost", said[1]);
    }

    [Fact]
    public void ALinkAtTheLogsNameIsMovedAsideNotWrittenThrough()
    {
        string victim = PathOf("victim");
        File.WriteAllText(victim, "keep");
        File.CreateSymbolicLink(PathOf(LogFile.FileName), victim);

        using (var log = LogFile.Open(folder)!) log.WriteLine("this launch");

        // An unchanged victim shows the log went to a new file, which must also carry FileWriter's
        // permissions.
        Assert.Equal("keep", File.ReadAllText(victim));
        Assert.Equal("this launch", File.ReadAllText(PathOf(LogFile.FileName)).Trim());
        Assert.Equal(FileWriter.FileMode, File.GetUnixFileMode(PathOf(LogFile.FileName)));
    }

    /// <summary>
    /// Shares write access because the LogLines under test still has the file open.
    /// </summary>
    static string[] ReadShared(string path)
    {
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }
}
