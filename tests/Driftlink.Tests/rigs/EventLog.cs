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

    protected internal override void Awake()
    {
        this.Listen(EventNames.RewardedAdFinished, v => Note("RewardedAdFinished:" + v.boolean));
        this.Listen(EventNames.AdFinished, v => Note("AdFinished:" + v.boolean));
        this.Listen(EventNames.GamePaused, v => Note("GamePaused:" + v.boolean));
        this.Listen(EventNames.MarkerPlaced, () => Note("MarkerPlaced"));
        this.Listen(EventNames.LinkComplete, () => Note("LinkComplete"));
        this.Listen(EventNames.ResetNodes, () => Note("ResetNodes"));
        this.Listen(EventNames.Scored, v => Note("Scored:" + v));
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
