/*
 * Checks the local advert service on its own: loading placements, showing an advert, skipping it
 * and reporting the result. The constructor sets short times but does not initialise the service,
 * so each test calls Initialize and then runs past the load before asking for content. Content
 * goes to Show together with a callback that adds to the shared results list. Results arrive while
 * frames run, so a test steps the host before reading them.
 */
using System.Numerics;
using Driftlink.Platform;
using Driftlink.Services.Ads;

namespace Driftlink.Tests.Services;

public sealed class AdvertServiceTests : IDisposable
{
    readonly GameHost host = new();
    readonly List<ShowResult> results = new();
    readonly LocalAdvertService service;

    public AdvertServiceTests()
    {
        service = host.Build(() => LocalAdvertService.FindOrCreate());
        service.loadTime = 1f;
        service.advertLength = 5f;
        // With these values a placement is ready after 1 second, Skip appears 1.5 seconds into an
        // advert, and the advert ends at 5. The waits in the tests are chosen just before or after
        // those moments.
        service.skipAfter = 1.5f;
        host.Step();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The type check also fails on null, so this can be used only while the placement is ready.
    /// </summary>
    ShowAdPlacementContent ContentOf(string placement) =>
        Assert.IsType<ShowAdPlacementContent>(service.GetPlacementContent(placement));

    /// <summary>
    /// The text is looked up again on each call, and exists only while an advert is on screen.
    /// </summary>
    UIText Countdown() => host.Engine.MakeCurrentAnd(() => Scene.Find("Countdown")!.GetComponent<UIText>()!);

    [Theory]
    [InlineData("video")]
    [InlineData("rewardedVideo")]
    public void PlacementsBecomeReadyAfterTheLoad(string placement)
    {
        service.Initialize("3817254", false);
        host.RunSeconds(0.9f);
        Assert.False(service.IsReady(placement));
        Assert.Null(service.GetPlacementContent(placement));
        // The two waits add up to 1.1 seconds, so the placement has to turn ready between 0.9 and
        // 1.1.
        host.RunSeconds(0.2f);
        Assert.True(service.IsReady(placement));
        Assert.Equal(placement == "rewardedVideo", ContentOf(placement).rewarded);
    }

    /// <summary>
    /// The cases are no digits, one too few, one too many, and the right length with a letter in
    /// it.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("123456")]
    [InlineData("12345678")]
    [InlineData("12a4567")]
    public void AGameIdThatIsNotSevenDigitsLeavesEveryPlacementUnready(string gameId)
    {
        service.Initialize(gameId, false);
        // Twice the load time has passed, so a placement that is not ready is refused and not just
        // still loading.
        host.RunSeconds(2f);
        Assert.False(service.IsReady("video"));
        Assert.False(service.IsReady("rewardedVideo"));
        Assert.True(host.LogContains("is not seven decimal digits"));
    }

    [Fact]
    public void UnknownAndUnfilledPlacementsHaveNoContent()
    {
        service.unfilledPlacements = ["video"];
        service.Initialize("3817254", false);
        host.RunSeconds(1.5f);
        Assert.Null(service.GetPlacementContent("video"));
        Assert.Null(service.GetPlacementContent("banner"));
        Assert.True(host.LogContains("no placement named banner"));
        // The other placement is ready, which shows that the load is over and that only the
        // unfilled one lacks content.
        Assert.True(service.IsReady("rewardedVideo"));
    }

    [Fact]
    public void AnAdvertRunsItsCountdownFullScreenAndFinishesOnTheFrameLoop()
    {
        service.Initialize("3817254", false);
        host.RunSeconds(1.1f);
        service.Show(ContentOf("rewardedVideo"), results.Add);

        Assert.True(service.IsShowing);
        Assert.Equal("Ends in 5", Countdown().text);
        // This placement has loaded too, but none is ready while an advert is showing.
        Assert.False(service.IsReady("video"));
        host.RunSeconds(1f);
        Assert.Equal("Ends in 4", Countdown().text);
        // That makes 4.9 seconds of the advert's 5, so no result may have come yet; the next wait
        // passes the end.
        host.RunSeconds(3.9f);
        Assert.Empty(results);
        host.RunSeconds(0.2f);
        Assert.Equal([ShowResult.Finished], results);
        Assert.False(service.IsShowing);
        Assert.Null(host.Engine.MakeCurrentAnd(() => Scene.Find("AdvertOverlay")));
    }

    [Fact]
    public void SkipShowsAfterItsDelayAndReportsSkipped()
    {
        service.Initialize("3817254", false);
        host.RunSeconds(1.1f);
        service.Show(ContentOf("video"), results.Add);
        host.Step();
        Assert.Null(host.Engine.MakeCurrentAnd(() => Scene.Find("Skip")));
        host.RunSeconds(1.5f);
        Assert.NotNull(host.Engine.MakeCurrentAnd(() => Scene.Find("Skip")));

        // The tap has to land on the Skip control, so this point follows its place on the overlay.
        host.Tap(new Vector2(880, 220));
        host.Step(2);
        Assert.Equal([ShowResult.Skipped], results);
        // Runs past the advert's full length to show that the skipped countdown does not report a
        // second result.
        host.RunSeconds(5f);
        Assert.Single(results);
    }

    [Fact]
    public void ThePlacementLoadsAgainAfterEachShowing()
    {
        service.Initialize("3817254", false);
        host.RunSeconds(1.1f);
        service.Show(ContentOf("video"), results.Add);
        service.Skip();
        host.Step();
        Assert.False(service.IsReady("video"));
        Assert.True(service.IsReady("rewardedVideo"));
        host.RunSeconds(1.1f);
        Assert.True(service.IsReady("video"));
    }

    [Fact]
    public void ShowingWhatIsNotReadyFailsOnTheNextFrameNotInTheCall()
    {
        service.Initialize("3817254", false);
        host.RunSeconds(1.1f);
        var plain = ContentOf("video");
        // Both contents are fetched before the first Show, because after it no placement is ready
        // and ContentOf would fail.
        var rewarded = ContentOf("rewardedVideo");
        service.Show(plain, results.Add);
        service.Show(rewarded, results.Add);
        Assert.Empty(results);
        host.Step();
        // The failure belongs to the second call; the first advert goes on undisturbed and has
        // nothing to report yet.
        Assert.Equal([ShowResult.Failed], results);
        Assert.True(service.IsShowing);
    }

    [Fact]
    public void TheAdvertCoversTheGameSoItsButtonsDoNotClick()
    {
        int clicks = 0;
        host.Build(() =>
        {
            var canvas = new GameObject("Hud").AddComponent<Canvas>();
            var obj = new GameObject("GameButton");
            obj.transform.SetParent(canvas.transform);
            obj.transform.position = new Vector3(540, 960, 0);
            obj.AddComponent<UIImage>().size = new Vector2(400, 200);
            var button = obj.AddComponent<Button>();
            button.size = new Vector2(400, 200);
            button.AddListener(() => clicks++);
        });
        service.Initialize("3817254", false);
        host.RunSeconds(1.1f);
        service.Show(ContentOf("video"), results.Add);
        // The tap hits the middle of the game's button, which lies under the advert.
        host.Tap(new Vector2(540, 960));
        host.Step(2);
        Assert.Equal(0, clicks);
        host.RunSeconds(5.1f);
        host.Tap(new Vector2(540, 960));
        host.Step(2);
        // The same tap counts once the advert has ended, so the zero above came from the cover and
        // not from a button that never worked.
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void TheAdvertRunsOnRealTimeWhileTheGameIsFrozen()
    {
        service.Initialize("3817254", false);
        host.RunSeconds(1.1f);
        service.Show(ContentOf("video"), results.Add);
        // With the time scale at zero, scaled time stands still, so only a countdown on unscaled
        // time can finish in the 5.1 seconds below.
        host.Engine.MakeCurrentAnd(() => Time.timeScale = 0f);
        host.RunSeconds(5.1f);
        Assert.Equal([ShowResult.Finished], results);
    }
}
