using System.Net;
using System.Net.Http.Json;
using Driftlink.Board.Tests.Rigs;
using Driftlink.Services.GameServices.Online;
using Microsoft.Extensions.DependencyInjection;

namespace Driftlink.Board.Tests;

public class RankingTests
{
    [SkippableTheory]
    [InlineData(StoreKind.Sqlite)]
    [InlineData(StoreKind.Postgres)]
    public async Task Verified_runs_rank_with_ties_sharing_a_place(StoreKind store)
    {
        using var board = new TestBoard(store);
        var client = board.Client();
        string[] names = ["Ann", "Bo", "Cy", "Di", "Ed", "Flo", "Gus", "Hal", "Ivy", "Jo", "Kit", "Lu", "Max", "Ned"];
        var players = new List<NewPlayerAnswer>();
        foreach (var name in names) players.Add(await client.NewPlayer(name));
        // Scores in play order; Cy and Di tie with Bo, Ed and Flo tie lower down.
        long[] scores = [900, 500, 500, 500, 300, 300, 200, 150, 120, 110, 100, 90, 80, 70];
        for (int i = 0; i < players.Count; i++)
        {
            var placed = await client.Ranked(players[i].token, board.Clock, scores[i]);
            Assert.Equal(BoardRoutes.AllTime, placed.board);
            Assert.Equal(i + 1, placed.players);
        }

        var top = await client.Top(BoardRoutes.AllTime, 6);
        Assert.Equal(players.Count, top.players);
        Assert.Equal([1, 2, 2, 2, 5, 5], top.entries.Select(e => e.rank));
        Assert.Equal(["Ann", "Bo", "Cy", "Di", "Ed", "Flo"], top.entries.Select(e => e.name)); // equal scores: who reached it first
        Assert.Equal(14, (await client.Top(BoardRoutes.AllTime, 100)).entries.Length);

        // Around: five above and five below, ranked as the top is, at the middle and the ends.
        var aroundFlo = await client.Around(BoardRoutes.AllTime, players[5].playerId);
        Assert.Equal(["Ann", "Bo", "Cy", "Di", "Ed", "Flo", "Gus", "Hal", "Ivy", "Jo", "Kit"], aroundFlo.entries.Select(e => e.name));
        Assert.Equal([1, 2, 2, 2, 5, 5, 7, 8, 9, 10, 11], aroundFlo.entries.Select(e => e.rank));
        var aroundDi = await client.Around(BoardRoutes.AllTime, players[3].playerId);
        Assert.Equal([2, 2, 2, 5, 5, 7, 8, 9], aroundDi.entries.Skip(1).Take(8).Select(e => e.rank));
        var aroundNed = await client.Around(BoardRoutes.AllTime, players[13].playerId);
        Assert.Equal(["Ivy", "Jo", "Kit", "Lu", "Max", "Ned"], aroundNed.entries.Select(e => e.name));
        Assert.Equal(14, aroundNed.entries[^1].rank);

        // A better run moves the player up; a worse one keeps the best.
        var better = await client.Ranked(players[13].token, board.Clock, 600);
        Assert.Equal((2, 600L), (better.rank, better.best));
        var worse = await client.Ranked(players[13].token, board.Clock, 10);
        Assert.Equal((2, 600L, 14), (worse.rank, worse.best, worse.players));
        Assert.Equal([1, 2, 3, 3, 3], (await client.Top(BoardRoutes.AllTime, 5)).entries.Select(e => e.rank));

        var ned = await client.Http.GetFromJsonAsync(BoardRoutes.Player(players[13].playerId), BoardJson.Default.PlayerAnswer);
        Assert.Equal([new Standing(BoardRoutes.AllTime, 2, 600)], ned!.boards);
    }

    [SkippableTheory]
    [InlineData(StoreKind.Sqlite)]
    [InlineData(StoreKind.Postgres)]
    public async Task A_run_booked_on_another_node_shows_there_within_its_refresh(StoreKind store)
    {
        using var booking = new TestBoard(store);
        using var reading = new TestBoard(booking);
        var bookingClient = booking.Client();
        var readingClient = reading.Client();
        var ann = await bookingClient.NewPlayer("Ann");
        var bo = await bookingClient.NewPlayer("Bo");
        await bookingClient.Ranked(ann.token, booking.Clock, 300);
        Assert.Equal(["Ann"], (await readingClient.Top(BoardRoutes.AllTime, 10)).entries.Select(e => e.name)); // its copy is read now

        await bookingClient.Ranked(bo.token, booking.Clock, 500);
        await bookingClient.Ranked(ann.token, booking.Clock, 700);
        Assert.Equal(["Ann", "Bo"], (await bookingClient.Top(BoardRoutes.AllTime, 10)).entries.Select(e => e.name)); // at once where it was booked
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while ((await readingClient.Top(BoardRoutes.AllTime, 10)).entries[0].score != 700 && waited.Elapsed < TimeSpan.FromSeconds(5)) await Task.Delay(20);
        var seen = await readingClient.Around(BoardRoutes.AllTime, bo.playerId);
        Assert.Equal([(1, "Ann", 700L), (2, "Bo", 500L)], seen.entries.Select(e => (e.rank, e.name, e.score)));
        Assert.Equal(2, seen.players);
    }

    [Theory]
    [InlineData("/v1/boards/all-time/top?limit=0", HttpStatusCode.BadRequest)]
    [InlineData("/v1/boards/all-time/top?limit=101", HttpStatusCode.BadRequest)]
    [InlineData("/v1/boards/all-time/top?limit=ten", HttpStatusCode.BadRequest)]
    [InlineData("/v1/boards/all-time/top?limit=-1", HttpStatusCode.BadRequest)]
    [InlineData("/v1/boards/weekly/top?limit=10", HttpStatusCode.NotFound)]
    [InlineData("/v1/boards/daily-2027-02-30/top", HttpStatusCode.NotFound)]
    [InlineData("/v1/boards/all-time/around/1", HttpStatusCode.NotFound)]
    [InlineData("/v1/players/99", HttpStatusCode.NotFound)]
    [InlineData("/v1/players/abc", HttpStatusCode.NotFound)]
    public async Task Reads_outside_the_boards_answer_a_problem(string path, HttpStatusCode expected)
    {
        using var board = new TestBoard(StoreKind.Sqlite);
        await BoardClient.Problem(await board.Client().Http.GetAsync(path), expected);
    }

    [Fact]
    public async Task An_empty_board_and_a_daily_board_read_as_empty()
    {
        using var board = new TestBoard(StoreKind.Sqlite);
        var client = board.Client();
        foreach (var name in (string[])[BoardRoutes.AllTime, "daily-2027-01-05"])
        {
            var page = await client.Top(name, 100);
            Assert.Equal((name, 0), (page.board, page.players));
            Assert.Empty(page.entries);
        }
        Assert.Equal("ok", (await client.Http.GetFromJsonAsync(BoardRoutes.Health, BoardJson.Default.HealthAnswer))!.status);
        // Any day names a board: one nobody played is read from the store each time, not kept (and caught up) in memory.
        Assert.Equal(0, board.Services.GetRequiredService<Driftlink.Board.Ranks.RankIndex>().BoardsHeld);
    }
}
