namespace Driftlink.Platform;

/// <summary>
/// The engine's unordered lists of switched-on components (renderers, bodies): each component remembers where
/// it sits, so switching one off moves the last one into its place instead of shifting the rest.
/// Only for lists whose readers do not depend on their order.
/// </summary>
internal static class SlotList
{
    public static void Add<T>(List<T> list, T item) where T : Component
    {
        item.listSlot = list.Count;
        list.Add(item);
    }

    public static void Remove<T>(List<T> list, T item) where T : Component
    {
        int at = item.listSlot;
        if (at < 0 || at >= list.Count || !ReferenceEquals(list[at], item)) return;
        int last = list.Count - 1;
        var moved = list[last];
        list[at] = moved;
        moved.listSlot = at;
        list.RemoveAt(last);
        item.listSlot = -1;
    }
}
