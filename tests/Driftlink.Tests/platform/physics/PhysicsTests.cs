/*
 * Runs the physics through a GameHost, which supplies the engine, scene objects and frame clock.
 * Tests build their objects inside host.Build, then advance whole frames with Step, RunSeconds or
 * RunUntil, or call the engine's Physics.Step for exactly one fixed step. Trigger events are read
 * from the calls that Probe components record, and box queries are compared with known positions
 * or with an exact test of each collider. Time's settings are static, so a test that changes the
 * time scale affects whatever runs under it afterwards.
 */
using System.Numerics;
using Driftlink.Platform;
using Driftlink.Tests.Rigs;

namespace Driftlink.Tests.Platform;

public class PhysicsTests
{
    /// <summary>
    /// Sets up a pass from left to right. At 5 units per second the circle of radius 0.2 touches
    /// the unit box when its centre reaches x = -0.7, after 2.3 / 5 = 0.46 s, and leaves it at x =
    /// 0.7, after 0.74 s.
    /// </summary>
    static (Probe mover, Rigidbody2D body, Probe zone) Crossing(GameHost host) => host.Build(() =>
    {
        var zone = new GameObject("zone") { tag = "Zone" };
        zone.AddComponent<BoxCollider2D>().size = new Vector2(1f, 1f);
        var zoneProbe = zone.AddComponent<Probe>();
        var mover = new GameObject("mover") { tag = "Mover" };
        mover.transform.position = new Vector3(-3f, 0f, 0f);
        mover.AddComponent<CircleCollider2D>().radius = 0.2f;
        var body = mover.AddComponent<Rigidbody2D>();
        body.velocity = new Vector2(5f, 0f);
        return (mover.AddComponent<Probe>(), body, zoneProbe);
    });

    [Fact]
    public void BodyCrossingATriggerEntersOnceAndExitsOnceOnBothSides()
    {
        using var host = new GameHost();
        var (mover, _, zone) = Crossing(host);
        host.RunSeconds(2f);
        // The colon picks out the trigger entries, which carry the other object's tag, from
        // whatever else the probe has recorded.
        Assert.Equal(new[] { "Enter:Zone", "Exit:Zone" }, mover.calls.Where(c => c.Contains(':')));
        Assert.Equal(new[] { "Enter:Mover", "Exit:Mover" }, zone.calls.Where(c => c.Contains(':')));
    }

    [Fact]
    public void DeactivatingAColliderHandsItsPartnerAnExitAndInactiveObjectsNeverTouch()
    {
        using var host = new GameHost();
        var (mover, body, zone) = Crossing(host);
        // Stops while the two still overlap, so the Exit checked below can only come from the
        // deactivation and not from the mover leaving by itself.
        host.RunUntil(() => zone.calls.Contains("Enter:Mover"));
        mover.gameObject.SetActive(false);
        host.Step(3);
        Assert.Equal("Exit:Mover", zone.calls.Last(c => c.Contains(':')));
        body.velocity = Vector2.Zero;
        // Puts the inactive mover at rest in the middle of the zone, where an active one would
        // enter again; the count of Enter calls must stay at one.
        body.position = Vector2.Zero;
        host.Step(10);
        Assert.Single(zone.calls, c => c == "Enter:Mover");
    }

    [Fact]
    public void ForceForOneStepChangesVelocityByForceTimesStepOverMass()
    {
        using var host = new GameHost();
        var body = host.Build(() =>
        {
            var b = new GameObject("b").AddComponent<Rigidbody2D>();
            b.mass = 2f;
            return b;
        });
        body.AddForce(new Vector2(10f, -4f));
        // Steps the physics directly, so exactly one fixed step passes whatever the frame clock
        // does.
        host.Engine.Physics.Step(Time.fixedDeltaTime);
        Assert.Equal(10f * 0.02f / 2f, body.velocity.X, 5);
        Assert.Equal(-4f * 0.02f / 2f, body.velocity.Y, 5);
        host.Engine.Physics.Step(Time.fixedDeltaTime);
        // No force was added before the second step, so the speed stays at 10 * 0.02 / 2 = 0.1: a
        // force acts for one step and is then dropped.
        Assert.Equal(0.1f, body.velocity.X, 5);
    }

    [Fact]
    public void NoStepAtTimeScaleZeroAndFiftyStepsPerScaledSecond()
    {
        using var host = new GameHost();
        Time.timeScale = 0f;
        host.Step(120);
        Assert.Equal(0, host.Engine.Physics.StepCount);
        Time.timeScale = 1f;
        host.Step(60);
        // Sixty frames make about one second, or 50 steps of 0.02 s. Summed frame times can fall
        // just short of the last step, hence 49 is accepted too.
        Assert.InRange(host.Engine.Physics.StepCount, 49, 50);
    }

    [Fact]
    public void OverlapBoxFindsOnlyCollidersInsideTheRotatedBox()
    {
        using var host = new GameHost();
        host.Build(() =>
        {
            foreach (var (name, x, y) in new[] { ("in", 0f, 0f), ("corner", 1.3f, 1.3f), ("far", 5f, 0f) })
            {
                var o = new GameObject(name);
                o.transform.position = new Vector3(x, y, 0);
                o.AddComponent<CircleCollider2D>().radius = 0.1f;
            }
        });
        var found = new List<Collider2D>();
        Physics2D.OverlapBoxAll(Vector2.Zero, new Vector2(2f, 2f), 0f, found);
        // The box reaches 1 unit from the centre, while the circle at 1.3 with radius 0.1 comes no
        // nearer than 1.2 on either axis.
        Assert.Equal(new[] { "in" }, found.Select(c => c.name));
        found.Clear();
        Physics2D.OverlapBoxAll(Vector2.Zero, new Vector2(2f, 4f), -45f, found);
        // Turning by -45 degrees points the long side along the diagonal towards (1.3, 1.3). That
        // centre is 1.84 away, within the half length of 2; turned the other way, it would lie
        // across the short side, whose half is 1, and be missed.
        Assert.Equal(new[] { "in", "corner" }, found.Select(c => c.name));
    }
    [Fact]
    public void OverlapBoxAllFindsWhatTestingEveryColliderFindsInTheSameOrder()
    {
        using var host = new GameHost();
        var random = new Random(5);
        var colliders = host.Build(() =>
        {
            var made = new List<Collider2D>();
            for (int i = 0; i < 400; i++)
            {
                var o = new GameObject("c" + i);
                o.transform.position = new Vector3(random.NextSingle() * 12f - 6f, random.NextSingle() * 20f - 10f, 0f);
                o.transform.rotation = random.NextSingle() * 360f;
                // Multiples of 4 are even, so the children of these uneven-scaled parents are
                // always circles.
                if (i % 4 == 0)
                {
                    // A child of a turned, scaled parent, and one whose box is too big for the grid.
                    var parent = new GameObject("p" + i);
                    parent.transform.position = o.transform.position;
                    parent.transform.rotation = 30f;
                    parent.transform.localScale = new Vector3(1.5f, 0.5f, 1f);
                    o.transform.SetParent(parent.transform);
                }
                if (i % 2 == 0) o.AddComponent<CircleCollider2D>().radius = 0.05f + random.NextSingle() * 0.3f;
                else o.AddComponent<BoxCollider2D>().size = i % 50 == 1 ? new Vector2(9f, 0.2f) : new Vector2(0.1f + random.NextSingle(), 0.1f + random.NextSingle());
                made.Add(o.GetComponent<Collider2D>()!);
            }
            return made;
        });
        var found = new List<Collider2D>();
        for (int round = 0; round < 4; round++)
        {
            if (round > 0) host.Step(1);
            // Moved, resized, switched off and on since the last step: the query sees the world as it is now.
            for (int i = round; i < colliders.Count; i += 7) colliders[i].transform.position += new Vector3(1.3f, -0.7f, 0f);
            // Starting at a multiple of 4 and moving by 12 hits only colliders that were given a
            // parent, which the null-forgiving parent access relies on.
            for (int i = 4 * round; i < colliders.Count; i += 12) colliders[i].transform.parent!.rotation += 25f;
            for (int i = round; i < colliders.Count; i += 13)
                if (colliders[i] is CircleCollider2D circle) circle.radius *= 1.5f;
            for (int i = 3 + round; i < colliders.Count; i += 11) colliders[i].gameObject.SetActive(false);
            // Visits every second one of those just switched off, so half of them go off and on
            // again with no step in between.
            for (int i = 3 + round; i < colliders.Count; i += 22) colliders[i].gameObject.SetActive(true);
            for (int i = 5 + round; i < colliders.Count; i += 17) colliders[i].enabled = !colliders[i].enabled;
            for (int q = 0; q < 100; q++)
            {
                var center = new Vector2(random.NextSingle() * 14f - 7f, random.NextSingle() * 22f - 11f);
                var size = q % 10 == 0 ? new Vector2(12f, 20f) : new Vector2(random.NextSingle() * 3f, random.NextSingle() * 3f);
                float angle = q % 3 == 0 ? 0f : random.NextSingle() * 360f;
                // The reference tests each collider the engine currently holds, without any grid.
                // OverlapsBox takes half the size where OverlapBoxAll takes the full one, and
                // sorting by registration gives the order the query has to return.
                var expected = host.Engine.Physics.colliders.Where(c => Intersect.OverlapsBox(c, center, size * 0.5f, angle))
                    .OrderBy(c => c.registration).ToList();
                found.Clear();
                Physics2D.OverlapBoxAll(center, size, angle, found);
                Assert.Equal(expected, found);
            }
        }
    }
}
