using System.Numerics;
using Driftlink.Core;
using Driftlink.Platform;
using Driftlink.Scenes;
using Driftlink.Tests.Rigs;

namespace Driftlink.Tests.Flows;

/// <summary>
/// The HUD's band over the top of the field: the ship never goes under it, and nothing is aimed at, hit or
/// touched there; what passes under it only passes.
/// </summary>
public sealed class FieldBandTests
{
    const float Top = PlayParts.FieldTop;

    [Fact]
    public void OverFiftySeedsTheShipStaysBelowTheBandAndNothingIsHitUnderIt()
    {
        int nearTheBand = 0, underTheBand = 0, deaths = 0, destroyed = 0;
        for (int seed = 1; seed <= 50; seed++)
        {
            using var run = new MainRun(seed);
            run.StartRun();
            float reach = run.Movement.lookRadius;
            var hitsUnderTheBand = new List<float>();
            var diedAt = new List<Vector3>();
            run.host.Engine.MakeCurrentAnd(() =>
            {
                EventManager.StartListening(EventNames.DestroyEnemy, enemy =>
                {
                    destroyed++;
                    if (FieldBand.Hides(enemy.transform.position)) hitsUnderTheBand.Add(enemy.transform.position.Y);
                });
                EventManager.StartListening(EventNames.PlayerDied, () => diedAt.Add(run.ShipPosition));
            });

            // A player who swipes mostly upwards, into the band, and fires between swipes.
            var random = new Random(seed);
            var centre = new Vector2(540, 960);
            for (int frame = 0; frame < 900 && diedAt.Count == 0; frame++)
            {
                if (run.host.PendingInput == 0 && frame % 12 == 0)
                {
                    if (random.Next(3) == 0)
                    {
                        run.host.Tap(MainRun.FieldAt);
                    }
                    else
                    {
                        double angle = Math.PI / 2 + (random.NextDouble() - 0.5) * Math.PI * 1.4;
                        var to = centre + new Vector2((float)Math.Cos(angle), (float)Math.Sin(angle)) * 160f;
                        run.host.Swipe(centre, to, 3);
                    }
                }
                run.host.Step();
                if (run.Ship.activeSelf)
                {
                    float shipTop = run.ShipPosition.Y + reach;
                    Assert.True(shipTop <= Top + 1e-4f, $"seed {seed}, frame {frame}: the ship reaches {shipTop} under the band from {Top}");
                    if (shipTop > Top - 0.3f) nearTheBand++;
                }
                foreach (var enemy in run.field.enemies)
                    if (enemy.activeInHierarchy && enemy.transform.position.Y > Top) underTheBand++;
            }

            Assert.Empty(hitsUnderTheBand);
            // A contact lies within the ship's look, so a ship below the band was touched in sight.
            foreach (var at in diedAt) Assert.True(at.Y + reach <= Top + 1e-4f, $"seed {seed}: died at {at}");
            deaths += diedAt.Count;
        }
        // The seeds played what the rule is about: the ship at the band's edge, asteroids under it, hits and deaths.
        Assert.True(nearTheBand > 0 && underTheBand > 0 && destroyed > 0 && deaths > 0,
            $"near the band {nearTheBand}, under it {underTheBand}, destroyed {destroyed}, deaths {deaths}");
    }

    [Fact]
    public void AnAsteroidUnderTheBandIsNeitherAimedAtNorHitAndGemsLandBelowIt()
    {
        using var run = new MainRun();
        run.StartQuietRun();
        run.ShipAt(new Vector3(0f, 0f, 0f));
        var hidden = run.Place(TargetType.Light, new Vector3(0f, Top + 0.6f, 0f), health: 1f);
        var farther = run.Place(TargetType.Medium, new Vector3(4f, -5f, 0f), health: 5f);

        run.host.RunSeconds(0.2f);
        Assert.Same(farther.gameObject, run.Combat.Target);

        // Shots straight up pass under the band and leave it whole.
        farther.gameObject.SetActive(false);
        void ShootUp() => run.host.Engine.MakeCurrentAnd(() => run.game.shotManager!.Fire(null, Vector3.UnitY, run.ShipPosition, 24f));
        for (int shot = 0; shot < 4; shot++)
        {
            ShootUp();
            run.host.RunSeconds(0.5f);
        }
        Assert.True(hidden.gameObject.activeSelf);
        Assert.Equal(hidden.MaxHealth, hidden.Health);

        // Just below the edge it is in play again.
        var seen = run.Place(TargetType.Light, new Vector3(0f, Top - 0.6f, 0f), health: 1f);
        run.host.RunSeconds(0.2f);
        Assert.Same(seen.gameObject, run.Combat.Target);
        ShootUp();
        Assert.True(run.host.RunUntil(() => !seen.gameObject.activeSelf, 60));

        // A payout spread around a point at the edge lays every gem below the band.
        run.host.Engine.MakeCurrentAnd(() => run.gems.SpawnGemsCluster(20, new Vector3(0f, Top - 0.2f, 0f)));
        run.host.RunSeconds(2.5f);
        var gems = run.ActiveCopies(PoolTags.Gem);
        Assert.Equal(20, gems.Count);
        Assert.All(gems, gem => Assert.True(gem.transform.position.Y < Top, "a gem at " + gem.transform.position));
    }

    [Fact]
    public void ADashIntoTheBandWrapsTheShipToTheBottom()
    {
        using var run = new MainRun();
        run.StartQuietRun();
        run.ShipAt(new Vector3(1f, Top - run.Movement.lookRadius - 0.3f, 0f));
        run.Swipe(Vector2.UnitY);
        run.host.RunSeconds(1f);
        Assert.True(run.ShipPosition.Y < -6f, "the ship is at " + run.ShipPosition);
    }
}
