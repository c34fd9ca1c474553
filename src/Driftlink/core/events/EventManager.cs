using Driftlink.Platform;

namespace Driftlink.Core;

/// <summary>
/// The scene's publish/subscribe bus: events are named by keys that carry their payload type, and each
/// payload kind has its own map. Handlers are equal when they have the same target and method.
/// </summary>
public sealed class EventManager : Behaviour
{
    public delegate void StandardDelegate();
    public delegate void IntDelegate(int value);
    public delegate void FloatDelegate(float value);
    public delegate void StringDelegate(string value);
    public delegate void BoolDelegate(BooleanStruct value);
    public delegate void SceneObjectDelegate(GameObject value);
    public delegate void TargetDelegate(TargetType value);
    public delegate void NumberStructDelegate(NumberStruct value);

    /// <summary>Stands in for the missing payload of plain events.</summary>
    internal readonly struct NoPayload;

    // "eventsDictonary" is spelled as the game's own names have it.
    internal readonly HandlerMap<StandardDelegate, NoPayload> eventsDictonary = new(static (h, _) => h());
    internal readonly HandlerMap<IntDelegate, int> intEventsDictionary = new(static (h, p) => h(p));
    internal readonly HandlerMap<FloatDelegate, float> floatEventsDictionary = new(static (h, p) => h(p));
    internal readonly HandlerMap<StringDelegate, string> stringEventsDictionary = new(static (h, p) => h(p));
    internal readonly HandlerMap<BoolDelegate, BooleanStruct> boolEventsDictionary = new(static (h, p) => h(p));
    internal readonly HandlerMap<SceneObjectDelegate, GameObject> sceneObjectEventsDictionary = new(static (h, p) => h(p));
    internal readonly HandlerMap<TargetDelegate, TargetType> targetEventsDictionary = new(static (h, p) => h(p));
    internal readonly HandlerMap<NumberStructDelegate, NumberStruct> numberStructEventsDictionary = new(static (h, p) => h(p));

    /// <summary>Handlers subscribed on this bus, over every payload kind.</summary>
    public int SubscriptionCount =>
        eventsDictonary.HandlerCount + intEventsDictionary.HandlerCount + floatEventsDictionary.HandlerCount
        + stringEventsDictionary.HandlerCount + boolEventsDictionary.HandlerCount + sceneObjectEventsDictionary.HandlerCount
        + targetEventsDictionary.HandlerCount + numberStructEventsDictionary.HandlerCount;

    const string NoBusMessage = "There must be at least one scene object with an active EventManager in the scene";
    const string StopUnknownMessage = "No such event exists and therefore cannot stop listening to event: ";
    const string TriggerUnknownMessage = "Cannot Trigger Event! It does not exist - eventName : ";

    /// <summary>
    /// The current scene's bus, searched for when none is known (and then kept in the engine's singletons until
    /// it is destroyed); null (with one log line) when absent.
    /// </summary>
    public static EventManager? Instance
    {
        get
        {
            var bus = KnownBus;
            if (bus is not null) return bus;
            bus = FindBus();
            if (bus is null) GameLog.Log(NoBusMessage);
            else Singleton.Claim(bus);
            return bus;
        }
    }

    /// <summary>
    /// The first active, enabled bus among the loaded objects. A bus whose enable call is still held back
    /// (the scene is being built) counts, so subscribers made before it in the same scene find it.
    /// </summary>
    static EventManager? FindBus()
    {
        var engine = Engine.Current;
        if (engine is null) return null;
        var objects = engine.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var obj = objects[i];
            if (obj.destroyPending || !obj.activeInHierarchy) continue;
            var bus = obj.GetComponent<EventManager>();
            if (bus is not null && bus.enabled && !bus.destroyPending) return bus;
        }
        return null;
    }

    /// <summary>The known bus for StopListening: no search, since the bus may go before its subscribers.</summary>
    static EventManager? KnownBus => Singleton.Of<EventManager>();

    // Each call names its map on the bus directly: a selector lambda would be made on the first call of
    // each kind, which can fall in the middle of play.
    static void Add<THandler, TPayload>(HandlerMap<THandler, TPayload>? map, string? eventName, THandler? handler)
        where THandler : Delegate
    {
        if (map is null || handler is null || eventName is null) return;
        map.Add(eventName, handler);
    }

    static void Remove<THandler, TPayload>(HandlerMap<THandler, TPayload>? map, string? eventName, THandler? handler)
        where THandler : Delegate
    {
        if (map is null || handler is null || eventName is null) return;
        if (!map.Remove(eventName, handler)) GameLog.Log(StopUnknownMessage + eventName);
    }

    static void Trigger<THandler, TPayload>(HandlerMap<THandler, TPayload>? map, string? eventName, TPayload payload)
        where THandler : Delegate
    {
        if (map is null || eventName is null) return;
        if (!map.Trigger(eventName, payload)) GameLog.Log(TriggerUnknownMessage + eventName);
    }

    public static void StartListening(EventKey key, StandardDelegate handler) => Add(Instance?.eventsDictonary, key.Name, handler);
    public static void StartListening(EventKey<int> key, IntDelegate handler) => Add(Instance?.intEventsDictionary, key.Name, handler);
    public static void StartListening(EventKey<float> key, FloatDelegate handler) => Add(Instance?.floatEventsDictionary, key.Name, handler);
    public static void StartListening(EventKey<string> key, StringDelegate handler) => Add(Instance?.stringEventsDictionary, key.Name, handler);
    public static void StartListening(EventKey<BooleanStruct> key, BoolDelegate handler) => Add(Instance?.boolEventsDictionary, key.Name, handler);
    public static void StartListening(EventKey<GameObject> key, SceneObjectDelegate handler) => Add(Instance?.sceneObjectEventsDictionary, key.Name, handler);
    public static void StartListening(EventKey<TargetType> key, TargetDelegate handler) => Add(Instance?.targetEventsDictionary, key.Name, handler);
    public static void StartListening(EventKey<NumberStruct> key, NumberStructDelegate handler) => Add(Instance?.numberStructEventsDictionary, key.Name, handler);

    public static void StopListening(EventKey key, StandardDelegate handler) => Remove(KnownBus?.eventsDictonary, key.Name, handler);
    public static void StopListening(EventKey<int> key, IntDelegate handler) => Remove(KnownBus?.intEventsDictionary, key.Name, handler);
    public static void StopListening(EventKey<float> key, FloatDelegate handler) => Remove(KnownBus?.floatEventsDictionary, key.Name, handler);
    public static void StopListening(EventKey<string> key, StringDelegate handler) => Remove(KnownBus?.stringEventsDictionary, key.Name, handler);
    public static void StopListening(EventKey<BooleanStruct> key, BoolDelegate handler) => Remove(KnownBus?.boolEventsDictionary, key.Name, handler);
    public static void StopListening(EventKey<GameObject> key, SceneObjectDelegate handler) => Remove(KnownBus?.sceneObjectEventsDictionary, key.Name, handler);
    public static void StopListening(EventKey<TargetType> key, TargetDelegate handler) => Remove(KnownBus?.targetEventsDictionary, key.Name, handler);
    public static void StopListening(EventKey<NumberStruct> key, NumberStructDelegate handler) => Remove(KnownBus?.numberStructEventsDictionary, key.Name, handler);

    public static void TriggerEvent(EventKey key) => Trigger(Instance?.eventsDictonary, key.Name, default(NoPayload));
    public static void TriggerEvent(EventKey<int> key, int payload) => Trigger(Instance?.intEventsDictionary, key.Name, payload);
    public static void TriggerEvent(EventKey<float> key, float payload) => Trigger(Instance?.floatEventsDictionary, key.Name, payload);
    public static void TriggerEvent(EventKey<string> key, string payload) => Trigger(Instance?.stringEventsDictionary, key.Name, payload);
    public static void TriggerEvent(EventKey<BooleanStruct> key, BooleanStruct payload) => Trigger(Instance?.boolEventsDictionary, key.Name, payload);
    public static void TriggerEvent(EventKey<GameObject> key, GameObject payload) => Trigger(Instance?.sceneObjectEventsDictionary, key.Name, payload);
    public static void TriggerEvent(EventKey<TargetType> key, TargetType payload) => Trigger(Instance?.targetEventsDictionary, key.Name, payload);
    public static void TriggerEvent(EventKey<NumberStruct> key, NumberStruct payload) => Trigger(Instance?.numberStructEventsDictionary, key.Name, payload);

    protected internal override void OnDestroy() => Singleton.Release(this);
}
