/*
 * Wraps an HttpClient with the calls a test makes to the board. Register, Post and Submit return
 * the raw response, so a test can check refusals; NewPlayer, Ticket, PlayedTicket and Ranked build
 * on them, assert success at each step and return the parsed answer. Ranked runs the whole path
 * from ticket to accepted run, and Problem is the counterpart for expected failures.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using Driftlink.Services.GameServices.Online;

namespace Driftlink.Board.Tests.Rigs;

/// <summary>The board's API as a test calls it, raw answers and all.</summary>
public sealed class BoardClient(HttpClient http)
{
    public HttpClient Http => http;

    /// <summary>
    /// The name goes through the serializer so that quotes and control characters in it still give
    /// valid JSON.
    /// </summary>
    public Task<HttpResponseMessage> Register(string name) =>
        http.PostAsync(BoardRoutes.Players, new StringContent("{\"name\":" + System.Text.Json.JsonSerializer.Serialize(name) + "}", Encoding.UTF8, "application/json"));

    public async Task<NewPlayerAnswer> NewPlayer(string name)
    {
        var answer = await Register(name);
        Assert.Equal(HttpStatusCode.Created, answer.StatusCode);
        return (await answer.Content.ReadFromJsonAsync(BoardJson.Default.NewPlayerAnswer))!;
    }

    /// <summary>
    /// A null token or ticket leaves its header out altogether, which is how a test sends a request
    /// without one.
    /// </summary>
    public Task<HttpResponseMessage> Post(string path, string? token, HttpContent? body = null, string? ticket = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = body };
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (ticket != null) request.Headers.Add(BoardRoutes.TicketHeader, ticket);
        return http.SendAsync(request);
    }

    public async Task<TicketAnswer> Ticket(string token, bool daily = false)
    {
        var answer = await Post(daily ? BoardRoutes.DailyTickets : BoardRoutes.Tickets, token);
        Assert.Equal(HttpStatusCode.Created, answer.StatusCode);
        return (await answer.Content.ReadFromJsonAsync(BoardJson.Default.TicketAnswer))!;
    }

    /// <summary>A ticket started now and closed after <paramref name="seconds"/> of the board's clock.</summary>
    public async Task<TicketAnswer> PlayedTicket(string token, ManualClock clock, double seconds, bool daily = false)
    {
        var ticket = await Ticket(token, daily);
        Assert.Equal(HttpStatusCode.NoContent, (await Post(BoardRoutes.TicketStart(ticket.ticket), token)).StatusCode);
        // The clock belongs to the whole board, so this ages the other tickets of the test as
        // well.
        clock.Advance(TimeSpan.FromSeconds(seconds));
        Assert.Equal(HttpStatusCode.NoContent, (await Post(BoardRoutes.TicketClose(ticket.ticket), token)).StatusCode);
        return ticket;
    }

    public Task<HttpResponseMessage> Submit(string? token, string? ticket, byte[] recording) =>
        Post(BoardRoutes.Runs, token, new ByteArrayContent(recording) { Headers = { ContentType = new MediaTypeHeaderValue(BoardRoutes.RecordingMediaType) } }, ticket);

    /// <summary>Plays a ranked run of this score and length: ticket, start, close, submission; the board's answer.</summary>
    public async Task<SubmissionAnswer> Ranked(string token, ManualClock clock, long score, double seconds = 60)
    {
        var ticket = await PlayedTicket(token, clock, seconds);
        // Seed and length are taken from the ticket just played, so the run agrees with it and
        // only the score is the caller's choice.
        var answer = await Submit(token, ticket.ticket, FakeVerifier.Recording(score, ticket.seed, seconds));
        // The body is passed as the failure message, so a refused run shows the board's reason.
        Assert.True(answer.StatusCode == HttpStatusCode.OK, await answer.Content.ReadAsStringAsync());
        return (await answer.Content.ReadFromJsonAsync(BoardJson.Default.SubmissionAnswer))!;
    }

    /// <summary>
    /// GetFromJsonAsync throws on an error status; a test that expects a refusal has to use Http
    /// instead.
    /// </summary>
    public async Task<BoardPage> Top(string board, int limit) =>
        (await http.GetFromJsonAsync(BoardRoutes.Top(board, limit), BoardJson.Default.BoardPage))!;

    public async Task<BoardPage> Around(string board, long player) =>
        (await http.GetFromJsonAsync(BoardRoutes.Around(board, player), BoardJson.Default.BoardPage))!;

    /// <summary>
    /// Checks status and media type, then parses the problem. The body is read first so that a
    /// wrong status is reported together with what the board said. The content stays buffered, and
    /// callers may read it again.
    /// </summary>
    public static async Task<ProblemAnswer> Problem(HttpResponseMessage answer, HttpStatusCode expected)
    {
        string body = await answer.Content.ReadAsStringAsync();
        Assert.True(answer.StatusCode == expected, answer.StatusCode + ": " + body);
        Assert.Equal("application/problem+json", answer.Content.Headers.ContentType?.MediaType);
        return System.Text.Json.JsonSerializer.Deserialize(body, BoardJson.Default.ProblemAnswer)!;
    }
}
