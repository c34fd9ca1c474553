/*
 * Follows the offer made after the ship is destroyed, from the opening of its panel to the event
 * that ends it. The constructor wires a save, an event log, a panel, an ads controller and a local
 * advert service by hand, then runs one frame. A test of an offer sets the destroyed count or the
 * placements without a video, calls DieAndOffer, may press play, and steps frames. It then reads
 * the recorded events, the count and the panel.
 */
using System.Numerics;
using Driftlink.Core;
using Driftlink.Platform;
using Driftlink.Services;
using Driftlink.Services.Ads;
using Driftlink.Tests.Rigs;

namespace Driftlink.Tests.Services;

public sealed class ContinueOfferTests : IDisposable
{
    readonly GameHost host = new();
    readonly EventLog events;
    readonly GameData2 data;
    readonly AdsController ads;
    readonly AdPanelController panel;
    readonly LocalAdvertService service;

    public ContinueOfferTests()
    {
        (events, data, ads, panel, service) = host.Build(() =>
        {
            var log = EventLog.Make();
            var save = new GameObject("GameData2").AddComponent<GameData2>();
            save.savefileName = "offer";
            var canvas = new GameObject("Canvas").AddComponent<Canvas>();
            var panelObject = new GameObject("AdPanel");
            panelObject.transform.SetParent(canvas.transform);
            // The panel's references are assigned while the scene is built, so they are in place
            // before the first frame runs.
            var view = panelObject.AddComponent<AdPanelController>();
            view.timeCounterText = new GameObject("Counter").AddComponent<UIText>();
            view.timeCounterText.transform.SetParent(panelObject.transform);
            view.gemValueText = new GameObject("Gems").AddComponent<UIText>();
            var play = new GameObject("Play");
            play.transform.SetParent(panelObject.transform);
            // PressPlay taps this same point, so the two must change together.
            play.transform.position = new Vector3(540, 700, 0);
            play.AddComponent<UIImage>().size = new Vector2(400, 160);
            view.playButton = play.AddComponent<Button>();
            view.playButton.size = new Vector2(400, 160);
            var decline = new GameObject("Decline");
            decline.transform.SetParent(panelObject.transform);
            decline.transform.position = new Vector3(540, 1000, 0);
            decline.AddComponent<UIImage>().size = new Vector2(400, 120);
            view.declineButton = decline.AddComponent<Button>();
            view.declineButton.size = new Vector2(400, 120);
            view.statusText = new GameObject("Hint").AddComponent<UIText>();
            view.statusText.transform.SetParent(panelObject.transform);
            var controller = new GameObject("Ads").AddComponent<AdsController>();
            controller.adPanel = view;
            var advertService = LocalAdvertService.FindOrCreate();
            // A countdown of six seconds, a load of one and an advert of four all end well within
            // the twenty seconds that EachOutcomeOfAnOffer runs.
            advertService.loadTime = 1f;
            advertService.advertLength = 4f;
            return (log, save, controller, view, advertService);
        });
        host.Step();
    }

    public void Dispose() => host.Dispose();

    string Counter => panel.timeCounterText!.text;
    bool PanelShown => panel.gameObject.activeSelf;

    /// <summary>What the session controller does: the ship dies, and the offer opens later.</summary>
    void DieAndOffer()
    {
        // The event goes out before the offer opens, and the expected counts include this death: a
        // stored count of 2 makes it the third.
        host.Engine.MakeCurrentAnd(() =>
        {
            EventManager.TriggerEvent(EventNames.PlayerDied);
            ads.Display(true, 5);
        });
    }

    /// <summary>Presses play once the panel's controls answer.</summary>
    void PressPlay()
    {
        host.RunSeconds(panel.armTime);
        // The tap is played by the two frames that follow, so callers can assert on its effect
        // straight away.
        host.Tap(new Vector2(540, 700));
        host.Step(2);
    }

    /// <summary>Runs frames, skipping each advert as it shows when told to.</summary>
    void Run(float seconds, bool skipAdverts)
    {
        // Rounds up at 60 frames a second, so a part of a frame still runs: 2.51 seconds gives 151
        // frames.
        int frames = (int)MathF.Ceiling(seconds * 60f);
        for (int i = 0; i < frames; i++)
        {
            if (skipAdverts && service.IsShowing) service.Skip();
            host.Step();
        }
    }

    [Fact]
    public void FirstFrameInitialisesTheServiceAndHidesThePanel()
    {
        Assert.Equal("3817254", ads.gameID);
        Assert.True(service.IsInitialised);
        Assert.Equal(ads.gameID, service.GameId);
        Assert.False(PanelShown);
        Assert.Equal(1, host.LogCount("Playing Android"));
    }

    [Fact]
    public void AnOfferLeftToRunOutCountsFiveToZeroAndSendsFalseAfterSixSeconds()
    {
        DieAndOffer();
        float opened = host.Engine.MakeCurrentAnd(() => Time.time);
        Assert.True(PanelShown);
        // Starts with the value on show at opening, because the loop records only changes.
        var shown = new List<string> { Counter };
        // Six seconds and five spare frames, 365 in all: the numbers 5 to 0 are six values, each
        // shown for a second.
        for (int i = 0; i < 6 * 60 + 5; i++)
        {
            host.Step();
            if (shown[^1] != Counter) shown.Add(Counter);
        }
        Assert.Equal(["5", "4", "3", "2", "1", "0"], shown);
        Assert.False(PanelShown);
        Assert.Equal(["RewardedAdFinished:False"], events.entries);
        // Compared to one decimal place, which leaves room for the frame on which the event falls.
        Assert.Equal(6f, events.times[0] - opened, 1);
        Assert.False(service.IsShowing);
        Assert.Equal(1, host.LogCount("PlayerDestroyed : 1"));
    }

    [Theory]
    // Let run out, first and second destruction: no video.
    [InlineData(0, false, "", false, "RewardedAdFinished:False", 1)]
    [InlineData(1, false, "", false, "RewardedAdFinished:False", 2)]
    // Let run out, third destruction: the count resets and a plain video follows.
    [InlineData(2, false, "", false, "AdFinished:True", 0)]
    [InlineData(2, false, "", true, "AdFinished:True", 0)]
    [InlineData(5, false, "video", false, "AdFinished:False", 0)]
    // Play pressed: the rewarded video decides.
    [InlineData(0, true, "", false, "RewardedAdFinished:True", 1)]
    [InlineData(0, true, "", true, "RewardedAdFinished:False", 1)]
    [InlineData(0, true, "rewardedVideo", false, "RewardedAdFinished:False", 1)]
    // Play pressed at three or more: no plain video once a rewarded one started; when none could, the offer
    // stays and its countdown ends it with the plain video.
    [InlineData(2, true, "", false, "RewardedAdFinished:True", 0)]
    [InlineData(2, true, "", true, "RewardedAdFinished:False", 0)]
    [InlineData(2, true, "rewardedVideo", false, "AdFinished:True", 0)]
    public void EachOutcomeOfAnOffer(int destroyedBefore, bool pressPlay, string unfilled, bool skip, string expected, int countAfter)
    {
        // Set before the death, which adds one. In the row with 5 and no plain video, the count
        // reaches 6, is reset to 0, and the missing video gives AdFinished:False.
        data.PlayerDestroyedCount = destroyedBefore;
        service.unfilledPlacements = unfilled.Length > 0 ? [unfilled] : [];
        DieAndOffer();
        if (pressPlay) PressPlay();
        Run(20f, skip);
        // The whole list is compared, so a second event from the same offer would fail the row.
        Assert.Equal(expected.Split(','), events.entries);
        Assert.Equal(countAfter, data.PlayerDestroyedCount);
        Assert.False(service.IsShowing);
    }

    [Fact]
    public void PressingPlayHidesThePanelAtOnceAndStopsItsCountdown()
    {
        DieAndOffer();
        host.RunSeconds(1.5f);
        PressPlay();
        Assert.False(PanelShown);
        Assert.False(ads.adPanelRunning);
        // A countdown still running would change this text within the second that follows, so an
        // unchanged text shows that it stopped.
        string before = Counter;
        host.RunSeconds(1f);
        Assert.Equal(before, Counter);
        // Ten seconds leave room for the load and the four-second advert to finish.
        Run(10f, skipAdverts: false);
        Assert.Equal(["RewardedAdFinished:True"], events.entries);
        Assert.True(ads.playedRewardedAd);
    }

    [Fact]
    public void WithTheServiceNeverReadyPlayKeepsTheOfferUpUntilItsCountdownEnds()
    {
        service.loadTime = 1000f;
        // Initialised again after the change, because the constructor's frame had already
        // initialised the service with a one-second load.
        service.Initialize("1234567", false);
        DieAndOffer();
        PressPlay();
        // Just longer than the wait for a video, so the log line is written while the offer still
        // has time left on its countdown.
        host.RunSeconds(2.1f);
        Assert.True(PanelShown);
        Assert.True(ads.adPanelRunning);
        Assert.Empty(events.entries);
        Assert.Equal(1, host.LogCount("AdsController: no video to show for rewardedVideo"));
        // Enough for the rest of the countdown, which then ends the offer without a reward.
        Run(6f, skipAdverts: false);
        Assert.Equal(["RewardedAdFinished:False"], events.entries);
        Assert.False(ads.playedRewardedAd);
    }
}
