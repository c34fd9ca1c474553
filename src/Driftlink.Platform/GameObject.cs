/*
 * Holds a scene object's flags and component list, and answers lookups over the tree its transform
 * forms. Construction needs a running engine, which the object keeps and registers with. Adding a
 * component or switching the object on or off updates the state here first, then hands over to the
 * engine's Lifecycle, which reads that state back to decide which behaviour calls to run.
 */
namespace Driftlink.Platform;

/// <summary>A scene object: name, tag, active flag, a transform and its components.</summary>
public sealed class GameObject
{
    internal readonly List<Component> components = new(4);
    internal bool destroyPending;
    internal bool dead;
    internal bool survivesLoads;
    /// <summary>Timed routines running on this object's behaviours.</summary>
    internal int routineCount;
    internal readonly long id;
    bool activeSelf_ = true;

    public GameObject(string name = "GameObject")
    {
        this.name = name;
        engine = Engine.Current ?? throw new InvalidOperationException("No engine is running.");
        id = engine.NextId();
        transform = new Transform(this);
        engine.Register(this);
    }

    public string name;
    public string tag = "Untagged";
    public readonly Transform transform;
    internal readonly Engine engine;

    /// <summary>False once the object has been destroyed (at the end of the frame of its destruction).</summary>
    public bool IsAlive => !dead;

    public bool activeSelf => activeSelf_;

    public bool activeInHierarchy
    {
        get
        {
            // One switched-off ancestor is enough to make the object inactive; its own flag is
            // checked first, then each parent's up to the root.
            for (var t = transform; t != null; t = t.parent)
                if (!t.gameObject.activeSelf_) return false;
            return !dead;
        }
    }

    public void SetActive(bool value)
    {
        if (activeSelf_ == value || dead) return;
        // Under an inactive parent only the flag changes, since the object is inactive either way;
        // when the parent is activated later, Lifecycle's walk reads the flag and skips this
        // subtree if it is false.
        bool parentActive = transform.parent == null || transform.parent.gameObject.activeInHierarchy;
        activeSelf_ = value;
        if (parentActive) engine.Lifecycle.HierarchyActivationChanged(this, value);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        // Attach and the list entry come before ComponentAdded, which outside a build can run
        // Awake and OnEnable before this method returns. During a build those calls wait for
        // EndBuild, so the caller can set fields first.
        component.Attach(this);
        components.Add(component);
        engine.Lifecycle.ComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        // Lifecycle.DestroyTree marks components dead but leaves them in the list, so dead ones
        // are skipped here.
        foreach (var c in components)
            if (c is T t && !c.dead) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>This object's component of type T, else the first one found depth-first among its children.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < transform.childCount; i++)
        {
            var found = transform.GetChild(i).gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        // Matches are appended, parents before children, and whatever the list already held stays.
        foreach (var c in components)
            if (c is T t && !c.dead) results.Add(t);
        for (int i = 0; i < transform.childCount; i++)
            transform.GetChild(i).gameObject.GetComponentsInChildren(results, includeInactive);
    }

    public bool CompareTag(string other) => tag == other;

    public override string ToString() => name;
}
