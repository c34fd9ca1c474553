using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Driftlink.Services.GameServices.Online;

/// <summary>What the board answered: the value, or why there is none.</summary>
public readonly record struct BoardReply<T>(T? value, int status, string? problem)
{
    public bool Ok => value != null;
    /// <summary>The board took the request and refused it for good (a 4xx other than 408 and 429): sending it again changes nothing.</summary>
    public bool Refused => status is >= 400 and < 500 and not 408 and not 429;
    public static BoardReply<T> Failed(int status, string problem) => new(default, status, problem);
}

/// <summary>
/// The board's API over HTTP. Every call is bounded in time and in what it reads, never throws, and answers a
/// failure in a few words (unreachable, timed out, the board's problem detail, an answer that is not the board's).
/// Tokens go in the Authorization header only, and never into a failure's words.
/// </summary>
public sealed class BoardConnection : IDisposable
{
    /// <summary>The largest answer read; the board's are a few kilobytes.</summary>
    public const int MaxAnswerBytes = 256 * 1024;
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    readonly HttpClient http;

    public BoardConnection(Uri address, HttpMessageHandler? handler = null)
    {
        Address = address;
        http = new HttpClient(handler ?? new SocketsHttpHandler
        {
            ConnectTimeout = TimeSpan.FromSeconds(5),
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            AllowAutoRedirect = false,
        })
        {
            BaseAddress = address,
            Timeout = Timeout,
            MaxResponseContentBufferSize = MaxAnswerBytes,
        };
        http.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Driftlink", "1"));
    }

    public Uri Address { get; }

    public Task<BoardReply<NewPlayerAnswer>> RegisterAsync(string name) =>
        Send(HttpMethod.Post, BoardRoutes.Players, null, Json(new NewPlayerRequest(name), BoardJson.Default.NewPlayerRequest), BoardJson.Default.NewPlayerAnswer);

    public Task<BoardReply<TicketAnswer>> TicketAsync(string token, bool daily = false) =>
        Send(HttpMethod.Post, daily ? BoardRoutes.DailyTickets : BoardRoutes.Tickets, token, null, BoardJson.Default.TicketAnswer);

    /// <summary>Notes a ticket's start or close; the value is true once the board took it.</summary>
    public async Task<BoardReply<bool?>> MarkAsync(string token, string ticket, bool start)
    {
        var reply = await Send<object>(HttpMethod.Post, start ? BoardRoutes.TicketStart(ticket) : BoardRoutes.TicketClose(ticket), token, null, null);
        return reply.status == (int)HttpStatusCode.NoContent ? new BoardReply<bool?>(true, reply.status, null) : BoardReply<bool?>.Failed(reply.status, reply.problem ?? "");
    }

    public Task<BoardReply<SubmissionAnswer>> SubmitAsync(string token, string ticket, byte[] recording)
    {
        var body = new ByteArrayContent(recording);
        body.Headers.ContentType = new MediaTypeHeaderValue(BoardRoutes.RecordingMediaType);
        return Send(HttpMethod.Post, BoardRoutes.Runs, token, body, BoardJson.Default.SubmissionAnswer, ticket);
    }

    public Task<BoardReply<BoardPage>> TopAsync(string board, int limit) =>
        Send(HttpMethod.Get, BoardRoutes.Top(board, limit), null, null, BoardJson.Default.BoardPage);

    public Task<BoardReply<BoardPage>> AroundAsync(string board, long playerId) =>
        Send(HttpMethod.Get, BoardRoutes.Around(board, playerId), null, null, BoardJson.Default.BoardPage);

    static StringContent Json<T>(T value, JsonTypeInfo<T> type) =>
        new(JsonSerializer.Serialize(value, type), Encoding.UTF8, "application/json");

    async Task<BoardReply<T>> Send<T>(HttpMethod method, string path, string? token, HttpContent? body, JsonTypeInfo<T>? answer, string? ticket = null)
    {
        try
        {
            using var request = new HttpRequestMessage(method, path.TrimStart('/')) { Content = body };
            if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            if (ticket != null) request.Headers.TryAddWithoutValidation(BoardRoutes.TicketHeader, ticket);
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseContentRead);
            int status = (int)response.StatusCode;
            var bytes = await response.Content.ReadAsByteArrayAsync();
            if (!response.IsSuccessStatusCode) return BoardReply<T>.Failed(status, ProblemOf(bytes, status));
            if (answer == null) return new BoardReply<T>(default, status, null);
            var value = JsonSerializer.Deserialize(bytes, answer);
            return value != null ? new BoardReply<T>(value, status, null) : BoardReply<T>.Failed(status, "the board's answer was empty");
        }
        catch (JsonException)
        {
            return BoardReply<T>.Failed(0, "the answer was not the board's");
        }
        catch (TaskCanceledException)
        {
            return BoardReply<T>.Failed(0, "the board did not answer in time");
        }
        catch (HttpRequestException e)
        {
            return BoardReply<T>.Failed(0, e.HttpRequestError == HttpRequestError.ConnectionError ? "the board could not be reached" : "the connection to the board failed");
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or NotSupportedException)
        {
            return BoardReply<T>.Failed(0, "the connection to the board failed");
        }
    }

    /// <summary>The board's own reason from a problem answer, cut short; the status alone for anything else.</summary>
    static string ProblemOf(byte[] bytes, int status)
    {
        try
        {
            var problem = JsonSerializer.Deserialize(bytes, BoardJson.Default.ProblemAnswer);
            string? detail = problem?.detail ?? problem?.title;
            if (!string.IsNullOrEmpty(detail)) return Plain(detail.Length > 200 ? detail[..200] : detail);
        }
        catch (JsonException)
        {
        }
        return "the board answered " + status;
    }

    /// <summary>A line of the board's words fit for the log: no control characters.</summary>
    static string Plain(string text)
    {
        var kept = new StringBuilder(text.Length);
        foreach (var rune in text.EnumerateRunes())
            if (PlayerNames.IsShown(rune) || rune.Value == ' ') kept.Append(rune.ToString());
        return kept.ToString();
    }

    public void Dispose() => http.Dispose();
}
