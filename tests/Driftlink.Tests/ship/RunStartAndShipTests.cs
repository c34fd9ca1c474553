using System.Numerics;
using Driftlink.Core;
using Driftlink.Platform;
using Driftlink.Scenes;
using Driftlink.Ship;
using Driftlink.Tests.Rigs;

namespace Driftlink.Tests.Ship;

/// <summary>The menu, the start of a run, and the ship's dash, wrap and guns in "Main 1".</summary>
public sealed class RunStartAndShipTests : IDisposable
{
    readonly MainRun run = new();

    public void Dispose() => run.Dispose();

    [Fact]
    public void BeforeTheStartNothingDeploysAndTapsDoNotFire()
    {
        run.host.RunSeconds(6f);
        run.TapField();
        run.host.RunSeconds(1f);

        Assert.Empty(run.field.Enemies);
        Assert.Equal(0, run.Active(PoolTags.Bullet));
        Assert.False(run.Ship.activeSelf);
        Assert.Equal(1, run.Active(PoolTags.ShipFlipper));
        Assert.True(run.Shown(run.game.startButton));
        Assert.False(run.Shown(run.game.pauseButton));
        Assert.Equal(run.row.startPos, run.row.transform.position);
    }

    [Fact]
    public void StartShowsTheShipSlidesTheRowInAndDeploysAfterTheDeployTime()
    {
        run.StartRun();
        float started = run.Now;

        Assert.True(run.Ship.activeSelf);
        Assert.Equal(0, run.Active(PoolTags.ShipFlipper));
        Assert.Equal(1, run.Active(PoolTags.ShipAppearAnimation));
        Assert.False(run.Shown(run.game.startButton));
        Assert.False(run.Shown(run.game.tapToStartText));
        Assert.False(run.Shown(run.game.settingsButton));
        Assert.True(run.Shown(run.game.pauseButton));

        // The row eases in from the side over a second, level with its place under the score: sin(45°) of the
        // way at half time.
        run.host.RunUntil(() => run.Now - started >= 0.5f - 1e-4f);
        var (side, rest) = (run.row.startPos, run.row.endPos);
        Assert.True(side.X < -5.4f && side.Y == rest.Y, "the row slides in from beside the view");
        Assert.Equal(side.X + (rest.X - side.X) * MathF.Sin(MathF.PI / 4f), run.row.transform.position.X, 1);
        run.host.RunSeconds(1f);
        Assert.Equal(rest.X, run.row.transform.position.X, 1);

        // Strictly more than the deploy time after the start (2.4 s, shrinking as the run goes on), the first
        // asteroid rises from the bottom edge.
        run.host.RunUntil(() => run.field.Enemies.Count > 0);
        Assert.InRange(run.Now - started, 2.3f, 2.45f);
        var first = run.field.Enemies[0];
        Assert.True(first.activeSelf);
        Assert.InRange(first.transform.position.Y, -9.7f, -9f);
    }

    [Fact]
    public void ASwipeDashesTheShipsDistanceEasedAndThenDrifts()
    {
        run.StartQuietRun();
        run.ShipAt(Vector3.Zero);
        var stats = ShipTemplates.Ships[0];

        run.Swipe(new Vector2(1f, 0f));
        Assert.Equal(PlayerMovement.State.Dash, run.Movement.currentState);
        var from = run.Movement.startPos;

        // Every frame of the dash sits on the quarter sine of the ship's own dash distance.
        int frames = 0;
        while (run.Movement.currentState == PlayerMovement.State.Dash && frames++ < 60)
        {
            float eased = MathF.Sin(run.Movement.lerpCounter / stats.dashTime * MathF.PI / 2f);
            Assert.Equal(from.X + stats.dashDistance * eased, run.ShipPosition.X, 3);
            Assert.Equal(from.Y, run.ShipPosition.Y, 3);
            run.host.Step();
        }
        Assert.InRange(frames, 12, 18);
        Assert.True(run.host.RunUntil(() => run.Movement.currentState == PlayerMovement.State.Drift, 60));
        float dashEnd = run.ShipPosition.X;
        Assert.InRange(dashEnd - from.X, stats.dashDistance * 0.98f, stats.dashDistance);
        // The push at the end of the dash takes effect in the next physics step.
        run.host.Step(2);
        var drift = run.Ship.GetComponent<Rigidbody2D>()!.velocity;
        Assert.True(drift.X > 0.1f && MathF.Abs(drift.Y) < 1e-4f, "drift " + drift);
        run.host.RunSeconds(0.5f);
        Assert.True(run.ShipPosition.X > dashEnd + 0.05f);
        Assert.Equal(from.Y, run.ShipPosition.Y, 3);
    }

    [Theory]
    [InlineData(1f, 0f, 5f, 0f)]
    [InlineData(-1f, 0f, -5f, 2f)]
    [InlineData(0f, 1f, 1f, 4.5f)]
    [InlineData(0f, -1f, -2f, -9f)]
    public void TheShipWrapsAtTheEdges(float dx, float dy, float x, float y)
    {
        run.StartQuietRun();
        run.ShipAt(new Vector3(x, y, 0f));

        run.Swipe(new Vector2(dx, dy));
        Assert.True(run.host.RunUntil(() => run.Movement.currentState == PlayerMovement.State.Dash, 10));
        Assert.True(run.host.RunUntil(() => run.Movement.currentState == PlayerMovement.State.Drift, 60));

        // Over the edge it comes back in on the opposite one, on the same line; the top edge is the HUD's band,
        // less the reach of the ship's look.
        var p = run.ShipPosition;
        if (dx != 0f)
        {
            Assert.Equal(-MathF.Sign(dx) * 5.4f, p.X, 1);
            Assert.Equal(y, p.Y, 3);
        }
        else
        {
            Assert.Equal(dy > 0f ? -9.6f : PlayParts.FieldTop - run.Movement.lookRadius, p.Y, 1);
            Assert.Equal(x, p.X, 3);
        }
    }

    [Fact]
    public void EachTapFiresOneBulletAlongTheFacingWithAWholeDegreeSpread()
    {
        run.StartQuietRun();
        var offsets = new HashSet<int>();
        for (int i = 0; i < 60; i++)
        {
            run.TapField();
            var bullets = run.ActiveCopies(PoolTags.Bullet);
            Assert.Single(bullets);
            var velocity = bullets[0].GetComponent<Rigidbody2D>()!.velocity;
            Assert.Equal(run.Combat.shotSpeed, velocity.Length(), 3);
            float offset = MathF.Atan2(velocity.Y, velocity.X) * Mathf.Rad2Deg - 90f;
            Assert.Equal(MathF.Round(offset), offset, 2);
            offsets.Add((int)MathF.Round(offset));
            run.host.Engine.MakeCurrentAnd(() => bullets[0].SetActive(false));
        }
        Assert.Equal(Enumerable.Range(-5, 10).ToHashSet(), offsets);
    }
}
