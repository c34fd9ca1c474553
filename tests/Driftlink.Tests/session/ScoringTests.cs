/*
 * Checks the link rules on a small scene that LinkFixture builds from a scoring, a node row, a
 * pool, a gem spawner and a camera. Kill hands an asteroid straight to AddToStack, which extends,
 * completes or breaks the link; the results are read from the event log, the active pool copies
 * and the row. Nothing here slows time when a link completes, so host and game seconds agree
 * unless a test changes the time scale itself.
 */
using System.Numerics;
using Driftlink.Collectibles;
using Driftlink.Core;
using Driftlink.Hazards;
using Driftlink.Nodes;
using Driftlink.Platform;
using Driftlink.Session;
using Driftlink.Tests.Rigs;

namespace Driftlink.Tests.Session;

/// <summary>A scoring with a real node row, pool, gem spawner and camera, and asteroids made to order.</summary>
public sealed class LinkFixture : IDisposable
{
    public readonly GameHost host = new();
    public readonly EventLog events;
    public readonly Scoring scoring;
    public readonly ScreenNodesManager row;
    public readonly ObjectPool pool;

    public LinkFixture()
    {
        (events, scoring, row, pool) = host.Build(() =>
        {
            var log = EventLog.Make();
            SceneParts.CameraWithShake();
            var objectPool = new GameObject("Pool").AddComponent<ObjectPool>();
            objectPool.poolItems.Add(SceneParts.Markers(2));
            objectPool.poolItems.Add(SceneParts.Gems(4));
            foreach (var tag in new[] { "Node_Flash", "Explosion_Enemy", "Create_Enemy" }) objectPool.poolItems.Add(SceneParts.Item(tag));
            new GameObject("Gems").AddComponent<GemManager>();
            var (nodes, score) = SceneParts.NodeRowAndScoring();
            return (log, score, nodes, objectPool);
        });
        // Runs one frame before a test gets the scene, so its parts are past their first update.
        host.Step();
    }

    public void Dispose() => host.Dispose();

    public Asteriod Asteroid(TargetType type, TargetSubType subType = TargetSubType.Base, float x = 2f, float y = 3f) =>
        host.Build(() => SceneParts.Asteroid(type, subType, new Vector3(x, y, 0)));

    /// <summary>Destroys an asteroid of the class the row expects at this stack position.</summary>
    public Asteriod Kill(TargetType type, TargetSubType subType = TargetSubType.Base, float x = 2f, float y = 3f)
    {
        // The class is not checked here, so tests also pass a wrong one to break a link.
        var asteroid = Asteroid(type, subType, x, y);
        host.Engine.MakeCurrentAnd(() => scoring.AddToStack(asteroid));
        return asteroid;
    }

    /// <summary>
    /// Reads the live combo, so the answer holds only until the row is rearranged. A test that
    /// needs the old order must copy it first.
    /// </summary>
    public TargetType Expected(int position) => scoring.CurrentCombo[position];

    /// <summary>A class the row does not expect at this stack position.</summary>
    public TargetType Wrong(int position) => (TargetType)(((int)Expected(position) + 1) % 3);

    /// <summary>
    /// The pool keeps inactive copies in the same list, so both tag and active state decide.
    /// </summary>
    public int Active(string tag) => pool.pooledObjects.FindAll(o => o.tag == tag && o.activeSelf).Count;

    public float Now => host.Engine.MakeCurrentAnd(() => Time.time);
}

public sealed class ScoringTests : IDisposable
{
    readonly LinkFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Only 'M' gives a multiplier; any other letter counts as base.
    /// </summary>
    static TargetSubType Sub(char c) => c == 'M' ? TargetSubType.Multiplier : TargetSubType.Base;

    /// <summary>
    /// B pays 1 gem and M pays 16, wherever they stand in the link: BMM is 1 + 16 + 16 = 33 and MMM
    /// is 48.
    /// </summary>
    [Theory]
    [InlineData("BBB", 3)]
    [InlineData("MBB", 18)]
    [InlineData("BBM", 18)]
    [InlineData("BMM", 33)]
    [InlineData("MMM", 48)]
    public void ALinkInTheRowsOrderPaysItsValueInGemsHalfASecondLater(string subTypes, int gems)
    {
        var combo = (TargetType[])f.scoring.CurrentCombo.Clone();
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(combo[i], f.row.CurrentTarget);
            var asteroid = f.Kill(combo[i], Sub(subTypes[i]), x: i, y: 1);
            Assert.False(asteroid.gameObject.activeSelf);
        }
        Assert.Equal(["MarkerPlaced", "MarkerPlaced", "MarkerPlaced", "LinkComplete"], f.events.entries);
        Assert.Equal(3, f.Active("Marker"));
        // The row is ready for its next link at once; only the markers and gems wait for the
        // payout.
        Assert.Equal(f.scoring.CurrentCombo[0], f.row.CurrentTarget);

        // The checks at 0.45 and 0.55 seconds bracket the payout. Gems then follow a tenth of a
        // second apart, so 48 need 4.8 seconds and the wait grows with the count.
        f.host.RunSeconds(0.45f);
        Assert.Equal(0, f.Active("Gem"));
        Assert.Equal(3, f.Active("Marker"));
        f.host.RunSeconds(0.1f);
        Assert.Equal(0, f.Active("Marker"));
        f.host.RunSeconds(gems * 0.1f + 0.2f);
        Assert.Equal(gems, f.Active("Gem"));
    }

    [Fact]
    public void TheLinkLineFollowsTheStackAndClosesIntoATriangleUntilThePayout()
    {
        var line = f.scoring.GetComponent<LineRenderer>()!;
        f.Kill(f.Expected(0), x: 1, y: 1);
        f.Kill(f.Expected(1), x: 2, y: 2);
        // A frame must pass before the line is read, so that it has caught up with the stack.
        f.host.Step();
        Assert.Equal(2, line.positionCount);
        Assert.Equal(new Vector3(2, 2, 0), line.GetPosition(1));
        f.Kill(f.Expected(2), x: 3, y: 1);
        f.host.Step();
        // The fourth point repeats the first and closes the triangle.
        Assert.Equal(4, line.positionCount);
        Assert.Equal(line.GetPosition(0), line.GetPosition(3));
        Assert.Equal(new Vector3(3, 1, 0), line.GetPosition(2));
        f.host.RunSeconds(0.6f);
        Assert.Equal(0, line.positionCount);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void AWrongClassBreaksTheLinkAtOnceAndRearrangesTheRow(int matchedFirst)
    {
        for (int i = 0; i < matchedFirst; i++) f.Kill(f.Expected(i));
        // Stands at its own spot, away from the default (2, 3) of the matched kills, so the
        // explosion's position shows which asteroid it belongs to.
        var wrong = f.Kill(f.Wrong(matchedFirst), x: -2, y: -1);

        Assert.Equal("ResetNodes", f.events.entries[^1]);
        Assert.Equal(matchedFirst, f.events.Of("MarkerPlaced").Count);
        Assert.Empty(f.scoring.enemyStack);
        Assert.Equal(0, f.Active("Marker"));
        Assert.Equal(f.scoring.CurrentCombo[0], f.row.CurrentTarget);
        Assert.False(wrong.gameObject.activeSelf);
        var blast = f.pool.pooledObjects.FindLast(o => o.tag == "Explosion_Enemy" && o.activeSelf);
        Assert.Equal(new Vector3(-2, -1, 0), blast!.transform.position);
        // Four times the payout delay of 0.5 seconds, so gems from a broken link would have
        // appeared by now.
        f.host.RunSeconds(2f);
        Assert.Equal(0, f.Active("Gem"));
    }

    [Fact]
    public void AnAsteroidDuringThePayoutWaitStartsTheNextLinkAndKeepsBothLinksMarkers()
    {
        for (int i = 0; i < 3; i++) f.Kill(f.Expected(i));
        // The next link starts 0.2 seconds into the first one's wait of 0.5, so three old markers
        // and one new are up together.
        f.host.RunSeconds(0.2f);
        f.Kill(f.Expected(0));
        Assert.Equal(4, f.Active("Marker"));
        Assert.Single(f.scoring.enemyStack);
        Assert.Equal(f.scoring.CurrentCombo[1], f.row.CurrentTarget);

        // At 0.6 seconds the first link has paid and taken down its own three markers; the new
        // link's marker must stay.
        f.host.RunSeconds(0.4f);
        Assert.Equal(1, f.Active("Marker"));
        f.Kill(f.Expected(1));
        f.Kill(f.Expected(2));
        f.host.RunSeconds(2f);
        // Two links of three base kills pay 3 gems each.
        Assert.Equal(6, f.Active("Gem"));
        Assert.Equal(2, f.events.Of("LinkComplete").Count);
    }

    [Fact]
    public void AWrongClassDuringThePayoutWaitDoesNotCancelThePaidLink()
    {
        for (int i = 0; i < 3; i++) f.Kill(f.Expected(i));
        // The finished link has already left the stack, so this kill meets an empty one. It still
        // raises ResetNodes, but the three markers and their payout must survive it.
        f.Kill(f.Wrong(0));
        Assert.Equal(["LinkComplete", "ResetNodes"], f.events.entries.FindAll(e => e != "MarkerPlaced"));
        Assert.Equal(3, f.Active("Marker"));
        f.host.RunSeconds(1f);
        Assert.Equal(3, f.Active("Gem"));
        Assert.Equal(0, f.Active("Marker"));
    }

    [Fact]
    public void ThePayoutWaitsWhileTheGameIsPaused()
    {
        for (int i = 0; i < 3; i++) f.Kill(f.Expected(i));
        f.host.Engine.MakeCurrentAnd(() => Time.timeScale = 0f);
        // Three host seconds at a time scale of 0 add no game time, so the wait does not move on.
        f.host.RunSeconds(3f);
        Assert.Equal(0, f.Active("Gem"));
        f.host.Engine.MakeCurrentAnd(() => Time.timeScale = 1f);
        // The full 0.5 seconds still had to pass after resuming. At 0.55 the first gem is out and
        // the second, due at 0.6, is not.
        f.host.RunSeconds(0.55f);
        Assert.Equal(1, f.Active("Gem"));
    }

    [Fact]
    public void ASecondScoringRemovesItselfAndLogs()
    {
        var second = f.host.Build(() => new GameObject("Scoring2").AddComponent<Scoring>());
        // The surplus scoring is gone after this frame, and instance must still be the first one.
        f.host.Step();
        Assert.Same(f.scoring, Scoring.instance);
        Assert.False(second.IsAlive);
        Assert.Equal(1, f.host.LogCount("There is already an istance of the 'Scoring' scripte in the game"));
    }

    [Fact]
    public void NoAsteroidIsLoggedAndIgnored()
    {
        // A null asteroid must raise no event, so it neither extends a link nor breaks one.
        f.host.Engine.MakeCurrentAnd(() => f.scoring.AddToStack(null));
        Assert.Empty(f.events.entries);
        Assert.Equal(1, f.host.LogCount("Scoring was handed no asteroid"));
    }
}
