/*
 * Runs gems through a hosted field, from spawning to scoring. Scattered gems and clusters wait
 * until a ship touches them, unless the cluster is told to move on spawn; a moving gem flies to a
 * target near the top, scores one point and goes inactive. The tests step frames by hand and read
 * active objects, scores and pop-ups from the fixture, so their results depend on the frame time
 * and the number of steps.
 */
using System.Numerics;
using Driftlink.Collectibles;
using Driftlink.Platform;
using Driftlink.Session;
using Driftlink.Tests.Rigs;

namespace Driftlink.Tests.Collectibles;

public class GemTests
{
    /// <summary>
    /// Pixel height 1800 of 1920 in world units, with 9.6 as half the field's height: 9.6 * (0.9375
    /// - 0.5) * 2 = 8.4.
    /// </summary>
    static readonly Vector3 TargetWorld = new(0f, 9.6f * (1800f / 1920f - 0.5f) * 2f, 0f);

    [Fact]
    public void ScatteredGemsAppearOneByOneAtWholePointsAndWaitToBeTouched()
    {
        using var f = new FieldFixture(frameTime: 0.05f);
        var gems = f.Gems();
        gems.SpawnGems(3);
        // The first gem appears within the call itself. At 0.05 s a frame the second is still
        // missing after one step and present after two, so a changed frame time would break these
        // checks.
        Assert.Single(f.Active("Gem"));
        f.host.Step();
        Assert.Single(f.Active("Gem"));
        f.host.Step();
        Assert.Equal(2, f.Active("Gem").Count);
        f.host.Step(10);

        var spawned = f.Active("Gem");
        Assert.Equal(3, spawned.Count);
        var effects = f.Active("Create_Enemy");
        foreach (var g in spawned)
        {
            var p = g.transform.position;
            Assert.Equal(MathF.Round(p.X), p.X);
            Assert.Equal(MathF.Round(p.Y), p.Y);
            // Both ends are included, and the ranges are lopsided: 8 whole columns from -4 to 3
            // and 12 rows from -6 to 5.
            Assert.InRange(p.X, -4f, 3f);
            Assert.InRange(p.Y, -6f, 5f);
            // Exact equality holds only if the effect is placed at the gem's already rounded
            // position.
            Assert.Contains(effects, e => e.transform.position == p);
            var gem = g.GetComponent<Gem>()!;
            Assert.False(gem.Move);
            Assert.Equal(TargetWorld.Y, gem.endPos.Y, 4);
        }
        Assert.Empty(f.scored);
    }

    [Fact]
    public void NoGemsAskedSpawnsNothing()
    {
        using var f = new FieldFixture();
        f.Gems().SpawnGems(0);
        f.host.Step(10);
        Assert.Empty(f.Active("Gem"));
        Assert.Empty(f.Active("Create_Enemy"));
    }

    [Fact]
    public void ClusterThatMovesOnSpawnFliesHomeAndScoresOneForEveryGem()
    {
        using var f = new FieldFixture();
        var centre = new Vector3(1f, -2f, 0f);
        f.Gems().SpawnGemsCluster(15, centre, true);
        var first = f.Active("Gem")[0].GetComponent<Gem>()!;
        Assert.True(first.Move);
        // Gems scatter up to 2 units from the centre; the small extra allows for float rounding.
        // The effects, in contrast, all sit exactly on the centre.
        Assert.True(Vector3.Distance(first.transform.position, centre) <= 2f + 1e-4f);
        Assert.Equal(0f, first.transform.position.Z);
        Assert.All(f.Active("Create_Enemy"), e => Assert.Equal(centre, e.transform.position));

        Assert.True(f.host.RunUntil(() => f.scored.Count == 15, 600));
        Assert.All(f.scored, points => Assert.Equal(1, points));
        // Another 60 frames would reveal a gem that scored twice or stayed active after arriving.
        f.host.Step(60);
        Assert.Equal(15, f.scored.Count);
        Assert.Empty(f.Active("Gem"));
        Assert.Empty(f.PopUps()); // nobody touched them
    }

    [Fact]
    public void WaitingClusterGemsStayPut()
    {
        using var f = new FieldFixture();
        // Without the third argument the cluster's gems do not set off by themselves.
        f.Gems().SpawnGemsCluster(2, Vector3.Zero);
        f.host.RunSeconds(1f);
        Assert.Equal(2, f.Active("Gem").Count);
        Assert.All(f.Active("Gem"), g => Assert.False(g.GetComponent<Gem>()!.Move));
    }

    [Fact]
    public void TouchedGemShowsTheMultiplierOnceAcceleratesToTheTargetAndScoresOne()
    {
        using var f = new FieldFixture();
        f.Gems().SpawnGems(1);
        var gem = f.Active("Gem")[0].GetComponent<Gem>()!;
        var start = gem.transform.position;
        // The ship is built right on top of the gem, so the contact comes from the overlap and
        // needs no movement.
        var ship = f.host.Build(() =>
        {
            var obj = new GameObject("ship") { tag = "Player" };
            obj.transform.position = start;
            obj.AddComponent<CircleCollider2D>().radius = 0.3f;
            return obj;
        });
        f.host.Step(2);
        Assert.True(gem.Move);
        Assert.True(FieldFixture.Playing("GemCollect"));
        Assert.Equal(new[] { "+" + GameManager.GemMultiplier }, f.PopUps());

        // Passing through it again while it flies changes nothing.
        ship.SetActive(false);
        // A step with the ship inactive ends the old contact, so switching it on at the gem's new
        // place makes a fresh one.
        f.host.Step();
        ship.transform.position = gem.transform.position;
        ship.SetActive(true);
        f.host.Step();
        Assert.Single(f.PopUps());

        // Accelerating: each frame covers more of the way than the one before.
        float before = Vector3.Distance(gem.transform.position, start);
        f.host.Step();
        float mid = Vector3.Distance(gem.transform.position, start);
        f.host.Step();
        float after = Vector3.Distance(gem.transform.position, start);
        // Equal time steps make these distances comparable: at constant speed both differences
        // would be the same.
        Assert.True(after - mid > mid - before);

        Assert.True(f.host.RunUntil(() => !gem.gameObject.activeSelf, 120));
        Assert.Equal(new[] { 1 }, f.scored);
        // The position is read after the gem went inactive, and the margin of 1 allows for its
        // last step not ending exactly on the target.
        Assert.True(Vector3.Distance(gem.transform.position, TargetWorld) < 1f);
    }

    [Fact]
    public void FlightFromRestTakesAboutForty60HzFramesAndHoldsStillWhilePaused()
    {
        using var f = new FieldFixture();
        f.Gems().SpawnGemsCluster(1, Vector3.Zero, true);
        var gem = f.Active("Gem")[0].GetComponent<Gem>()!;
        f.host.Step(10);
        Time.timeScale = 0f;
        var at = gem.transform.position;
        f.host.Step(100);
        Assert.Equal(at, gem.transform.position);
        Time.timeScale = 1f;
        f.host.Step();
        // Had the 100 paused frames built up speed, this single step could have carried the gem
        // home.
        Assert.True(gem.gameObject.activeSelf); // no speed gathered while paused
        Assert.True(f.host.RunUntil(() => !gem.gameObject.activeSelf, 60));
        // FrameCount includes the paused frames, so the bounds are 137 and 143. Taking off those
        // 100 and one more leaves 36 to 42 frames for the flight.
        Assert.InRange(f.host.Engine.FrameCount, 1 + 100 + 36, 1 + 100 + 42);
    }
}
