using Driftlink.Core;
using Driftlink.Tests.Rigs;

namespace Driftlink.Tests.Services;

/// <summary>
/// WATCH pressed on the first offer of a launch, about a second into its countdown, after a run that collected
/// five gems: the video plays and pays, or the offer says none can play and stays up for the player to decide.
/// </summary>
public sealed class OfferWatchTests : IDisposable
{
    const string NoVideoLog = "AdsController: no video to show for rewardedVideo";
    readonly MainRun run = new();

    public void Dispose() => run.Dispose();

    string Status => run.Offer.Status;
    string Counter => run.Offer.timeCounterText!.text;

    void DieAndPressWatch()
    {
        run.StartQuietRun();
        run.CollectGems(5);
        run.Place(TargetType.Light, run.ShipPosition);
        Assert.True(run.host.RunUntil(() => run.Shown(run.Offer), 200));
        run.host.RunSeconds(1f);
        Assert.Equal("4", Counter);
        run.Tap(MainRun.PlayAt);
    }

    void RunToTheNextScene() => Assert.True(run.host.RunUntil(() => run.Loaded != null, 60 * 20));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WithNoVideoTheOfferStaysUpSaysSoAndEndsOnlyByThePlayersChoiceOrTheCountdown(bool decline)
    {
        run.adverts.unfilledPlacements = ["rewardedVideo"];
        DieAndPressWatch();

        Assert.True(run.Shown(run.Offer));
        Assert.Equal("loading the video...", Status);
        run.host.RunSeconds(2.5f);
        Assert.True(run.Shown(run.Offer));
        Assert.Equal("no video to watch right now", Status);
        // The countdown stood still while the video was waited for.
        Assert.Equal("4", Counter);
        Assert.Equal(1, run.host.LogCount(NoVideoLog));
        Assert.Null(run.Loaded);
        Assert.DoesNotContain(run.events.entries, e => e.Contains("AdFinished"));

        if (decline) run.Tap(MainRun.NoThanksAt);
        float before = run.Now;
        RunToTheNextScene();
        // NO THANKS leaves at once; otherwise the countdown runs out six seconds after it opened, plus the two it stood still.
        Assert.InRange(run.Now - before, decline ? 1.15f : 5.6f, decline ? 1.3f : 5.8f);
        Assert.Equal(["RewardedAdFinished:False"], run.events.entries.FindAll(e => e.Contains("AdFinished")));
        Assert.Equal(5, run.Save.GetLastScore());
        Assert.Equal("HighScore", run.Loaded);
        Assert.Equal(1, run.host.LogCount(NoVideoLog));
    }

    [Fact]
    public void AVideoThatLoadsWhileTheOfferWaitsPlaysAndPaysTheGems()
    {
        run.adverts.unfilledPlacements = ["rewardedVideo"];
        DieAndPressWatch();
        run.host.RunSeconds(1f);
        Assert.Equal("loading the video...", Status);
        run.adverts.unfilledPlacements = [];

        Assert.True(run.host.RunUntil(() => run.adverts.IsShowing, 5));
        Assert.False(run.Shown(run.Offer));
        RunToTheNextScene();
        Assert.Equal(["RewardedAdFinished:True"], run.events.entries.FindAll(e => e.Contains("AdFinished")));
        Assert.Equal(20, run.Save.GetLastScore());
        Assert.Equal(0, run.host.LogCount(NoVideoLog));
    }

    [Fact]
    public void AWatchPressedAsTheCountdownEndsStillPlaysTheVideoThatLoadsInItsWaitAndPaysIt()
    {
        run.StartQuietRun();
        run.CollectGems(5);
        run.Place(TargetType.Light, run.ShipPosition);
        Assert.True(run.host.RunUntil(() => Counter == "0" && run.Shown(run.Offer), 60 * 10));
        run.host.RunSeconds(0.5f);
        run.adverts.unfilledPlacements = ["rewardedVideo"];
        run.Tap(MainRun.PlayAt);
        // Past the moment the countdown would have ended, the video becomes ready within its wait.
        run.host.RunSeconds(1.2f);
        Assert.Empty(run.events.entries.FindAll(e => e.Contains("AdFinished")));
        run.adverts.unfilledPlacements = [];

        Assert.True(run.host.RunUntil(() => run.adverts.IsShowing, 30));
        RunToTheNextScene();
        Assert.Equal(["RewardedAdFinished:True"], run.events.entries.FindAll(e => e.Contains("AdFinished")));
        Assert.Equal(20, run.Save.GetLastScore());
    }
}
