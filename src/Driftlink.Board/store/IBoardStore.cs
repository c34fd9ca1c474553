using Driftlink.Services.GameServices.Online;

namespace Driftlink.Board.Store;

public sealed record TicketRecord(string id, long playerId, int seed, long issuedAt, long expiresAt, long? startedAt, long? closedAt, long? usedAt);

/// <summary>A verified run to rank: its score is the verifier's, never the client's claim.</summary>
public sealed record RunRecord(long playerId, string ticketId, byte[] digest, long score, double seconds, long submittedAt);

/// <summary>A player's best on a board, as the board ranks it: better score first, then who reached it first.</summary>
public readonly record struct BoardLine(long score, long achievedAt, long playerId, string name);

public sealed record BoardChanges(long version, IReadOnlyList<BoardLine> lines);

public enum RunBooking
{
    Booked,
    /// <summary>The ticket was used meanwhile (or is not this player's closed ticket).</summary>
    TicketTaken,
    /// <summary>This very recording was booked before.</summary>
    Duplicate,
}

public enum TicketMark
{
    Start,
    Close,
}

/// <summary>
/// Where the board keeps its players, tickets, runs and boards. Times are Unix milliseconds. A store that cannot
/// be reached throws <see cref="StoreUnavailableException"/>; nothing else it throws carries the database's words.
/// </summary>
public interface IBoardStore
{
    /// <summary>Brings the schema up to date (called once at start).</summary>
    Task MigrateAsync(CancellationToken cancel);
    Task PingAsync(CancellationToken cancel);

    /// <summary>The new player's id; null when the name's key is taken.</summary>
    Task<long?> CreatePlayerAsync(string name, string nameKey, byte[] tokenHash, long now, CancellationToken cancel);
    Task<long?> PlayerByTokenAsync(byte[] tokenHash, CancellationToken cancel);
    Task<string?> PlayerNameAsync(long playerId, CancellationToken cancel);

    Task CreateTicketAsync(TicketRecord ticket, CancellationToken cancel);
    Task<TicketRecord?> TicketAsync(string ticketId, CancellationToken cancel);
    /// <summary>Notes a ticket's start (once, before its close) or close (once, after its start); false when it did not apply.</summary>
    Task<bool> MarkTicketAsync(string ticketId, long playerId, TicketMark mark, long now, CancellationToken cancel);
    /// <summary>Forgets the tickets that expired unused; how many.</summary>
    Task<int> DeleteExpiredTicketsAsync(long now, CancellationToken cancel);

    /// <summary>Books the run on its ticket and ranks its score on each board, in one transaction.</summary>
    Task<RunBooking> BookRunAsync(RunRecord run, IReadOnlyList<string> boards, CancellationToken cancel);
    /// <summary>The player who booked the recording of this digest, or null.</summary>
    Task<long?> RunOwnerAsync(byte[] digest, CancellationToken cancel);

    Task<Standing?> StandingAsync(string board, long playerId, CancellationToken cancel);
    Task<IReadOnlyList<Standing>> StandingsAsync(long playerId, CancellationToken cancel);
    Task<int> PlayersOnAsync(string board, CancellationToken cancel);
    /// <summary>The board's lines booked past version <paramref name="since"/> (all of them from -1), and the version they bring it to.</summary>
    Task<BoardChanges> LinesSinceAsync(string board, long since, CancellationToken cancel);
    /// <summary>Every board's version, by board (a board no run was booked on is not there).</summary>
    Task<IReadOnlyDictionary<string, long>> BoardVersionsAsync(CancellationToken cancel);
}

/// <summary>The database could not be reached or failed; the caller answers 503 and tries nothing else.</summary>
public sealed class StoreUnavailableException(Exception inner) : Exception("the board's database is unavailable", inner);
