using System.Numerics;
using Driftlink.Platform;
using Driftlink.Tests.Rigs;

namespace Driftlink.Tests.Platform;

public class PhysicsTests
{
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
        Assert.Equal(new[] { "Enter:Zone", "Exit:Zone" }, mover.calls.Where(c => c.Contains(':')));
        Assert.Equal(new[] { "Enter:Mover", "Exit:Mover" }, zone.calls.Where(c => c.Contains(':')));
    }

    [Fact]
    public void DeactivatingAColliderHandsItsPartnerAnExitAndInactiveObjectsNeverTouch()
    {
        using var host = new GameHost();
        var (mover, body, zone) = Crossing(host);
        host.RunUntil(() => zone.calls.Contains("Enter:Mover"));
        mover.gameObject.SetActive(false);
        host.Step(3);
        Assert.Equal("Exit:Mover", zone.calls.Last(c => c.Contains(':')));
        body.velocity = Vector2.Zero;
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
        host.Engine.Physics.Step(Time.fixedDeltaTime);
        Assert.Equal(10f * 0.02f / 2f, body.velocity.X, 5);
        Assert.Equal(-4f * 0.02f / 2f, body.velocity.Y, 5);
        host.Engine.Physics.Step(Time.fixedDeltaTime);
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
        Assert.Equal(new[] { "in" }, found.Select(c => c.name));
        found.Clear();
        Physics2D.OverlapBoxAll(Vector2.Zero, new Vector2(2f, 4f), -45f, found);
        Assert.Equal(new[] { "in", "corner" }, found.Select(c => c.name));
    }
}
