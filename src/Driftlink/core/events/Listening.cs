/*
 * Ties an event subscription to a behaviour's enabled state by wrapping key, handler and a
 * start/stop pair in one Listener, which goes to the owner's WhileEnabled. Begin then subscribes
 * through EventManager and End takes the same handler off again. The overloads differ only in
 * payload type, because the compiler must pick the matching StartListening and StopListening from
 * the static types of key and handler.
 */
using Driftlink.Platform;

namespace Driftlink.Core;

/// <summary>
/// <c>this.Listen(key, handler)</c>, once (in Awake): the behaviour hears the event while it is enabled,
/// subscribed as it is enabled and unsubscribed as it is disabled. The handler is made once, so enabling
/// and disabling allocate no delegate.
/// </summary>
public static class Listening
{
    /// <summary>
    /// The static lambdas capture nothing; key and handler reach them as arguments. Calling this
    /// twice with the same handler registers two listeners, so one trigger runs the handler twice.
    /// </summary>
    public static void Listen(this Behaviour owner, EventKey key, EventManager.StandardDelegate handler) =>
        owner.WhileEnabled(new Listener<EventKey, EventManager.StandardDelegate>(key, handler,
            static (k, h) => EventManager.StartListening(k, h), static (k, h) => EventManager.StopListening(k, h)));

    /// <summary>
    /// With Scored, a TriggerEvent payload of 1 arrives as the handler's int argument.
    /// </summary>
    public static void Listen(this Behaviour owner, EventKey<int> key, EventManager.IntDelegate handler) =>
        owner.WhileEnabled(new Listener<EventKey<int>, EventManager.IntDelegate>(key, handler,
            static (k, h) => EventManager.StartListening(k, h), static (k, h) => EventManager.StopListening(k, h)));

    public static void Listen(this Behaviour owner, EventKey<float> key, EventManager.FloatDelegate handler) =>
        owner.WhileEnabled(new Listener<EventKey<float>, EventManager.FloatDelegate>(key, handler,
            static (k, h) => EventManager.StartListening(k, h), static (k, h) => EventManager.StopListening(k, h)));

    public static void Listen(this Behaviour owner, EventKey<string> key, EventManager.StringDelegate handler) =>
        owner.WhileEnabled(new Listener<EventKey<string>, EventManager.StringDelegate>(key, handler,
            static (k, h) => EventManager.StartListening(k, h), static (k, h) => EventManager.StopListening(k, h)));

    /// <summary>
    /// The handler receives the struct and reads its boolean field; a bare bool method does not
    /// match BoolDelegate.
    /// </summary>
    public static void Listen(this Behaviour owner, EventKey<BooleanStruct> key, EventManager.BoolDelegate handler) =>
        owner.WhileEnabled(new Listener<EventKey<BooleanStruct>, EventManager.BoolDelegate>(key, handler,
            static (k, h) => EventManager.StartListening(k, h), static (k, h) => EventManager.StopListening(k, h)));

    public static void Listen(this Behaviour owner, EventKey<GameObject> key, EventManager.SceneObjectDelegate handler) =>
        owner.WhileEnabled(new Listener<EventKey<GameObject>, EventManager.SceneObjectDelegate>(key, handler,
            static (k, h) => EventManager.StartListening(k, h), static (k, h) => EventManager.StopListening(k, h)));

    public static void Listen(this Behaviour owner, EventKey<TargetType> key, EventManager.TargetDelegate handler) =>
        owner.WhileEnabled(new Listener<EventKey<TargetType>, EventManager.TargetDelegate>(key, handler,
            static (k, h) => EventManager.StartListening(k, h), static (k, h) => EventManager.StopListening(k, h)));

    public static void Listen(this Behaviour owner, EventKey<NumberStruct> key, EventManager.NumberStructDelegate handler) =>
        owner.WhileEnabled(new Listener<EventKey<NumberStruct>, EventManager.NumberStructDelegate>(key, handler,
            static (k, h) => EventManager.StartListening(k, h), static (k, h) => EventManager.StopListening(k, h)));

    /// <summary>
    /// Holds one key and handler for both calls, since removal looks up the key's name and an equal
    /// handler.
    /// </summary>
    sealed class Listener<TKey, THandler>(TKey key, THandler handler, Action<TKey, THandler> start, Action<TKey, THandler> stop) : IWhileEnabled
    {
        /// <summary>
        /// Searches for a bus if none is known; with none found, nothing is subscribed until the
        /// next Begin.
        /// </summary>
        public void Begin() => start(key, handler);
        /// <summary>
        /// Uses only the known bus, so it does nothing once that bus is gone.
        /// </summary>
        public void End() => stop(key, handler);
    }
}
