/*
 * Tests the linking helper directly: which asteroid it picks, what it shows and how a hint ends.
 * HintScene supplies the ship, a row expecting Medium, the fog, the mask and the dotted line, and
 * tests add asteroids before calling Activate. A shown hint sets validTarget, slows time and lifts
 * the target above the fog. It ends either by a tap or Disable, with fog and time fading back, or
 * at once when the helper object is switched off. The last test checks the dotted line alone.
 */
using System.Numerics;
using Driftlink.Core;
using Driftlink.Hazards;
using Driftlink.Platform;
using Driftlink.Tests.Rigs;

namespace Driftlink.Tests.Nodes;

public sealed class LinkingHelperTests : IDisposable
{
    readonly HintScene scene = new(TargetType.Medium);

    public void Dispose() => scene.Dispose();

    void Activate() => scene.helper.Activate(scene.combat.gameObject, null, scene.asteroids.Enemies);

    /// <summary>
    /// Each failing row breaks one condition of the first row. Health of 2.01 passes and 2 does
    /// not, so the limit is strictly above half, and y = 9.5 lies outside the view.
    /// </summary>
    [Theory]
    [InlineData(TargetType.Medium, 4f, false, 3f, true)]
    [InlineData(TargetType.Medium, 2.01f, false, 3f, true)]
    [InlineData(TargetType.Medium, 2f, false, 3f, false)]
    [InlineData(TargetType.Medium, 4f, true, 3f, false)]
    [InlineData(TargetType.Light, 4f, false, 3f, false)]
    [InlineData(TargetType.Heavy, 4f, false, 3f, false)]
    [InlineData(TargetType.Medium, 4f, false, 9.5f, false)]
    public void OnlyAnActiveAsteroidOfTheExpectedClassAboveHalfHealthInViewGetsAHint(
        TargetType type, float health, bool neutral, float y, bool shown)
    {
        var asteroid = scene.Asteroid(type, 1f, y, health);
        if (neutral) asteroid.CurrentState = Asteriod.State.Netural;

        Activate();

        // Activating without a valid target must leave everything as it was: no count, fog, mask,
        // line or target, and time still at 1.
        Assert.Equal(shown, scene.helper.ActiveHelping);
        Assert.Equal(shown ? 1 : 0, scene.helper.HelpCount);
        Assert.Equal(shown, scene.FogShown);
        Assert.Equal(shown, scene.mask.activeSelf);
        Assert.Equal(shown, scene.line.gameObject.activeSelf);
        Assert.Equal(shown ? 0.2f : 1f, Time.timeScale);
        Assert.Equal(shown ? asteroid.transform : null, scene.helper.validTarget);
    }

    [Fact]
    public void TheHintPointsAtTheNearestValidAsteroidWithALineFromTheExpectedNode()
    {
        // The first two stand closest to the origin but do not qualify, one at half health and one
        // of the wrong class. Of the three valid ones, (3, 3) is 4.24 from the origin, against
        // 5.66 and 5.59 for the others.
        scene.Asteroid(TargetType.Medium, 0f, 1.5f, health: 2f);
        scene.Asteroid(TargetType.Light, 0f, 1f);
        scene.Asteroid(TargetType.Medium, -4f, -4f);
        var nearest = scene.Asteroid(TargetType.Medium, 3f, 3f);
        scene.Asteroid(TargetType.Medium, 1f, -5.5f);

        Activate();
        Assert.Same(nearest.transform, scene.helper.validTarget);
        Assert.Equal(nearest.transform.position, scene.mask.transform.position);

        var dots = scene.line.visibleDots;
        // The cast drops the fraction, so a distance of 6.7 would give 6 + 3 = 9 dots.
        Assert.Equal((int)Vector3.Distance(scene.ExpectedNodePosition, nearest.transform.position) + 3, dots.Count);
        Assert.Equal(scene.ExpectedNodePosition, dots[0].transform.position);
        // The whole pool of dots takes the class colour, hidden ones included, so a longer line
        // later needs no recolouring.
        Assert.All(scene.line.allDotsList, d => Assert.Equal(HintScene.MediumColour, d.GetComponent<SpriteRenderer>()!.color));

        // The spotlight follows its asteroid.
        nearest.transform.position = new Vector3(2f, 2f, 0f);
        scene.host.Step();
        Assert.Equal(nearest.transform.position, scene.mask.transform.position);
    }

    /// <summary>
    /// Both asteroids are equally far from the centre line and only their order of creation
    /// changes, so a later one at the same distance must not replace the first.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OfTwoEquallyNearAsteroidsTheFirstFoundWins(bool leftFirst)
    {
        var a = scene.Asteroid(TargetType.Medium, leftFirst ? -2f : 2f, 0f);
        scene.Asteroid(TargetType.Medium, leftFirst ? 2f : -2f, 0f);
        Activate();
        Assert.Same(a.transform, scene.helper.validTarget);
    }

    [Fact]
    public void ATapDismissesTheHintOnlyAfterTheStayTimeAndTheFadeReturnsTimeToNormal()
    {
        scene.Asteroid(TargetType.Medium, 2f, 2f);
        Activate();

        // 0.2 s of game time at a fifth of the speed is a second of real time.
        scene.host.RunSeconds(0.6f);
        // After 0.6 s of real time only 0.12 s of game time have passed, less than the 0.2 s stay,
        // so this tap must be ignored.
        scene.Tap();
        Assert.True(scene.helper.ActiveHelping);

        scene.host.RunSeconds(0.4f);
        scene.Tap();
        Assert.False(scene.helper.ActiveHelping);
        // The tap removes the line and the target at once, while the fog stays up for the fade
        // that follows.
        Assert.False(scene.line.gameObject.activeSelf);
        Assert.True(scene.FogShown);
        Assert.Null(scene.helper.validTarget);

        scene.host.RunSeconds(0.4f);
        Assert.True(scene.FogShown);
        // Partway through the fade both values must lie strictly between their ends, which a
        // sudden jump to the final state would fail.
        Assert.InRange(Time.timeScale, 0.3f, 0.99f);
        Assert.InRange(scene.FogAlpha, 0.05f, 0.65f);

        scene.host.RunSeconds(0.8f);
        Assert.False(scene.FogShown);
        Assert.False(scene.mask.activeSelf);
        Assert.Equal(1f, Time.timeScale);
        // The fade lowers the alpha, so it has to be set back to 0.7 once the fog is hidden, or
        // the next hint would start with clear fog.
        Assert.Equal(0.7f, scene.FogAlpha);
    }

    [Fact]
    public void TheHintedAsteroidIsLiftedAboveTheFogUntilTheHintEnds()
    {
        var asteroid = scene.Asteroid(TargetType.Medium, 2f, 2f);
        // Uses the asteroid's renderer if it has one and adds one otherwise, so that there is a
        // sorting order to watch.
        var look = asteroid.GetComponent<SpriteRenderer>() ?? scene.host.Build(() => asteroid.gameObject.AddComponent<SpriteRenderer>());
        look.sortingOrder = 10;
        scene.helper.targetSortingOrder = 205;

        Activate();
        Assert.Equal(205, look.sortingOrder);
        scene.helper.Disable();
        Assert.Equal(10, look.sortingOrder);

        // The second hint must lift the asteroid again and give back 10, not 205, when the helper
        // object is switched off instead of Disable being called.
        Activate();
        scene.helper.gameObject.SetActive(false);
        Assert.Equal(10, look.sortingOrder);
    }

    [Fact]
    public void SwitchingTheHelperOffEndsTheHintAtOnce()
    {
        scene.Asteroid(TargetType.Medium, 2f, 2f);
        Activate();
        scene.host.Step(10);

        scene.helper.gameObject.SetActive(false);

        // No frame runs after the switch-off, so fog, mask, line and time scale must all be
        // restored within that call, without the fade a tap would start.
        Assert.False(scene.helper.ActiveHelping);
        Assert.False(scene.FogShown);
        Assert.False(scene.mask.activeSelf);
        Assert.False(scene.line.gameObject.activeSelf);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void AHintActivatedOnTheFrameItsObjectIsFirstSwitchedOnStaysUp()
    {
        // The tutorial hides the helper before its first frame and later shows it and asks for a hint at once.
        scene.Asteroid(TargetType.Medium, 2f, 2f);
        var late = scene.host.Build(() =>
        {
            var obj = new GameObject("LateHelper");
            var h = obj.AddComponent<Driftlink.Nodes.LinkingHelper>();
            h.fog = scene.fog;
            h.mask = scene.mask;
            h.dottedLine = scene.line;
            // Switched off inside Build, before any frame, so the helper's first-frame start-up is
            // still to come when Activate is called below.
            obj.SetActive(false);
            return h;
        });
        late.gameObject.SetActive(true);
        late.Activate(scene.combat.gameObject, null, null);
        // These frames let the start-up run after the hint is already showing; start-up code that
        // hid fog or line would take the hint down here. The hint also has to find its asteroid
        // although no list was passed.
        scene.host.Step(2);
        Assert.True(late.ActiveHelping);
        Assert.True(scene.FogShown);
        Assert.True(scene.line.gameObject.activeSelf);
    }

    /// <summary>
    /// The count is the whole part of the distance plus 3, at most 31: 2.5 gives 5, 10.9 gives 13,
    /// and 40 would give 43 but is cut to 31. A distance of zero still shows three dots, all on one
    /// spot.
    /// </summary>
    [Theory]
    [InlineData(0f, 3)]
    [InlineData(2.5f, 5)]
    [InlineData(10.9f, 13)]
    [InlineData(40f, 31)]
    public void TheDottedLineShowsADotPerUnitPlusThreeUpToThirtyOne(float distance, int shown)
    {
        var from = new Vector3(1f, -2f, 0f);
        var to = from + new Vector3(0f, distance, 0f);
        scene.line.gameObject.SetActive(true);
        scene.line.ArrangeDots(from, to);

        Assert.Equal(31, scene.line.allDotsList.Count);
        Assert.Equal(shown, scene.line.visibleDots.Count);
        Assert.Equal(shown, scene.line.allDotsList.FindAll(d => d.activeSelf).Count);
        for (int i = 0; i < shown; i++)
        {
            // Dividing by the count and not by count minus one leaves the last dot short of the
            // target. For 2.5 units and 5 dots they stand at 0, 0.5, 1, 1.5 and 2.
            var expected = Vector3.Lerp(from, to, i / (float)shown);
            Assert.True(Vector3.Distance(expected, scene.line.visibleDots[i].transform.position) < 1e-4f);
        }
        float dotScale = scene.line.visibleDots[0].transform.localScale.X;
        // Dots keep scale 1 up to 20 units; beyond that the scale is a hundredth of the distance,
        // so 40 units give 0.4.
        Assert.Equal(distance > 20f ? 0.01f * distance : 1f, dotScale, 4);
    }
}
