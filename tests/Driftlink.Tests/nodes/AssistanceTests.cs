/*
 * Exercises the idle assistance, which counts ten seconds of play without progress and then asks
 * the linking helper for a hint that slows time to 0.2. The constructor gives the scene one Heavy
 * asteroid as a target and enters Playing, so the count starts with each test. Tests let time pass
 * or raise progress events, then read the helper's state, its hint count and the time scale. A
 * second class builds its own scenes to check the saved switch.
 */
using Driftlink.Core;
using Driftlink.Nodes;
using Driftlink.Platform;
using Driftlink.Tests.Rigs;

namespace Driftlink.Tests.Nodes;

public sealed class AssistanceTests : IDisposable
{
    readonly HintScene scene = new(TargetType.Heavy);

    public AssistanceTests()
    {
        scene.Asteroid(TargetType.Heavy, 2f, 3f);
        scene.SetState(GameState.Playing);
    }

    public void Dispose() => scene.Dispose();

    LinkingHelper Helper => scene.helper;

    /// <summary>Waits for the hint, holds it past its stay time and taps it away; returns when time is normal again.</summary>
    void DismissHint()
    {
        // The tap ends the hint at once, but the time scale needs the following 1.5 s to return to
        // 1.
        scene.host.RunSeconds(1.2f);
        scene.Tap();
        Assert.False(Helper.ActiveHelping);
        scene.host.RunSeconds(1.5f);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void AnIdlePlayerGetsAHintAfterTenSecondsOfPlay()
    {
        scene.host.RunSeconds(9.9f);
        Assert.False(Helper.ActiveHelping);
        scene.host.RunSeconds(0.2f);
        Assert.True(Helper.ActiveHelping);
        Assert.Equal(1, Helper.HelpCount);
        Assert.Equal(0.2f, Time.timeScale);
    }

    [Fact]
    public void AtMostThreeHintsAreShownPerScene()
    {
        for (int i = 1; i <= 3; i++)
        {
            // 720 frames are twelve seconds at 60 a second, enough for one ten-second idle count.
            Assert.True(scene.host.RunUntil(() => Helper.ActiveHelping, 60 * 12), "hint " + i);
            DismissHint();
        }
        // Forty seconds would hold several more idle counts, so the limit itself is what stops a
        // fourth hint.
        scene.host.RunSeconds(40f);
        Assert.False(Helper.ActiveHelping);
        Assert.Equal(3, Helper.HelpCount);
    }

    [Fact]
    public void NoHintOnceThePlayerHasScoredThreeTimes()
    {
        for (int i = 0; i < 3; i++) EventManager.TriggerEvent(EventNames.Scored, 1);
        scene.host.RunSeconds(30f);
        Assert.False(Helper.ActiveHelping);
        Assert.Equal(0, Helper.HelpCount);
    }

    [Theory]
    [InlineData(nameof(EventNames.Scored))]
    [InlineData(nameof(EventNames.MarkerPlaced))]
    [InlineData(nameof(EventNames.ResetNodes))]
    public void ProgressRestartsTheIdleCount(string progress)
    {
        scene.host.RunSeconds(8f);
        // Scored carries an int and needs the overload with a value; the other events are raised
        // by a key whose text must match the member's name.
        if (progress == nameof(EventNames.Scored)) EventManager.TriggerEvent(EventNames.Scored, 1);
        else EventManager.TriggerEvent(new EventKey(progress));
        // This is 17.8 s after the start but 9.8 s after the progress, so a hint here would mean
        // the count had not restarted.
        scene.host.RunSeconds(9.8f);
        Assert.False(Helper.ActiveHelping);
        scene.host.RunSeconds(0.4f);
        Assert.True(Helper.ActiveHelping);
    }

    [Fact]
    public void AnAttemptWithoutAValidTargetCountsNoHintButRestartsTheCount()
    {
        // With the asteroids inactive, the attempt at ten seconds finds no target and leaves time
        // at normal speed.
        foreach (var a in scene.asteroids.Enemies) a.SetActive(false);
        scene.host.RunSeconds(10.2f);
        Assert.Equal(0, Helper.HelpCount);
        Assert.Equal(1f, Time.timeScale);

        scene.Asteroid(TargetType.Heavy, -2f, 3f);
        // The failed attempt was about 0.2 s before the new asteroid, so this reaches 9.8 s of the
        // new count and the next step 10.2 s. A count left at its limit would show a hint at once.
        scene.host.RunSeconds(9.6f);
        Assert.False(Helper.ActiveHelping);
        scene.host.RunSeconds(0.4f);
        Assert.True(Helper.ActiveHelping);
    }

    [Fact]
    public void SwitchedOffTheAssistanceCountsNothingAndSwitchedOnStartsAFreshCount()
    {
        // These six seconds must be dropped by switching off; if they were kept, the hint would
        // come about four seconds after switching on.
        scene.host.RunSeconds(6f);
        scene.assistance.SetUseAssistance(false);
        Assert.True(scene.host.LogContains("Game Assist : Off"));
        scene.host.RunSeconds(20f);
        Assert.Equal(0f, scene.assistance.assistanceCounter);
        Assert.False(Helper.ActiveHelping);

        scene.assistance.SetUseAssistance(true);
        Assert.True(scene.host.LogContains("Game Assist : On"));
        scene.host.RunSeconds(9.9f);
        Assert.False(Helper.ActiveHelping);
        scene.host.RunSeconds(0.2f);
        Assert.True(Helper.ActiveHelping);
    }

    [Theory]
    [InlineData(GameState.Start)]
    [InlineData(GameState.End)]
    public void OnlyPlayCounts(GameState state)
    {
        scene.SetState(state);
        scene.host.RunSeconds(30f);
        Assert.False(Helper.ActiveHelping);
    }

    [Fact]
    public void CountingAndShowingHintsAllocatesNothing()
    {
        // The first hint serves as warm-up, so one-time allocations fall outside the measured
        // stretch.
        scene.host.RunSeconds(10.1f);
        DismissHint();
        long before = GC.GetAllocatedBytesForCurrentThread();
        scene.host.RunSeconds(9.5f);
        // Kept in a local and asserted after the measurement, so that assertions cannot add to the
        // allocated bytes.
        bool shown = Helper.ActiveHelping;
        scene.host.RunSeconds(1.2f);
        scene.Tap();
        scene.host.RunSeconds(2f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(shown);
        Assert.Equal(2, Helper.HelpCount);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void TheShipsDeathEndsAHintWithTheFade()
    {
        scene.host.RunSeconds(10.1f);
        // Death closes the hint without a tap, while the fog and the slowed time get 1.5 s to
        // clear.
        EventManager.TriggerEvent(EventNames.PlayerDied);
        Assert.False(Helper.ActiveHelping);
        scene.host.RunSeconds(1.5f);
        Assert.False(scene.FogShown);
        Assert.Equal(1f, Time.timeScale);
    }
}

public sealed class SavedAssistanceTests
{
    /// <summary>
    /// A saved "off" holds once there has been a session; with zero sessions the assistance is on
    /// despite it.
    /// </summary>
    [Theory]
    [InlineData(false, 1, false)]
    [InlineData(true, 1, true)]
    [InlineData(false, 0, true)]
    public void TheSavedSwitchHoldsFromTheStartOfTheScene(bool saved, int sessions, bool used)
    {
        using var scene = new HintScene(TargetType.Heavy, saved, sessions);
        Assert.Equal(used, scene.assistance.useAssistance);
    }
}
