using System.Diagnostics;
using System.Globalization;
using Driftlink.Core;
using Driftlink.Desktop;
using Driftlink.Platform;
using Driftlink.Scenes;
using Raylib_cs;

namespace Driftlink.Bench;

static partial class WindowModes
{
    /// <summary>
    /// The new-best screen's picture share in a 1080x1920 window at 60 frames a second: each frame from one
    /// presented frame to the next, from the press until the picture is written and offered, against as many
    /// frames of the same screen with no share. Also times, on this thread, the encoding and writing the frame
    /// thread no longer does.
    /// </summary>
    static int Share(List<string> args)
    {
        string home = Path.Combine(Path.GetTempPath(), "driftlink-share-" + Environment.ProcessId);
        string folder = Path.Combine(home, "Driftlink");
        SaveFileStore.Write(SaveFileStore.BuildPath(folder, Survivors.SaveFileName), new SaveData { highscore = 4321, tutorialsPlayed = 1 });
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", home);
        var session = GameSession.Start(new DevOptions { development = true, scene = SceneNames.HighScore, windowWidth = 1080, windowHeight = 1920, windowGiven = true });
        if (session == null) return 1;
        session.Engine.LogSink = _ => { };
        SettleAsAPlayer(session, IntOption(args, "--warm-frames", 240));
        var sharing = session.Engine.MakeCurrentAnd(() => Scene.FindObjectOfType<Driftlink.Services.Sharing.Sharing>())!;

        int shares = IntOption(args, "--shares", 5);
        var shareWorst = new List<double>();
        var quietWorst = new List<double>();
        var worstAt = new List<string>();
        double clock = 0;
        long last = Stopwatch.GetTimestamp();
        double Frame()
        {
            session.Loop(1);
            long now = Stopwatch.GetTimestamp();
            clock = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
            last = now;
            return clock;
        }
        for (int i = 0; i < shares; i++)
        {
            session.Engine.MakeCurrentAnd(sharing.ShareScreenShot);
            double worst = 0;
            int frames = 0, at = 0;
            while (sharing.isProcessing && frames < 600)
            {
                double ms = Frame();
                frames++;
                if (ms > worst) (worst, at) = (ms, frames);
            }
            shareWorst.Add(worst);
            worstAt.Add(at + "/" + frames);
            // As many frames of the screen with no share, once the notice and the file viewer's start are past.
            session.Loop(30);
            Frame();
            double quiet = 0;
            for (int f = 0; f < frames; f++) quiet = Math.Max(quiet, Frame());
            quietWorst.Add(quiet);
        }

        // The read-back the frame thread still does, then what it did before: encode the picture and write its file.
        var reads = new List<double>();
        for (int i = 0; i < 5; i++)
        {
            long readStart = Stopwatch.GetTimestamp();
            Raylib.UnloadImage(Raylib.LoadImageFromScreen());
            reads.Add(Stopwatch.GetElapsedTime(readStart).TotalMilliseconds);
        }
        var image = Raylib.LoadImageFromScreen();
        var job = new ScreenshotJob(Path.Combine(folder, "bench-encode.png"));
        long start = Stopwatch.GetTimestamp();
        ScreenshotWriter.Write(job, image, new Rectangle(0, 0, image.Width, image.Height));
        double encode = Stopwatch.GetElapsedTime(start).TotalMilliseconds;

        string Ms(List<double> values) => string.Join(" ", values.ConvertAll(v => v.ToString("F1", CultureInfo.InvariantCulture)));
        double shareMedian = Percentile(shareWorst, 50), quietMedian = Percentile(quietWorst, 50);
        Console.WriteLine($"share at {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}: worst frame of each of {shares} shares (ms): {Ms(shareWorst)}, at frames {string.Join(" ", worstAt)} of the share; the same number of frames with no share: {Ms(quietWorst)}; "
            + $"reading the picture back, on the frame thread: {Ms(reads)} ms; encoding and writing it, now on a worker: {encode:F1} ms ({(job.Written ? "written" : "failed: " + job.Failure)})");
        Row("worst frame of a picture share at 1080x1920, median of " + shares + " shares (spread " + Ms(shareWorst) + " ms)",
            $"{shareMedian:F1} ms ({shareMedian / (1000.0 / 60):F2}x a 60 Hz frame; {quietMedian:F1} ms with no share)", "<= 1.5x (25.0 ms)");
        Console.WriteLine(FormattableString.Invariant($"result shareWorst={shareMedian} quietWorst={quietMedian} encode={encode}"));
        session.Close();
        Directory.Delete(home, recursive: true);
        return 0;
    }
}
