/*
 * Warms up a populated scene for 600 frames, then checks that 3000 more allocate no managed bytes
 * on the test's own thread.
 */
using Driftlink.Platform;

namespace Driftlink.Tests.Platform;

public class AllocationTests
{
    [Fact]
    public void SteadyFramesOfABusySceneAllocateNothing()
    {
        using var host = new GameHost();
        BusyScene.Build(300);
        host.Step(600);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(3000);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Without these two checks an idle scene would pass too.
        Assert.True(host.Engine.Physics.StepCount > 2500);
        Assert.Contains(host.Engine.Objects, o => o.GetComponent<BusyScene.Busy>()!.hits > 0);
    }
}
