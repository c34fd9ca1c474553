using Driftlink.Platform;
using Raylib_cs;

namespace Driftlink.Desktop;

/// <summary>
/// Writes pictures of the screen as PNG files. The frame thread only reads the pixels back; cropping, encoding
/// and writing the file (tens of milliseconds for a large window) happen on a worker, one picture at a time, and
/// the file is written through <see cref="FileWriter"/>. Each picture's job is settled when its file is whole.
/// </summary>
internal sealed class ScreenshotWriter : IDisposable
{
    static readonly TimeSpan FinishTimeout = TimeSpan.FromSeconds(10);

    readonly Lock gate = new();
    Task queue = Task.CompletedTask;

    /// <summary>Reads this rectangle of the frame just drawn (window pixels, y down) and queues it for its file.</summary>
    public void Capture(ScreenshotJob job, int left, int top, int width, int height)
    {
        var image = Raylib.LoadImageFromScreen();
        var crop = new Rectangle(left, top, width, height);
        lock (gate) queue = queue.ContinueWith(_ => Write(job, image, crop), TaskScheduler.Default);
    }

    /// <summary>The pictures queued so far are written (or have failed).</summary>
    public bool Finish(TimeSpan timeout)
    {
        Task last;
        lock (gate) last = queue;
        return last.Wait(timeout);
    }

    /// <summary>Crops, encodes and writes <paramref name="image"/> to the job's path, then frees it; settles the job.</summary>
    internal static unsafe void Write(ScreenshotJob job, Image image, Rectangle crop)
    {
        byte* png = null;
        try
        {
            Raylib.ImageCrop(ref image, crop);
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            int size = 0;
            fixed (byte* type = ".png\0"u8) png = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
            string failure = "the picture could not be encoded";
            if (png != null && size > 0 && FileWriter.Replace(job.Path, new ReadOnlySpan<byte>(png, size), out failure))
            {
                job.Succeed();
                return;
            }
            Fail(job, failure);
        }
        catch (Exception ex)
        {
            Fail(job, ex.Message);
        }
        finally
        {
            if (png != null) Raylib.MemFree(png);
            Raylib.UnloadImage(image);
        }
    }

    static void Fail(ScreenshotJob job, string why)
    {
        GameLog.Log("Screenshot could not be written: " + job.Path + " (" + why + ")");
        job.Fail(why);
    }

    public void Dispose() => Finish(FinishTimeout);
}
