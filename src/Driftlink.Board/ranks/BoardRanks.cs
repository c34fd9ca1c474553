using Driftlink.Board.Store;
using Driftlink.Services.GameServices.Online;

namespace Driftlink.Board.Ranks;

/// <summary>
/// One board's lines in rank order, in memory: the top and the lines around a player, ranked, without a database
/// read. Kept in sorted blocks, so a line moves in a few microseconds and a place is the blocks' sizes before it.
/// Ties share a rank: one more than the players with a better score.
/// </summary>
public sealed class BoardRanks
{
    const int BlockSize = 512;

    static readonly Comparer<BoardLine> RankOrder = Comparer<BoardLine>.Create((a, b) =>
        a.score != b.score ? b.score.CompareTo(a.score)
        : a.achievedAt != b.achievedAt ? a.achievedAt.CompareTo(b.achievedAt)
        : a.playerId.CompareTo(b.playerId));

    readonly List<List<BoardLine>> blocks = [];
    readonly Dictionary<long, BoardLine> byPlayer = [];
    readonly ReaderWriterLockSlim guard = new();
    /// <summary>Top pages as answered, each good until the lines change.</summary>
    readonly System.Collections.Concurrent.ConcurrentDictionary<int, (long changes, byte[] page)> topPages = new();
    /// <summary>How many times lines were taken: a page made before the last time is old.</summary>
    long changes;

    /// <summary>The store's version of the board these lines are up to.</summary>
    public long Version { get; private set; } = -1;

    public int Players
    {
        get
        {
            guard.EnterReadLock();
            try
            {
                return byPlayer.Count;
            }
            finally
            {
                guard.ExitReadLock();
            }
        }
    }

    /// <summary>Takes the lines as they now stand (a player's line replaces the one it had) and the version they bring.</summary>
    public void Apply(BoardChanges changes)
    {
        guard.EnterWriteLock();
        try
        {
            if (changes.lines.Count > 0) Volatile.Write(ref this.changes, this.changes + 1);
            Version = Math.Max(Version, changes.version);
            if (byPlayer.Count == 0)
            {
                Fill(changes.lines);
                return;
            }
            foreach (var line in changes.lines)
            {
                if (byPlayer.TryGetValue(line.playerId, out var old)) Remove(old);
                Insert(line);
                byPlayer[line.playerId] = line;
            }
        }
        finally
        {
            guard.ExitWriteLock();
        }
    }

    /// <summary>The top page made by <paramref name="render"/> (from the lines and the number of players), made again only once the lines changed.</summary>
    public byte[] TopPage(int limit, Func<BoardEntry[], int, byte[]> render)
    {
        if (topPages.TryGetValue(limit, out var kept) && kept.changes == Volatile.Read(ref changes)) return kept.page;
        BoardEntry[] entries;
        int players;
        long madeAt;
        guard.EnterReadLock();
        try
        {
            (entries, players, madeAt) = (Ranked(0, Math.Min(limit, byPlayer.Count)), byPlayer.Count, changes);
        }
        finally
        {
            guard.ExitReadLock();
        }
        var page = render(entries, players);
        topPages[limit] = (madeAt, page);
        return page;
    }

    /// <summary>The player's line with up to <paramref name="span"/> lines above and below; empty when the player has no line.</summary>
    public BoardEntry[] Around(long playerId, int span)
    {
        guard.EnterReadLock();
        try
        {
            if (!byPlayer.TryGetValue(playerId, out var line)) return [];
            int place = PlaceOf(line);
            int first = Math.Max(0, place - span);
            return Ranked(first, Math.Min(byPlayer.Count, place + span + 1) - first);
        }
        finally
        {
            guard.ExitReadLock();
        }
    }

    /// <summary>Lines from a place on, each ranked: the same rank as the line before on the same score, else its place.</summary>
    BoardEntry[] Ranked(int first, int count)
    {
        var entries = new BoardEntry[count];
        if (count == 0) return entries;
        var (block, offset) = Locate(first);
        for (int i = 0; i < count; i++, offset++)
        {
            if (offset == blocks[block].Count) (block, offset) = (block + 1, 0);
            var line = blocks[block][offset];
            int rank = i > 0 && entries[i - 1].score == line.score ? entries[i - 1].rank
                : i == 0 ? FirstPlaceOfScore(line.score) + 1 : first + i + 1;
            entries[i] = new BoardEntry(rank, line.playerId, line.name, line.score);
        }
        return entries;
    }

    /// <summary>The place of the first line with this score: the number of better scores.</summary>
    int FirstPlaceOfScore(long score) => PlaceOf(new BoardLine(score, long.MinValue, long.MinValue, ""));

    /// <summary>How many lines rank before this one (whether or not it is on the board).</summary>
    int PlaceOf(BoardLine line)
    {
        if (blocks.Count == 0) return 0;
        int block = BlockOf(line), place = 0;
        for (int i = 0; i < block; i++) place += blocks[i].Count;
        int at = blocks[block].BinarySearch(line, RankOrder);
        return place + (at >= 0 ? at : ~at);
    }

    /// <summary>The block a line belongs in: the first whose last line does not rank before it, else the last.</summary>
    int BlockOf(BoardLine line)
    {
        int low = 0, high = blocks.Count - 1;
        while (low < high)
        {
            int middle = (low + high) / 2;
            if (RankOrder.Compare(blocks[middle][^1], line) < 0) low = middle + 1;
            else high = middle;
        }
        return low;
    }

    /// <summary>A whole board at once, sorted and cut into blocks.</summary>
    void Fill(IReadOnlyList<BoardLine> lines)
    {
        var sorted = lines.ToArray();
        Array.Sort(sorted, RankOrder);
        blocks.Clear();
        for (int at = 0; at < sorted.Length; at += BlockSize) blocks.Add([.. sorted.AsSpan(at, Math.Min(BlockSize, sorted.Length - at))]);
        foreach (var line in sorted) byPlayer[line.playerId] = line;
    }

    (int block, int offset) Locate(int place)
    {
        int block = 0;
        while (place >= blocks[block].Count) place -= blocks[block++].Count;
        return (block, place);
    }

    void Insert(BoardLine line)
    {
        if (blocks.Count == 0) blocks.Add([]);
        int block = BlockOf(line);
        var into = blocks[block];
        int at = into.BinarySearch(line, RankOrder);
        into.Insert(at >= 0 ? at : ~at, line);
        if (into.Count <= 2 * BlockSize) return;
        blocks.Insert(block + 1, into.GetRange(BlockSize, into.Count - BlockSize));
        into.RemoveRange(BlockSize, into.Count - BlockSize);
    }

    void Remove(BoardLine line)
    {
        int block = BlockOf(line);
        blocks[block].RemoveAt(blocks[block].BinarySearch(line, RankOrder));
        if (blocks[block].Count == 0) blocks.RemoveAt(block);
    }
}
