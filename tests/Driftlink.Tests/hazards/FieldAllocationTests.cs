/*
 * Guards the frame loop against garbage by measuring the bytes allocated on the test thread. Both
 * tests warm the field up first, so that pools and buffers reach their working size, then read the
 * counter before and after a longer run and expect no difference. They also check that real work
 * took place, since an idle field would pass as well.
 */
using System.Numerics;
using Driftlink.Core;
using Driftlink.Platform;
using Driftlink.Tests.Rigs;

namespace Driftlink.Tests.Hazards;

public class FieldAllocationTests
{
    [Fact]
    public void SteadyFieldWorkAllocatesNothingAfterWarmUp()
    {
        using var f = new FieldFixture(perKind: 4, effectLife: 0.2f);
        var gems = f.Gems();
        var row = f.host.Build(() => FieldFixture.NodeRow(Color.yellow, Color.blue, Color.red,
            [FieldFixture.Shape("a"), FieldFixture.Shape("b"), FieldFixture.Shape("c")]));
        // Created once out here, because an array made inside Busy would be counted as an
        // allocation.
        var order = new[] { TargetType.Light, TargetType.Heavy, TargetType.Medium };
        // Two asteroids of each class get a path of 600 s, far longer than the 900 frames run
        // here, so the same six stay listed to the end.
        for (int i = 0; i < 6; i++)
            f.Generate((TargetType)(i % 3), TargetSubType.Base, new Vector3(i - 3f, -9.6f, 0f), new Vector3(i - 3f, 9.6f, 0f), time: 600f);
        var burst = f.manager.Enemies[0].GetComponent<Driftlink.Hazards.Asteriod>()!;

        void Busy(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                // Each round of 30 frames repeats the row, gem, fragment and event work. The speed
                // factor alternates between 1 at frames 0, 60, 120 and 0.5 at frames 30, 90, 150.
                if (i % 30 == 0)
                {
                    row.ArrangeNodes(order);
                    row.SetNodeInactive(0);
                    row.ScreenInTransition();
                    gems.SpawnGemsCluster(5, Vector3.Zero, true);
                    burst.DeployFragments();
                    f.manager.EnemySpeedMultiplier(i % 60 == 0 ? 1f : 0.5f);
                    EventManager.TriggerEvent(EventNames.PlayerOffScreen);
                    EventManager.TriggerEvent(EventNames.SwipeLeft);
                }
                f.host.Step();
            }
        }

        Busy(300);
        // The fixture's own list would allocate when it grows, so its room is reserved before the
        // first reading.
        f.scored.Capacity = 1000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Busy(600);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(f.scored.Count >= 80);
        Assert.Equal(6, f.manager.Enemies.Count);
    }

    [Fact]
    public void DeployingAndRetiringAsteroidsAllocatesNothingOnceThePoolCoversThem()
    {
        using var f = new FieldFixture(perKind: 12, effectLife: 0.2f);
        f.deployer.DeployTime = 0.25f;
        f.deployer.IsActive = true;
        // The warm-up runs the same deployments as the measured stretch, so first-use costs fall
        // before the first reading.
        f.host.Step(1200);
        int deployed = f.deployer.enemyCounter;
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.host.Step(1800);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(f.deployer.enemyCounter - deployed > 100);
        // Twelve asteroids for each of the six pairs of class and subtype make 72. The same figure
        // at the end shows that the pool did not have to grow.
        Assert.Equal(72, f.asteroids.pooledEnemies.Count);
    }
}
