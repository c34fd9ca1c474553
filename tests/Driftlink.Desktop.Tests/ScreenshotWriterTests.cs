/*
 * Runs the screenshot writer on a worker against a folder made for the test, and checks both ends:
 * a cropped PNG, or a failed job and one logged line. Each test first plants something at the
 * temporary name beside the target, a link in one and a folder in the other. The log sink is
 * shared by the process, so the constructor swaps it for a list and Dispose puts it back.
 */
using System.Runtime.Versioning;
using Driftlink.Platform;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Driftlink.Desktop.Tests;

/// <summary>The picture's file, written off the frame thread: whole when its job says so, never through a link, and a failure said.</summary>
[SupportedOSPlatform("linux")]
public sealed class ScreenshotWriterTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "driftlink-shot-" + Guid.NewGuid().ToString("N"));
    readonly List<string> logs = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the sink as it was before
    /// the swap.
    /// </summary>
    readonly Action<string> sink = GameLog.DefaultSink;

    public ScreenshotWriterTests()
    {
        Directory.CreateDirectory(folder);
        // The writer logs from a worker thread, hence the lock around the list.
        GameLog.DefaultSink = line => { lock (logs) logs.Add(line); };
    }

    public void Dispose()
    {
        GameLog.DefaultSink = sink;
        // Removing entries needs write permission on the folder, so its mode is set before the
        // delete.
        File.SetUnixFileMode(folder, FileWriter.FolderMode);
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>Writes a 40×30 picture (a red square on blue) cropped to its right half, on a worker as the game does.</summary>
    ScreenshotJob WritePicture(string path)
    {
        var image = Raylib.GenImageColor(40, 30, new Color(0, 0, 255, 255));
        // The square covers x 25 to 34 and y 10 to 19. The crop starts at x 20, so in the file it
        // lies at x 5 to 14, where the test reads (10, 15) as red and (1, 1) as blue.
        Raylib.ImageDrawRectangle(ref image, 25, 10, 10, 10, new Color(255, 0, 0, 255));
        var job = new ScreenshotJob(path);
        Assert.False(job.IsDone);
        Assert.True(Task.Run(() => ScreenshotWriter.Write(job, image, new Rectangle(20, 0, 20, 30))).Wait(TimeSpan.FromSeconds(10)));
        return job;
    }

    [Fact]
    public void ThePictureIsAWholePngOfTheCropOwnerWritableAndNotThroughALink()
    {
        string path = Path.Combine(folder, "TestScreenShot.png"), victim = Path.Combine(folder, "victim");
        File.WriteAllText(victim, "keep");
        // A write that followed this link would replace the victim's text, which is read back
        // below.
        File.CreateSymbolicLink(path + FileWriter.TempSuffix, victim);

        var job = WritePicture(path);

        Assert.True(job.Written, job.Failure);
        Assert.Equal("keep", File.ReadAllText(victim));
        Assert.Equal(FileWriter.FileMode, File.GetUnixFileMode(path));
        var read = Raylib.LoadImage(path);
        try
        {
            Assert.Equal((20, 30), (read.Width, read.Height));
            Assert.Equal((byte)255, Raylib.GetImageColor(read, 10, 15).R);
            Assert.Equal((byte)255, Raylib.GetImageColor(read, 1, 1).B);
        }
        finally
        {
            // The loaded pixels are native memory the collector does not free, so they are
            // released even when an assertion throws.
            Raylib.UnloadImage(read);
        }
        Assert.Empty(logs);
    }

    [Fact]
    public void APictureThatCannotBeWrittenFailsItsJobWithWhyAndOneLine()
    {
        string path = Path.Combine(folder, "TestScreenShot.png");
        File.WriteAllText(path, "the last picture");
        Directory.CreateDirectory(path + FileWriter.TempSuffix); // the temporary name is taken by a folder

        var job = WritePicture(path);

        Assert.True(job.IsDone);
        Assert.False(job.Written);
        Assert.Equal("a folder is in the way at TestScreenShot.png.tmp", job.Failure);
        Assert.Equal("the last picture", File.ReadAllText(path));
        Assert.Equal(["Screenshot could not be written: " + path + " (" + job.Failure + ")"], logs);
    }
}
