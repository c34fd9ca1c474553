/*
 * Plays "Main 1" through a MainRun to follow an asteroid from the first hit to the gems it pays.
 * StartQuietRun comes first; then a test places or destroys asteroids itself, in or out of the
 * order of scoring.CurrentCombo. Three kills in that order raise LinkComplete, which slows time
 * and later releases gems, while a wrong class clears the row. Gems only score once the ship flies
 * through them, so payout and score are checked apart.
 */
using System.Numerics;
using Driftlink.Collectibles;
using Driftlink.Core;
using Driftlink.Platform;
using Driftlink.Scenes;
using Driftlink.Tests.Rigs;

namespace Driftlink.Tests.Session;

/// <summary>Hits, links, their payout in gems, and collecting gems in "Main 1".</summary>
public sealed class LinkAndGemTests : IDisposable
{
    MainRun run = new();

    public void Dispose() => run.Dispose();

    [Fact]
    public void ABulletHitFlashesFreezesAndDamagesTheAsteroid()
    {
        run.StartQuietRun();
        var camera = Find<CameraController>();
        var rest = camera.transform.position;
        // A slow drift to the right, so the freeze shows.
        var asteroid = run.Place(TargetType.Heavy, run.ShipPosition + new Vector3(0f, 3f, 0f), to: run.ShipPosition + new Vector3(100f, 3f, 0f));
        var look = asteroid.spriteRenderer!;
        var colour = look.color;
        // The asteroid drifts for a moment first, so that the standstill after the hit is a change
        // from real movement.
        run.host.RunSeconds(0.3f);

        run.TapField();
        Assert.True(run.host.RunUntil(() => asteroid.Health < asteroid.MaxHealth, 40));

        Assert.Equal(FieldTemplates.HealthOf(TargetType.Heavy) - 1f, asteroid.Health);
        Assert.Equal(Color.white, look.color);
        Assert.Equal(asteroid.HealthPercent, run.game.enemyHealth!.GetComponent<Slider>()!.value, 3);
        Assert.Equal(0, run.Active(PoolTags.Bullet));
        Assert.Equal(1, run.Active(PoolTags.ExplosionBullet));
        Assert.NotEqual(rest, camera.transform.position);
        var frozenAt = asteroid.transform.position;
        // Four frames without any movement show the freeze; by 0.3 seconds later the drift, the
        // colour and the camera must all be back.
        run.host.Step(4);
        Assert.Equal(frozenAt, asteroid.transform.position);

        run.host.RunSeconds(0.3f);
        Assert.Equal(colour, look.color);
        Assert.True(asteroid.transform.position.X > frozenAt.X);
        Assert.Equal(rest, camera.transform.position);
        Assert.True(asteroid.gameObject.activeSelf);
        Assert.Contains(asteroid.gameObject, run.field.Enemies);
    }

    /// <summary>
    /// The totals fit one gem for a Base kill and sixteen for a Multiplier: 1 + 1 + 1 = 3, 16 + 1 +
    /// 1 = 18 and 1 + 16 + 16 = 33.
    /// </summary>
    [Theory]
    [InlineData(TargetSubType.Base, TargetSubType.Base, TargetSubType.Base, 3)]
    [InlineData(TargetSubType.Multiplier, TargetSubType.Base, TargetSubType.Base, 18)]
    [InlineData(TargetSubType.Base, TargetSubType.Multiplier, TargetSubType.Multiplier, 33)]
    public void ThreeKillsInTheRowsOrderCompleteALinkSlowTimeAndPayGemsHalfASecondLater(TargetSubType first, TargetSubType second, TargetSubType third, int gems)
    {
        run.StartQuietRun();
        // Copied so that the order used here stays fixed even if the row's own array changes once
        // the link is complete.
        var order = (TargetType[])run.scoring.CurrentCombo.Clone();

        run.Destroy(order[0], first);
        run.Destroy(order[1], second);
        Assert.Equal(2, run.Active(PoolTags.Marker));
        Assert.False(run.row.nodes[1].gameObject.activeSelf);
        Assert.Equal(order[2], run.row.CurrentTarget);
        Assert.Equal(1f, run.TimeScale);

        run.Destroy(order[2], third);
        Assert.Equal(["MarkerPlaced", "MarkerPlaced", "MarkerPlaced", "LinkComplete"], run.events.entries);
        // The moment of LinkComplete, the last event recorded, from which both the slowdown and
        // the gems' delay are measured.
        float linked = run.events.times[^1];
        Assert.Equal(0.2f, run.TimeScale);
        Assert.Equal(4, run.scoring.GetComponent<LineRenderer>()!.positionCount);

        // A tenth of a second of game time slowed, then normal speed.
        run.host.RunUntil(() => run.Now - linked >= 0.09f);
        Assert.Equal(0.2f, run.TimeScale);
        Assert.True(run.host.RunUntil(() => run.TimeScale == 1f, 10));
        // The clock is a float sum of frame times: a tenth may come out a hair short of 0.1.
        Assert.InRange(run.Now - linked, 0.1f - 1e-5f, 0.11f);

        // Half a second after the link its gems start to come, while the markers wait for them.
        Assert.Equal(3, run.Active(PoolTags.Marker));
        Assert.True(run.host.RunUntil(() => run.Active(PoolTags.Gem) > 0, 120));
        Assert.InRange(run.Now - linked, 0.5f - 1e-4f, 0.52f);
        Assert.Equal(0, run.Active(PoolTags.Marker));
        // Gems come out over time, so the wait allows a tenth of a second for each and a little
        // more: 33 gems get 3.5 seconds. They lie uncollected, which is why the score is still 0.
        run.host.RunSeconds(gems * 0.1f + 0.2f);
        Assert.Equal(gems, run.Active(PoolTags.Gem));
        Assert.Equal("0", run.Score);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void AWrongClassResetsTheRow(int rightKills)
    {
        run.StartQuietRun();
        var order = (TargetType[])run.scoring.CurrentCombo.Clone();
        for (int i = 0; i < rightKills; i++) run.Destroy(order[i]);
        Assert.Equal(rightKills, run.Active(PoolTags.Marker));

        // The row expects order[rightKills], so the class after it is the wrong one: 0 gives 1, 1
        // gives 2 and 2 wraps to 0. This needs neighbouring classes in the combo to differ.
        run.Destroy(order[(rightKills + 1) % 3]);

        Assert.Equal("ResetNodes", run.events.entries[^1]);
        Assert.Equal(rightKills, run.events.Of("MarkerPlaced").Count);
        Assert.Equal(0, run.Active(PoolTags.Marker));
        Assert.Empty(run.scoring.enemyStack);
        Assert.All(run.row.nodes, node => Assert.True(node.gameObject.activeSelf));
        Assert.Equal(run.scoring.CurrentCombo[0], run.row.CurrentTarget);
        Assert.Equal(1f, run.TimeScale);
        // Well past the half second after which a completed link would pay, so no payout is still
        // on its way.
        run.host.RunSeconds(1.5f);
        Assert.Equal(0, run.Active(PoolTags.Gem));
    }

    [Fact]
    public void GemsFlownThroughScoreGemsTimesTheShipsMultiplier()
    {
        // The run made by the field initialiser has to end before another is built with a
        // different save.
        run.Dispose();
        run = new MainRun(save: new SaveData { selectedShipIndex = 3 });
        int multiplier = ShipTemplates.Ships[3].gemMultiplier;
        Assert.Equal("gems \u00D7" + multiplier, run.game.gemMultiplierText!.text);
        run.StartQuietRun();

        // Three waiting gems on the line of the next dash.
        run.gems.distributionDistance = 0f;
        run.host.Engine.MakeCurrentAnd(() =>
        {
            foreach (float x in new[] { 0.8f, 1.4f, 2f }) run.gems.SpawnGemsCluster(1, run.ShipPosition + new Vector3(x, 0f, 0f));
        });
        run.host.RunSeconds(0.5f);
        Assert.Equal(3, run.Active(PoolTags.Gem));
        Assert.Empty(run.events.Of("Scored"));

        // Taken before the swipe, because a collected gem is no longer active and could not be
        // found afterwards.
        var waiting = run.ActiveCopies(PoolTags.Gem);
        run.Swipe(new Vector2(1f, 0f));
        Assert.True(run.host.RunUntil(() => run.events.Of("Scored").Count == 3, 180));

        // They flew to the gem icon by the score.
        var icon = run.gems.source!.position;
        // The icon is placed in screen coordinates and the gems fly in the world, so its position
        // is converted before it is compared with each gem's endPos.
        var target = run.host.Engine.MakeCurrentAnd(() => Camera.main!.ScreenToWorldPoint(new Vector3(icon.X, icon.Y, 0f)));
        Assert.True(target.Y > 8f, "the gems' target is at the top of the view");
        Assert.All(waiting, gem => Assert.Equal(target, gem.GetComponent<Gem>()!.endPos));

        // The multiplier is read from the ship's template, so the expected score follows the
        // template if that changes.
        Assert.Equal((3 * multiplier).ToString(), run.Score);
        Assert.Equal(0, run.Active(PoolTags.Gem));
        // Flown through in one dash, the three add up on one floating text.
        Assert.Equal(1, run.Active(PoolTags.TextPopUp));
        Assert.Equal("+" + 3 * multiplier, run.ActiveCopies(PoolTags.TextPopUp)[0].GetComponent<WorldText>()!.text);
    }

    T Find<T>() where T : Behaviour => run.host.Find<T>()!;
}
