using System.Numerics;
using Driftlink.Core;
using Driftlink.Hazards;
using Driftlink.Platform;
using Driftlink.Tests.Rigs;

namespace Driftlink.Tests.Flows;

/// <summary>How a run plays: aimed shots land, comets kill only what their head crosses, the opening is fair.</summary>
public sealed class PlayFeelTests
{
    [Fact]
    public void AimedShotsAtAMovingTargetWithinSixUnitsLand()
    {
        using var run = new MainRun(seed: 7);
        run.StartQuietRun();
        run.ShipAt(Vector3.Zero);
        var random = new Random(3);
        int shots = 0, hits = 0;
        for (int trial = 0; trial < 60; trial++)
        {
            // Asteroids cross the view vertically at 19.2 units in 8 to 10 s, at up to twice that speed.
            float distance = 2.5f + (float)random.NextDouble() * 3.5f;
            float bearing = (float)(random.NextDouble() * Math.PI * 2);
            var at = new Vector3(MathF.Cos(bearing) * distance, MathF.Sin(bearing) * distance, 0f);
            float speed = 19.2f / (8f + 2f * (float)random.NextDouble()) * (1f + (float)random.NextDouble());
            var heading = new Vector3(0f, random.Next(2) == 0 ? 1f : -1f, 0f);
            var type = (TargetType)(trial % 3);
            var asteroid = run.Place(type, at, health: 1000f, to: at + heading * speed * 1000f);
            run.host.RunSeconds(0.4f);
            float before = asteroid.health;
            float range = Vector3.Distance(run.ShipPosition, asteroid.transform.position);
            run.TapField();
            run.host.RunSeconds(0.7f);
            if (range <= 6f)
            {
                shots++;
                if (asteroid.health < before) hits++;
            }
            run.host.Engine.MakeCurrentAnd(() =>
            {
                run.field.RemoveEnemy(asteroid.gameObject);
                asteroid.gameObject.SetActive(false);
            });
            run.ShipAt(Vector3.Zero);
        }
        Assert.True(shots >= 40, "too few shots within range: " + shots);
        Assert.True(hits >= shots * 0.9f, $"{hits} of {shots} aimed shots hit");
    }

    [Fact]
    public void AnIdleShipLivesThroughTheFirstTenSecondsAndThePressureThenGrows()
    {
        for (int seed = 1; seed <= 50; seed++)
        {
            using var run = new MainRun(seed);
            run.StartRun();
            float firstInterval = run.deployer.DeployTime;
            run.host.RunSeconds(10f);
            Assert.True(run.Ship.activeSelf, "seed " + seed + ": the idle ship died in the first 10 s");
            if (seed > 3) continue;
            // Then the asteroids take every lane, the centre too, and come ever faster.
            // (The idle player's linking hint slows the game from 10 s on.)
            Assert.True(run.host.RunUntil(() => run.Now - run.startedAt > 12.5f, 60 * 30));
            Assert.Contains(2.0f, run.deployer.positionNumbers);
            Assert.True(run.deployer.DeployTime < firstInterval * 0.95f);
        }
    }

    /// <summary>A comet crossing the view from left to right along y = 0, half a second end to end.</summary>
    static Comet Launch(MainRun run)
    {
        var comet = run.host.Engine.MakeCurrentAnd(() =>
        {
            var c = run.pool.GetObject(PoolTags.Comet)!.GetComponent<Comet>()!;
            c.SetLerpTime(0.5f);
            c.SetScale(0.3f);
            c.Activate(new Vector3(-6f, 0f, 0f), new Vector3(6f, 0f, 0f), 0f);
            return c;
        });
        return comet;
    }

    [Theory]
    [InlineData(-3f)]
    [InlineData(0f)]
    [InlineData(2.5f)]
    [InlineData(5f)]
    public void ACometKillsAShipItsHeadCrosses(float x)
    {
        using var run = new MainRun();
        run.StartQuietRun();
        run.ShipAt(new Vector3(x, 0.2f, 0f));
        Launch(run);
        run.host.RunSeconds(0.6f);
        Assert.False(run.Ship.activeSelf);
    }

    [Theory]
    // The head covers 0.4 units a frame here, and the hit box reaches back over what it crossed since the last
    // physics step (two frames when a frame has none); a ship's radius is 0.36.
    [InlineData(1.2f)]
    [InlineData(2f)]
    [InlineData(4f)]
    public void ACometSparesAShipThatComesInBehindItsHead(float behind)
    {
        using var run = new MainRun();
        run.StartQuietRun();
        run.ShipAt(new Vector3(0f, 4f, 0f));
        var comet = Launch(run);
        Assert.True(run.host.RunUntil(() => comet.transform.position.X > -1f, 60));
        // The ship steps into the lane just behind the head, every frame of the rest of the crossing.
        while (comet.activate)
        {
            run.ShipAt(comet.transform.position - new Vector3(behind, 0f, 0f));
            run.host.Step();
        }
        Assert.True(run.Ship.activeSelf);
    }

    public enum DeathState { Plain, LinkSlowdown, Hint, PausedFirst, PausedAfter, TappingThrough }

    [Fact]
    public void TheOfferComesAfterEveryDeathAndTheRunLeaves()
    {
        var states = Enum.GetValues<DeathState>();
        for (int seed = 1; seed <= 50; seed++)
        {
            var state = states[seed % states.Length];
            using var run = new MainRun(seed);
            run.StartQuietRun();
            run.deployer.isActive = true;
            run.host.RunSeconds(seed % 7 * 0.3f);
            if (state == DeathState.Hint)
            {
                run.Place(run.row.CurrentTarget, new Vector3(3f, 3f, 0f));
                run.host.Engine.MakeCurrentAnd(() =>
                {
                    run.hint.gameObject.SetActive(true);
                    run.hint.Activate(run.Ship, null, run.field.Enemies);
                });
                Assert.True(run.hint.ActiveHelping);
            }
            run.host.Engine.MakeCurrentAnd(() =>
            {
                if (state == DeathState.LinkSlowdown) EventManager.TriggerEvent(EventNames.LinkComplete);
                if (state == DeathState.PausedFirst) run.game.Pause();
                EventManager.TriggerEvent(EventNames.PlayerDied);
                if (state == DeathState.PausedAfter) run.game.Pause();
            });
            int bullets = run.Active(PoolTags.Bullet);
            float died = run.host.Engine.MakeCurrentAnd(() => Time.unscaledTime);
            for (int frame = 0; frame < 90 && !run.Shown(run.Offer); frame++)
            {
                if (state == DeathState.TappingThrough && frame % 4 == 0) run.host.Tap(MainRun.FieldAt);
                run.host.Step();
                // The hidden ship fires nothing: the bullets in flight only go.
                Assert.True(run.Active(PoolTags.Bullet) <= bullets, $"seed {seed}, {state}: the dead ship fired");
                bullets = run.Active(PoolTags.Bullet);
            }
            Assert.True(run.Shown(run.Offer), $"seed {seed}, {state}: no offer");
            Assert.InRange(run.host.Engine.MakeCurrentAnd(() => Time.unscaledTime) - died, 1.15f, 1.25f);
            Assert.Equal(1f, run.TimeScale);
            Assert.False(run.game.paused);
            // Taps that land on the panel the moment it shows press nothing; the run then ends by the countdown.
            run.Tap(MainRun.PlayAt);
            run.Tap(MainRun.NoThanksAt);
            Assert.True(run.Shown(run.Offer), $"seed {seed}, {state}: a tap meant for the ship pressed the offer");
            Assert.True(run.host.RunUntil(() => run.Loaded != null, 60 * 10), $"seed {seed}, {state}: the run never left");
        }
    }

    [Fact]
    public void NoThanksEndsTheOfferAtOnceAsIfItRanOut()
    {
        using var run = new MainRun();
        run.StartQuietRun();
        run.Place(TargetType.Light, run.ShipPosition);
        Assert.True(run.host.RunUntil(() => run.Shown(run.Offer), 120));
        run.host.RunSeconds(run.Offer.armTime);
        float shown = run.Now;
        run.Tap(MainRun.NoThanksAt);
        Assert.False(run.Shown(run.Offer));
        Assert.Equal(["RewardedAdFinished:False"], run.events.entries.FindAll(e => e.Contains("AdFinished")));
        Assert.True(run.Now - shown < 0.2f);
        Assert.True(run.host.RunUntil(() => run.Loaded != null, 120));
        Assert.Equal("GameEnd", run.Loaded);
    }
}
