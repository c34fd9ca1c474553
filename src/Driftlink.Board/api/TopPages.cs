using System.Collections.Concurrent;

namespace Driftlink.Board.Api;

/// <summary>
/// The top pages as last answered, for a moment: the most read page is served from memory while it is fresh
/// (a second by default), and forgotten on this node as soon as it books a run.
/// </summary>
public sealed class TopPages(int freshMilliseconds)
{
    readonly ConcurrentDictionary<(string board, int limit), (long until, byte[] page)> pages = new();

    public byte[]? Fresh(string board, int limit) =>
        pages.TryGetValue((board, limit), out var kept) && Environment.TickCount64 < kept.until ? kept.page : null;

    public void Keep(string board, int limit, byte[] page)
    {
        if (freshMilliseconds > 0) pages[(board, limit)] = (Environment.TickCount64 + freshMilliseconds, page);
    }

    public void Forget() => pages.Clear();
}
