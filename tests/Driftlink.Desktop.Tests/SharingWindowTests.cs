using Driftlink.Core;
using Driftlink.Scenes;
using Driftlink.Services.Sharing;
using Raylib_cs;

namespace Driftlink.Desktop.Tests;

/// <summary>The new-best screen's picture share in a real window: the picture the game writes is checked here.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public class SharingWindowTests
{
    static readonly Driftlink.Platform.Color Face = SceneKit.ButtonFace, Ink = SceneKit.Ink;

    /// <summary>
    /// Under an open umask, with links planted at the names the game writes through, pointing out of the data
    /// folder: nothing outside is written, and every file the game makes is writable by its owner only.
    /// </summary>
    [WindowFact]
    public void ThePicturePutsTheLogoWhereTheControlsWereAndShowsNoControl()
    {
        string outside = "";
        using var game = GameProcess.Start(["--dev", "--scene", SceneNames.HighScore, "--window", "540x960"], info =>
        {
            string folder = Path.Combine(info.Environment["XDG_DATA_HOME"]!, "Driftlink");
            Directory.CreateDirectory(folder);
            SaveFileStore.Write(SaveFileStore.BuildPath(folder, Survivors.SaveFileName), new SaveData { highscore = 4321, tutorialsPlayed = 1 });
            outside = Path.Combine(info.Environment["XDG_DATA_HOME"]!, "outside");
            File.WriteAllText(outside, "keep");
            foreach (var name in new[] { Sharing.ScreenshotFileName + ".tmp", "window.cfg.tmp", "driftlink.log" })
                File.CreateSymbolicLink(Path.Combine(folder, name), outside);
            GameProcess.UnderUmask(info, "000");
        });
        var window = XDo.FindWindow(game);
        Assert.True(window != null, "no window appeared:\n" + game.Report());
        Assert.True(game.WaitForLine(l => l == "HighScore : 4321", timeoutMs: 20000) >= 0, string.Join("\n", game.Lines));
        // The share row comes when the celebration has had its time.
        Thread.Sleep(3500);

        // "SHARE PICTURE": (305, 590) on the 1080×1920 canvas, at half size in the window.
        XDo.MoveTo(window!, 152, 665);
        Thread.Sleep(120);
        XDo.Down();
        Thread.Sleep(120);
        XDo.Up();

        string picture = Path.Combine(game.DataFolder, Sharing.ScreenshotFileName);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!File.Exists(picture) && clock.ElapsedMilliseconds < 10000) Thread.Sleep(50);
        Assert.True(File.Exists(picture), "no picture:\n" + string.Join("\n", game.Lines));
        Thread.Sleep(200);
        File.Copy(picture, Path.Combine(AppContext.BaseDirectory, "shared-picture.png"), overwrite: true);

        var image = Raylib.LoadImage(picture);
        try
        {
            Assert.Equal((540, 960), (image.Width, image.Height));
            // The wordmark's letters where the controls stood.
            Assert.True(Share(image, Ink, 300, 900, 470, 550) > 0.08f, "no logo in the picture");
            // Neither share control nor the way on.
            Assert.True(Share(image, Face, 100, 500, 560, 640) < 0.05f, "the picture share control is in the picture");
            Assert.True(Share(image, Face, 580, 980, 560, 640) < 0.05f, "the challenge control is in the picture");
            Assert.True(Share(image, Face, 300, 780, 250, 350) < 0.05f, "the continue control is in the picture");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        Assert.DoesNotContain(game.Lines, l => l.Contains("Exception", StringComparison.Ordinal));

        // The window is remembered within a second of frames.
        string remembered = Path.Combine(game.DataFolder, "window.cfg");
        while (!File.Exists(remembered) && clock.ElapsedMilliseconds < 15000) Thread.Sleep(50);
        Assert.Equal("keep", File.ReadAllText(outside));
        foreach (var name in new[] { Sharing.ScreenshotFileName, "window.cfg", "driftlink.log", "Driftlink.lock", Survivors.SaveFileName + ".dat" })
        {
            string path = Path.Combine(game.DataFolder, name);
            Assert.True(File.Exists(path) && new FileInfo(path).LinkTarget == null, name + " is not a file of its own");
            Assert.True((File.GetUnixFileMode(path) & (UnixFileMode.GroupWrite | UnixFileMode.OtherWrite)) == 0, name + " is " + File.GetUnixFileMode(path));
        }
    }

    /// <summary>The share of pixels of about that colour in a rectangle of the canvas (origin bottom left); glows and rays fall outside it.</summary>
    static float Share(Image image, Driftlink.Platform.Color colour, float left, float right, float bottom, float top)
    {
        int r = (int)(colour.r * 255), g = (int)(colour.g * 255), b = (int)(colour.b * 255);
        int near = 0, all = 0;
        for (float y = bottom; y < top; y += 4)
        {
            for (float x = left; x < right; x += 4)
            {
                var c = Raylib.GetImageColor(image, (int)(x / 1080f * image.Width), (int)((1f - y / 1920f) * image.Height));
                all++;
                if (Math.Abs(c.R - r) < 8 && Math.Abs(c.G - g) < 8 && Math.Abs(c.B - b) < 8) near++;
            }
        }

        return near / (float)all;
    }
}
