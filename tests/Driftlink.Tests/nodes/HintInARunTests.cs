/*
 * Places a linking helper in a full run, where pausing, firing and the hint all compete for the
 * same taps and the same time scale. The constructor builds the helper, hands it to the
 * assistance, starts the run and adds an asteroid of the class the row expects. Each test then
 * waits just over ten idle seconds for the hint and taps a point on the screen.
 */
using System.Numerics;
using Driftlink.Nodes;
using Driftlink.Platform;
using Driftlink.Tests.Rigs;

namespace Driftlink.Tests.Nodes;

/// <summary>The hint inside a run driven by the real session controller.</summary>
public sealed class HintInARunTests : IDisposable
{
    readonly RunFixture run = new();
    readonly LinkingHelper helper;

    public HintInARunTests()
    {
        helper = run.host.Build(() =>
        {
            var h = new GameObject("LinkingHelper").AddComponent<LinkingHelper>();
            h.fog = new GameObject("Fog");
            h.fog.AddComponent<SpriteRenderer>().color = new Color(0f, 0f, 0f, 0.7f);
            h.mask = new GameObject("Mask");
            h.dottedLine = new GameObject("DottedLine").AddComponent<DottedLine>();
            h.dottedLine.dotTemplate = new Template("Dot", "Untagged", () => new GameObject("Dot"));
            return h;
        });
        GamePlayAssistance.instance!.linkingHelper = helper;
        run.StartRun();
        // The asteroid comes after StartRun because its class is read from the row's current
        // target. With another class the hint would find nothing to point at.
        var asteroid = run.Asteroid(run.row.CurrentTarget, new Vector3(2f, 3f, 0f));
        run.host.Build(() => asteroid.gameObject.AddComponent<CircleCollider2D>());
    }

    public void Dispose() => run.Dispose();

    [Fact]
    public void PausingDuringAHintEndsItAndLeavesTheGamePaused()
    {
        run.host.RunSeconds(10.2f);
        Assert.True(helper.ActiveHelping);
        Assert.Equal(0.2f, run.TimeScale);

        run.Tap(RunFixture.PauseAt);

        Assert.False(helper.ActiveHelping);
        Assert.False(helper.fog!.activeSelf);
        Assert.Equal(0f, run.TimeScale);
        // Ending a hint normally brings time back to 1, which here would undo the pause. Twenty
        // paused seconds show that neither a late fade nor a second hint changes the time scale.
        run.host.RunSeconds(20f);
        Assert.Equal(0f, run.TimeScale);
        Assert.Equal(1, helper.HelpCount);

        run.Tap(RunFixture.PauseAt);
        // Resuming must give full speed and not the 0.2 that applied when the pause began.
        Assert.Equal(1f, run.TimeScale);
        Assert.True(helper.gameObject.activeSelf);
    }

    [Fact]
    public void TheDismissingTapAlsoFires()
    {
        run.host.RunSeconds(10.2f);
        Assert.True(helper.ActiveHelping);
        // The hint must outlast its stay time first, or the tap would not dismiss it. The same
        // single tap then has to reach the ship's gun too, leaving one active bullet.
        run.host.RunSeconds(1.2f);
        run.Tap(RunFixture.FieldAt);
        Assert.False(helper.ActiveHelping);
        Assert.Equal(1, run.Active("Bullet"));
    }
}
