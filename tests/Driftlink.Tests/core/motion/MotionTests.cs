/*
 * Checks the arithmetic of the three motion components, Movement, LerpObject and Rotation, frame
 * by frame. Each test builds a component in a host with a fixed frame time, steps a known number
 * of frames and compares position, percent or angle with values worked out by hand. Movement
 * advances at a steady rate, LerpObject gains speed each frame, and Rotation turns at a speed
 * drawn at random. A changed Frame would invalidate most of the expected numbers.
 */
using System.Numerics;
using Driftlink.Core;
using Driftlink.Platform;

namespace Driftlink.Tests.Core;

public class MotionTests
{
    // An exact binary fraction, so counters add up without rounding.
    const float Frame = 0.0625f;

    static GameHost Host() => new() { FrameTime = Frame };

    /// <summary>
    /// The position is set before the component is added, because a LerpObject takes its start
    /// position when it is enabled.
    /// </summary>
    static T Make<T>(GameHost host, Vector3 at) where T : Behaviour, new() => host.Build(() =>
    {
        var obj = new GameObject(typeof(T).Name);
        obj.transform.position = at;
        return obj.AddComponent<T>();
    });

    static void AssertAt(Vector3 expected, Transform t)
    {
        var p = t.position;
        Assert.True(Vector3.Distance(expected, p) < 1e-4f, $"expected {expected}, was {p}");
    }

    [Fact]
    public void MovementStopsShortOfTheEndWhileItsPercentKeepsRising()
    {
        using var host = Host();
        var m = Make<Movement>(host, Vector3.Zero);
        // Each frame adds 0.0625 / 0.5 = 0.125. Seven frames give 0.875 and x = 8.75; the eighth
        // reaches 1, from where the position is no longer written, while ten frames still count up
        // to 1.25.
        m.Move(Vector3.Zero, new Vector3(10, 0, 0), 0.5f, 1f);

        host.Step(4);
        AssertAt(new Vector3(5, 0, 0), m.transform);
        host.Step(3);
        AssertAt(new Vector3(8.75f, 0, 0), m.transform);
        host.Step(3);
        AssertAt(new Vector3(8.75f, 0, 0), m.transform);
        Assert.Equal(1.25f, m.LerpPercent);
    }

    [Fact]
    public void SpeedMultiplierScalesLaterFramesOnly()
    {
        using var host = Host();
        var m = Make<Movement>(host, Vector3.Zero);
        // At double speed a frame adds 0.125, so two give 0.25. At 0.5 it adds 0.03125, so two
        // more give 0.3125 and y = 8 * 0.3125 = 2.5.
        m.Move(Vector3.Zero, new Vector3(0, 8, 0), 1f, 2f);
        host.Step(2);
        Assert.Equal(0.25f, m.LerpPercent);

        m.SpeedMultiplier = 0.5f;
        Assert.Equal(0.25f, m.LerpPercent);
        host.Step(2);
        Assert.Equal(0.3125f, m.LerpPercent);
        AssertAt(new Vector3(0, 2.5f, 0), m.transform);
    }

    [Fact]
    public void ANewPathKeepsTheCounterAndAPauseKeepsItToo()
    {
        using var host = Host();
        var m = Make<Movement>(host, Vector3.Zero);
        m.Move(Vector3.Zero, new Vector3(10, 0, 0), 0.5f, 1f);
        host.Step(4);

        // The counter stands at 0.5 and is not reset, so the next frame is at 0.625 of the new
        // path: y = 12.5, not 2.5.
        m.Move(new Vector3(0, 0, 0), new Vector3(0, 20, 0), 0.5f, 1f);
        host.Step();
        AssertAt(new Vector3(0, 12.5f, 0), m.transform);

        m.Pause(true);
        host.Step(5);
        Assert.Equal(0.625f, m.LerpPercent);
        AssertAt(new Vector3(0, 12.5f, 0), m.transform);

        m.Pause(false);
        host.Step();
        AssertAt(new Vector3(0, 15f, 0), m.transform);
    }

    [Fact]
    public void ReEnablingResetsTheCounterButKeepsThePathAndMoving()
    {
        using var host = Host();
        var m = Make<Movement>(host, Vector3.Zero);
        m.Move(Vector3.Zero, new Vector3(8, 0, 0), 0.5f, 1f);
        host.Step(4);

        m.gameObject.SetActive(false);
        m.gameObject.SetActive(true);
        // The counter is back at 0 without a new Move call; one frame then gives 0.125 of 8, so x
        // = 1.
        Assert.Equal(0f, m.LerpPercent);
        host.Step();
        AssertAt(new Vector3(1, 0, 0), m.transform);
    }

    [Fact]
    public void LerpObjectAcceleratesEveryFrameAndLandsExactlyOnTheEnd()
    {
        using var host = Host();
        var l = Make<LerpObject>(host, new Vector3(2, 0, 0));
        l.SetLerpTime(0.5f);
        l.MoveTo(new Vector3(12, 0, 0));

        // Speed grows 0.4 a frame: the counter runs 0.05, 0.15, 0.3, 0.5, 0.75, then passes 1.
        float[] expectedX = [2.5f, 3.5f, 5f, 7f, 9.5f, 12f];
        foreach (float x in expectedX)
        {
            // A frame adds speed * 0.125: 0.4 gives 0.05, then 0.8 gives 0.1, and so on. The sixth
            // sum is 1.05, which is cut to 1, so the object ends exactly on 12.
            host.Step();
            AssertAt(new Vector3(x, 0, 0), l.transform);
        }
        Assert.False(l.doLerp);
        Assert.Equal(1f, l.LerpPercent);
        Assert.True(l.gameObject.activeSelf);
    }

    [Fact]
    public void LerpObjectGathersSpeedThroughPausedFramesAndRushesOnAfterThePause()
    {
        using var host = Host();
        var l = Make<LerpObject>(host, new Vector3(2, 0, 0));
        l.SetLerpTime(0.5f);
        l.MoveTo(new Vector3(12, 0, 0));
        Time.timeScale = 0f;
        host.Step(3);
        AssertAt(new Vector3(2, 0, 0), l.transform);
        Time.timeScale = 1f;
        host.Step();
        // Four frames of speed (1.6) on the first running frame: a fifth of the way, where a glide that had
        // not been paused covers a twentieth (2.5).
        AssertAt(new Vector3(4, 0, 0), l.transform);
    }

    [Fact]
    public void LerpObjectSwitchesOffOnArrivalAndRestartsOnlyWhenToldTo()
    {
        using var host = Host();
        var l = Make<LerpObject>(host, new Vector3(0, 4, 0));
        // A frame adds speed * 0.3125, so the counter runs 0.125, 0.375, 0.75 and passes 1 on the
        // fourth frame.
        l.SetLerpTime(0.2f);
        l.SetDisableOnReach(true);
        // Default target: the origin.
        host.Step(3);
        Assert.True(l.gameObject.activeSelf);
        host.Step();
        Assert.False(l.gameObject.activeSelf);
        Assert.Equal(Vector3.Zero, l.transform.position);

        l.transform.position = new Vector3(0, -3, 0);
        l.gameObject.SetActive(true);
        // Enabling takes the new start position but leaves the glide off, so these frames move
        // nothing.
        host.Step(3);
        AssertAt(new Vector3(0, -3, 0), l.transform);
        Assert.Equal(new Vector3(0, -3, 0), l.startPos);

        l.EnableLerp(true);
        host.Step();
        // 0.4 * 0.3125 = 0.125 is the step of a first frame: the speed gathered on the earlier
        // glide is gone, and the idle frames added none.
        Assert.Equal(0.125f, l.LerpPercent, 5);
    }

    [Fact]
    public void LerpObjectMoveToRestartsFromTheEnableStartWithTheGrownSpeed()
    {
        using var host = Host();
        var l = Make<LerpObject>(host, new Vector3(2, 0, 0));
        l.SetLerpTime(0.5f);
        l.MoveTo(new Vector3(12, 0, 0));
        host.Step(3);

        // The object is at x = 5 by now, yet the new path starts at x = 2, so it jumps back.
        l.MoveTo(new Vector3(2, 10, 0));
        host.Step();
        // Speed is 1.6 now: the counter is 0.2 of the new path from (2, 0).
        AssertAt(new Vector3(2, 2, 0), l.transform);
    }

    [Fact]
    public void RotationSpinsFromItsStartAngleWithTheDieChoosingTheDirection()
    {
        using var host = Host();
        const int seed = 12345;
        // The spin is looks only: it draws from the looks' own numbers.
        LooksRandom.Seed(seed);
        // These two draws must come in the same order as Rotation makes them, with the same
        // ranges, or the prediction fails.
        int roll = LooksRandom.Range(1, 7);
        float speed = LooksRandom.Range(10f, 50f);

        LooksRandom.Seed(seed);
        var r = host.Build(() =>
        {
            var rot = new GameObject("spinner").AddComponent<Rotation>();
            rot.angle = 30f;
            return rot;
        });
        host.Step(4);

        float direction = roll % 2 == 1 ? -1f : 1f;
        Assert.Equal(direction, r.rotationDirection);
        Assert.Equal(speed, r.rotationSpeed);
        // Four frames are 0.25 s. With a roll of 3 and a speed of 20, the angle would be 30 - 20 *
        // 0.25 = 25.
        float expected = 30f + direction * speed * Frame * 4;
        Assert.Equal(expected, r.angle, 3);
        Assert.Equal(expected, r.transform.rotation, 3);
        Assert.Equal(expected, r.eulerAngles.Z, 3);
    }

    [Fact]
    public void RotationsSpinBothWaysAtSpeedsFrom10To50()
    {
        using var host = Host();
        var spinners = host.Build(() =>
        {
            var list = new List<Rotation>();
            for (int i = 0; i < 200; i++) list.Add(new GameObject("spinner").AddComponent<Rotation>());
            return list;
        });
        host.Step();

        int negative = spinners.Count(s => s.rotationDirection == -1f);
        // About 100 of 200 are expected. The spread is near 7, so a band of 30 either way leaves
        // room for chance but catches a one-sided die.
        Assert.InRange(negative, 70, 130);
        Assert.All(spinners, s =>
        {
            Assert.True(s.rotationDirection is 1f or -1f);
            Assert.InRange(s.rotationSpeed, 10f, 50f);
        });
        Assert.True(spinners.Max(s => s.rotationSpeed) > 40f && spinners.Min(s => s.rotationSpeed) < 20f);
    }

    [Fact]
    public void NothingMovesOrTurnsAtTimeScaleZero()
    {
        using var host = Host();
        var m = Make<Movement>(host, Vector3.Zero);
        var l = Make<LerpObject>(host, new Vector3(5, 5, 0));
        var r = Make<Rotation>(host, Vector3.Zero);
        m.Move(Vector3.Zero, new Vector3(10, 0, 0), 0.5f, 1f);
        // One running frame first, so the objects are caught in motion; the LerpObject heads for
        // the origin, its default target.
        host.Step();
        var mAt = m.transform.position;
        var lAt = l.transform.position;
        float rAt = r.transform.rotation;

        Time.timeScale = 0f;
        host.Step(10);

        Assert.Equal(mAt, m.transform.position);
        Assert.Equal(lAt, l.transform.position);
        Assert.Equal(rAt, r.transform.rotation);
    }
}
