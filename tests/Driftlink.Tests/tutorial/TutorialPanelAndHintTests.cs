/*
 * Drives the instruction panel and the targeting hint through direct calls, without playing the
 * lessons that normally lead to them. The two share the game's time scale: an open panel holds it
 * at 0, while the hint slows it to 0.2 and lets it climb back as the fog fades. The tests check
 * which of them wins when they overlap, and which rock the hint picks. Rocks and ship have to be
 * switched on first, because the hint marks rocks in play.
 */
using System.Numerics;
using Driftlink.Platform;
using Driftlink.Tests.Rigs;
using Driftlink.Tutorial;

namespace Driftlink.Tests.Tutorial;

/// <summary>The instruction panel and the targeting hint of "Tutorial", driven directly.</summary>
public sealed class TutorialPanelAndHintTests : IDisposable
{
    readonly TutorialRun run = new();

    public void Dispose() => run.Dispose();

    /// <summary>
    /// Runs the action with this run's engine as the current one, which static members such as Time
    /// depend on.
    /// </summary>
    void Do(Action action) => run.host.Engine.MakeCurrentAnd(action);

    [Fact]
    public void OpeningAnnouncesTrueAndFreezesClosingAnnouncesFalseAndAlwaysResumesAtFullSpeed()
    {
        // Drops announcements from the scene's start, so the list compared below holds just this
        // open and close.
        run.events.panel.Clear();
        Do(() =>
        {
            run.panel.SetImage(null);
            run.panel.OpenPanel();
        });
        Assert.True(run.PanelOpen);
        Assert.Null(run.Picture);
        Assert.Equal(0f, run.TimeScale);

        Do(() =>
        {
            // Changes the speed while the panel is open: closing must set it to 1, not bring back
            // an earlier value or keep 0.5.
            Time.timeScale = 0.5f;
            run.panel.ClosePanel();
        });
        Assert.Equal([true, false], run.events.panel);
        Assert.Equal(InstructionPanel.State.Closed, run.panel.CurrentState);
        Assert.False(run.panel.button!.gameObject.activeSelf);
        Assert.Equal(1f, run.TimeScale);
    }

    public enum Case { TwoAsteroids, ThirdSwitchedOff, ShipOnTheThird, NoneInPlay }

    [Theory]
    [InlineData(Case.TwoAsteroids)]
    [InlineData(Case.ThirdSwitchedOff)]
    [InlineData(Case.ShipOnTheThird)]
    [InlineData(Case.NoneInPlay)]
    public void TheHintMarksAnAsteroidInPlayWithAFiniteGestureOrShowsNothing(Case which)
    {
        var rocks = run.Asteroids;
        Do(() => run.tutorial.EnableAsteroids(true));
        run.Ship.SetActive(true);
        var list = new List<GameObject>(rocks);
        // The hint prefers the third rock in the list. If that one is off it takes the target
        // handed in, and with no third rock and no target it falls back to the first. The cases
        // below remove these choices in turn.
        GameObject? target = rocks[1];
        GameObject? expected = rocks[2];
        switch (which)
        {
            case Case.TwoAsteroids:
                list.RemoveAt(2);
                target = null;
                expected = rocks[0];
                break;
            case Case.ThirdSwitchedOff:
                rocks[2].SetActive(false);
                expected = rocks[1];
                break;
            case Case.ShipOnTheThird:
                run.ShipAt(rocks[2].transform.position);
                break;
            case Case.NoneInPlay:
                Do(() => run.tutorial.EnableAsteroids(false));
                expected = null;
                break;
        }

        Do(() => run.targeting.ActivateInTutorial(run.Ship, target, list));

        var gesture = run.targeting.swipeGesture!;
        // With the ship on the rock the direction has zero length, and dividing by that length
        // would give NaN.
        Assert.True(float.IsFinite(gesture.transform.rotation));
        if (expected == null)
        {
            Assert.False(run.targeting.ActiveHelping);
            Assert.False(run.targeting.fog!.activeSelf);
            // A hint that finds no rock is not counted as shown, and time keeps its full speed.
            Assert.Equal(0, run.targeting.HelpCount);
            Assert.Equal(1f, run.TimeScale);
            return;
        }
        Assert.True(run.targeting.ActiveHelping);
        Assert.Equal(expected.transform.position, run.targeting.mask!.transform.position);
        Assert.Equal(0.2f, run.TimeScale, 3);
        // Without a direction to point in, the gesture falls back to 90 degrees, straight up.
        if (which == Case.ShipOnTheThird) Assert.Equal(90f, gesture.transform.rotation);
    }

    [Fact]
    public void AnInstructionPictureOpenedDuringTheFadeStaysFrozenAndTheFadeDoesNotSlowTheGameAfterIt()
    {
        Do(() => run.tutorial.EnableAsteroids(true));
        run.Ship.SetActive(true);
        Do(() => run.targeting.ActivateInTutorial(run.Ship, null, run.Asteroids));
        run.Swipe(Vector2.UnitX);
        Assert.False(run.targeting.ActiveHelping);
        float during = run.TimeScale;
        // Time is already on its way back from 0.2 but not yet at full speed, so the panel opens
        // in the middle of the fade.
        Assert.InRange(during, 0.2f, 0.99f);

        Do(run.panel.OpenPanel);
        run.host.RunSeconds(1f);
        Assert.Equal(0f, run.TimeScale);
        // The fade makes no finish while the panel is open; the fog is still there after a second.
        Assert.True(run.targeting.fog!.activeSelf);

        run.Close();
        // Checked step by step, because a fade that wrote its own slower value after the close
        // might do so for a few frames.
        for (int i = 0; i < 30; i++)
        {
            run.host.Step();
            Assert.Equal(1f, run.TimeScale);
        }
        Assert.True(run.host.RunUntil(() => !run.targeting.fog.activeSelf, 300));
        Assert.Equal(1f, run.TimeScale);
    }

    [Fact]
    public void TheHintFadesOnceTheMarkedAsteroidIsGoneWithoutASwipe()
    {
        Do(() => run.tutorial.EnableAsteroids(true));
        run.Ship.SetActive(true);
        Do(() => run.targeting.ActivateInTutorial(run.Ship, null, run.Asteroids));
        run.host.Step(3);
        Assert.True(run.targeting.ActiveHelping);

        // The third rock is the marked one, so switching it off takes away what the hint points
        // at.
        run.Asteroids[2].SetActive(false);
        run.host.Step();
        Assert.False(run.targeting.ActiveHelping);
        Assert.False(run.targeting.targetingText!.activeSelf);
        Assert.False(run.targeting.swipeGesture!.activeSelf);
        Assert.True(run.host.RunUntil(() => !run.targeting.fog!.activeSelf, 600));
        Assert.Equal(1f, run.TimeScale);
    }

    [Fact]
    public void ASwipeWhileTheHintIsNotShowingChangesNothing()
    {
        // The welcome and the ship's arrival take about four seconds, so the swipe falls in the
        // movement lesson, before a targeting hint has been shown.
        run.host.RunSeconds(4.5f);
        run.Swipe(Vector2.UnitX);
        Assert.False(run.targeting.fog!.activeSelf);
        Assert.Equal(0, run.targeting.HelpCount);
    }
}
