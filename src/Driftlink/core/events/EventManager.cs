using System.Runtime.CompilerServices;
using Driftlink.Platform;

namespace Driftlink.Core;

/// <summary>
/// The scene's publish/subscribe bus: events are named, and each payload kind has its own map, so one name
/// in two maps is two unrelated events. Handlers are equal when they have the same target and method.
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
    static void Add<THandler, TPayload>(HandlerMap<THandler, TPayload>? map, string eventName, THandler? handler)
        where THandler : Delegate
    {
        if (map is null || handler is null) return;
        map.Add(eventName, handler);
    }

    static void Remove<THandler, TPayload>(HandlerMap<THandler, TPayload>? map, string eventName, THandler? handler)
        where THandler : Delegate
    {
        if (map is null || handler is null) return;
        if (!map.Remove(eventName, handler)) GameLog.Log(StopUnknownMessage + eventName);
    }

    static void Trigger<THandler, TPayload>(HandlerMap<THandler, TPayload>? map, string eventName, TPayload payload)
        where THandler : Delegate
    {
        if (map is null) return;
        if (!map.Trigger(eventName, payload)) GameLog.Log(TriggerUnknownMessage + eventName);
    }

    public static void StartListening(string eventName, StandardDelegate handler) => Add(Instance?.eventsDictonary, eventName, handler);
    public static void StartListening(string eventName, IntDelegate handler) => Add(Instance?.intEventsDictionary, eventName, handler);
    // A float handler also fits the int kind (int widens to float); the float kind is meant.
    [OverloadResolutionPriority(1)]
    public static void StartListening(string eventName, FloatDelegate handler) => Add(Instance?.floatEventsDictionary, eventName, handler);
    public static void StartListening(string eventName, StringDelegate handler) => Add(Instance?.stringEventsDictionary, eventName, handler);
    public static void StartListening(string eventName, BoolDelegate handler) => Add(Instance?.boolEventsDictionary, eventName, handler);
    public static void StartListening(string eventName, SceneObjectDelegate handler) => Add(Instance?.sceneObjectEventsDictionary, eventName, handler);
    public static void StartListening(string eventName, TargetDelegate handler) => Add(Instance?.targetEventsDictionary, eventName, handler);
    public static void StartListening(string eventName, NumberStructDelegate handler) => Add(Instance?.numberStructEventsDictionary, eventName, handler);

    public static void StopListening(string eventName, StandardDelegate handler) => Remove(KnownBus?.eventsDictonary, eventName, handler);
    public static void StopListening(string eventName, IntDelegate handler) => Remove(KnownBus?.intEventsDictionary, eventName, handler);
    // A float handler also fits the int kind (int widens to float); the float kind is meant.
    [OverloadResolutionPriority(1)]
    public static void StopListening(string eventName, FloatDelegate handler) => Remove(KnownBus?.floatEventsDictionary, eventName, handler);
    public static void StopListening(string eventName, StringDelegate handler) => Remove(KnownBus?.stringEventsDictionary, eventName, handler);
    public static void StopListening(string eventName, BoolDelegate handler) => Remove(KnownBus?.boolEventsDictionary, eventName, handler);
    public static void StopListening(string eventName, SceneObjectDelegate handler) => Remove(KnownBus?.sceneObjectEventsDictionary, eventName, handler);
    public static void StopListening(string eventName, TargetDelegate handler) => Remove(KnownBus?.targetEventsDictionary, eventName, handler);
    public static void StopListening(string eventName, NumberStructDelegate handler) => Remove(KnownBus?.numberStructEventsDictionary, eventName, handler);

    public static void TriggerEvent(string eventName) => Trigger(Instance?.eventsDictonary, eventName, default(NoPayload));
    public static void TriggerEvent(string eventName, int payload) => Trigger(Instance?.intEventsDictionary, eventName, payload);
    public static void TriggerEvent(string eventName, float payload) => Trigger(Instance?.floatEventsDictionary, eventName, payload);
    public static void TriggerEvent(string eventName, string payload) => Trigger(Instance?.stringEventsDictionary, eventName, payload);
    public static void TriggerEvent(string eventName, BooleanStruct payload) => Trigger(Instance?.boolEventsDictionary, eventName, payload);
    public static void TriggerEvent(string eventName, GameObject payload) => Trigger(Instance?.sceneObjectEventsDictionary, eventName, payload);
    public static void TriggerEvent(string eventName, TargetType payload) => Trigger(Instance?.targetEventsDictionary, eventName, payload);
    public static void TriggerEvent(string eventName, NumberStruct payload) => Trigger(Instance?.numberStructEventsDictionary, eventName, payload);

    protected internal override void OnDestroy() => Singleton.Release(this);
}
