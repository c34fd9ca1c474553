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
// "Asteriod" (type and file) is spelled as the game's own names have it.
public sealed class AsteriodPool : Behaviour
{
    public static AsteriodPool? instance => Singleton.Of<AsteriodPool>();

    public List<EnemyPoolItem> poolItems = new();
    public List<Asteriod> pooledEnemies = new(64);
    /// <summary>Where new asteroids wait before their first use.</summary>
    public Vector3 offScreen = new(0f, -100f, 0f);

    protected internal override void Awake() => Singleton.Claim(this);

    protected internal override void OnDestroy() => Singleton.Release(this);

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
        var found = Live.Find(new Wanted(false, type, subType, ""));
        if (found == null) GameLog.Log("Could Not find enemy of type : " + type + " SubType : " + subType);
        return found;
    }

    /// <summary>A free asteroid whose <see cref="Asteriod.name"/> is this, or null (logged).</summary>
    public Asteriod? GetEnemy(string enemyName)
    {
        var found = Live.Find(new Wanted(true, default, default, enemyName));
        if (found == null) GameLog.Log("Could Not find enemy with the name : " + enemyName);
        return found;
    }

    /// <summary>The kind asked for: by class and subtype, or by name.</summary>
    readonly struct Wanted(bool byName, TargetType type, TargetSubType subType, string name)
    {
        public bool Matches(TargetType t, TargetSubType s, string n) => byName ? n == name : t == type && s == subType;
    }

    /// <summary>The first free copy of the kind, else a new copy from the first item of the kind that may grow.</summary>
    Asteriod? Find(Wanted wanted)
    {
        for (int i = 0; i < pooledEnemies.Count; i++)
        {
            var a = pooledEnemies[i];
            if (a.IsAlive && !a.gameObject.activeSelf && wanted.Matches(a.type, a.subType, a.name)) return a;
        }
        for (int i = 0; i < poolItems.Count; i++)
        {
            var item = poolItems[i];
            if (!item.shouldExpand) continue;
            if (!item.known)
            {
                // An item with nothing pooled up front: its first copy tells what it makes.
                var probe = MakeCopy(item);
                if (probe != null && wanted.Matches(probe.type, probe.subType, probe.name)) return probe;
                continue;
            }
            if (wanted.Matches(item.type, item.subType, item.name)) return MakeCopy(item);
        }
        return null;
    }

    AsteriodPool Live => instance ?? this;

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
