/*
 * Measures that dashing, aiming and firing allocate no managed memory once play has settled. A
 * helper component aims and shoots during the frames while scripted swipes drive the ship, and the
 * allocation counter of the current thread is read on either side of the measured run.
 */
using System.Numerics;
using Driftlink.Platform;
using Driftlink.Tests.Rigs;

namespace Driftlink.Tests.Ship;

public class ShipAllocationTests
{
    /// <summary>Aims every frame and fires every tenth, as the session does in play.</summary>
    sealed class Gunner : Behaviour
    {
        public ShipRig rig = null!;
        public List<GameObject> asteroids = new();
        int frame;

        protected internal override void Update()
        {
            rig.combat.TargetEnemies(asteroids);
            if (++frame % 10 == 0) rig.combat.Fire(null, rig.shots);
        }
    }

    [Fact]
    public void SteadyDashingAimingAndFiringAllocateNothing()
    {
        using var rig = new ShipRig(bullets: 16, bulletsExpand: true).Ready();
        var gunner = rig.host.Build(() => new GameObject("gunner").AddComponent<Gunner>());
        // Set before the first frame runs, because Update uses the rig without a null check.
        gunner.rig = rig;
        // Beyond the shot area, so bullets leave the area rather than hit (hits are the field's to measure).
        gunner.asteroids.Add(rig.Asteroid("Light", new Vector2(-14f, 14f)).gameObject);
        gunner.asteroids.Add(rig.Asteroid("Medium", new Vector2(14f, -14f)).gameObject);
        gunner.asteroids.Add(rig.Asteroid("Heavy", new Vector2(0f, 16f)).gameObject);
        rig.combat.shotSpeed = 12f;

        void Swipes(int count)
        {
            for (int i = 0; i < count; i++)
            {
                rig.Swipe(i % 2 == 0 ? new Vector2(1f, 0.3f) : new Vector2(-1f, -0.2f));
                // Spaces the swipes so that a dash is over before the next, since a swipe during a
                // dash is ignored.
                rig.host.Hold(70);
            }
        }

        // An unmeasured round first, so that one-time costs such as compilation and pool growth
        // are already paid.
        Swipes(8);
        rig.host.Flush();
        // Queued before the counter is read, which keeps the cost of building the script out of
        // the result.
        Swipes(20);
        long before = GC.GetAllocatedBytesForCurrentThread();
        rig.host.Flush();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Empty(rig.host.Logs.FindAll(l => !l.StartsWith("Created new", StringComparison.Ordinal)));
        // Of 28 swipes at least 27 must have dashed, so zero bytes cannot come from an idle ship.
        Assert.True(rig.events.dashes.Count >= 27);
    }
}
