/*
 * Starts the game on the new-best screen in a real window, clicks on to the results and then back
 * to the menu, and recognises each arrival by a line the game logs. The log lines are therefore
 * part of what is tested: if one is reworded, the test fails as if its screen had not opened.
 */
using Driftlink.Core;
using Driftlink.Scenes;

namespace Driftlink.Desktop.Tests;

/// <summary>The screens after a run in a real window: the new best goes on to the results, the results back to the menu.</summary>
public class ResultsWindowTests
{
    [WindowFact]
    public void TheNewBestGoesOnToTheResultsAndTheResultsBackToTheMenu()
    {
        using var game = GameProcess.Start(["--dev", "--scene", SceneNames.HighScore, "--window", "540x960"]);
        var window = XDo.FindWindow(game);
        Assert.True(window != null, "no window appeared:\n" + game.Report());
        Assert.True(game.WaitForLine(l => l.StartsWith("HighScore : ", StringComparison.Ordinal)) >= 0);
        Thread.Sleep(800);

        // Lines are counted before the click, so the wait below starts from there and an earlier
        // line cannot pass for the new screen.
        int mark = game.Lines.Count;
        XDo.ClickCanvas(window!, 540, 300);
        Assert.True(game.WaitForLine(l => l.StartsWith("Level Score Difference", StringComparison.Ordinal), mark) >= 0,
            "the results did not open:\n" + string.Join("\n", game.Lines.Skip(mark)));
        Thread.Sleep(800);

        mark = game.Lines.Count;
        XDo.ClickCanvas(window!, 790, 260);
        Assert.True(game.WaitForLine(l => l == "GameState : Start", mark) >= 0,
            "the menu did not open:\n" + string.Join("\n", game.Lines.Skip(mark)));
        Assert.DoesNotContain(game.Lines, l => l.Contains("Exception", StringComparison.Ordinal) || l.Contains("Drawing failed", StringComparison.Ordinal));
        Assert.True(File.Exists(Path.Combine(game.DataFolder, Survivors.SaveFileName + ".dat")));
    }
}
