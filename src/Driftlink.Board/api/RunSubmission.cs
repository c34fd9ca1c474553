using System.Globalization;
using System.Security.Cryptography;
using Driftlink.Board.Ranks;
using Driftlink.Board.Runs;
using Driftlink.Board.Store;
using Driftlink.Daily;
using Driftlink.Services.GameServices.Online;
using Microsoft.Extensions.Options;

namespace Driftlink.Board.Api;

/// <summary>
/// A recording sent to be ranked: checked against its ticket (the player's, closed, unused, unexpired), replayed
/// on the verification queue, and ranked with the outcome the replay plays to when its seed is the ticket's and
/// its length agrees with the time the board saw between the ticket's start and close.
/// </summary>
public static class RunSubmission
{
    public static async Task<IResult> Submit(HttpContext context, IBoardStore store, VerificationQueue queue, RankIndex index, IOptions<BoardOptions> options, TimeProvider clock)
    {
        var settings = options.Value;
        var cancel = context.RequestAborted;
        if (await BoardApi.SignedInPlayer(context, store) is not long player) return Problems.Unauthorized(context);
        var recording = await Bodies.ReadAsync(context, settings.MaxRecordingBytes);
        if (recording == null) return Problems.TooLarge(settings.MaxRecordingBytes);
        if (recording.Length == 0) return Problems.Refused("the recording cannot be read: the body is empty");

        string? ticketId = context.Request.Headers[BoardRoutes.TicketHeader];
        if (string.IsNullOrEmpty(ticketId)) return Problems.Refused("no ticket: a run is ranked only under the ticket it was played with");

        var digest = SHA256.HashData(recording);
        if (await store.RunOwnerAsync(digest, cancel) is long owner)
            return owner == player ? await Placed(store, player, BoardRoutes.AllTime, cancel) : Problems.Refused("this recording was sent by another player");

        var ticket = await store.TicketAsync(ticketId, cancel);
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        if (TicketRefusal(ticket, player, now) is string refusal) return Problems.Refused(refusal);

        var verdict = queue.TryVerify(recording);
        if (verdict == null) return Problems.Busy(context, "the board is verifying as many runs as it can; send this one again later", 10);
        var run = await verdict.WaitAsync(cancel);
        if (!run.Verified) return Problems.Refused(run.refusal!);
        if (run.seed != ticket!.seed) return Problems.Refused("the recording's seed is not the ticket's");
        if (run.ticket.Length > 0 && run.ticket != ticket.id) return Problems.Refused("the recording was played under another ticket");
        double real = (ticket.closedAt!.Value - ticket.startedAt!.Value) / 1000.0;
        if (!LengthAgrees(run.seconds, real, settings))
        {
            return Problems.Refused("the recording lasts " + Seconds(run.seconds) + " s but its ticket was open for " + Seconds(real)
                + " s: a run is ranked only when it was played in real time");
        }

        DateOnly? day = run.day == 0 ? null : DateOnly.FromDayNumber(Math.Clamp(run.day, DateOnly.MinValue.DayNumber, DateOnly.MaxValue.DayNumber));
        if (day is { } daily && DailyRefusal(daily, run, ticket) is string notTheDays) return Problems.Refused(notTheDays);

        var boards = Boards.ForRun(day);
        var booking = await store.BookRunAsync(new RunRecord(player, ticket.id, digest, run.score, run.seconds, clock.GetUtcNow().ToUnixTimeMilliseconds()), boards, cancel);
        // This node's boards show the run before its answer goes out.
        if (booking == RunBooking.Booked) await index.CatchUpAsync(boards, cancel);
        return booking switch
        {
            RunBooking.TicketTaken => Problems.Refused("the ticket was used by another run"),
            _ => await Placed(store, player, day is { } d ? DailyChallenge.BoardOf(d) : BoardRoutes.AllTime, cancel),
        };
    }

    /// <summary>
    /// Why a daily run cannot count for the day its recording names; null when it can: it was played under a daily
    /// ticket the board gave out on that day (so no day to come, by the board's clock), with the day's ship.
    /// </summary>
    static string? DailyRefusal(DateOnly day, RunVerdict run, TicketRecord ticket)
    {
        var issuedOn = DailyChallenge.DayOf(DateTimeOffset.FromUnixTimeMilliseconds(ticket.issuedAt).UtcDateTime);
        if (ticket.seed != DailyChallenge.SeedOf(issuedOn)) return "the recording is a daily run but its ticket is not a daily ticket";
        if (day != issuedOn) return "the recording is the daily run of " + DailyChallenge.DayText(day) + " but its ticket is for " + DailyChallenge.DayText(issuedOn);
        if (run.ship != DailyChallenge.ShipOf(day)) return "the recording is the daily run of " + DailyChallenge.DayText(day) + " but not flown with that day's ship";
        return null;
    }

    /// <summary>Why a ticket cannot rank a run of this player now; null when it can.</summary>
    static string? TicketRefusal(TicketRecord? ticket, long player, long now)
    {
        if (ticket == null) return "the ticket is not one of this board's";
        if (ticket.playerId != player) return "the ticket is another player's";
        if (ticket.usedAt != null) return "the ticket was used by another run";
        if (ticket.expiresAt <= now) return "the ticket has expired";
        if (ticket.startedAt == null || ticket.closedAt == null) return "the ticket was not started and closed";
        return null;
    }

    /// <summary>A recorded length agrees with the real time within a few seconds and a few percent of it.</summary>
    public static bool LengthAgrees(double recorded, double real, BoardOptions settings) =>
        Math.Abs(recorded - real) <= settings.ClockToleranceSeconds + real * settings.ClockTolerancePercent / 100.0;

    /// <summary>The player's place on the board the run is answered for: the day's for a daily run, else the all-time one.</summary>
    static async Task<IResult> Placed(IBoardStore store, long player, string board, CancellationToken cancel)
    {
        var standing = await store.StandingAsync(board, player, cancel);
        int players = await store.PlayersOnAsync(board, cancel);
        return TypedResults.Json(new SubmissionAnswer(board, standing?.rank ?? 0, standing?.best ?? 0, players), BoardJson.Default.SubmissionAnswer);
    }

    static string Seconds(double value) => value.ToString("0.0", CultureInfo.InvariantCulture);
}
