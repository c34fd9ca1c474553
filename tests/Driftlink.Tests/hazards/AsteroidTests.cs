/*
 * Checks an asteroid's life: it travels between two points, takes bullet hits, dies into fragments
 * and starts afresh when the pool hands it out again. Some tests place a bullet and let the
 * physics step report the contact, while others call OnTriggerEnter2D directly to test the
 * response alone. Hits and swipe events both hold the asteroid still for a while, so the timed
 * tests sample its position on either side of the expected moment. FieldFixture records destroyed
 * asteroids and supplies the pools, the camera and the bullets.
 */
using System.Numerics;
using Driftlink.Core;
using Driftlink.Hazards;
using Driftlink.Platform;
using Driftlink.Tests.Rigs;

namespace Driftlink.Tests.Hazards;

public class AsteroidTests
{
    /// <summary>
    /// The path runs straight up at x = 1, so movement shows in the y coordinate alone.
    /// </summary>
    static readonly Vector3 Start = new(1f, -9.6f, 0f);
    static readonly Vector3 End = new(1f, 9.6f, 0f);

    [Fact]
    public void BulletContactDamagesFlashesFreezesAndConsumesTheBullet()
    {
        using var f = new FieldFixture();
        var a = f.Generate(TargetType.Medium, TargetSubType.Base, Start, End);
        f.host.RunSeconds(0.5f);
        var cameraHome = f.camera.transform.position;
        // The bullet is placed on the asteroid's current position, so the next physics step finds
        // the two overlapping.
        var bullet = f.Bullet(1, a.transform.position);

        f.host.Step(); // the physics step reports the contact
        Assert.False(bullet.gameObject.activeSelf);
        // Health starts at 3 and the bullet takes 1, which leaves 2, or two thirds of the full
        // amount.
        Assert.Equal(2f, a.Health);
        Assert.Equal(2f / 3f, a.HealthPercent, 5);
        Assert.True(FieldFixture.Playing("Hit"));
        Assert.Empty(f.destroyed);
        Assert.Equal(Color.white, a.spriteRenderer!.color);
        float offset = Vector3.Distance(f.camera.transform.position, cameraHome);
        // The lower bound proves that the camera has been shaken at all. The upper bound is the
        // 0.2 limit with a little room for rounding.
        Assert.InRange(offset, 1e-6f, 0.2f + 1e-5f);

        // Frozen for moveDelay (0.1 s), white for hitflashTime (0.1 s); then it moves on in its own colour.
        var frozenAt = a.transform.position;
        // 0.05 s falls inside both 0.1 s windows. The next 0.1 s brings the total to 0.15 s, past
        // the end of both.
        f.host.RunSeconds(0.05f);
        Assert.Equal(frozenAt, a.transform.position);
        Assert.Equal(Color.white, a.spriteRenderer.color);
        f.host.RunSeconds(0.1f);
        Assert.NotEqual(frozenAt, a.transform.position);
        Assert.Equal(FieldFixture.RockColour, a.spriteRenderer.color);
        // About 0.35 s after the hit the shake must be over, with the camera back at exactly its
        // starting point rather than near it.
        f.host.RunSeconds(0.2f);
        Assert.Equal(cameraHome, f.camera.transform.position);
    }

    [Theory]
    [InlineData(TargetType.Light, 0.9f, 0.8f, 0.0f)]
    [InlineData(TargetType.Medium, 0.0f, 0.4f, 0.7f)]
    [InlineData(TargetType.Heavy, 0.8f, 0.2f, 0.5f)]
    public void KillingHitAnnouncesTheAsteroidAndBurstsIntoFragmentsOfItsClass(TargetType type, float r, float g, float b)
    {
        using var f = new FieldFixture();
        var a = f.Generate(type, TargetSubType.Base, Start, End);
        f.host.Step();
        // Five damage against 3 health kills in one hit whatever the type, since the three types
        // share the same starting health.
        a.OnTriggerEnter2D(f.Bullet(5));

        Assert.Equal(-2f, a.Health); // overkill goes below zero
        Assert.False(a.IsTargetable);
        Assert.Equal(new[] { a.gameObject }, f.destroyed);
        Assert.True(FieldFixture.Playing("AsteroidExplosion"));
        var pieces = f.Active("Fragment");
        Assert.Equal(15, pieces.Count);
        foreach (var piece in pieces)
        {
            var sprite = piece.GetComponent<SpriteRenderer>()!;
            // The type's enum number is the index into the sprite array, so reordering either one
            // would give fragments the wrong picture.
            Assert.Same(FieldFixture.FragmentSprites[(int)type], sprite.sprite);
            Assert.Equal(new Color(r, g, b), sprite.color);
            Assert.Equal(a.transform.position, piece.transform.position);
            Assert.InRange(piece.transform.localScale.X, 0.2f, 1f);
        }
        // The asteroid leaves it to the "DestroyEnemy" listeners to switch it off.
        Assert.True(a.gameObject.activeSelf);
    }

    [Fact]
    public void HitOnADeadAsteroidStillOnScreenAnnouncesItAgain()
    {
        using var f = new FieldFixture();
        var a = f.Generate(TargetType.Light, TargetSubType.Base, Start, End);
        // Three damage brings health to exactly 0, which already counts as a kill. The second hit
        // takes it to -1 and is announced again, so listeners can hear of the same asteroid twice.
        a.OnTriggerEnter2D(f.Bullet(3));
        a.OnTriggerEnter2D(f.Bullet(1));
        Assert.Equal(2, f.destroyed.Count);
        Assert.Equal(-1f, a.Health);
    }

    [Fact]
    public void NeutralAsteroidIsTranslucentStandsStillAndLetsBulletsThrough()
    {
        using var f = new FieldFixture();
        var a = f.Generate(TargetType.Heavy, TargetSubType.Multiplier, Start, End);
        f.host.RunSeconds(0.3f);
        a.CurrentState = Asteriod.State.Netural;
        f.host.Step();
        var at = a.transform.position;
        // Ten damage would kill an active asteroid more than three times over, so unchanged health
        // shows that the contact was ignored and not merely reduced.
        var bullet = f.Bullet(10, at);
        f.host.RunSeconds(0.5f);

        Assert.Equal(at, a.transform.position);
        Assert.Equal(FieldFixture.RockColour.WithAlpha(0.5f), a.spriteRenderer!.color);
        Assert.True(bullet.gameObject.activeSelf);
        Assert.Equal(3f, a.Health);
        Assert.Empty(f.destroyed);
    }

    [Fact]
    public void ContactWithAnythingButABulletIsIgnored()
    {
        using var f = new FieldFixture();
        var a = f.Generate(TargetType.Light, TargetSubType.Base, Start, End);
        var other = f.Bullet(5);
        // Apart from the tag this is an ordinary bullet that would kill, so it is the tag that
        // decides whether the contact counts.
        other.gameObject.tag = "Player";
        a.OnTriggerEnter2D(other);
        Assert.Equal(3f, a.Health);
        Assert.True(other.gameObject.activeSelf);
        Assert.False(FieldFixture.Playing("Hit"));
    }

    [Fact]
    public void EachSwipeEventFreezesForSwipeDelayPlusMoveDelay()
    {
        using var f = new FieldFixture();
        var a = f.Generate(TargetType.Light, TargetSubType.Base, Start, End);
        f.host.RunSeconds(0.3f);
        // The first freeze would end after 0.6 s. The second swipe comes at about 0.4 s, so at
        // about 0.95 s the asteroid is held by the restarted freeze alone. A further 0.1 s makes
        // 0.65 s since the second swipe, and it moves again.
        EventManager.TriggerEvent(EventNames.SwipeLeft);
        f.host.Step();
        var at = a.transform.position;
        f.host.RunSeconds(0.4f);
        EventManager.TriggerEvent(EventNames.SwipeRight); // restarts the 0.6 s freeze
        f.host.RunSeconds(0.55f);
        Assert.Equal(at, a.transform.position);
        f.host.RunSeconds(0.1f);
        Assert.NotEqual(at, a.transform.position);
    }

    [Fact]
    public void EveryLifeStartsFreshAndADisabledAsteroidNoLongerHearsSwipes()
    {
        var only = FieldFixture.Shape("only");
        using var f = new FieldFixture(perKind: 1, expand: false);
        var a = f.Generate(TargetType.Medium, TargetSubType.Base, Start, End);
        // With a single variation to choose from, the sprite expected in the next life is certain.
        a.spriteVariations = [only];
        // The kill, the neutral state and the crosshair leave behind the values that the next life
        // has to reset.
        a.OnTriggerEnter2D(f.Bullet(5));
        a.CurrentState = Asteriod.State.Netural;
        a.SetCrosshairActive(true);
        a.gameObject.SetActive(false);
        EventManager.TriggerEvent(EventNames.SwipeLeft);
        Assert.Equal(0f, a.currentDelay); // the hit's freeze clock, not the swipe's

        // With one copy of this kind and no growth, the pool has to return the same asteroid, so
        // the checks below concern reuse and not a new copy.
        var again = f.Generate(TargetType.Medium, TargetSubType.Base, Start, End);
        Assert.Same(a, again);
        Assert.Equal(Asteriod.State.Active, a.CurrentState);
        Assert.Equal(3f, a.Health);
        Assert.True(a.IsTargetable);
        Assert.False(a.crosshair!.activeSelf);
        Assert.Equal(FieldFixture.RockColour, a.spriteRenderer!.color);
        Assert.Same(only, a.spriteRenderer.sprite);
    }

    [Fact]
    public void FragmentIsDrawnAtLeastAtAFifthAndSwitchesOffAfterItsTime()
    {
        using var f = new FieldFixture(frameTime: 0.05f);
        var piece = f.objects.GetObject("Fragment")!;
        piece.SetActive(true);
        var fragment = piece.GetComponent<Fragment>()!;
        // The requested size of 0.05 is raised to 0.2 in x and y. The last argument is the
        // lifetime of 0.5 s.
        fragment.SetSpecs(new Vector3(1f, 0f, 0f), 0.05f, 0.5f);
        Assert.Equal(new Vector3(0.2f, 0.2f, 0f), piece.transform.localScale);
        f.host.Step(4);
        Assert.True(piece.transform.position.X > 0f); // pushed along its direction
        Assert.True(piece.activeSelf);
        // Four steps of 0.05 s reach 0.2 s, within the lifetime. Seven more reach 0.55 s, just
        // past it.
        f.host.Step(7);
        Assert.False(piece.activeSelf);
    }

    [Fact]
    public void CrosshairSpinsAndWrapsPastAFullTurn()
    {
        using var f = new FieldFixture(frameTime: 0.1f);
        var a = f.Generate(TargetType.Light, TargetSubType.Base, Start, End);
        a.SetCrosshairActive(true);
        var crosshair = a.crosshair!.GetComponent<Crosshair>()!;
        crosshair.rotationSpeed = 1000f;
        // At 1000 degrees a second, three frames of 0.1 s give 300. The fourth would give 400, and
        // passing the full turn sets the angle to 0 instead of carrying over the extra 40.
        f.host.Step(3);
        Assert.Equal(300f, crosshair.angle, 3);
        Assert.Equal(300f, a.crosshair.transform.rotation, 3);
        f.host.Step();
        Assert.Equal(0f, crosshair.angle);
    }
}
