/*
 * Checks how the board treats tickets and submitted runs: refusals, repeats, length tolerance,
 * size cap, full queue and request limit. Each test builds its own TestBoard and talks to it
 * through BoardClient, mostly taking a ticket with PlayedTicket and then calling Submit.
 * Recordings are short texts from FakeVerifier that carry score, seed and seconds, so a test can
 * bend one value at a time. Played time comes from advancing board.Clock, not from waiting.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using Driftlink.Board.Tests.Rigs;
using Driftlink.Services.GameServices.Online;
using Microsoft.Extensions.DependencyInjection;

namespace Driftlink.Board.Tests;

public class SubmissionTests
{
    /// <summary>What a submission can get wrong, and the words the board refuses it with.</summary>
    public enum Fault
    {
        NoTicket,
        UnknownTicket,
        AnotherPlayersTicket,
        TicketNotClosed,
        TicketUsed,
        TicketExpired,
        SeedNotTheTicket,
        FarShorterThanTheTicket,
        FarLongerThanTheTicket,
        ForgedOutcome,
        AnotherBuild,
        GarbageBody,
        EmptyBody,
    }

    /// <summary>
    /// Pairs each of the 13 faults with both stores, 26 cases in all. The text is a fragment that
    /// the problem's detail must contain. A new fault needs a row here and a case in the test's
    /// switch; without the case the valid run would be submitted unchanged and accepted.
    /// </summary>
    public static TheoryData<StoreKind, Fault, string> Faults()
    {
        var data = new TheoryData<StoreKind, Fault, string>();
        foreach (var store in (StoreKind[])[StoreKind.Sqlite, StoreKind.Postgres])
        {
            data.Add(store, Fault.NoTicket, "no ticket");
            data.Add(store, Fault.UnknownTicket, "not one of this board's");
            data.Add(store, Fault.AnotherPlayersTicket, "another player's");
            data.Add(store, Fault.TicketNotClosed, "not started and closed");
            data.Add(store, Fault.TicketUsed, "used by another run");
            data.Add(store, Fault.TicketExpired, "expired");
            data.Add(store, Fault.SeedNotTheTicket, "seed is not the ticket's");
            data.Add(store, Fault.FarShorterThanTheTicket, "played in real time");
            data.Add(store, Fault.FarLongerThanTheTicket, "played in real time");
            data.Add(store, Fault.ForgedOutcome, "not the outcome it plays to");
            data.Add(store, Fault.AnotherBuild, "another build");
            data.Add(store, Fault.GarbageBody, "cannot be read");
            data.Add(store, Fault.EmptyBody, "cannot be read");
        }
        return data;
    }

    /// <summary>
    /// Starts from a submission that would be accepted (Ann's closed 120 s ticket, its seed, a 120
    /// s recording) and lets the switch spoil one aspect of it. The score of 1000 marks the run, so
    /// the ranking can be searched for it afterwards.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Faults))]
    public async Task A_run_that_proves_nothing_is_refused_with_its_reason_and_not_ranked(StoreKind store, Fault fault, string reason)
    {
        using var board = new TestBoard(store);
        var client = board.Client();
        var ann = await client.NewPlayer("Ann");
        var bo = await client.NewPlayer("Bo");
        var ticket = await client.PlayedTicket(ann.token, board.Clock, 120);
        string? ticketId = ticket.ticket;
        string token = ann.token;
        byte[] recording = FakeVerifier.Recording(1000, ticket.seed, 120);
        switch (fault)
        {
            case Fault.NoTicket: ticketId = null; break;
            case Fault.UnknownTicket: ticketId = "AAAAAAAAAAAAAAAAAAAAAA"; break;
            // The ticket stays Ann's and only the sender changes.
            case Fault.AnotherPlayersTicket: token = bo.token; break;
            case Fault.TicketNotClosed:
                var open = await client.Ticket(ann.token);
                await client.Post(BoardRoutes.TicketStart(open.ticket), ann.token);
                ticketId = open.ticket;
                // The recording takes the open ticket's own seed and no length, leaving the
                // missing close as the thing to refuse.
                recording = FakeVerifier.Recording(1000, open.seed, 0);
                break;
            case Fault.TicketUsed:
                // The salt and the score of 10 make this a different recording. Sending the same
                // bytes twice would count as a repeat, which is answered with OK.
                Assert.Equal(HttpStatusCode.OK, (await client.Submit(ann.token, ticketId, FakeVerifier.Recording(10, ticket.seed, 120, "first"))).StatusCode);
                break;
            // The ticket was closed in good order; only the day that passes before the submission
            // spoils it.
            case Fault.TicketExpired: board.Clock.Advance(TimeSpan.FromDays(1)); break;
            // Flipping the lowest bit gives a seed that is certain to differ from the ticket's.
            case Fault.SeedNotTheTicket: recording = FakeVerifier.Recording(1000, ticket.seed ^ 1, 120); break;
            // The leeway is 3 s plus 5%, which is 9 s on a 120 s ticket: 111 s to 129 s would
            // agree, so 60 s here and 200 s in the next case are well outside.
            case Fault.FarShorterThanTheTicket: recording = FakeVerifier.Recording(1000, ticket.seed, 60); break;
            case Fault.FarLongerThanTheTicket: recording = FakeVerifier.Recording(1000, ticket.seed, 200); break;
            // FakeVerifier hands this text back as its verdict, so the case checks that a
            // verifier's reason reaches the player's answer.
            case Fault.ForgedOutcome: recording = FakeVerifier.Refusing("the outcome it claims is not the outcome it plays to"); break;
            case Fault.AnotherBuild: recording = FakeVerifier.Refusing("the recording was made by another build"); break;
            // With no semicolon the text splits into a single part, which FakeVerifier reports as
            // unreadable.
            case Fault.GarbageBody: recording = Encoding.UTF8.GetBytes("\u0000\u00ff garbage"); break;
            case Fault.EmptyBody: recording = []; break;
        }

        var problem = await BoardClient.Problem(await client.Submit(token, ticketId, recording), HttpStatusCode.UnprocessableEntity);
        Assert.Contains(reason, problem.detail);
        var top = await client.Top(BoardRoutes.AllTime, 10);
        // Looks for the score instead of an empty board, because TicketUsed leaves its first run
        // of 10 points ranked.
        Assert.DoesNotContain(top.entries, e => e.score == 1000);
    }

    [SkippableTheory]
    [InlineData(StoreKind.Sqlite)]
    [InlineData(StoreKind.Postgres)]
    public async Task The_same_recording_twice_counts_once(StoreKind store)
    {
        using var board = new TestBoard(store);
        var client = board.Client();
        var ann = await client.NewPlayer("Ann");
        var ticket = await client.PlayedTicket(ann.token, board.Clock, 30);
        var recording = FakeVerifier.Recording(400, ticket.seed, 30);
        var first = await (await client.Submit(ann.token, ticket.ticket, recording)).Content.ReadFromJsonAsync(BoardJson.Default.SubmissionAnswer);
        var again = await client.Submit(ann.token, ticket.ticket, recording);
        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        Assert.Equal(first, await again.Content.ReadFromJsonAsync(BoardJson.Default.SubmissionAnswer));
        // Still one verification after two submissions: the repeat was answered without replaying
        // the run.
        Assert.Equal(1, board.Verifier.Verified);

        // Another player cannot take it over, with a ticket of their own.
        var bo = await client.NewPlayer("Bo");
        var boTicket = await client.PlayedTicket(bo.token, board.Clock, 30);
        // Bo's ticket is closed and of the right length, but the recording carries the seed of
        // Ann's ticket. The expected reason is the other player, so ownership has to be settled
        // before the seed is compared.
        var problem = await BoardClient.Problem(await client.Submit(bo.token, boTicket.ticket, recording), HttpStatusCode.UnprocessableEntity);
        Assert.Contains("another player", problem.detail);
        Assert.Equal(1, (await client.Top(BoardRoutes.AllTime, 10)).players);
    }

    [Fact]
    public async Task The_recorded_length_may_stray_a_few_seconds_and_a_few_percent()
    {
        using var board = new TestBoard(StoreKind.Sqlite);
        var client = board.Client();
        var ann = await client.NewPlayer("Ann");
        // 3 s and 5% of 100 s: 92 s to 108 s agree with a ticket open 100 s.
        foreach (var (seconds, agrees) in ((double, bool)[])[(92.5, true), (107.5, true), (91.5, false), (108.5, false)])
        {
            // Each length needs a fresh ticket, since an accepted run uses its ticket up.
            var ticket = await client.PlayedTicket(ann.token, board.Clock, 100);
            var answer = await client.Submit(ann.token, ticket.ticket, FakeVerifier.Recording(1, ticket.seed, seconds));
            Assert.Equal(agrees ? HttpStatusCode.OK : HttpStatusCode.UnprocessableEntity, answer.StatusCode);
        }
    }

    [Fact]
    public async Task A_ticket_starts_once_closes_once_and_only_for_its_player()
    {
        using var board = new TestBoard(StoreKind.Sqlite);
        var client = board.Client();
        var ann = await client.NewPlayer("Ann");
        var bo = await client.NewPlayer("Bo");
        var ticket = await client.Ticket(ann.token);
        // Closing before starting is a conflict, and it must leave the ticket able to start below.
        Assert.Equal(HttpStatusCode.Conflict, (await client.Post(BoardRoutes.TicketClose(ticket.ticket), ann.token)).StatusCode);
        // To Bo the ticket does not exist: 404, not 409. His attempt must not use up the start,
        // which Ann makes next.
        Assert.Equal(HttpStatusCode.NotFound, (await client.Post(BoardRoutes.TicketStart(ticket.ticket), bo.token)).StatusCode);
        Assert.Equal(HttpStatusCode.NoContent, (await client.Post(BoardRoutes.TicketStart(ticket.ticket), ann.token)).StatusCode);
        Assert.Equal(HttpStatusCode.Conflict, (await client.Post(BoardRoutes.TicketStart(ticket.ticket), ann.token)).StatusCode);
        Assert.Equal(HttpStatusCode.NoContent, (await client.Post(BoardRoutes.TicketClose(ticket.ticket), ann.token)).StatusCode);
        Assert.Equal(HttpStatusCode.Conflict, (await client.Post(BoardRoutes.TicketClose(ticket.ticket), ann.token)).StatusCode);
        // A new ticket brings a new seed, so a player cannot count on meeting the same run again.
        Assert.NotEqual(ticket.seed, (await client.Ticket(ann.token)).seed);
    }

    [Fact]
    public async Task An_oversized_recording_is_refused_before_it_is_read()
    {
        using var board = new TestBoard(StoreKind.Sqlite, new() { ["Board:MaxRecordingBytes"] = "1000" });
        var client = board.Client();
        var ann = await client.NewPlayer("Ann");
        var ticket = await client.PlayedTicket(ann.token, board.Clock, 10);
        // The 2000-character salt alone takes the recording past the cap of 1000 bytes.
        var recording = FakeVerifier.Recording(5, ticket.seed, 10, new string('x', 2000));
        await BoardClient.Problem(await client.Submit(ann.token, ticket.ticket, recording), HttpStatusCode.RequestEntityTooLarge);

        // Without a declared length, reading stops at the cap.
        var request = new HttpRequestMessage(HttpMethod.Post, BoardRoutes.Runs) { Content = new StreamContent(new Unsized(recording)) };
        request.Headers.Authorization = new("Bearer", ann.token);
        request.Headers.Add(BoardRoutes.TicketHeader, ticket.ticket);
        await BoardClient.Problem(await client.Http.SendAsync(request), HttpStatusCode.RequestEntityTooLarge);
        // Neither attempt got as far as the verifier.
        Assert.Equal(0, board.Verifier.Verified);
    }

    /// <summary>A body whose length is not known up front.</summary>
    sealed class Unsized(byte[] bytes) : MemoryStream(bytes)
    {
        /// <summary>
        /// StreamContent can work out a length only from a seekable stream, so this keeps
        /// Content-Length off the request.
        /// </summary>
        public override bool CanSeek => false;
    }

    [Fact]
    public async Task A_full_verification_queue_answers_503_while_reads_go_on()
    {
        using var board = new TestBoard(StoreKind.Sqlite, new() { ["Board:VerifyWorkers"] = "2", ["Board:VerifyQueueLength"] = "2" });
        var client = board.Client();
        // With the gate shut, each verification blocks its worker. The wait in FakeVerifier gives
        // up after 30 s, so the test has to fill the queue and make its checks within that time.
        board.Verifier.Gate.Reset();
        var players = new List<(NewPlayerAnswer player, TicketAnswer ticket)>();
        for (int i = 0; i < 6; i++)
        {
            var player = await client.NewPlayer("P" + i);
            players.Add((player, await client.PlayedTicket(player.token, board.Clock, 10)));
        }

        // Two on the workers, two waiting: the fifth is turned away.
        var queue = board.Services.GetRequiredService<Driftlink.Board.Runs.VerificationQueue>();
        var held = new List<Task<HttpResponseMessage>>();
        for (int i = 0; i < 4; i++)
        {
            // Not awaited: the answer comes only once the gate opens.
            held.Add(client.Submit(players[i].player.token, players[i].ticket.ticket, FakeVerifier.Recording(10 + i, players[i].ticket.seed, 10)));
            // Expected busy and waiting after each submission: 1 and 0, 2 and 0, 2 and 1, 2 and 2.
            int busy = Math.Min(i + 1, 2), waiting = Math.Max(i - 1, 0);
            // Waits for each run to settle before sending the next. Sent all at once, they could
            // fill the queue before a worker had taken one, and one of the four would be turned
            // away.
            Assert.True(SpinWait.SpinUntil(() => queue.Verifying == busy && queue.Waiting == waiting, TimeSpan.FromSeconds(10)));
        }
        var refused = await client.Submit(players[4].player.token, players[4].ticket.ticket, FakeVerifier.Recording(99, players[4].ticket.seed, 10));
        await BoardClient.Problem(refused, HttpStatusCode.ServiceUnavailable);
        Assert.True(refused.Headers.RetryAfter?.Delta > TimeSpan.Zero);
        Assert.Equal(HttpStatusCode.OK, (await client.Http.GetAsync(BoardRoutes.Top(BoardRoutes.AllTime, 10))).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await client.Http.GetAsync(BoardRoutes.Health)).StatusCode);

        board.Verifier.Gate.Set();
        foreach (var answer in await Task.WhenAll(held)) Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        // The same ticket and recording now pass, so being turned away by a full queue does not
        // use up a ticket.
        Assert.Equal(HttpStatusCode.OK, (await client.Submit(players[4].player.token, players[4].ticket.ticket, FakeVerifier.Recording(99, players[4].ticket.seed, 10))).StatusCode);
        // The four held runs and the one sent again.
        Assert.Equal(5, (await client.Top(BoardRoutes.AllTime, 10)).players);
    }

    [Fact]
    public async Task Too_many_requests_from_one_token_are_limited_with_retry_after()
    {
        using var board = new TestBoard(StoreKind.Sqlite, new() { ["Board:RequestsPerMinutePerToken"] = "3" });
        var client = board.Client();
        var ann = await client.NewPlayer("Ann");
        var bo = await client.NewPlayer("Bo");
        // Three tickets use up Ann's allowance of 3, so the fourth request is the one refused.
        for (int i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.Created, (await client.Post(BoardRoutes.Tickets, ann.token)).StatusCode);
        var limited = await client.Post(BoardRoutes.Tickets, ann.token);
        await BoardClient.Problem(limited, HttpStatusCode.TooManyRequests);
        Assert.NotNull(limited.Headers.RetryAfter);
        // Bo's request still passes, because the allowance is counted per token and not for the
        // board as a whole.
        Assert.Equal(HttpStatusCode.Created, (await client.Post(BoardRoutes.Tickets, bo.token)).StatusCode);
    }
}
