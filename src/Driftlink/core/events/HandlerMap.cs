using Driftlink.Platform;

namespace Driftlink.Core;

/// <summary>
/// Event name → handler list for one payload kind. Lists are immutable arrays: a change builds a new array,
/// so a delivery in progress keeps walking the list it looked up.
/// </summary>
internal sealed class HandlerMap<THandler, TPayload> where THandler : Delegate
{
    static readonly THandler[] none = [];
    readonly Dictionary<string, THandler[]> lists = new(StringComparer.Ordinal);
    readonly Action<THandler, TPayload> invoke;

    public HandlerMap(Action<THandler, TPayload> invoke) => this.invoke = invoke;

    public bool Contains(string eventName) => lists.ContainsKey(eventName);

    /// <summary>Every handler of every event in this map.</summary>
    public int HandlerCount
    {
        get
        {
            int count = 0;
            foreach (var list in lists.Values) count += list.Length;
            return count;
        }
    }

    public void Add(string eventName, THandler handler)
    {
        if (!lists.TryGetValue(eventName, out var list)) list = none;
        var grown = new THandler[list.Length + 1];
        Array.Copy(list, grown, list.Length);
        grown[list.Length] = handler;
        lists[eventName] = grown;
    }

    /// <summary>Removes the most recently added equal handler; false when the name is unknown.</summary>
    public bool Remove(string eventName, THandler handler)
    {
        if (!lists.TryGetValue(eventName, out var list)) return false;
        int at = list.Length - 1;
        while (at >= 0 && !list[at].Equals(handler)) at--;
        if (at < 0) return true;
        var shrunk = new THandler[list.Length - 1];
        Array.Copy(list, shrunk, at);
        Array.Copy(list, at + 1, shrunk, at, list.Length - at - 1);
        lists[eventName] = shrunk;
        return true;
    }

    /// <summary>Calls every handler in order of subscription; false when the name is unknown.</summary>
    public bool Trigger(string eventName, TPayload payload)
    {
        if (!lists.TryGetValue(eventName, out var list)) return false;
        for (int i = 0; i < list.Length; i++)
        {
            try
            {
                invoke(list[i], payload);
            }
            catch (Exception ex)
            {
                GameLog.Log(ex.ToString());
            }
        }
        return true;
    }
}
