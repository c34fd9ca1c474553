namespace Driftlink.Platform;

/// <summary>Anything attached to a scene object.</summary>
public abstract class Component
{
    internal bool dead;
    internal bool destroyPending;
    internal long id;
    /// <summary>Where the component sits in its engine's <see cref="SlotList"/>; -1 when in none.</summary>
    internal int listSlot = -1;
    GameObject? gameObject_;

    public GameObject gameObject => gameObject_ ?? throw new InvalidOperationException("Component is not attached.");
    public Transform transform => gameObject.transform;
    public string tag => gameObject.tag;
    public string name => gameObject.name;

    /// <summary>False once the component or its object has been destroyed.</summary>
    public bool IsAlive => !dead && gameObject_ != null && !gameObject_.dead;

    internal virtual void Attach(GameObject owner)
    {
        gameObject_ = owner;
        id = owner.engine.NextId();
    }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        gameObject.GetComponentInChildren<T>(includeInactive);

    public bool CompareTag(string other) => gameObject.tag == other;
}

/// <summary>
/// A component with an enabled flag and the lifecycle calls, in this order:
/// Awake (once, when its object is first active) → OnEnable → Start (once, before its first Update)
/// → Update every frame → OnDisable → OnDestroy. Activation and deactivation call OnEnable/OnDisable at once,
/// inside the caller's call. Start and Update run only while the component is active and enabled.
/// </summary>
public abstract class Behaviour : Component
{
    bool enabled_ = true;
    internal bool awoken;
    internal bool enableCalled;
    internal bool started;
    internal bool startQueued;
    internal PhaseMembership updateMembership;
    internal readonly BehaviourKind kind;
    List<IWhileEnabled>? holds;

    protected Behaviour() => kind = BehaviourKind.Of(GetType());

    public bool enabled
    {
        get => enabled_;
        set
        {
            if (enabled_ == value) return;
            enabled_ = value;
            if (gameObjectIfAttached != null) gameObject.engine.Lifecycle.Refresh(this);
        }
    }

    internal GameObject? gameObjectIfAttached => IsAttached ? gameObject : null;
    internal bool IsAttached { get; private set; }

    internal override void Attach(GameObject owner)
    {
        base.Attach(owner);
        IsAttached = true;
    }

    public bool isActiveAndEnabled => enableCalled && !destroyPending && !gameObject.destroyPending;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter2D(Collider2D other) { }
    protected internal virtual void OnTriggerExit2D(Collider2D other) { }
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Engine-side hooks of built-in components, run next to OnEnable/OnDisable.</summary>
    internal virtual void EngineEnable() { }
    internal virtual void EngineDisable() { }

    /// <summary>
    /// Holds <paramref name="hold"/> while this behaviour is enabled: begun as it is enabled (at once when it
    /// is enabled now), before its OnEnable, and ended as it is disabled, after its OnDisable.
    /// </summary>
    public void WhileEnabled(IWhileEnabled hold)
    {
        (holds ??= new List<IWhileEnabled>(2)).Add(hold);
        if (enableCalled) hold.Begin();
    }

    internal void BeginHolds()
    {
        if (holds == null) return;
        for (int i = 0; i < holds.Count; i++) holds[i].Begin();
    }

    internal void EndHolds()
    {
        if (holds == null) return;
        for (int i = 0; i < holds.Count; i++) holds[i].End();
    }

    public RoutineHandle StartRoutine(IEnumerator<Wait> routine) => gameObject.engine.Routines.Start(this, routine);
    public void StopRoutine(RoutineHandle handle) => gameObject.engine.Routines.Stop(handle);
}

/// <summary>Something a behaviour holds only while it is enabled, such as a subscription.</summary>
public interface IWhileEnabled
{
    void Begin();
    void End();
}

/// <summary>Which lifecycle calls a behaviour type overrides, found once per type.</summary>
internal sealed class BehaviourKind
{
    static readonly Dictionary<Type, BehaviourKind> cache = new();
    public readonly bool hasUpdate;

    BehaviourKind(Type type)
    {
        var update = type.GetMethod("Update", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, Type.EmptyTypes);
        hasUpdate = update != null && update.DeclaringType != typeof(Behaviour);
    }

    public static BehaviourKind Of(Type type)
    {
        lock (cache)
        {
            if (!cache.TryGetValue(type, out var kind)) cache[type] = kind = new BehaviourKind(type);
            return kind;
        }
    }
}
