/*
 * Maps the board's HTTP routes to handlers that receive the store, the rank index, the options and
 * the clock as parameters. Top and around pages are read from the in-memory RankIndex, while
 * names, standings and tickets go to the store. A ranked run needs its calls in order: create a
 * player to get a token, take a ticket, start it, close it, then send the recording to
 * RunSubmission, which calls back into SignedInPlayer. A store outage is caught here only by
 * Health; from the other handlers StoreUnavailableException escapes, and Problems.HandleException
 * answers it with 503.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Driftlink.Board.Players;
using Driftlink.Board.Ranks;
using Driftlink.Board.Runs;
using Driftlink.Board.Store;
using Driftlink.Daily;
using Driftlink.Services.GameServices.Online;
using Microsoft.Extensions.Options;

namespace Driftlink.Board.Api;

/// <summary>The board's endpoints under /v1.</summary>
public static class BoardApi
{
    /// <summary>Lines shown above and below a player on the around view.</summary>
    const int AroundSpan = 5;
    /// <summary>
    /// Also bounds the memory behind Top: BoardRanks keeps one rendered page per distinct limit, so
    /// at most 100 per board.
    /// </summary>
    const int MaxTop = 100;
    /// <summary>
    /// Top and Around send bytes that are already serialized, so they must name the content type
    /// themselves.
    /// </summary>
    const string JsonType = "application/json; charset=utf-8";

    public static void MapBoardApi(this WebApplication app)
    {
        app.MapPost(BoardRoutes.Players, NewPlayer);
        // The long constraint is part of the match: an id that is not a 64-bit number never
        // reaches the handler.
        app.MapGet("/v1/players/{playerId:long}", Player);
        app.MapGet("/v1/boards/{board}/top", Top);
        app.MapGet("/v1/boards/{board}/around/{playerId:long}", Around);
        app.MapGet(BoardRoutes.Health, Health);
        app.MapPost(BoardRoutes.Tickets, NewTicket);
        app.MapPost("/v1/runs/tickets/{ticket}/start", (HttpContext c, string ticket, IBoardStore s, TimeProvider t) => MarkTicket(c, ticket, TicketMark.Start, s, t));
        app.MapPost("/v1/runs/tickets/{ticket}/close", (HttpContext c, string ticket, IBoardStore s, TimeProvider t) => MarkTicket(c, ticket, TicketMark.Close, s, t));
        app.MapPost(BoardRoutes.Runs, RunSubmission.Submit);
    }

    static async Task<IResult> NewPlayer(HttpContext context, IBoardStore store, IOptions<BoardOptions> options, TimeProvider clock)
    {
        int cap = options.Value.MaxJsonBytes;
        var body = await Bodies.ReadAsync(context, cap);
        if (body == null) return Problems.TooLarge(cap);
        NewPlayerRequest? request;
        try
        {
            request = JsonSerializer.Deserialize(body, BoardJson.Default.NewPlayerRequest);
        }
        catch (JsonException)
        {
            return Problems.BadRequest("the body is not a player's name in JSON ({\"name\": \"...\"})");
        }
        // The JSON literal null deserializes to a null request without throwing, hence the
        // null-safe access; an empty body does throw and was answered with 400 above.
        var (name, key, refusal) = BoardNames.Check(request?.name);
        if (refusal != null) return Problems.Refused(refusal);
        var (token, hash) = Tokens.New();
        // Only the hash is stored, so the answer below is the one chance to hand over the token.
        // No lookup precedes the insert: a null id is how the store reports a taken name.
        long? id = await store.CreatePlayerAsync(name, key, hash, clock.GetUtcNow().ToUnixTimeMilliseconds(), context.RequestAborted);
        if (id is not long playerId) return Problems.Conflict("the name is taken");
        return TypedResults.Json(new NewPlayerAnswer(playerId, name, token), BoardJson.Default.NewPlayerAnswer, statusCode: StatusCodes.Status201Created);
    }

    static async Task<IResult> Player(HttpContext context, long playerId, IBoardStore store)
    {
        string? name = await store.PlayerNameAsync(playerId, context.RequestAborted);
        if (name == null) return Problems.NotFound("no such player");
        var standings = await store.StandingsAsync(playerId, context.RequestAborted);
        return TypedResults.Json(new PlayerAnswer(playerId, name, [.. standings]), BoardJson.Default.PlayerAnswer);
    }

    static async Task<IResult> Top(HttpContext context, string board, RankIndex index)
    {
        if (!Boards.IsKnown(board)) return Problems.NotFound("no such board");
        int limit = 10;
        string? asked = context.Request.Query["limit"];
        // NumberStyles.None takes digits only, so "+5", "-1", " 5" and an empty value fail to
        // parse, while "0" and "101" parse and fail the range. Without the parameter the limit
        // stays 10.
        if (asked != null && (!int.TryParse(asked, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out limit) || limit is < 1 or > MaxTop))
            return Problems.BadRequest("limit is a whole number from 1 to " + MaxTop);
        var ranks = await index.BoardAsync(board, context.RequestAborted);
        // The callback runs only when the lines changed since the page for this limit was kept;
        // otherwise the same bytes go out again.
        return TypedResults.Bytes(ranks.TopPage(limit, (entries, players) =>
            JsonSerializer.SerializeToUtf8Bytes(new BoardPage(board, players, entries), BoardJson.Default.BoardPage)), JsonType);
    }

    static async Task<IResult> Around(HttpContext context, string board, long playerId, RankIndex index)
    {
        if (!Boards.IsKnown(board)) return Problems.NotFound("no such board");
        var ranks = await index.BoardAsync(board, context.RequestAborted);
        // The span is cut at the board's ends: the third player of a large board gets 8 lines, two
        // above and five below, instead of the full 11.
        var entries = ranks.Around(playerId, AroundSpan);
        if (entries.Length == 0) return Problems.NotFound("the player has no score on this board");
        return TypedResults.Bytes(JsonSerializer.SerializeToUtf8Bytes(new BoardPage(board, ranks.Players, entries), BoardJson.Default.BoardPage), JsonType);
    }

    static async Task<IResult> Health(HttpContext context, IBoardStore store)
    {
        try
        {
            await store.PingAsync(context.RequestAborted);
            return TypedResults.Json(new HealthAnswer("ok"), BoardJson.Default.HealthAnswer);
        }
        catch (StoreUnavailableException)
        {
            return TypedResults.Json(new HealthAnswer("database unavailable"), BoardJson.Default.HealthAnswer, statusCode: StatusCodes.Status503ServiceUnavailable);
        }
    }

    /// <summary>The player the request's token belongs to; null when it has no valid token.</summary>
    public static async Task<long?> SignedInPlayer(HttpContext context, IBoardStore store)
    {
        var hash = Tokens.FromRequest(context.Request);
        return hash == null ? null : await store.PlayerByTokenAsync(hash, context.RequestAborted);
    }

    static async Task<IResult> NewTicket(HttpContext context, IBoardStore store, IOptions<BoardOptions> options, TimeProvider clock)
    {
        if (await SignedInPlayer(context, store) is not long player) return Problems.Unauthorized(context);
        var issued = clock.GetUtcNow();
        // The day, the seed and the issue time all come from one clock reading. RunSubmission
        // later derives the day again from issuedAt and compares seeds, so a second reading across
        // midnight could make a daily ticket fail.
        long now = issued.ToUnixTimeMilliseconds();
        // A daily ticket is for the board's own day, and its seed is that day's field.
        DateOnly? day = context.Request.Query["daily"] == "true" ? DailyChallenge.DayOf(issued.UtcDateTime) : null;
        // The upper bound is exclusive, so a random seed runs from 1 to int.MaxValue - 1 and is
        // never 0.
        int seed = day is { } d ? DailyChallenge.SeedOf(d) : RandomNumberGenerator.GetInt32(1, int.MaxValue);
        // Sixteen random bytes become a 22-character id that is safe in the route's path. With the
        // default lifetime the ticket expires 86,400,000 ms after issue.
        var ticket = new TicketRecord(Tokens.Base64Url(RandomNumberGenerator.GetBytes(16)), player, seed,
            now, now + (long)options.Value.TicketLifetime.TotalMilliseconds, null, null, null);
        await store.CreateTicketAsync(ticket, context.RequestAborted);
        return TypedResults.Json(new TicketAnswer(ticket.id, ticket.seed, day is { } named ? DailyChallenge.DayText(named) : null),
            BoardJson.Default.TicketAnswer, statusCode: StatusCodes.Status201Created);
    }

    static async Task<IResult> MarkTicket(HttpContext context, string ticketId, TicketMark mark, IBoardStore store, TimeProvider clock)
    {
        if (await SignedInPlayer(context, store) is not long player) return Problems.Unauthorized(context);
        var ticket = await store.TicketAsync(ticketId, context.RequestAborted);
        // An unknown ticket and another player's ticket get the same answer, so the caller cannot
        // tell which ids exist.
        if (ticket == null || ticket.playerId != player) return Problems.NotFound("no such ticket of this player");
        // The store decides whether the mark may be set, and false becomes a 409; the ticket read
        // above serves only the ownership check.
        if (!await store.MarkTicketAsync(ticketId, player, mark, clock.GetUtcNow().ToUnixTimeMilliseconds(), context.RequestAborted))
        {
            return Problems.Conflict(mark == TicketMark.Start ? "the ticket was started before, or has expired" : "the ticket was not started, or was closed before");
        }
        return TypedResults.NoContent();
    }
}
