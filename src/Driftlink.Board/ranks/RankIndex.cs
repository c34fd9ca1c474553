using System.Collections.Concurrent;
using Driftlink.Board.Store;
using Microsoft.Extensions.Options;

namespace Driftlink.Board.Ranks;

/// <summary>
/// This node's copy of the boards it is asked for, read whole from the store on a board's first read and caught
/// up from it by version: at once after this node books a run, and every few hundred milliseconds for the runs
/// other nodes book. The store stays the only record; a board not read for a while is dropped.
/// </summary>
public sealed class RankIndex(IBoardStore store, IOptions<BoardOptions> options)
{
    static readonly TimeSpan IdleDrop = TimeSpan.FromMinutes(10);

    sealed class Kept(BoardRanks ranks)
    {
        public readonly BoardRanks ranks = ranks;
        /// <summary>One catch-up at a time, so lines are taken in the order they were read.</summary>
        public readonly SemaphoreSlim catchingUp = new(1, 1);
        public long lastRead = Environment.TickCount64;
    }

    readonly ConcurrentDictionary<string, Lazy<Task<Kept>>> boards = new();

    /// <summary>How many boards this node holds a copy of.</summary>
    public int BoardsHeld => boards.Count;

    public TimeSpan RefreshInterval => TimeSpan.FromMilliseconds(Math.Max(10, options.Value.RankRefreshMilliseconds));

    /// <summary>
    /// The board's lines, read from the store first when this node holds none. A board without lines is not kept
    /// (any valid day names a board, and each kept board is caught up), so its reads go to the store until a run
    /// is booked on it.
    /// </summary>
    public async Task<BoardRanks> BoardAsync(string board, CancellationToken cancel)
    {
        var loading = boards.GetOrAdd(board, name => new Lazy<Task<Kept>>(() => LoadAsync(name)));
        Kept kept;
        try
        {
            kept = await loading.Value.WaitAsync(cancel);
        }
        catch (StoreUnavailableException)
        {
            // The next read tries again.
            boards.TryRemove(new KeyValuePair<string, Lazy<Task<Kept>>>(board, loading));
            throw;
        }
        if (kept.ranks.Players == 0) boards.TryRemove(new KeyValuePair<string, Lazy<Task<Kept>>>(board, loading));
        // Noted about once a second, not at every read: every node's core would write the same line of memory.
        long now = Environment.TickCount64;
        if (now - kept.lastRead > 1000) kept.lastRead = now;
        return kept.ranks;
    }

    async Task<Kept> LoadAsync(string board)
    {
        var kept = new Kept(new BoardRanks());
        kept.ranks.Apply(await store.LinesSinceAsync(board, -1, CancellationToken.None));
        return kept;
    }

    /// <summary>
    /// Takes the lines booked on these boards since this node's copies were read; a copy being read is waited
    /// for first, as its read may have missed them. Boards this node holds no copy of wait for their first read.
    /// </summary>
    public async Task CatchUpAsync(IEnumerable<string> names, CancellationToken cancel)
    {
        foreach (var name in names)
        {
            if (!boards.TryGetValue(name, out var loading)) continue;
            Kept kept;
            try
            {
                kept = await loading.Value.WaitAsync(cancel);
            }
            catch (StoreUnavailableException)
            {
                continue; // the read that failed drops it
            }
            await kept.catchingUp.WaitAsync(cancel);
            try
            {
                kept.ranks.Apply(await store.LinesSinceAsync(name, kept.ranks.Version, cancel));
            }
            finally
            {
                kept.catchingUp.Release();
            }
        }
    }

    /// <summary>
    /// Catches up the copies whose board's version moved (one read of every board's version, then one read of
    /// lines per board that changed), and drops the ones not read for a while.
    /// </summary>
    public async Task RefreshAsync(CancellationToken cancel)
    {
        long dropBefore = Environment.TickCount64 - (long)IdleDrop.TotalMilliseconds;
        var moved = new List<string>();
        var versions = boards.IsEmpty ? null : await store.BoardVersionsAsync(cancel);
        foreach (var (name, loading) in boards)
        {
            if (!loading.IsValueCreated || !loading.Value.IsCompletedSuccessfully) continue;
            var kept = loading.Value.Result;
            if (kept.lastRead < dropBefore) boards.TryRemove(new KeyValuePair<string, Lazy<Task<Kept>>>(name, loading));
            else if (versions != null && versions.TryGetValue(name, out long version) && version > kept.ranks.Version) moved.Add(name);
        }
        await CatchUpAsync(moved, cancel);
    }
}

/// <summary>Keeps this node's boards caught up with the runs other nodes book; a store away is said once until it is back.</summary>
sealed class RankRefresher(RankIndex index, ILogger<RankRefresher> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stopping)
    {
        using var timer = new PeriodicTimer(index.RefreshInterval);
        bool failing = false;
        while (await timer.WaitForNextTickAsync(stopping))
        {
            try
            {
                await index.RefreshAsync(stopping);
                failing = false;
            }
            catch (StoreUnavailableException)
            {
                if (!failing && !stopping.IsCancellationRequested) log.LogWarning("Boards not refreshed: the database is unavailable; the boards read stay as they were until it is back");
                failing = true;
            }
        }
    }
}
