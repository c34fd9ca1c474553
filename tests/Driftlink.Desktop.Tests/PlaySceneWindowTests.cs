using Driftlink.Scenes;
using Raylib_cs;

namespace Driftlink.Desktop.Tests;

/// <summary>A fact that needs an X display; skipped without one.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!XDo.Available) Skip = "needs an X display (DISPLAY) and xdotool";
    }
}

/// <summary>
/// Plays the tour of the play scene in a real window: menu, a run, a comet's preview and crossing, the hint,
/// a message signal and the continue offer, each saved as a screenshot by the game and checked here.
/// The pictures are copied next to the test assembly, under "tour", for a person to look at.
/// </summary>
public class PlaySceneWindowTests
{
    [WindowFact]
    public void TourOfThePlaySceneDrawsEveryMoment()
    {
        using var game = GameProcess.Start(["--dev", "--scene", TourScene.Name]);
        Assert.True(game.WaitForExit(90_000), "the tour did not finish:\n" + string.Join("\n", game.Lines));
        Assert.Equal(0, game.ExitCode);
        Assert.DoesNotContain(game.Lines, l => l.Contains("Exception", StringComparison.Ordinal));

        var shots = new Dictionary<string, Image>();
        string kept = Path.Combine(AppContext.BaseDirectory, "tour");
        Directory.CreateDirectory(kept);
        try
        {
            foreach (var name in TourScene.Shots)
            {
                string path = Path.Combine(game.DataFolder, name);
                Assert.True(File.Exists(path), name + " was not saved in " + game.DataFolder);
                File.Copy(path, Path.Combine(kept, name), overwrite: true);
                var image = Raylib.LoadImage(path);
                shots[name] = image;
                Assert.True(Colours(image) > 60, name + " is nearly blank");
            }

            // The menu's start control, the offer's panel, the hint's fog.
            AssertNear(SceneKit.ButtonFace, At(shots["tour-menu.png"], 540, 600), "start control");
            AssertNear(SceneKit.Panel, At(shots["tour-offer.png"], 180, 1000), "offer panel");
            Assert.True(Brightness(shots["tour-hint.png"]) < Brightness(shots["tour-run.png"]) * 0.75f, "the hint's fog does not darken the field");
            // The comet's trail is warm: more red than blue somewhere on the crossing picture.
            Assert.True(Count(shots["tour-comet.png"], c => c.R > 160 && c.R > c.B + 60) > 20, "no comet trail");
            Assert.True(Count(shots["tour-comet-preview.png"], c => c.R > 120 && c.G < 110 && c.B < 110) > 10, "no lane preview");
        }
        finally
        {
            foreach (var image in shots.Values) Raylib.UnloadImage(image);
        }
    }

    static Color At(Image image, float cx, float cy) =>
        Raylib.GetImageColor(image, (int)(cx / 1080f * image.Width), (int)((1f - cy / 1920f) * image.Height));

    static void AssertNear(Driftlink.Platform.Color expected, Color actual, string what)
    {
        int r = (int)(expected.r * 255), g = (int)(expected.g * 255), b = (int)(expected.b * 255);
        Assert.True(Math.Abs(r - actual.R) < 40 && Math.Abs(g - actual.G) < 40 && Math.Abs(b - actual.B) < 40,
            $"{what}: expected about ({r}, {g}, {b}), got ({actual.R}, {actual.G}, {actual.B})");
    }

    static int Colours(Image image)
    {
        var seen = new HashSet<int>();
        for (int y = 0; y < image.Height; y += 5)
        {
            for (int x = 0; x < image.Width; x += 5)
            {
                var c = Raylib.GetImageColor(image, x, y);
                seen.Add(c.R << 16 | c.G << 8 | c.B);
            }
        }

        return seen.Count;
    }

    static float Brightness(Image image)
    {
        long sum = 0;
        int n = 0;
        for (int y = 0; y < image.Height; y += 4)
        {
            for (int x = 0; x < image.Width; x += 4)
            {
                var c = Raylib.GetImageColor(image, x, y);
                sum += c.R + c.G + c.B;
                n++;
            }
        }

        return sum / (float)n;
    }

    static int Count(Image image, Func<Color, bool> test)
    {
        int n = 0;
        for (int y = 0; y < image.Height; y += 2)
        {
            for (int x = 0; x < image.Width; x += 2)
                if (test(Raylib.GetImageColor(image, x, y))) n++;
        }

        return n;
    }
}
