namespace Driftlink.Desktop.Tests;

/// <summary>The settings panel in a real window, worked by the mouse and by the keyboard; what it sets reaches the settings file.</summary>
public sealed class SettingsWindowTests
{
    static string Entry(string file, string name)
    {
        foreach (var line in File.ReadAllLines(file))
        {
            int eq = line.IndexOf('=');
            if (eq > 0 && line[..eq].Trim() == name) return line[(eq + 1)..].Trim();
        }
        return "";
    }

    [WindowFact]
    public void ThePanelIsWorkedByMouseAndKeyboardAndWhatItSetsIsKept()
    {
        using var game = GameProcess.Start(["--dev", "--scene", "Main 1", "--window", "540x960"]);
        var window = XDo.FindWindow(game);
        Assert.True(window != null, "no window appeared:\n" + game.Report());
        Assert.True(XDo.DeclineSignIn(game, window!), "the sign-in was not declined:\n" + game.Report());
        Thread.Sleep(500);

        XDo.ClickCanvas(window!, 90, 1830); // the menu's settings control
        Thread.Sleep(500);
        // The mouse drags the music bar from its full end to its middle.
        Drag(window!, 755, 1380, 460, 1380);
        // The keys walk to the effects bar (the first choice is the music bar) and step it down by four.
        XDo.Key(window!, "Down");
        XDo.Key(window!, "Down");
        for (int i = 0; i < 4; i++) XDo.Key(window!, "Left");
        Thread.Sleep(300);
        XDo.ClickCanvas(window!, 830, 780); // reduced motion
        Thread.Sleep(300);
        XDo.ClickCanvas(window!, 320, 620); // text size: 125 %
        Thread.Sleep(300);
        XDo.ClickCanvas(window!, 760, 620); // keys
        Thread.Sleep(300);
        XDo.ClickCanvas(window!, 760, 1080); // fire's key, then the key for it
        Thread.Sleep(200);
        XDo.Key(window!, "f");
        Thread.Sleep(1500);

        string file = Path.Combine(game.DataFolder, "settings.cfg");
        Assert.True(File.Exists(file), "no settings file:\n" + game.Report());
        Assert.Equal(("50", "80", "true", "125", "F"),
            (Entry(file, "musicVolume"), Entry(file, "effectsVolume"), Entry(file, "reducedMotion"), Entry(file, "textSize"), Entry(file, "keyFire")));
        Assert.DoesNotContain(game.Lines, l => l.Contains("Exception", StringComparison.Ordinal));
    }

    static void Drag(string window, float fromX, float fromY, float toX, float toY)
    {
        var (w, h) = XDo.Geometry(window);
        float s = MathF.Min(w / 1080f, h / 1920f);
        float left = MathF.Floor((w - 1080f * s) / 2f), top = MathF.Floor((h - 1920f * s) / 2f);
        (int, int) At(float x, float y) => ((int)MathF.Round(left + x * s), (int)MathF.Round(top + (1920f - y) * s));
        var (ax, ay) = At(fromX, fromY);
        var (bx, by) = At(toX, toY);
        XDo.MoveTo(window, ax, ay);
        Thread.Sleep(150);
        XDo.Down();
        Thread.Sleep(150);
        for (int i = 1; i <= 8; i++)
        {
            XDo.MoveTo(window, ax + (bx - ax) * i / 8, ay + (by - ay) * i / 8);
            Thread.Sleep(60);
        }
        Thread.Sleep(150);
        XDo.Up();
        Thread.Sleep(200);
    }
}
