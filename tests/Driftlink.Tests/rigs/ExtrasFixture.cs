/*
 * Supplies the scene parts that comet, hint and signal tests run on, and ways to look into the
 * pool afterwards. Templates made here go to Services with a count each, and the pool it returns
 * is what ActiveCount and Pooled read. Services can also be called without templates, as HintScene
 * does, to get just the bus, the input and an empty pool.
 */
using System.Numerics;
using Driftlink.Core;
using Driftlink.Hazards;
using Driftlink.Platform;

namespace Driftlink.Tests.Rigs;

/// <summary>The scene services the comets, hints and signals lean on: bus, input, pool and a few templates.</summary>
internal static class ExtrasFixture
{
    public static Template CometTemplate() => new("Comet", PoolTags.Comet, () =>
    {
        var obj = new GameObject("Comet");
        var line = obj.AddComponent<LineRenderer>();
        var trail = obj.AddComponent<TrailRenderer>();
        obj.AddComponent<CircleCollider2D>().radius = 0.5f;
        var comet = obj.AddComponent<Comet>();
        comet.line = line;
        comet.trail = trail;
        return obj;
    });

    /// <summary>
    /// An empty object whose tag doubles as its name, for pool requests where nothing but the tag
    /// matters.
    /// </summary>
    public static Template Plain(string tag) => new(tag, tag, () => new GameObject(tag));

    public static Template Signal() => new("Signal", PoolTags.MessageSignal, () =>
    {
        var obj = new GameObject("Signal");
        obj.AddComponent<CircleCollider2D>().radius = 0.5f;
        obj.AddComponent<Driftlink.Collectibles.MessageSignal>();
        return obj;
    });

    /// <summary>Bus, input recogniser and a pool holding the given templates (each expandable).</summary>
    public static ObjectPool Services(GameHost host, params (Template template, int count)[] pooled) => host.Build(() =>
    {
        new GameObject("Events").AddComponent<EventManager>();
        new GameObject("Input").AddComponent<InputManager>();
        var pool = new GameObject("Pool").AddComponent<ObjectPool>();
        foreach (var (template, count) in pooled) pool.poolItems.Add(new ObjectPoolItem(template, count, true));
        return pool;
    });

    public static Transform Point(string name, float x, float y)
    {
        var obj = new GameObject(name);
        obj.transform.position = new Vector3(x, y, 0f);
        return obj.transform;
    }

    /// <summary>A trigger body tagged "Player" standing in for the ship where only its tag matters.</summary>
    public static GameObject Ship(GameHost host, Vector2 at) => host.Build(() =>
    {
        var obj = new GameObject("Ship") { tag = "Player" };
        obj.transform.position = new Vector3(at, 0f);
        obj.AddComponent<CircleCollider2D>().radius = 0.4f;
        return obj;
    });

    /// <summary>
    /// Uses activeInHierarchy, so an object that is on but sits under a switched-off parent is not
    /// counted.
    /// </summary>
    public static int ActiveCount(ObjectPool pool, string tag)
    {
        int n = 0;
        foreach (var obj in pool.pooledObjects)
            if (obj.tag == tag && obj.activeInHierarchy) n++;
        return n;
    }

    /// <summary>
    /// Goes through inactive objects too and skips those lacking the component, so the list can be
    /// longer than what is in play.
    /// </summary>
    public static List<T> Pooled<T>(ObjectPool pool) where T : class
    {
        var list = new List<T>();
        foreach (var obj in pool.pooledObjects)
            if (obj.GetComponent<T>() is { } c) list.Add(c);
        return list;
    }
}
