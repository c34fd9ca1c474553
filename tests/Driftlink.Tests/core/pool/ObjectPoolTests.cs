/*
 * Checks how ObjectPool fills itself, hands out copies by tag, grows and stays single in a scene.
 * MakePool sets the off-screen point and the items during a build, and the pool makes its copies
 * on the first stepped frame, so a test steps once before it expects ready copies. GetObject
 * returns an inactive copy without marking it as taken; the caller's SetActive is what takes it
 * out of circulation and gives it back. The order of pooledObjects therefore decides which copy
 * comes next.
 */
using System.Numerics;
using Driftlink.Core;
using Driftlink.Platform;
using Driftlink.Scenes;

namespace Driftlink.Tests.Core;

public class ObjectPoolTests
{
    /// <summary>
    /// Compared with the log as a whole, so the leading space counts and the tag follows the colon
    /// directly.
    /// </summary>
    const string Exhausted = " Could not get inactive object from object pool :";
    /// <summary>
    /// Away from the origin, so that a copy left at the default position would fail the position
    /// check.
    /// </summary>
    static readonly Vector3 OffScreen = new(0, -50, 0);

    /// <summary>
    /// Name and tag are given apart, so items that share a tag can still be told apart by the name
    /// of their copies.
    /// </summary>
    static Template Copyable(string name, string tag) => new(name, tag, () => new GameObject(name));

    static ObjectPool MakePool(GameHost host, params ObjectPoolItem[] items) => host.Build(() =>
    {
        var off = new GameObject("off screen");
        off.transform.position = OffScreen;
        var pool = new GameObject("pool").AddComponent<ObjectPool>();
        // The point and the items are set after the component is added but still within the build,
        // in time for the first frame, when the pool fills.
        pool.offScreen = off.transform;
        pool.poolItems.AddRange(items);
        return pool;
    });

    [Fact]
    public void FirstFrameFillsEveryItemInOrderInactiveAtTheOffScreenPoint()
    {
        using var host = new GameHost();
        var pool = MakePool(host,
            new ObjectPoolItem(Copyable("bullet", "Bullet"), 2, false),
            new ObjectPoolItem(Copyable("gem", "Gem"), 1, false),
            new ObjectPoolItem(Copyable("bullet b", "Bullet"), 1, false));
        Assert.Empty(pool.pooledObjects);

        host.Step();

        // Copies follow the order of the items, not their tags: the last bullet stays behind the
        // gem although it shares a tag with the first two.
        Assert.Equal(new[] { "bullet", "bullet", "gem", "bullet b" }, pool.pooledObjects.Select(o => o.name));
        Assert.All(pool.pooledObjects, o =>
        {
            Assert.False(o.activeSelf);
            Assert.Equal(OffScreen, o.transform.position);
            Assert.Equal(0f, o.transform.rotation);
        });
        Assert.Equal(new[] { "Bullet", "Bullet", "Gem", "Bullet" }, pool.pooledObjects.Select(o => o.tag));
    }

    [Fact]
    public void CopiesMadeForThePoolAreSilentUntilShown()
    {
        using var host = new GameHost();
        var bank = host.Build(() =>
        {
            var b = new GameObject("audio").AddComponent<AudioManager>();
            b.soundsList = [new Sound(SoundNames.GemAppear, new AudioClip("gem", new float[4410]))];
            return b;
        });
        var pool = MakePool(host, new ObjectPoolItem(FieldTemplates.Gem(), 2, shouldExpand: true));
        var appear = bank.soundsList[0].source!;

        host.Step();
        Assert.Equal(2, pool.pooledObjects.Count);
        Assert.False(appear.isPlaying, "filling the pool played the gems' appearing sound");

        ObjectPool.Show(PoolTags.Gem, Vector3.Zero);
        Assert.True(appear.isPlaying);
        // Stopped by hand, so that a later isPlaying can only come from a new start.
        appear.Stop();

        // A copy made when the tag runs out is silent as well, and sounds once shown.
        ObjectPool.Show(PoolTags.Gem, Vector3.Zero);
        appear.Stop();
        // Both ready copies are active by now, so this call has to make a third.
        var grown = pool.GetObject(PoolTags.Gem)!;
        Assert.Equal(3, pool.pooledObjects.Count);
        Assert.False(appear.isPlaying);
        grown.SetActive(true);
        Assert.True(appear.isPlaying);
    }

    [Fact]
    public void TheEarliestFreeCopyIsTakenAndAnUnactivatedOneIsGivenAgain()
    {
        using var host = new GameHost();
        var pool = MakePool(host, new ObjectPoolItem(Copyable("bullet", "Bullet"), 3, false));
        host.Step();
        var copies = pool.pooledObjects.ToArray();

        var first = pool.GetObject("Bullet");
        Assert.Same(copies[0], first);
        // Being inactive is what makes a copy free, so a second request before activation returns
        // the same one.
        Assert.Same(first, pool.GetObject("Bullet"));

        first!.SetActive(true);
        var second = pool.GetObject("Bullet")!;
        Assert.Same(copies[1], second);
        second.SetActive(true);

        // Copy 2 is free as well, but the scan begins at the head of the list and not after the
        // copy given last, so copy 0 comes back first.
        first.SetActive(false);
        Assert.Same(copies[0], pool.GetObject("Bullet"));
    }

    [Fact]
    public void WithoutExpansionAnExhaustedTagLogsAndYieldsNothing()
    {
        using var host = new GameHost();
        var pool = MakePool(host, new ObjectPoolItem(Copyable("bullet", "Bullet"), 1, false));
        host.Step();
        pool.GetObject("Bullet")!.SetActive(true);
        // Drops the messages logged while the pool was made, so that only the two refusals are
        // compared.
        host.Logs.Clear();

        Assert.Null(pool.GetObject("Bullet"));
        // A tag that no item carries ends the same way as one that has run out: a log line and
        // null.
        Assert.Null(pool.GetObject("Nothing"));
        Assert.Equal(new[] { Exhausted + "Bullet", Exhausted + "Nothing" }, host.Logs);
        Assert.Single(pool.pooledObjects);
    }

    [Fact]
    public void OnlyTheFirstExpandableItemWithTheTagGrowsAndItsCopyIsScannedLikeTheOthers()
    {
        using var host = new GameHost();
        // The first item may not grow and the third could, but the second comes before it. The
        // names show which of them supplied a copy.
        var pool = MakePool(host,
            new ObjectPoolItem(Copyable("fixed", "Gem"), 1, false),
            new ObjectPoolItem(Copyable("grows", "Gem"), 1, true),
            new ObjectPoolItem(Copyable("also grows", "Gem"), 0, true));
        host.Step();
        // Uses up the one ready copy of each of the first two items; the third has none, so the
        // next request must grow the pool.
        pool.GetObject("Gem")!.SetActive(true);
        pool.GetObject("Gem")!.SetActive(true);

        var extra = pool.GetObject("Gem")!;
        Assert.Equal("grows", extra.name);
        Assert.False(extra.activeSelf);
        Assert.Equal(OffScreen, extra.transform.position);
        Assert.Same(extra, pool.pooledObjects[^1]);
        Assert.Equal(3, pool.pooledObjects.Count);

        Assert.Same(extra, pool.GetObject("Gem"));
        // With just the grown copy active, the scan is back at the first entry, so a grown copy
        // gets no priority over the older ones.
        foreach (var o in pool.pooledObjects) o.SetActive(false);
        extra.SetActive(true);
        Assert.True(pool.IsActiveInHierarchy("Gem"));
        Assert.Equal("fixed", pool.GetObject("Gem")!.name);
    }

    [Fact]
    public void ARequestBeforeTheFirstFrameGetsACopyOnlyFromAnExpandableItem()
    {
        using var host = new GameHost();
        var pool = MakePool(host,
            new ObjectPoolItem(Copyable("flipper", "ShipFlipper"), 1, true),
            new ObjectPoolItem(Copyable("bullet", "Bullet"), 1, false));

        // Nothing is pooled yet, so this copy is grown on request. The first frame still adds the
        // item's full amount, which is why an item with a count of 1 ends up with two flippers.
        Assert.NotNull(pool.GetObject("ShipFlipper"));
        Assert.Null(pool.GetObject("Bullet"));
        Assert.Contains(Exhausted + "Bullet", host.Logs);

        host.Step();
        Assert.Equal(new[] { "flipper", "flipper", "bullet" }, pool.pooledObjects.Select(o => o.name));
    }

    [Fact]
    public void IsActiveInHierarchyMatchesTheTagExactly()
    {
        using var host = new GameHost();
        var pool = MakePool(host,
            new ObjectPoolItem(Copyable("bullet", "Bullet"), 2, false),
            new ObjectPoolItem(Copyable("impact", "Explosion_Bullet"), 1, false));
        host.Step();

        Assert.False(pool.IsActiveInHierarchy("Bullet"));
        Assert.False(pool.IsActiveInHierarchy("Comet"));
        // This tag contains the word Bullet, so a match on part of the tag would answer true on
        // the next line.
        pool.GetObject("Explosion_Bullet")!.SetActive(true);
        Assert.False(pool.IsActiveInHierarchy("Bullet"));
        // Entries 0 and 1 are the bullets. Activating the second shows that the search does not
        // stop at the first, inactive match.
        pool.pooledObjects[1].SetActive(true);
        Assert.True(pool.IsActiveInHierarchy("Bullet"));
    }

    [Fact]
    public void ASecondPoolInTheSceneRemovesItself()
    {
        using var host = new GameHost();
        var first = MakePool(host, new ObjectPoolItem(Copyable("gem", "Gem"), 1, false));
        var second = MakePool(host, new ObjectPoolItem(Copyable("gem", "Gem"), 1, false));
        // Lets the second pool's removal take effect and the first one fill, so the single copy
        // counted below comes from the first pool's own item.
        host.Step();

        Assert.Same(first, ObjectPool.instance);
        Assert.False(second.IsAlive);
        Assert.Equal(new[] { "Created new ObjectPool", "Tried to create new ObjectPool" }, host.Logs);
        Assert.Single(first.pooledObjects);
    }
}
