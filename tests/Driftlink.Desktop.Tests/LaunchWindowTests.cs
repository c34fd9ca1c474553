using Driftlink.Core;
using Driftlink.Scenes;

namespace Driftlink.Desktop.Tests;

/// <summary>A player's launch in a real window: logo, loading, the menu, and leaving through the exit panel.</summary>
public class LaunchWindowTests
{
    [WindowFact]
    public void ALaunchReachesTheMenuWhoseBackKeyQuitsThroughTheExitPanel()
    {
        // A returning player: one tutorial finished, so the loading scene leads to the menu.
        using var game = GameProcess.Start([], info =>
        {
            string folder = Path.Combine(info.Environment["XDG_DATA_HOME"]!, "Driftlink");
            Directory.CreateDirectory(folder);
            SaveFileStore.Write(SaveFileStore.BuildPath(folder, Survivors.SaveFileName), new SaveData { tutorialsPlayed = 1 });
        });
        var window = XDo.FindWindow(game);
        Assert.True(window != null, "no window appeared:\n" + game.Report());

        int menu = game.WaitForLine(l => l == "GameState : Start", timeoutMs: 20000);
        Assert.True(menu >= 0, "the menu never came:\n" + string.Join("\n", game.Lines));
        // Each scene on the way made the save owner again (the copies remove themselves): logo, loading, menu.
        Assert.Equal(3, game.Lines.Take(menu).Count(l => l == "GameData2 created"));

        // The sign-in is asked as the menu first shows: the first back press answers it "not now".
        Assert.True(XDo.DeclineSignIn(game, window!), "the back key did not answer the sign-in:\n" + string.Join("\n", game.Lines));
        int declined = game.WaitForLine(l => l == "Sign in Failed", menu);
        XDo.Key(window!, "Escape");
        Assert.True(game.WaitForLine(l => l == "Tried to exit", declined) >= 0, "the back key did not ask:\n" + string.Join("\n", game.Lines));
        // The confirm control: (740, 790) on the 1080×1920 canvas, drawn at half size in the 540×960 window.
        XDo.MoveTo(window!, 370, 565);
        Thread.Sleep(120);
        XDo.Down();
        // Held for several frames, so a frame slowed by a loaded machine still sees the press.
        Thread.Sleep(300);
        XDo.Up();
        Assert.True(game.WaitForExit(15000), "the game did not quit:\n" + string.Join("\n", game.Lines));
        Assert.Equal(0, game.ExitCode);
        Assert.DoesNotContain(game.Lines, l => l.Contains("Exception", StringComparison.Ordinal));
    }

    [WindowFact]
    public void ARememberedWindowLargerThanTheScreenOpensFittedToItItsShapeKept()
    {
        using var game = GameProcess.Start([], info =>
        {
            string folder = Path.Combine(info.Environment["XDG_DATA_HOME"]!, "Driftlink");
            Directory.CreateDirectory(folder);
            SaveFileStore.Write(SaveFileStore.BuildPath(folder, Survivors.SaveFileName), new SaveData { tutorialsPlayed = 1 });
            File.WriteAllText(Path.Combine(folder, "window.cfg"), "width=4000\nheight=7000\nx=0\ny=0\nfullscreen=false\n");
        });
        var window = XDo.FindWindow(game);
        Assert.True(window != null, "no window appeared:\n" + game.Report());
        Assert.True(game.WaitForLine(l => l == "GameState : Start", timeoutMs: 20000) >= 0, string.Join("\n", game.Lines));

        // The virtual screen is 1280×1024: 4000×7000 scaled to its height.
        var (w, h) = XDo.Geometry(window!);
        Assert.True(h <= 1024 && w <= 1280, $"the window is {w}x{h}");
        Assert.InRange(w / (double)h, 4000 / 7000.0 - 0.01, 4000 / 7000.0 + 0.01);
        Assert.Equal(1024, h);
        // And remembered as it now is.
        string remembered = Path.Combine(game.DataFolder, "window.cfg");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!File.ReadAllText(remembered).Contains("height=1024", StringComparison.Ordinal) && clock.ElapsedMilliseconds < 10000) Thread.Sleep(100);
        Assert.Contains("height=1024\n", File.ReadAllText(remembered));
    }
}
