using System.Text.Json;
using System.Text.Json.Serialization;

namespace Driftlink.Services.GameServices.Online;

// The online board's requests and answers, shared by the board service and the game's online client.

public sealed record NewPlayerRequest(string name);

/// <summary>A new player on the board; the token is shown this once and kept by the game.</summary>
public sealed record NewPlayerAnswer(long playerId, string name, string token);

/// <summary>
/// The next run's seed, handed out by the board with the ticket the run is ranked by; a daily ticket names its day
/// ("yyyy-MM-dd", the board's own) and carries that day's seed.
/// </summary>
public sealed record TicketAnswer(string ticket, int seed, string? day = null);

/// <summary>Where a verified run left its player on a board.</summary>
public sealed record SubmissionAnswer(string board, int rank, long best, int players);

/// <summary>One line of a board: equal scores share a rank.</summary>
public sealed record BoardEntry(int rank, long playerId, string name, long score);

public sealed record BoardPage(string board, int players, BoardEntry[] entries);

/// <summary>A player's place and best on one board.</summary>
public sealed record Standing(string board, int rank, long best);

public sealed record PlayerAnswer(long playerId, string name, Standing[] boards);

public sealed record HealthAnswer(string status);

/// <summary>An error as the board answers it (the standard problem details; extra members are ignored).</summary>
public sealed record ProblemAnswer(string? title, int? status, string? detail);

/// <summary>The board's addresses and names, as both sides spell them.</summary>
public static class BoardRoutes
{
    public const string AllTime = "all-time";
    /// <summary>The header that names the ticket a submitted recording was played under.</summary>
    public const string TicketHeader = "Driftlink-Ticket";
    public const string RecordingMediaType = "application/octet-stream";

    public const string Players = "/v1/players";
    public const string Tickets = "/v1/runs/tickets";
    /// <summary>A ticket for the day's run (the daily challenge): its seed is the day's.</summary>
    public const string DailyTickets = Tickets + "?daily=true";
    public const string Runs = "/v1/runs";
    public const string Health = "/v1/health";

    public static string Player(long playerId) => Players + "/" + playerId.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public static string TicketStart(string ticket) => Tickets + "/" + Uri.EscapeDataString(ticket) + "/start";
    public static string TicketClose(string ticket) => Tickets + "/" + Uri.EscapeDataString(ticket) + "/close";
    public static string Top(string board, int limit) => "/v1/boards/" + Uri.EscapeDataString(board) + "/top?limit=" + limit.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public static string Around(string board, long playerId) => "/v1/boards/" + Uri.EscapeDataString(board) + "/around/" + playerId.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>Serialisation of the wire records without reflection (the game is compiled ahead of time).</summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
[JsonSerializable(typeof(NewPlayerRequest))]
[JsonSerializable(typeof(NewPlayerAnswer))]
[JsonSerializable(typeof(TicketAnswer))]
[JsonSerializable(typeof(SubmissionAnswer))]
[JsonSerializable(typeof(BoardPage))]
[JsonSerializable(typeof(PlayerAnswer))]
[JsonSerializable(typeof(HealthAnswer))]
[JsonSerializable(typeof(ProblemAnswer))]
public sealed partial class BoardJson : JsonSerializerContext
{
}
