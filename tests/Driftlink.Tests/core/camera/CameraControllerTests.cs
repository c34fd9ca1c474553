/*
 * Checks that a camera shake moves the camera only within its amount and leaves it exactly at its
 * rest position, however the shake ends. Setup builds a camera at Rest and steps once, so the
 * controller is running before a test calls Shake. The caller owns the returned host and must
 * dispose it.
 */
using System.Numerics;
using Driftlink.Core;
using Driftlink.Platform;

namespace Driftlink.Tests.Core;

public class CameraControllerTests
{
    static readonly Vector3 Rest = new(0f, 0f, -10f);

    static (GameHost host, CameraController camera) Setup()
    {
        var host = new GameHost();
        var camera = host.Build(() =>
        {
            var obj = new GameObject("camera");
            obj.transform.position = Rest;
            obj.AddComponent<Camera>();
            return obj.AddComponent<CameraController>();
        });
        host.Step();
        return (host, camera);
    }

    [Fact]
    public void OverlappingShakesStayWithinTheirAmountAndTheCameraEndsExactlyAtRest()
    {
        var (host, camera) = Setup();
        using var _ = host;
        // The three shakes last 0.2, 1 and 0.4 seconds. The offset may reach the largest amount,
        // 1, and not the sum of 1.7, so overlapping shakes must not add up.
        camera.Shake(0.2f, 0.2f);
        camera.Shake(1f, 1f);
        camera.Shake(0.5f, 0.4f);
        float largest = 0f;
        bool moved = false;
        for (int i = 0; i < 59; i++)
        {
            host.Step();
            float offset = Vector3.Distance(camera.transform.position, Rest);
            largest = MathF.Max(largest, offset);
            moved |= offset > 0f;
        }
        Assert.True(moved);
        Assert.True(largest <= 1f);
        // Two more frames carry time past the end of the longest shake. The position must then
        // equal Rest exactly, with no drift left behind.
        host.Step(2);
        Assert.Equal(Rest, camera.transform.position);
        Assert.Equal(Rest, camera.cameraOriginalPos);
    }

    [Fact]
    public void AZeroTimeShakeOnlyPutsTheCameraBack()
    {
        var (host, camera) = Setup();
        using var _ = host;
        // The camera is moved away first, which shows that a shake returns it to the recorded rest
        // position and not to where it stood when the shake was called.
        camera.transform.position = new Vector3(3f, 3f, 0f);
        camera.Shake(1f, 0f);
        Assert.Equal(Rest, camera.transform.position);
    }

    [Fact]
    public void AShakeStoppedWithTheObjectThatRanItLeavesTheCameraAtRest()
    {
        var (host, camera) = Setup();
        using var _ = host;
        var caller = host.Build(() => new GameObject("caller").AddComponent<CameraEventsProbe>());
        host.Step();
        caller.StartRoutine(camera.CameraShake(1f, 5f));
        host.Step(10);
        Assert.NotEqual(Rest, camera.transform.position);
        // Disabling the caller stops the routine halfway. No frame is stepped before the check, so
        // the camera has to be put back as part of the stopping itself.
        caller.gameObject.SetActive(false);
        Assert.Equal(Rest, camera.transform.position);
    }

    [Fact]
    public void ASecondControllerRemovesItsCameraAndTheFirstStaysInCharge()
    {
        var (host, camera) = Setup();
        using var _ = host;
        var second = host.Build(() => new GameObject("camera 2").AddComponent<CameraController>());
        host.Step();
        Assert.False(second.gameObject.IsAlive);
        Assert.Same(camera, CameraController.instance);
    }

    [Fact]
    public void ShakingOverAndOverAllocatesNothing()
    {
        var (host, camera) = Setup();
        using var _ = host;
        // These first shakes are not measured, so one-time allocations fall outside the count.
        for (int i = 0; i < 20; i++)
        {
            camera.Shake(0.2f, 0.2f);
            host.Step(4);
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            camera.Shake(0.2f, 0.2f);
            host.Step(4);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Needs no members: it only supplies another object on which a shake routine can run.
    /// </summary>
    sealed class CameraEventsProbe : Behaviour;
}
