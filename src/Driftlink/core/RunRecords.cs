using Driftlink.Platform;

namespace Driftlink.Core;

/// <summary>What a run claims, or what a replay of it saw.</summary>
/// <param name="Score">The run's score.</param>
/// <param name="Gems">Gems collected (before the ship's multiplier).</param>
/// <param name="Links">Links completed.</param>
/// <param name="Frames">Frames from PLAY to the end of the closing transition.</param>
/// <param name="LengthSeconds">The run's length in seconds: the sum of its frames' real times from PLAY on.</param>
/// <param name="VideoWatched">Whether the offer's video was watched to its end.</param>
public sealed record RunOutcome(long Score, int Gems, int Links, int Frames, double LengthSeconds, bool VideoWatched);

/// <summary>A run has started at PLAY, with the seed it took (and the ticket that came with an offered one, else "").</summary>
public readonly record struct RunStarted(int Seed, string Ticket);

/// <summary>
/// A run has ended (its closing transition is over) or been booked: the outcome it claims, its recording (null
/// when the run was too long to record) and the ticket of the seed it played ("" for a fresh seed).
/// </summary>
public readonly record struct RunRecord(RunOutcome Claimed, byte[]? Recording, string Ticket, int Seed);

/// <summary>
/// Where services meet the runs: a seed offered for the next run, and notices, on the frame thread, when a run
/// starts, ends and is booked. One per engine.
/// </summary>
public sealed class RunRecords
{
    (int seed, string ticket)? offered;
    (int day, string ticket)? offeredDaily;
    RunRecord? last;
    bool lastBooked;

    /// <summary>The running engine's.</summary>
    public static RunRecords Current => EngineState.Of<RunRecords>();

    /// <summary>Raised at PLAY.</summary>
    public event Action<RunStarted>? Started;
    /// <summary>Raised when a run's closing transition ends (or the run is left), with its recording.</summary>
    public event Action<RunRecord>? Ended;
    /// <summary>Raised when the results book the run that last ended.</summary>
    public event Action<RunRecord>? Booked;

    /// <summary>Offers the next run's seed (the board's), with the ticket it was issued under; the next PLAY takes it.</summary>
    public void OfferSeed(int seed, string ticket) => offered = (seed, ticket ?? "");

    /// <summary>Withdraws an offer no run has taken.</summary>
    public void WithdrawSeed() => offered = null;

    /// <summary>The seed on offer, if one is.</summary>
    public (int seed, string ticket)? OfferedSeed => offered;

    /// <summary>
    /// Offers a ticket for the daily run of this day (<see cref="DateOnly.DayNumber"/>); the day's run takes it,
    /// and its seed is the day's own, so only the ticket comes with it.
    /// </summary>
    public void OfferDailyTicket(int day, string ticket) => offeredDaily = (day, ticket ?? "");

    /// <summary>Withdraws a daily ticket no run has taken.</summary>
    public void WithdrawDailyTicket() => offeredDaily = null;

    /// <summary>The daily ticket on offer, if one is.</summary>
    public (int day, string ticket)? OfferedDailyTicket => offeredDaily;

    /// <summary>The daily ticket offered for this day, taken once; "" when none is (or it is another day's, which stays).</summary>
    internal string TakeDailyTicket(int day)
    {
        if (offeredDaily is not { } offer || offer.day != day) return "";
        offeredDaily = null;
        return offer.ticket;
    }

    /// <summary>The run that ended last, if any.</summary>
    public RunRecord? Last => last;

    /// <summary>Whether the run that ended last beat the best score it started under.</summary>
    public bool LastWasBest { get; private set; }

    /// <summary>The offered seed, taken once, or a fresh one drawn from <paramref name="fresh"/>.</summary>
    internal (int seed, string ticket) TakeSeed(RandomSource fresh)
    {
        if (offered is { } offer)
        {
            offered = null;
            return offer;
        }
        return ((int)(fresh.Next() >> 32), "");
    }

    internal void NoteStarted(int seed, string ticket) => Started?.Invoke(new RunStarted(seed, ticket));

    internal void NoteEnded(RunRecord record, bool best)
    {
        last = record;
        LastWasBest = best;
        lastBooked = false;
        Ended?.Invoke(record);
    }

    /// <summary>The last run was booked: told once per run.</summary>
    internal void NoteBooked()
    {
        if (last is not { } record || lastBooked) return;
        lastBooked = true;
        Booked?.Invoke(record);
    }
}
