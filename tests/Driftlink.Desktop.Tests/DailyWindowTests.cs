using Driftlink.Daily;

namespace Driftlink.Desktop.Tests;

/// <summary>The daily challenge in a real window: DAILY from the menu plays the day's run, and its results give the day's place.</summary>
public sealed class DailyWindowTests
{
    [WindowFact]
    public void DailyFromTheMenuPlaysTheDaysRunAndItsResultsShowTheDaysPlace()
    {
        using var game = GameProcess.Start(["--dev", "--scene", "Main 1", "--window", "540x960"]);
        var window = XDo.FindWindow(game);
        Assert.True(window != null, "no window appeared:\n" + game.Report());
        Assert.True(game.WaitForLine(l => l == "Logging into Game Services") >= 0, game.Report());
        Thread.Sleep(800);
        XDo.Run("type", "--delay", "120", "Ada");
        XDo.Key(window!, "Return");
        Assert.True(game.WaitForLine(l => l == "Signed In") >= 0, "the sign-in did not take the name:\n" + game.Report());
        var day = DailyChallenge.DayText(DailyChallenge.DayOf(DateTime.UtcNow));

        int mark = game.Lines.Count;
        XDo.ClickCanvas(window!, 540, 370);
        Assert.True(game.WaitForLine(l => l == "GameState : Playing", mark) >= 0, "DAILY did not start a run:\n" + game.Report());
        // The development key scores 100, so the run makes the day's board (and a new best).
        Thread.Sleep(500);
        XDo.Key(window!, "o");
        // Left alone, the ship meets an asteroid within a minute; the offer then runs out by itself.
        Assert.True(game.WaitForLine(l => l == "GameState : End", mark, 90_000) >= 0, "the run did not end:\n" + game.Report());
        Assert.True(game.WaitForLine(l => l.StartsWith("HighScore : ", StringComparison.Ordinal), mark, 20_000) >= 0, game.Report());
        Thread.Sleep(800);
        XDo.ClickCanvas(window!, 540, 300);
        Assert.True(game.WaitForLine(l => l == "Daily " + day + " : place 1, streak 1", mark, 10_000) >= 0,
            "the results gave no place on the day's board:\n" + string.Join("\n", game.Lines.Skip(mark)));
        Assert.Contains("streak = 1", File.ReadAllText(Path.Combine(game.DataFolder, DailyRecord.FileName)));
        Assert.DoesNotContain(game.Lines, l => l.Contains("Exception", StringComparison.Ordinal));
    }
}
