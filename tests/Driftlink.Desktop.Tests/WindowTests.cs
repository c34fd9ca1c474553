/*
 * Tests the game from outside, as a process with a real window, and once with no display to open
 * one on. The showcase test runs at two window sizes and makes its screenshot, drag and click
 * checks in that order on the same running game. What the engine saw is read from the lines the
 * game prints; the drag and the click each note the line count first, so they look only at lines
 * that came after. Picture turns canvas points into window pixels and back for these checks.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Driftlink.Scenes;
using Raylib_cs;

namespace Driftlink.Desktop.Tests;

/// <summary>A theory that needs an X display and xdotool; skipped without them, so headless runs stay green.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    /// <summary>
    /// xUnit skips a test whose Skip is not null, and shows this text as the reason.
    /// </summary>
    public WindowTheoryAttribute()
    {
        if (!XDo.Available) Skip = "needs an X display (DISPLAY) and xdotool";
    }
}

/// <summary>
/// Starts the game on the showcase scene in a real window, checks a screenshot taken by the game's own
/// screenshot service, and drives the pointer with xdotool to check what the engine saw.
/// </summary>
public partial class WindowTests
{
    /// <summary>
    /// Takes the phase, x and y from one touch line. The anchors make the whole line match, so a
    /// line with anything more is passed over.
    /// </summary>
    [GeneratedRegex(@"^Showcase touch (Began|Moved|Stationary|Ended|Canceled) (-?[0-9.]+) (-?[0-9.]+)$")]
    private static partial Regex TouchLine();

    /// <summary>The picture's place in a window, worked out here on its own from min(w/W, h/H), centred.</summary>
    readonly record struct Picture(float x, float y, float w, float h)
    {
        /// <summary>
        /// In a 900x700 window the height decides: the scale is 700/1920, about 0.365, so the
        /// picture is 394 by 700 and starts at x 253, y 0.
        /// </summary>
        public static Picture In(int width, int height)
        {
            float s = MathF.Min(width / 1080f, height / 1920f);
            float w = MathF.Round(1080f * s), h = MathF.Round(1920f * s);
            return new Picture(MathF.Floor((width - w) / 2f), MathF.Floor((height - h) / 2f), w, h);
        }

        /// <summary>
        /// Flips y, as the canvas counts up and the window counts down: at 540x960, canvas (300,
        /// 480) is pixel (150, 720).
        /// </summary>
        public (int x, int y) WindowPixel(float cx, float cy) =>
            ((int)MathF.Round(x + cx / 1080f * w), (int)MathF.Round(y + (1f - cy / 1920f) * h));

        /// <summary>
        /// The way back, from a whole pixel. Expected positions are worked out from the pixel
        /// really pointed at, so the rounding in WindowPixel does not count as an error.
        /// </summary>
        public Vector2 Canvas(int px, int py) => new((px - x) / w * 1080f, (1f - (py - y) / h) * 1920f);
    }

    /// <summary>
    /// The first size has the canvas's own shape and no margins; the second is too wide and leaves
    /// margins left and right, which tests the offset.
    /// </summary>
    [WindowTheory]
    [InlineData(540, 960)]
    [InlineData(900, 700)]
    public void ShowcaseDrawsAndSeesTheDragAndTheClick(int width, int height)
    {
        using var game = GameProcess.Start(["--dev", "--scene", ShowcaseScene.Name, "--window", width + "x" + height]);
        var window = XDo.FindWindow(game);
        Assert.True(window != null, "no window appeared:\n" + game.Report());
        var (w, h) = XDo.Geometry(window!);
        Assert.Equal((width, height), (w, h));
        var picture = Picture.In(w, h);
        // The screenshot is asked for with a key press, so the window takes the focus first.
        XDo.Run("windowfocus", "--sync", window!);
        Thread.Sleep(800);

        CheckScreenshot(game, window!, picture);
        CheckDrag(game, window!, picture);
        CheckClick(game, window!, picture);
        Assert.DoesNotContain(game.Lines, l => l.Contains("Drawing failed", StringComparison.Ordinal) || l.Contains("Exception", StringComparison.Ordinal));
    }

    static void CheckScreenshot(GameProcess game, string window, Picture picture)
    {
        string shot = Path.Combine(game.DataFolder, ShowcaseScene.Name + ".png");
        XDo.Key(window, "p");
        Assert.True(WaitForFile(shot), "no screenshot:\n" + string.Join("\n", game.Lines));
        var image = Raylib.LoadImage(shot);
        try
        {
            // The screenshot has the size of the picture, not of the window. It holds no margins,
            // so the points below are scaled without an offset.
            Assert.Equal(((int)picture.w, (int)picture.h), (image.Width, image.Height));
            Color At(float cx, float cy) => Raylib.GetImageColor(image, (int)(cx / 1080f * image.Width), (int)((1f - cy / 1920f) * image.Height));

            var swatch = ShowcaseScene.SwatchCentre;
            AssertNear(ShowcaseScene.SwatchRed, At(swatch.X, swatch.Y), "red swatch");
            // The green square sprite, from world units through the camera (orthographic size 9.6, 10.8 wide).
            var square = ShowcaseScene.SquareCentre;
            // World (0, 0) is the middle of the view, so half is added after dividing by the
            // view's size: it comes out at canvas (540, 960). The height 19.2 is twice the
            // orthographic size.
            AssertNear(ShowcaseScene.SwatchGreen, At((square.X / 10.8f + 0.5f) * 1080f, (square.Y / 19.2f + 0.5f) * 1920f), "green square");
            AssertNear(Driftlink.Scenes.SceneKit.ButtonFace, At(130f, 480f), "button face");
            AssertNear(Driftlink.Platform.Color.FromHex(0x39D5FF), At(250f, 200f), "toggle track");
            // Stars drift across the background, so take the darkest pixel around the point.
            var background = At(1060f, 1500f);
            // The 9 by 9 block stays inside even the narrower picture: at 394 wide, bx is 386 and
            // the block ends at 390.
            int bx = (int)(1060f / 1080f * image.Width), by = (int)((1f - 1500f / 1920f) * image.Height);
            for (int dy = -4; dy <= 4; dy++)
            {
                for (int dx = -4; dx <= 4; dx++)
                {
                    var c = Raylib.GetImageColor(image, bx + dx, by + dy);
                    if (c.R + c.G + c.B < background.R + background.G + background.B) background = c;
                }
            }

            AssertNear(Driftlink.Platform.Color.FromHex(0x05060F), background, "background");

            // Every seventh pixel both ways is enough: at 540x960 that is 78 by 138, or 10764
            // samples, of which more than 200 must differ in colour.
            var colours = new HashSet<uint>();
            for (int y = 0; y < image.Height; y += 7)
            {
                for (int x = 0; x < image.Width; x += 7)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    colours.Add((uint)(c.R << 16 | c.G << 8 | c.B));
                }
            }

            Assert.True(colours.Count > 200, "the picture is nearly blank: " + colours.Count + " colours");
        }
        finally
        {
            // The pixels lie in native memory that the garbage collector does not free, so they
            // are released even when a check fails.
            Raylib.UnloadImage(image);
        }
    }

    static void CheckDrag(GameProcess game, string window, Picture picture)
    {
        var (ax, ay) = picture.WindowPixel(300f, 1250f);
        var (bx, by) = picture.WindowPixel(800f, 1000f);
        int mark = game.Lines.Count;
        XDo.MoveTo(window, ax, ay);
        Thread.Sleep(150);
        XDo.Down();
        Thread.Sleep(150);
        // Multiplying before dividing makes the sixth step land exactly on (bx, by), despite
        // whole-number division. The pauses spread the moves over several frames.
        for (int i = 1; i <= 6; i++)
        {
            XDo.MoveTo(window, ax + (bx - ax) * i / 6, ay + (by - ay) * i / 6);
            Thread.Sleep(60);
        }
        Thread.Sleep(150);
        XDo.Up();
        int ended = game.WaitForLine(l => l.StartsWith("Showcase touch Ended", StringComparison.Ordinal), mark);
        Assert.True(ended >= 0, "no end of the drag:\n" + string.Join("\n", game.Lines.Skip(mark)));

        var touches = new List<(string phase, Vector2 at)>();
        // ended is an index into all the lines, not one counted from mark, and the + 1 keeps the
        // ending line itself: with mark 10 and ended 25, 16 lines are taken.
        foreach (var line in game.Lines.Skip(mark).Take(ended - mark + 1))
        {
            var m = TouchLine().Match(line);
            if (m.Success)
                touches.Add((m.Groups[1].Value, new Vector2(float.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), float.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture))));
        }
        // One and a half window pixels in canvas units, plus half a unit: 3.5 when the picture is
        // 540 wide, about 4.6 when it is 394 wide.
        float tolerance = 1080f / picture.w * 1.5f + 0.5f;
        Assert.Equal("Began", touches[0].phase);
        AssertAt(picture.Canvas(ax, ay), touches[0].at, tolerance, "began");
        var moves = touches.FindAll(t => t.phase == "Moved");
        // Six pointer steps need not give six moves, so two are enough, but the last one must be
        // at the end point.
        Assert.True(moves.Count >= 2, "too few moves: " + moves.Count);
        AssertAt(picture.Canvas(bx, by), moves[^1].at, tolerance, "last move");
        Assert.Equal("Ended", touches[^1].phase);
        AssertAt(picture.Canvas(bx, by), touches[^1].at, tolerance, "ended");
        Assert.DoesNotContain(touches, t => t.phase == "Canceled");
    }

    static void CheckClick(GameProcess game, string window, Picture picture)
    {
        var (x, y) = picture.WindowPixel(300f, 480f);
        int mark = game.Lines.Count;
        XDo.MoveTo(window, x, y);
        Thread.Sleep(120);
        XDo.Down();
        Thread.Sleep(120);
        XDo.Up();
        Assert.True(game.WaitForLine(l => l == "Showcase button clicked 1", mark) >= 0,
            "the button did not click:\n" + string.Join("\n", game.Lines.Skip(mark)));
    }

    /// <summary>
    /// Looks every 50 ms and returns false on running out of time, so the caller can fail with the
    /// game's lines in its message.
    /// </summary>
    static bool WaitForFile(string path, int timeoutMs = 8000)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < timeoutMs)
        {
            if (File.Exists(path)) return true;
            Thread.Sleep(50);
        }
        return false;
    }

    /// <summary>
    /// Compares each channel by itself on the 0 to 255 scale: an expected 0.5 becomes 128 and
    /// accepts 114 to 142. Alpha is not compared.
    /// </summary>
    static void AssertNear(Driftlink.Platform.Color expected, Color actual, string what, int tolerance = 14)
    {
        int er = (int)MathF.Round(expected.r * 255f), eg = (int)MathF.Round(expected.g * 255f), eb = (int)MathF.Round(expected.b * 255f);
        bool ok = Math.Abs(er - actual.R) <= tolerance && Math.Abs(eg - actual.G) <= tolerance && Math.Abs(eb - actual.B) <= tolerance;
        Assert.True(ok, $"{what}: expected about ({er},{eg},{eb}), got ({actual.R},{actual.G},{actual.B})");
    }

    /// <summary>
    /// The tolerance is for the straight distance between the points, not for x and y apart.
    /// </summary>
    static void AssertAt(Vector2 expected, Vector2 actual, float tolerance, string what) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"{what}: expected about {expected}, got {actual}");
}

/// <summary>Without a display the game says so in one line and exits with an error, without a stack trace.</summary>
public class NoDisplayTests
{
    /// <summary>
    /// Both variables are removed from the child's environment, so it is pointed at neither an X
    /// nor a Wayland display. The exit must be waited for before the exit code can be read, and a
    /// stack trace would show up as further lines and fail the check for a single one.
    /// </summary>
    [Fact]
    public void MissingDisplayGivesOneLineAndFailure()
    {
        using var game = GameProcess.Start([], info =>
        {
            info.Environment.Remove("DISPLAY");
            info.Environment.Remove("WAYLAND_DISPLAY");
        });
        Assert.True(game.WaitForExit(30000), "the game kept running without a display");
        Assert.NotEqual(0, game.ExitCode);
        var lines = game.Lines;
        Assert.Single(lines);
        Assert.StartsWith("stderr: Driftlink: no display", lines[0]);
    }
}
