/*
 * Checks BoardRanks against answers worked out by hand or by a full sort. One test feeds the same
 * random lines to the ranks and to a dictionary holding each player's latest line, then compares
 * both after each batch. The other counts how often the page callback runs, to show when a top
 * page is reused.
 */
using Driftlink.Board.Ranks;
using Driftlink.Board.Store;
using Driftlink.Services.GameServices.Online;

namespace Driftlink.Board.Tests;

public class BoardRanksTests
{
    /// <summary>
    /// Thousands of players (many blocks, split and emptied as lines move) on few scores (many ties), moved up in
    /// batches: the top and the lines around players always read as a plain sort of the lines ranks them.
    /// </summary>
    [Fact]
    public void Lines_moved_in_batches_rank_as_a_plain_sort_does()
    {
        var random = new Random(7);
        var ranks = new BoardRanks();
        var lines = new Dictionary<long, BoardLine>();
        long at = 0;
        // The rising time is unique to each line, so ties on score are settled by who got there
        // first.
        BoardLine Line(long player) => new(random.Next(0, 400), at++, player, "p" + player);
        var first = Enumerable.Range(1, 3000).Select(p => Line(p)).ToList();
        foreach (var line in first) lines[line.playerId] = line;
        ranks.Apply(new BoardChanges(1, first));

        for (int batch = 0; batch < 40; batch++)
        {
            var moved = new List<BoardLine>();
            for (int i = 0; i < 150; i++)
            {
                long player = random.Next(1, 4500); // some new to the board
                // Adds to the player's last score, so scores only hold or rise; a player drawn
                // twice in a batch builds on the earlier draw, and the later line must win.
                var line = Line(player) with { score = random.Next(0, 400) + (lines.TryGetValue(player, out var old) ? old.score : 0) };
                lines[player] = line;
                moved.Add(line);
            }
            ranks.Apply(new BoardChanges(batch + 2, moved));

            var sorted = lines.Values.OrderByDescending(l => l.score).ThenBy(l => l.achievedAt).ThenBy(l => l.playerId).ToList();
            // Tied players share the place of the first of them: scores 90, 80, 80, 70 rank 1, 2,
            // 2, 4.
            var expected = sorted.Select(l => new BoardEntry(sorted.FindIndex(o => o.score == l.score) + 1, l.playerId, l.name, l.score)).ToList();
            Assert.Equal(expected.Take(100), Top(ranks, 100));
            Assert.Equal(lines.Count, ranks.Players);
            foreach (int place in (int[])[0, 1, 5, random.Next(sorted.Count), sorted.Count - 3, sorted.Count - 1])
            {
                // The window is cut at both ends: place 0 expects 6 entries, a middle place 11.
                int from = Math.Max(0, place - 5);
                Assert.Equal(expected.Skip(from).Take(Math.Min(sorted.Count, place + 6) - from), ranks.Around(sorted[place].playerId, 5));
            }
        }
        Assert.Empty(ranks.Around(99_999, 5));
        // The first apply is version 1 and the last batch, 39, is version 41.
        Assert.Equal(41, ranks.Version);
    }

    [Fact]
    public void A_top_page_is_made_again_once_the_lines_change()
    {
        var ranks = new BoardRanks();
        ranks.Apply(new BoardChanges(1, [new BoardLine(50, 1, 1, "Ann")]));
        int made = 0;
        byte[] Page() => ranks.TopPage(10, (entries, players) => { made++; return [(byte)players, (byte)entries[0].score]; });
        Assert.Equal([1, 50], Page());
        Assert.Equal([1, 50], Page());
        Assert.Equal(1, made);
        ranks.Apply(new BoardChanges(1, [new BoardLine(60, 2, 2, "Bo")])); // lines read past the version still count
        Assert.Equal([2, 60], Page());
        Assert.Equal(2, made);
    }

    /// <summary>
    /// Gets the entries through the page callback, so it needs a change applied since the last call
    /// with this limit; a reused page would leave the result empty.
    /// </summary>
    static BoardEntry[] Top(BoardRanks ranks, int limit)
    {
        BoardEntry[] top = [];
        ranks.TopPage(limit, (entries, _) => { top = entries; return []; });
        return top;
    }
}
