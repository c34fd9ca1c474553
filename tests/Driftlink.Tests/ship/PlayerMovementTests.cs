/*
 * Checks the ship's dash, drift, screen wrap and respawn frame by frame, together with the ring,
 * particles and pulse that answer a dash. A test builds a ShipRig, queues a swipe with Swipe and
 * then advances the host by an exact number of steps. The first step takes the press and the
 * second reads the swipe and already moves the ship, so "2 + n" steps mean n + 1 frames of dash.
 * Expected positions come from distance × sin(t × 90°), with t the share of the dash time gone by.
 * Changing when a swipe is read shifts these counts.
 */
using System.Numerics;
using Driftlink.Core;
using Driftlink.Platform;
using Driftlink.Ship;
using Driftlink.Tests.Rigs;

namespace Driftlink.Tests.Ship;

public class PlayerMovementTests
{
    /// <summary>
    /// Seconds in one host step. Expected values multiply it by a frame count, so it has to agree
    /// with the step the rig's host takes.
    /// </summary>
    const float Frame = 1f / 60f;

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, 1f)]
    [InlineData(-1f, -1f)]
    public void ASwipeDashesAlongItsScreenDirectionWithTheQuarterSineEaseThenOnePush(float sx, float sy)
    {
        // A dash of one second is 60 frames, which makes a frame count readable as a share of the
        // dash: 30 frames is half.
        var stats = new SpaceShipStats { dashDistance = 3f, dashTime = 1f, driftAmount = 30f };
        using var rig = new ShipRig(stats, mass: 2f).Ready();
        var dir = Vector2.Normalize(new Vector2(sx, sy));
        var start = new Vector2(rig.Position.X, rig.Position.Y);

        rig.Swipe(dir);
        rig.host.Step(2); // press, then the move that is the swipe
        Assert.Equal(PlayerMovement.State.Dash, rig.movement.currentState);
        Assert.Equal(new[] { 1f }, rig.events.dashes);
        // The frame that reads the swipe takes the first step, so the picture it draws has the ship moving.
        var first = new Vector2(rig.Position.X, rig.Position.Y) - start;
        // One frame is 1.5° of the quarter sine, so the first step is 3 × 0.0262 ≈ 0.079 units
        // along the swipe.
        Assert.Equal(3f * MathF.Sin(Frame * MathF.PI / 2f), Vector2.Dot(first, dir), 4);

        // 29 more frames after the first make 30, half the dash time: 3 × sin(45°) ≈ 2.121, well
        // past the 1.5 that linear motion would give.
        rig.host.Step(29);
        var half = new Vector2(rig.Position.X, rig.Position.Y) - start;
        float expected = 3f * MathF.Sin(MathF.PI / 4f);
        Assert.Equal(expected, Vector2.Dot(half, dir), 3);
        Assert.Equal(0f, Cross(half, dir), 3);

        // Frame 60 lands at t = sin(90°) exactly, frame 61 passes the end: t falls a little short of 1.
        rig.host.Step(31);
        Assert.Equal(PlayerMovement.State.Drift, rig.movement.currentState);
        var end = new Vector2(rig.Position.X, rig.Position.Y) - start;
        // Frame 61 stands at 91.5°, whose sine is about 0.9997, so the ship rests at about 2.999
        // and is not snapped to the full 3.
        float shortT = MathF.Sin(61f * Frame * MathF.PI / 2f);
        Assert.Equal(3f * shortT, Vector2.Dot(end, dir), 3);
        Assert.True(shortT < 1f);

        // One force of direction × driftAmount over one 50 Hz step, through a body of mass 2.
        rig.host.Step(2);
        var v = rig.body.velocity;
        Assert.Equal(0f, Cross(v, dir), 3);
        // 30 × 0.02 / 2 = 0.3 units per second. The range below accepts down to 0.27, so a small
        // loss within the step passes but a second push does not.
        float pushed = 30f * Time.fixedDeltaTime / 2f;
        Assert.InRange(Vector2.Dot(v, dir), pushed * 0.9f, pushed);
    }

    /// <summary>
    /// Measures how far a strays sideways from b: zero when they are parallel, and with b of length
    /// 1 the signed distance from its line. For a = (0, 3) and b = (1, 0) it gives -3.
    /// </summary>
    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    [Fact]
    public void HalfADefaultDashCoversSinFortyFiveDegreesOfTheDistance()
    {
        using var rig = new ShipRig().Ready();
        rig.Swipe(Vector2.UnitX);
        // 30 frames of dash on the default stats, whose distance is 2 and time one second: 2 ×
        // sin(45°) = 1.4142.
        rig.host.Step(2 + 29);
        Assert.Equal(1.4142f, rig.Position.X, 3);
        Assert.Equal(0f, rig.Position.Y, 4);
    }

    [Fact]
    public void ASwipeInTheFirstHalfSecondDoesNothing()
    {
        // Ready is left out here, so the opening lock on the controls is still running when the
        // swipe arrives.
        using var rig = new ShipRig();
        rig.host.Step();
        rig.Swipe(Vector2.UnitX);
        rig.host.Step(3);
        Assert.Empty(rig.events.dashes);
        Assert.Equal(Vector3.Zero, rig.Position);
        // 1 + 3 + 30 steps come to about 0.57 seconds, just past the half second after which the
        // controls unlock.
        rig.host.Step(30);
        Assert.True(rig.movement.activeControls);
    }

    [Fact]
    public void ASwipeDuringADashIsIgnoredAndTheNextStartsWhereTheDriftLeftTheShip()
    {
        using var rig = new ShipRig().Ready();
        rig.Swipe(Vector2.UnitX);
        rig.host.Step(3);
        rig.Swipe(Vector2.UnitY); // mid-dash
        // By now 42 of the 61 dash frames have run, so the upward swipe has been read in mid-dash.
        // Y staying at 0 shows it was dropped, not saved for later.
        rig.host.Step(40);
        Assert.Single(rig.events.dashes);
        Assert.Equal(0f, rig.Position.Y, 4);

        // After the dash, the drift carries the ship on; the next dash starts from there.
        rig.host.Step(40);
        rig.Swipe(Vector2.UnitY);
        rig.host.Step(2);
        var from = rig.movement.startPos;
        // The first dash alone ends near 1.9993. Starting more than 0.05 beyond that proves the
        // drift moved the ship and that the new dash did not reuse the old end point.
        Assert.True(from.X > 2f * MathF.Sin(61f * Frame * MathF.PI / 2f) + 0.05f);
        Assert.Equal(from + Vector3.UnitY * 2f, rig.movement.endPos, new Vector3Comparer(1e-4f));
        // A new dash cancels the drift velocity; otherwise the old sideways motion would add to
        // the upward path.
        Assert.Equal(0f, rig.body.velocity.Length(), 4);
    }

    /// <summary>
    /// The view reaches 5.4 to each side and 9.6 up and down. A ship beyond an edge lands exactly
    /// on the opposite one, so 5.5 becomes -5.4 with the extra 0.1 dropped, and the other axis is
    /// kept. The last row lies just inside both limits and must not move.
    /// </summary>
    [Theory]
    [InlineData(5.5f, 3f, -5.4f, 3f)]
    [InlineData(-5.5f, -2f, 5.4f, -2f)]
    [InlineData(1f, 9.7f, 1f, -9.6f)]
    [InlineData(-1f, -9.7f, -1f, 9.6f)]
    [InlineData(5.39f, 9.59f, 5.39f, 9.59f)]
    public void TheShipWrapsToTheOppositeEdgeOfTheView(float x, float y, float wx, float wy)
    {
        using var rig = new ShipRig().Ready();
        rig.Place(new Vector2(x, y));
        rig.host.Step();
        Assert.Equal(wx, rig.Position.X, 4);
        Assert.Equal(wy, rig.Position.Y, 4);
    }

    [Fact]
    public void ADashPastTheRightEdgeEndsAtTheLeftEdgeAtTheSameHeight()
    {
        using var rig = new ShipRig(mass: 1f, drag: 0f).Ready();
        rig.Place(new Vector2(4.5f, 2f));
        rig.Swipe(Vector2.UnitX);
        // 61 frames complete the dash. Its plain end would be 4.5 + 2 = 6.5, yet the ship stops at
        // -5.4, not at the -4.3 that carrying the overshoot across would give.
        rig.host.Step(2 + 60);
        Assert.Equal(PlayerMovement.State.Drift, rig.movement.currentState);
        Assert.Equal(-5.4f, rig.Position.X, 4);
        Assert.Equal(2f, rig.Position.Y, 4);
    }

    [Fact]
    public void TheRingSpinsFasterAndShrinksToHalfOverADashThenSnapsBack()
    {
        using var rig = new ShipRig().Ready();
        float spinBefore = rig.ring.angle;
        rig.host.Step(6);
        // Six frames at 80 degrees per second turn the ring by 8 degrees; during a dash the rate
        // is 240.
        Assert.Equal(spinBefore + 6 * Frame * 80f, rig.ring.angle, 2);
        Assert.Equal(2f, rig.ring.originalScale);

        // The ring hears "Dash" in the swipe frame and takes its first dash step in that frame.
        rig.Swipe(Vector2.UnitX);
        rig.host.Step(2);
        Assert.Equal(CentreCircle.State.Dash, rig.ring.currentState);
        float atDash = rig.ring.angle;
        rig.host.Step(29);
        // The shrink is linear in time, unlike the ship's eased path: 2 × (1 - 0.5 × 0.5) = 1.5,
        // where a sine would give about 1.29.
        Assert.Equal(1.5f, rig.ring.transform.localScale.X, 3); // three-quarter size halfway
        Assert.Equal(1.5f, rig.ring.transform.localScale.Y, 3);
        Assert.Equal(atDash + 29 * Frame * 240f, rig.ring.angle, 1);
        Assert.Equal(rig.ring.angle, rig.ring.transform.rotation, 3);

        rig.host.Step(31);
        Assert.Equal(CentreCircle.State.Drift, rig.ring.currentState);
        Assert.Equal(2f, rig.ring.transform.localScale.X);
    }

    [Fact]
    public void EachDashBurstsTheParticlesAtTheEndPointStreamingBackAndPulsesAtTheShip()
    {
        using var rig = new ShipRig().Ready();
        var emitter = rig.movement.dashParticle!;
        var ps = emitter.GetComponent<ParticleSystem>()!;
        Assert.True(emitter.gameObject.activeSelf);
        Assert.Equal(Color.green, ps.startColor);

        rig.Place(new Vector2(1f, 1f));
        rig.Swipe(new Vector2(0f, -1f));
        rig.host.Step(2);
        // The emitter waits at the dash's end, (1, 1) + 2 × (0, -1) = (1, -1), and its stream
        // speed is the reversed direction times 10.
        Assert.Equal(new Vector3(1f, -1f, 0f), emitter.transform.position, new Vector3Comparer(1e-4f));
        Assert.Equal(0f, ps.velocityMultiplierX, 4);
        Assert.Equal(10f, ps.velocityMultiplierY, 4);
        Assert.True(ps.particleCount > 0);
        foreach (var p in ps.Particles) Assert.True(p.velocity.Y > 0f); // back up the path

        var pulse = rig.pool.pooledObjects.Find(o => o.tag == PoolTags.CentreCirclePulse && o.activeSelf);
        Assert.NotNull(pulse);
        // The pulse marks the starting point exactly, although the ship has already taken its
        // first dash step in the same frame.
        Assert.Equal(new Vector3(1f, 1f, 0f), pulse!.transform.position);
    }

    [Fact]
    public void RespawnStopsTheShipAndLeavesItDrifting()
    {
        using var rig = new ShipRig().Ready();
        rig.Swipe(Vector2.UnitX);
        // Stops nine frames into the dash, so the respawn has to cut off motion that is still
        // under way.
        rig.host.Step(10);
        rig.movement.SetRespawn(new Vector3(0f, -3f, 0f));
        rig.host.Step();
        Assert.Equal(PlayerMovement.State.Drift, rig.movement.currentState);
        Assert.Equal(0f, rig.movement.lerpCounter);
        // The exact comparison allows neither a leftover dash step nor old velocity to shift the
        // ship in the frame after the respawn.
        Assert.Equal(new Vector3(0f, -3f, 0f), rig.Position);
    }
}

sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors within the tolerance count as equal, and equal values must share a hash code, which
    /// a hash of the coordinates could not promise.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
