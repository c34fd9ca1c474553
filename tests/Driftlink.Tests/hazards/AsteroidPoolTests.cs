/*
 * Checks how the asteroid pool is filled, searched and grown. FieldFixture builds a pool with a
 * chosen number of copies per kind, a kind being a type paired with a subtype. GetEnemy hands out
 * a switched-off copy but does not mark it as taken; the caller does that by activating it. When
 * no copy is free, the pool either adds one or logs the failed request and returns null, depending
 * on whether an item for that kind may expand.
 */
using Driftlink.Core;
using Driftlink.Hazards;
using Driftlink.Platform;
using Driftlink.Tests.Rigs;

namespace Driftlink.Tests.Hazards;

public class AsteroidPoolTests
{
    [Fact]
    public void PoolHoldsEveryKindAndHandsOutTheOneAsked()
    {
        using var f = new FieldFixture(perKind: 2);
        // Six kinds, three types by two subtypes, at two copies each make 12.
        Assert.Equal(12, f.asteroids.pooledEnemies.Count);
        foreach (var a in f.asteroids.pooledEnemies)
        {
            Assert.False(a.gameObject.activeSelf);
            Assert.Equal(f.asteroids.offScreen, a.transform.position);
        }
        foreach (TargetType type in Enum.GetValues<TargetType>())
        {
            foreach (TargetSubType sub in Enum.GetValues<TargetSubType>())
            {
                var a = f.asteroids.GetEnemy(type, sub)!;
                Assert.Equal(type, a.Type);
                Assert.Equal(sub, a.SubType);
            }
        }
    }

    [Fact]
    public void KindInUseIsFoundAgainOnlyWhenItMayGrow()
    {
        using (var fixedSize = new FieldFixture(perKind: 1, expand: false))
        {
            // Activating the copy uses up the single one of this kind, so the next request finds
            // none free.
            fixedSize.asteroids.GetEnemy(TargetType.Heavy, TargetSubType.Multiplier)!.gameObject.SetActive(true);
            // Drops the messages from setup so that the exact comparison below sees just the
            // failed lookup.
            fixedSize.host.Logs.Clear();
            Assert.Null(fixedSize.asteroids.GetEnemy(TargetType.Heavy, TargetSubType.Multiplier));
            Assert.Equal(new[] { "Could Not find enemy of type : Heavy SubType : Multiplier" }, fixedSize.host.Logs);
            Assert.Equal(6, fixedSize.asteroids.pooledEnemies.Count);
        }

        using var growing = new FieldFixture(perKind: 1, expand: true);
        var first = growing.asteroids.GetEnemy(TargetType.Heavy, TargetSubType.Multiplier)!;
        first.gameObject.SetActive(true);
        var grown = growing.asteroids.GetEnemy(TargetType.Heavy, TargetSubType.Multiplier)!;
        Assert.NotSame(first, grown);
        Assert.Equal(TargetType.Heavy, grown.Type);
        // Six copies were pooled at the start and growth added one, placed at the end of the list.
        Assert.Equal(7, growing.asteroids.pooledEnemies.Count);
        Assert.Same(grown, growing.asteroids.pooledEnemies[^1]);
        // Not taken until switched on: the same copy is handed out again.
        Assert.Same(grown, growing.asteroids.GetEnemy(TargetType.Heavy, TargetSubType.Multiplier));
    }

    [Fact]
    public void TwoItemsOfOneKindServeInCreationOrderAndTheFirstThatMayGrowGrows()
    {
        // The fixture's own items are replaced by three of the same kind, told apart by template
        // name. Just the second and third may expand.
        using var f = new FieldFixture(perKind: 0, extra: fx =>
        {
            fx.asteroids.poolItems.Clear();
            fx.asteroids.poolItems.Add(new EnemyPoolItem { enemyTemplate = FieldFixture.AsteroidTemplate(TargetType.Light, TargetSubType.Base, name: "first"), amountToPool = 1, shouldExpand = false });
            fx.asteroids.poolItems.Add(new EnemyPoolItem { enemyTemplate = FieldFixture.AsteroidTemplate(TargetType.Light, TargetSubType.Base, name: "second"), amountToPool = 1, shouldExpand = true });
            fx.asteroids.poolItems.Add(new EnemyPoolItem { enemyTemplate = FieldFixture.AsteroidTemplate(TargetType.Light, TargetSubType.Base, name: "third"), amountToPool = 1, shouldExpand = true });
        });
        var taken = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            var a = f.asteroids.GetEnemy(TargetType.Light, TargetSubType.Base)!;
            a.gameObject.SetActive(true);
            taken.Add(a.Name);
        }
        // The first three requests use up the pooled copies in creation order. On the fourth none
        // is free: "first" may not expand, so the search goes on to "second", which grows a copy
        // bearing its name. "third" could grow too but is not reached.
        Assert.Equal(new[] { "first", "second", "third", "second" }, taken);
    }

    [Fact]
    public void ItemWithNothingPooledUpFrontStillGrowsOnDemand()
    {
        using var f = new FieldFixture(perKind: 0, expand: true);
        Assert.Empty(f.asteroids.pooledEnemies);
        f.host.Logs.Clear();
        var a = f.asteroids.GetEnemy(TargetType.Medium, TargetSubType.Multiplier)!;
        Assert.Equal(TargetType.Medium, a.Type);
        Assert.Equal(TargetSubType.Multiplier, a.SubType);
        Assert.Empty(f.host.Logs);
    }

    [Fact]
    public void LookupByNameFindsTheKindOrLogsTheName()
    {
        using var f = new FieldFixture(perKind: 1, expand: false);
        // The name joins type and subtype with a hyphen, so one string selects a kind.
        Assert.Equal(TargetType.Medium, f.asteroids.GetEnemy("Medium-Multiplier")!.Type);
        f.host.Logs.Clear();
        Assert.Null(f.asteroids.GetEnemy("Comet"));
        Assert.Equal(new[] { "Could Not find enemy with the name : Comet" }, f.host.Logs);
    }

    [Fact]
    public void SecondPoolRemovesItself()
    {
        using var f = new FieldFixture();
        var second = f.host.Build(() => new GameObject("second pool").AddComponent<AsteriodPool>());
        // The duplicate is given a frame to remove itself before it is checked.
        f.host.Step();
        Assert.False(second.IsAlive);
        Assert.Same(f.asteroids, AsteriodPool.instance);
    }
}
