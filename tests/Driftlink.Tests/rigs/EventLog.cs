/*
 * Listens on the event bus and keeps a text entry and a time for each event, so that a test can
 * check what was raised and in which order. OnEnable makes the handlers and subscribes them,
 * OnDisable takes the same handlers off, and each handler writes through Note. Make sets up the
 * log, and Of picks out the entries of one event.
 */
using Driftlink.Core;
using Driftlink.Platform;

namespace Driftlink.Tests.Rigs;

/// <summary>Records the bus events a test cares about, with the scaled time they came at.</summary>
public sealed class EventLog : Behaviour
{
    public readonly List<string> entries = new();
    /// <summary>
    /// Runs parallel to entries: the time at an index belongs to the entry at that index, which
    /// holds as long as only Note adds to them.
    /// </summary>
    public readonly List<float> times = new();

    /// <summary>
    /// Kept in fields because OnDisable must hand back the very delegates that were registered; a
    /// lambda written again there would be a different object.
    /// </summary>
    EventManager.BoolDelegate? rewarded, plain, paused;
    EventManager.StandardDelegate? marker, link, reset;
    EventManager.IntDelegate? scored;

    protected internal override void OnEnable()
    {
        rewarded = v => Note("RewardedAdFinished:" + v.boolean);
        plain = v => Note("AdFinished:" + v.boolean);
        paused = v => Note("GamePaused:" + v.boolean);
        marker = () => Note("MarkerPlaced");
        link = () => Note("LinkComplete");
        reset = () => Note("ResetNodes");
        scored = v => Note("Scored:" + v);
        EventManager.StartListening(EventNames.RewardedAdFinished, rewarded);
        EventManager.StartListening(EventNames.AdFinished, plain);
        EventManager.StartListening(EventNames.GamePaused, paused);
        EventManager.StartListening(EventNames.MarkerPlaced, marker);
        EventManager.StartListening(EventNames.LinkComplete, link);
        EventManager.StartListening(EventNames.ResetNodes, reset);
        EventManager.StartListening(EventNames.Scored, scored);
    }

    /// <summary>
    /// Stops the recording but keeps the entries, so a log that is enabled again goes on adding to
    /// the same lists.
    /// </summary>
    protected internal override void OnDisable()
    {
        EventManager.StopListening(EventNames.RewardedAdFinished, rewarded!);
        EventManager.StopListening(EventNames.AdFinished, plain!);
        EventManager.StopListening(EventNames.GamePaused, paused!);
        EventManager.StopListening(EventNames.MarkerPlaced, marker!);
        EventManager.StopListening(EventNames.LinkComplete, link!);
        EventManager.StopListening(EventNames.ResetNodes, reset!);
        EventManager.StopListening(EventNames.Scored, scored!);
    }

    void Note(string entry)
    {
        entries.Add(entry);
        times.Add(Time.time);
    }

    /// <summary>Entries that start with the given event name.</summary>
    public List<string> Of(string eventName) => entries.FindAll(e => e.StartsWith(eventName, StringComparison.Ordinal));

    /// <summary>Makes the bus (when there is none yet) and a log on it.</summary>
    public static EventLog Make()
    {
        var obj = new GameObject("Events");
        // The bus is added before the log, so that it is there when the log subscribes.
        if (Scene.FindObjectOfType<EventManager>() == null) obj.AddComponent<EventManager>();
        return obj.AddComponent<EventLog>();
    }
}
