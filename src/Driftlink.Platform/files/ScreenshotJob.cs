namespace Driftlink.Platform;

/// <summary>
/// A picture of the screen on its way to a file: pending from the request until the file is written or the
/// write has failed, which may be a few frames later (the picture is encoded on a worker). Read on the frame
/// thread, settled on any.
/// </summary>
public sealed class ScreenshotJob
{
    const int Pending = 0, Done = 1, Failed = 2;

    volatile int state;
    volatile string failure = "";

    public ScreenshotJob(string path) => Path = path;

    /// <summary>The full path the picture is written to.</summary>
    public string Path { get; }

    public bool IsDone => state != Pending;

    /// <summary>The file is written, whole.</summary>
    public bool Written => state == Done;

    /// <summary>Why the picture is not written, in a few words; "" unless it failed.</summary>
    public string Failure => failure;

    public void Succeed() => state = Done;

    public void Fail(string why)
    {
        failure = why;
        state = Failed;
    }

    /// <summary>A request refused before any picture was taken.</summary>
    public static ScreenshotJob Refused(string path, string why)
    {
        var job = new ScreenshotJob(path);
        job.Fail(why);
        return job;
    }
}
