using System.Numerics;
using Driftlink.Core;
using Driftlink.Platform;

namespace Driftlink.Hazards;

/// <summary>One asteroid kind the pool keeps: the template, how many to make up front, and whether it may grow.</summary>
public sealed class EnemyPoolItem
{
    public Template? enemyTemplate;
    public int amountToPool;
    public bool shouldExpand;

    // The kind the template makes, learnt from its first copy.
    internal bool known;
    internal TargetType type;
    internal TargetSubType subType;
    internal string name = "";
}

/// <summary>
/// Inactive asteroids of every configured kind, handed out by weight class and subtype (or by name).
/// One per scene: a second pool removes itself.
/// </summary>
public sealed class AsteriodPool : Behaviour
{
    public static AsteriodPool? instance;

    public List<EnemyPoolItem> poolItems = new();
    public List<Asteriod> pooledEnemies = new(64);
    /// <summary>Where new asteroids wait before their first use.</summary>
    public Vector3 offScreen = new(0f, -100f, 0f);

    protected internal override void Awake()
    {
        if (instance != null && instance != this && instance.IsAlive)
        {
            Scene.Destroy(gameObject);
            return;
        }
        instance = this;
    }

    protected internal override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected internal override void Start()
    {
        for (int i = 0; i < poolItems.Count; i++)
        {
            var item = poolItems[i];
            for (int n = 0; n < item.amountToPool; n++)
                if (MakeCopy(item) == null) break;
        }
    }

    /// <summary>A free asteroid of this class and subtype, or null (logged) when none is free or can be made.</summary>
    public Asteriod? GetEnemy(TargetType type, TargetSubType subType)
    {
        var pool = Live;
        var list = pool.pooledEnemies;
        for (int i = 0; i < list.Count; i++)
        {
            var a = list[i];
            if (a.IsAlive && !a.gameObject.activeSelf && a.type == type && a.subType == subType) return a;
        }
        var items = pool.poolItems;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (!item.shouldExpand) continue;
            if (!item.known)
            {
                // An item with nothing pooled up front: its first copy tells what it makes.
                var probe = pool.MakeCopy(item);
                if (probe != null && probe.type == type && probe.subType == subType) return probe;
                continue;
            }
            if (item.type == type && item.subType == subType) return pool.MakeCopy(item);
        }
        GameLog.Log("Could Not find enemy of type : " + type + " SubType : " + subType);
        return null;
    }

    /// <summary>A free asteroid whose <see cref="Asteriod.name"/> is this, or null (logged).</summary>
    public Asteriod? GetEnemy(string enemyName)
    {
        var pool = Live;
        var list = pool.pooledEnemies;
        for (int i = 0; i < list.Count; i++)
        {
            var a = list[i];
            if (a.IsAlive && !a.gameObject.activeSelf && a.name == enemyName) return a;
        }
        var items = pool.poolItems;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (!item.shouldExpand) continue;
            if (!item.known)
            {
                var probe = pool.MakeCopy(item);
                if (probe != null && probe.name == enemyName) return probe;
                continue;
            }
            if (item.name == enemyName) return pool.MakeCopy(item);
        }
        GameLog.Log("Could Not find enemy with the name : " + enemyName);
        return null;
    }

    AsteriodPool Live => instance != null && instance.IsAlive ? instance : this;

    Asteriod? MakeCopy(EnemyPoolItem item)
    {
        if (item.enemyTemplate == null) return null;
        var copy = Scene.Instantiate(item.enemyTemplate, offScreen);
        var asteroid = copy.GetComponent<Asteriod>();
        if (asteroid == null)
        {
            GameLog.Log("Enemy template " + item.enemyTemplate.name + " has no Asteriod");
            Scene.Destroy(copy);
            item.enemyTemplate = null;
            return null;
        }
        copy.SetActive(false);
        if (!item.known)
        {
            item.known = true;
            item.type = asteroid.type;
            item.subType = asteroid.subType;
            item.name = asteroid.name;
        }
        pooledEnemies.Add(asteroid);
        return asteroid;
    }
}
