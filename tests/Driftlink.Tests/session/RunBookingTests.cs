using Driftlink.Core;
using Driftlink.Platform;
using Driftlink.Results;
using Driftlink.Scenes;
using Driftlink.Tests.Rigs;

namespace Driftlink.Tests.Session;

/// <summary>
/// Once the ship is dead the run is over: whatever moment after that the game is closed, the save on disk holds
/// the run once, and the next launch keeps it so; a run the game is closed in is booked as it stands.
/// </summary>
public sealed class RunBookingTests : IDisposable
{
    const int TotalBefore = 40;
    MainRun run = new();

    public void Dispose() => run.Dispose();

    string SavePath => SaveFileStore.BuildPath(run.host.DataFolder, Survivors.SaveFileName);

    SaveData SavedFile()
    {
        Assert.Equal(SaveReadResult.Loaded, SaveFileStore.Read(SavePath, out SaveData? data));
        return data!;
    }

    /// <summary>
    /// Where the game is closed, whether WATCH is pressed, the best before the run; then the score booked (five
    /// gems, and the reward of fifteen once it is being paid).
    /// </summary>
    [Theory]
    [InlineData("dying", false, 0, 5)]
    [InlineData("offer", false, 0, 5)]
    [InlineData("video", true, 0, 5)]
    [InlineData("reward", true, 0, 20)]
    [InlineData("transition", true, 0, 20)]
    [InlineData("new best", false, 0, 5)]
    [InlineData("results", false, 100, 5)]
    public void ClosingTheGameAtAnyMomentAfterTheDeathBooksTheRunOnce(string moment, bool watch, int best, int score)
    {
        run.Dispose();
        run = new MainRun(save: ResultsRig.Record(total: TotalBefore, best: best));
        run.StartQuietRun();
        run.CollectGems(5);
        run.Place(TargetType.Light, run.ShipPosition);
        Assert.True(run.host.RunUntil(() => !run.Ship.activeSelf, 5));
        if (moment != "dying") Assert.True(run.host.RunUntil(() => run.Shown(run.Offer), 120));
        if (watch) run.PressWatch();
        Func<bool> reached = moment switch
        {
            "dying" => () => true,
            "offer" => () => run.Offer.timeCounterText!.text == "3",
            "video" => () => run.adverts.IsShowing,
            "reward" => () => run.game.score > 5 && !run.game.RunBooked,
            "transition" => () => run.game.RunBooked,
            "new best" => () => run.Loaded == SceneNames.HighScore,
            _ => () => run.Loaded == SceneNames.GameEnd,
        };
        Assert.True(run.host.RunUntil(reached, 60 * 20), "never reached: " + moment);
        run.host.Step(5);
        Assert.True(moment is "transition" or "new best" or "results" || run.Loaded == null);

        run.host.Engine.Shutdown();
        var saved = SavedFile();
        Assert.Equal((TotalBefore + score, Math.Max(best, score), score), (saved.totalGems, saved.highscore, saved.lastScore));
        Assert.Equal(1, run.host.LogCount("Run booked : " + score));

        // The next launch reads the run as booked and adds nothing.
        run.host.Services.Dispose();
        using (var next = new GameHost(SceneRegistry.RegisterAll, dataFolder: run.host.DataFolder))
        {
            next.Load(SceneNames.Main);
            next.StepDecliningSignIn();
            next.Step(10);
        }
        Assert.Equal(TotalBefore + score, SavedFile().totalGems);
    }

    [Fact]
    public void ClosingTheGameMidRunBooksTheRunAsItStands()
    {
        run.Dispose();
        run = new MainRun(save: ResultsRig.Record(total: TotalBefore, best: 0));
        run.StartQuietRun();
        run.CollectGems(5);

        run.host.Engine.Shutdown();
        var saved = SavedFile();
        Assert.Equal((TotalBefore + 5, 5, 5), (saved.totalGems, saved.highscore, saved.lastScore));
        Assert.Equal(1, run.host.LogCount("Run booked : 5"));
    }

    [Fact]
    public void EachBookingIsAnnouncedOnceAfterTheSaveHoldsIt()
    {
        var heard = new List<(BookedRun run, int totalOnDisk)>();
        run.host.Engine.MakeCurrentAnd(() => RunBooking.Booked += booked => heard.Add((booked, SavedFile().totalGems)));
        run.StartQuietRun();
        run.CollectGems(5);
        run.Place(TargetType.Light, run.ShipPosition);
        Assert.True(run.host.RunUntil(() => run.Loaded != null, 60 * 20));
        run.host.Step(5);
        run.host.Engine.Shutdown();

        var only = Assert.Single(heard);
        Assert.Equal(new BookedRun(5, 0, 0, NewBest: true, RevealedLine: -1), only.run);
        Assert.Equal(5, only.totalOnDisk);
    }

    [Fact]
    public void AKillOnTheScreensAfterARunFindsInTheSaveWhatTheyShowedAndTheLeaderboardTook()
    {
        // A short run of the harness's kills on the new best, the results and the leaderboard's answer.
        string output = SaveHarnessProcess.Run(false, "screens", "--trials", "6", "--seed", "4", "--under", run.host.DataFolder);
        Assert.Contains("screens: passed", output);
    }
}
