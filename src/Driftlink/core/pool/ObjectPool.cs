using System.Numerics;
using Driftlink.Platform;

namespace Driftlink.Core;

/// <summary>One kind of pooled object: its template (whose tag is the key), how many to make, whether to grow.</summary>
public sealed class ObjectPoolItem
{
    public Template? ObjectTemplate;
    public int amountToPool;
    public bool shouldExpand;

    public ObjectPoolItem() { }

    public ObjectPoolItem(Template template, int amountToPool, bool shouldExpand)
    {
        ObjectTemplate = template;
        this.amountToPool = amountToPool;
        this.shouldExpand = shouldExpand;
    }
}

/// <summary>
/// The scene's ready-made copies, found by tag. A copy is free while inactive; callers activate what they take
/// and hand it back by deactivating it. All copies are made on the pool's first frame, further ones only when
/// a tag runs out and its item may expand. The pool never destroys a copy.
/// </summary>
public sealed class ObjectPool : Behaviour
{
    public static ObjectPool? instance => Singleton.Of<ObjectPool>();

    public List<ObjectPoolItem> poolItems = new();
    public List<GameObject> pooledObjects = new();
    public Transform? offScreen;

    protected internal override void Awake() =>
        GameLog.Log(Singleton.Claim(this) ? "Created new ObjectPool" : "Tried to create new ObjectPool");

    protected internal override void OnDestroy() => Singleton.Release(this);

    protected internal override void Start()
    {
        int total = pooledObjects.Count;
        foreach (var item in poolItems)
            if (item is not null && item.amountToPool > 0) total += item.amountToPool;
        if (pooledObjects.Capacity < total) pooledObjects.Capacity = total;

        foreach (var item in poolItems)
        {
            if (item?.ObjectTemplate is null)
            {
                GameLog.Log("ObjectPool item has no template");
                continue;
            }
            for (int i = 0; i < item.amountToPool; i++) MakeCopy(item.ObjectTemplate);
        }
    }

    GameObject MakeCopy(Template template)
    {
        var at = offScreen is not null && offScreen.gameObject.IsAlive ? offScreen.position : Vector3.Zero;
        // A copy wakes as it is made but is not shown: none of its sounds may play.
        AudioManager.HoldEffects(true);
        GameObject copy;
        try
        {
            copy = Scene.Instantiate(template, at, 0f);
            copy.SetActive(false);
        }
        finally
        {
            AudioManager.HoldEffects(false);
        }
        pooledObjects.Add(copy);
        return copy;
    }

    /// <summary>
    /// A free copy with this tag, still inactive and wherever it was left; the earliest made is taken first.
    /// Null, with one log line, when none is free and no item for the tag may expand.
    /// </summary>
    public GameObject? GetObject(string tag)
    {
        for (int i = 0; i < pooledObjects.Count; i++)
        {
            var obj = pooledObjects[i];
            if (obj.IsAlive && !obj.activeInHierarchy && obj.tag == tag) return obj;
        }

        foreach (var item in poolItems)
        {
            var template = item?.ObjectTemplate;
            if (template is not null && template.tag == tag && item!.shouldExpand) return MakeCopy(template);
        }

        GameLog.Log(" Could not get inactive object from object pool :" + tag);
        return null;
    }

    /// <summary>A free copy from the scene's pool, still inactive; null when there is no pool (logged) or no copy.</summary>
    public static GameObject? Take(string tag)
    {
        var pool = instance;
        if (pool is null)
        {
            GameLog.Log("No object pool to take " + tag + " from");
            return null;
        }
        return pool.GetObject(tag);
    }

    /// <summary>Takes a copy, places it and switches it on; null when there is none.</summary>
    public static GameObject? Show(string tag, Vector3 position)
    {
        var copy = Take(tag);
        if (copy is null) return null;
        copy.transform.position = position;
        copy.SetActive(true);
        return copy;
    }

    /// <summary>Whether any copy with exactly this tag is active.</summary>
    public bool IsActiveInHierarchy(string tag)
    {
        for (int i = 0; i < pooledObjects.Count; i++)
        {
            var obj = pooledObjects[i];
            if (obj.tag == tag && obj.activeInHierarchy) return true;
        }
        return false;
    }
}
