/*
 * Exercises the ship's targeting, turning, firing and collisions against a rig holding a ship, an
 * object pool and asteroids. Tests place asteroids, step the host so that frames and physics run,
 * then call TargetEnemies or Fire directly and read the combat's public state, the pooled objects
 * or the death counter. TargetEnemies starts or continues a turn that later steps carry on, so the
 * number of steps between calls is part of what is tested. Bullets come from the pool, where
 * switched off means free, so several tests switch them off to hand them back.
 */
using System.Numerics;
using Driftlink.Core;
using Driftlink.Hazards;
using Driftlink.Platform;
using Driftlink.Tests.Rigs;

namespace Driftlink.Tests.Ship;

public class PlayerCombatTests
{
    /// <summary>
    /// Keeps the argument order, which matters because ties and the out-of-range fallback are
    /// decided by list position.
    /// </summary>
    static List<GameObject> List(params Asteriod[] asteroids)
    {
        var list = new List<GameObject>();
        foreach (var a in asteroids) list.Add(a.gameObject);
        return list;
    }

    static bool CrosshairShown(Asteriod a) => a.crosshair!.activeSelf;

    // Ship at the origin. Each case: asteroid positions in list order, then the index of the expected target.
    [Theory]
    [InlineData(new[] { 4f, 0f, 0f, 2f, -3f, 0f }, 1)]        // the nearest wins
    [InlineData(new[] { 0f, 3f, 3f, 0f, 0f, 5f }, 0)]         // a tie keeps the earlier
    [InlineData(new[] { 0f, 150f, 120f, 0f, 0f, -101f }, 0)]  // none within 100: the first
    [InlineData(new[] { 0f, 150f, 99f, 0f, 0f, 50f }, 2)]     // within 100 displaces the first
    public void TheTargetIsTheNearestListedAsteroidAndOnlyItShowsTheCrosshair(float[] xy, int expected)
    {
        using var rig = new ShipRig().Ready();
        var asteroids = new Asteriod[xy.Length / 2];
        // The flat array holds x, y pairs: six numbers make three asteroids, and asteroid 1 takes
        // xy[2] and xy[3].
        for (int i = 0; i < asteroids.Length; i++)
            asteroids[i] = rig.Asteroid("rock" + i, new Vector2(xy[2 * i], xy[2 * i + 1]));
        rig.host.Step();
        // Lights every crosshair first, so the check below shows that TargetEnemies puts out the
        // others and does not merely light one.
        foreach (var a in asteroids) a.SetCrosshairActive(true);

        rig.combat.TargetEnemies(List(asteroids));

        // In the third case the distances are 150, 120 and 101, yet index 0 is expected: beyond
        // 100 nearness no longer counts. In the fourth they are 150, 99 and 50, so index 2 wins.
        Assert.Same(asteroids[expected].gameObject, rig.combat.Target);
        for (int i = 0; i < asteroids.Length; i++) Assert.Equal(i == expected, CrosshairShown(asteroids[i]));
    }

    [Fact]
    public void AnEmptyListLeavesTheTargetAndTheFacingAndAnUntargetableTargetGetsNoCrosshair()
    {
        using var rig = new ShipRig().Ready();
        var rock = rig.Asteroid("rock", new Vector2(-3f, 0f));
        rig.host.Step();
        rig.combat.TargetEnemies(List(rock));
        rig.host.Step(20); // the turn runs out
        // Read once the turn has stopped, so an equal angle after 20 more frames means the empty
        // list started no new turn.
        float facing = rig.combat.Angle;

        rig.combat.TargetEnemies(new List<GameObject>());
        rig.host.Step(20);
        Assert.Same(rock.gameObject, rig.combat.Target);
        Assert.Equal(facing, rig.combat.Angle);

        // The rock is already the target here, so the call must keep it as target while its
        // crosshair ends up off.
        rock.SetTargetable(false);
        rig.combat.TargetEnemies(List(rock));
        Assert.Same(rock.gameObject, rig.combat.Target);
        Assert.False(CrosshairShown(rock));
    }

    [Fact]
    public void SwitchedOffAsteroidsInTheListAreNeitherAimedAtNorMarked()
    {
        using var rig = new ShipRig().Ready();
        var off = rig.Asteroid("off", new Vector2(0f, 2f));
        var on = rig.Asteroid("on", new Vector2(0f, 6f));
        rig.host.Step();
        // The switched-off rock is the nearer one, 2 away against 6, so a choice by distance alone
        // would pick it and fail.
        off.gameObject.SetActive(false);

        rig.combat.TargetEnemies(List(off, on));
        Assert.Same(on.gameObject, rig.combat.Target);

        Assert.False(CrosshairShown(off));

        // With only switched-off ones listed the ship keeps its target rather than turning to nothing.
        rig.combat.TargetEnemies(List(off));
        Assert.Same(on.gameObject, rig.combat.Target);
    }

    /// <summary>
    /// The turn runs over 12 frames, and the frame that would reach the end stops it instead of
    /// applying the final angle. A rest is therefore left over, which each further call shrinks.
    /// </summary>
    [Fact]
    public void TheShipTurnsTheShortWayInStepsOfTheRotationTimeWithoutApplyingTheEndAngle()
    {
        using var rig = new ShipRig().Ready();
        Assert.Equal(90f, rig.ship.transform.rotation);
        // Up-left at 135°: from 90 the short way is +45.
        var rock = rig.Asteroid("rock", new Vector2(-5f, 5f));
        var list = List(rock);
        rig.host.Step();

        var seen = new List<float>();
        for (int i = 0; i < 12; i++) // 0.2 s
        {
            // The angle is read after the call and before the step, so entry i of the list shows
            // the turn after i frames, starting with the untouched 90.
            rig.combat.TargetEnemies(list);
            seen.Add(rig.combat.Angle);
            Assert.Equal(rig.combat.Angle, rig.ship.transform.rotation);
            rig.host.Step();
        }
        // A turn the long way round would make the angle fall, so a rising sequence proves the
        // direction.
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] >= seen[i - 1]);
        // Eleven twelfths of 45 is 41.25, so the ship rests at 131.25 and not at 135.
        Assert.Equal(90f + 45f * 11f / 12f, rig.combat.Angle, 2); // the last step is the one before the end
        Assert.False(rig.combat.isRotating);

        // The next call turns on from there and closes in.
        for (int i = 0; i < 24; i++)
        {
            rig.combat.TargetEnemies(list);
            rig.host.Step();
        }
        // The 24 frames hold two more turns, each covering 11/12 of what is left: 131.25 goes to
        // about 134.69, then to about 134.97.
        Assert.InRange(rig.combat.Angle, 134.9f, 135f);

        // Across ±180: from 135 to -135 the short way is +90, through 180.
        rig.Place(Vector2.Zero);
        rock.transform.position = new Vector3(-5f, -5f, 0f);
        rig.combat.TargetEnemies(list);
        // Six frames are half a turn, so the angle should be near 180. The long way round would
        // have brought it to about 0.
        rig.host.Step(6);
        Assert.InRange(rig.combat.Angle, 150f, 190f);
    }

    [Fact]
    public void TheHighlightPlaysWhenTheTargetsNameChanges()
    {
        using var rig = new ShipRig().Ready();
        var a = rig.Asteroid("Light", new Vector2(2f, 0f));
        var b = rig.Asteroid("Light", new Vector2(-2f, 0f)); // same name: counts as the same target
        var c = rig.Asteroid("Heavy", new Vector2(0f, 6f));
        rig.host.Step();
        rig.combat.TargetEnemies(List(a));
        rig.combat.TargetEnemies(List(a));
        rig.combat.TargetEnemies(List(b));
        // The first call plays the highlight because the name is new. The repeat and the other
        // rock called "Light" add none.
        Assert.Equal(1, rig.ActiveCount(PoolTags.TargetAnimation));
        rig.combat.TargetEnemies(List(c));
        // No step runs between the calls, so the first highlight is still active and the count is
        // cumulative.
        Assert.Equal(2, rig.ActiveCount(PoolTags.TargetAnimation));
        Assert.Equal("Heavy", rig.combat.previousTargetName);
    }

    [Fact]
    public void ShotsSpreadByWholeDegreesFromMinusFiveToFourAndLeaveAtTheShotSpeed()
    {
        using var rig = new ShipRig(bulletsExpand: false).Ready();
        var sprite = new Sprite("shot", Vector2.One, []);
        rig.combat.shotSpeed = 7f;
        var counts = new Dictionary<int, int>();
        for (int i = 0; i < 2000; i++)
        {
            rig.combat.Fire(sprite, rig.shots);
            var d = rig.combat.shotDirection;
            // The ship faces up at 90°, so subtracting 90 leaves only the random spread.
            float offset = MathF.Atan2(d.Y, d.X) * Mathf.Rad2Deg - 90f;
            int whole = (int)MathF.Round(offset);
            Assert.Equal(whole, offset, 3);
            counts[whole] = counts.GetValueOrDefault(whole) + 1;
            if (i == 0)
            {
                // Checked before any step runs, so the bullet still has its exact starting
                // position and velocity.
                var bullet = rig.pool.pooledObjects.Find(o => o.tag == PoolTags.Bullet && o.activeSelf)!;
                Assert.Equal(rig.combat.shotPosition!.position, bullet.transform.position);
                Assert.Equal(new Vector2(d.X, d.Y) * 7f, bullet.GetComponent<Rigidbody2D>()!.velocity);
                Assert.Equal(90f + whole, bullet.transform.rotation, 3);
                Assert.Same(sprite, bullet.GetComponent<SpriteRenderer>()!.sprite);
            }
            // Hands the bullet back after each shot. This pool may not expand, so without it the
            // 2000 shots would use up the copies.
            foreach (var o in rig.pool.pooledObjects) if (o.tag == PoolTags.Bullet) o.SetActive(false);
        }
        // The second argument of Range is a count, so this is -5 to 4, both included.
        Assert.Equal(Enumerable.Range(-5, 10), counts.Keys.Order());
        // Ten equally likely offsets over 2000 shots average 200 each. The standard deviation is
        // about 13, so a margin of 80 leaves chance failures negligible.
        Assert.All(counts.Values, n => Assert.InRange(n, 120, 280));
    }

    [Fact]
    public void ABulletThatLeavesThePlayAreaGoesBackToThePoolAndIsFiredAgain()
    {
        using var rig = new ShipRig(bullets: 1).Ready();
        rig.combat.shotSpeed = 30f;
        rig.combat.Fire(null, rig.shots);
        // The pool holds a single bullet, so this reference stays valid for the refire, and the
        // last two checks show that the same object is used again from the muzzle.
        var bullet = rig.pool.pooledObjects.Find(o => o.tag == PoolTags.Bullet)!;
        Assert.True(bullet.activeSelf);

        rig.combat.Fire(null, rig.shots); // the only copy is in flight and may not expand
        // Matches a whole log entry, so the leading space is part of the expected text.
        Assert.Contains(" Could not get inactive object from object pool :Bullet", rig.host.Logs);

        Assert.True(rig.host.RunUntil(() => !bullet.activeSelf, 120));
        Assert.True(bullet.transform.position.Y > ShipRig.Height / 2f);
        rig.combat.Fire(null, rig.shots);
        Assert.True(bullet.activeSelf);
        Assert.Equal(rig.combat.shotPosition!.position, bullet.transform.position);
    }

    [Fact]
    public void ABulletRefiredBeforeItsLateExitArrivesKeepsFlying()
    {
        using var rig = new ShipRig(bullets: 1).Ready();
        rig.combat.shotSpeed = 5f;
        rig.combat.Fire(null, rig.shots);
        var bullet = rig.pool.pooledObjects.Find(o => o.tag == PoolTags.Bullet)!;
        rig.host.Step(3);

        // Switched off inside the area (as an asteroid does on a hit) and fired again before the next step.
        bullet.SetActive(false);
        rig.combat.Fire(null, rig.shots);
        rig.host.Step(3);
        Assert.True(bullet.activeSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AHitShowsTheImpactWhicheverSideHearsOfTheContactFirst(bool asteroidFirst)
    {
        // Colliders get rising serials as they become active, and the serial order decides which
        // side is told of a contact first. Switching the rock on before or after the shot gives
        // both orders, which the serial check confirms.
        using var rig = new ShipRig().Ready();
        rig.combat.shotSpeed = 10f;
        var rock = rig.Asteroid("rock", new Vector2(0f, 4f), active: asteroidFirst);
        rig.combat.Fire(null, rig.shots);
        var bullet = rig.pool.pooledObjects.Find(o => o.tag == PoolTags.Bullet && o.activeSelf)!;
        if (!asteroidFirst) rock.gameObject.SetActive(true);
        int rockSerial = rock.GetComponent<CircleCollider2D>()!.serial, bulletSerial = bullet.GetComponent<CircleCollider2D>()!.serial;
        Assert.Equal(asteroidFirst, rockSerial < bulletSerial);

        Assert.True(rig.host.RunUntil(() => !bullet.activeSelf, 60));
        Assert.Equal(2f, rock.Health);
        // Exactly one impact is expected in both orders: none would mean a side switched the
        // bullet off too early, two that both sides showed it.
        Assert.Equal(1, rig.ActiveCount(PoolTags.ExplosionBullet));
        var impact = rig.pool.pooledObjects.Find(o => o.tag == PoolTags.ExplosionBullet && o.activeSelf)!;
        Assert.InRange(impact.transform.position.Y, 3f, 4f);
    }

    [Theory]
    [InlineData("active", 1)]
    [InlineData("neutral", 0)]
    [InlineData("comet", 1)]
    [InlineData("asteroid and comet", 1)]
    public void ContactWithAnActiveAsteroidOrACometKillsTheShipOnce(string hazard, int deaths)
    {
        using var rig = new ShipRig().Ready();
        if (hazard is "active" or "neutral" or "asteroid and comet")
        {
            var rock = rig.Asteroid("rock", new Vector2(3f, 0f));
            if (hazard == "neutral") rock.CurrentState = Asteriod.State.Netural;
        }
        // Also matches "asteroid and comet", so that case has two hazards overlapping the ship at
        // once and must still count one death.
        if (hazard.Contains("comet")) rig.Comet(new Vector2(3f, 0.2f));
        rig.host.Step();
        Assert.Equal(0, rig.events.deaths);

        rig.Place(new Vector2(3f, 0f)); // the ship stays shown and in contact
        // Thirty frames of unbroken contact show that a death is not counted again on each frame.
        rig.host.Step(30);
        Assert.Equal(deaths, rig.events.deaths);
    }

    [Fact]
    public void TheShipDiesAgainOnALaterContact()
    {
        using var rig = new ShipRig().Ready();
        rig.Asteroid("rock", new Vector2(3f, 0f));
        rig.Place(new Vector2(3f, 0f));
        rig.host.Step(3);
        // Between the two contacts the ship is respawned away from the rock, and steps run so that
        // the first contact ends. The second placement then counts as a new death.
        rig.movement.SetRespawn(Vector3.Zero);
        rig.host.Step(3);
        rig.Place(new Vector2(3f, 0f));
        rig.host.Step(3);
        Assert.Equal(2, rig.events.deaths);
    }
}
