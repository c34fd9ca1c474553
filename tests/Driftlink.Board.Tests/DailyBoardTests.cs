using System.Net;
using System.Net.Http.Json;
using Driftlink.Board.Tests.Rigs;
using Driftlink.Daily;
using Driftlink.Services.GameServices.Online;

namespace Driftlink.Board.Tests;

/// <summary>The daily boards: a daily ticket carries the board's day's seed, and only that day's run counts on that day's board.</summary>
public class DailyBoardTests
{
    /// <summary>What a daily submission can get wrong, and the words the board refuses it with.</summary>
    public enum Fault
    {
        OrdinaryTicket,
        YesterdaysRun,
        AnotherShip,
    }

    [SkippableTheory]
    [InlineData(StoreKind.Sqlite)]
    [InlineData(StoreKind.Postgres)]
    public async Task A_daily_run_under_the_days_ticket_ranks_on_the_days_board_and_all_time(StoreKind store)
    {
        using var board = new TestBoard(store);
        var client = board.Client();
        var ann = await client.NewPlayer("Ann");
        var day = DateOnly.FromDateTime(board.Clock.Now.UtcDateTime);

        var ticket = await client.PlayedTicket(ann.token, board.Clock, 90, daily: true);
        Assert.Equal((DailyChallenge.DayText(day), DailyChallenge.SeedOf(day)), (ticket.day, ticket.seed));
        var answer = await client.Submit(ann.token, ticket.ticket, FakeVerifier.Daily(250, ticket.seed, 90, day, DailyChallenge.ShipOf(day)));
        Assert.True(answer.StatusCode == HttpStatusCode.OK, await answer.Content.ReadAsStringAsync());

        var placed = (await answer.Content.ReadFromJsonAsync(BoardJson.Default.SubmissionAnswer))!;
        Assert.Equal(new SubmissionAnswer(DailyChallenge.BoardOf(day), 1, 250, 1), placed);
        Assert.Equal(250, Assert.Single((await client.Top(DailyChallenge.BoardOf(day), 10)).entries).score);
        Assert.Equal(250, Assert.Single((await client.Top(BoardRoutes.AllTime, 10)).entries).score);
        // The next day's board starts empty.
        Assert.Empty((await client.Top(DailyChallenge.BoardOf(day.AddDays(1)), 10)).entries);
    }

    public static TheoryData<StoreKind, Fault, string> Faults()
    {
        var data = new TheoryData<StoreKind, Fault, string>();
        foreach (var store in (StoreKind[])[StoreKind.Sqlite, StoreKind.Postgres])
        {
            data.Add(store, Fault.OrdinaryTicket, "not a daily ticket");
            data.Add(store, Fault.YesterdaysRun, "but its ticket is for");
            data.Add(store, Fault.AnotherShip, "not flown with that day's ship");
        }
        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(Faults))]
    public async Task A_daily_run_that_is_not_the_days_is_refused_with_its_reason(StoreKind store, Fault fault, string reason)
    {
        using var board = new TestBoard(store);
        var client = board.Client();
        var ann = await client.NewPlayer("Ann");
        var day = DateOnly.FromDateTime(board.Clock.Now.UtcDateTime);
        var ticket = await client.PlayedTicket(ann.token, board.Clock, 60, daily: fault != Fault.OrdinaryTicket);
        var (runDay, ship) = fault switch
        {
            Fault.YesterdaysRun => (day.AddDays(-1), DailyChallenge.ShipOf(day.AddDays(-1))),
            Fault.AnotherShip => (day, (DailyChallenge.ShipOf(day) + 1) % Driftlink.Ship.ShipSelector.ShipSlots),
            _ => (day, DailyChallenge.ShipOf(day)),
        };

        var problem = await BoardClient.Problem(await client.Submit(ann.token, ticket.ticket, FakeVerifier.Daily(900, ticket.seed, 60, runDay, ship)),
            HttpStatusCode.UnprocessableEntity);
        Assert.Contains(reason, problem.detail);
        Assert.Empty((await client.Top(BoardRoutes.AllTime, 10)).entries);
    }
}
