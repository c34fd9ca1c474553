using Driftlink.Board.Store;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.Http.Features;
using Npgsql;

namespace Driftlink.Board.Api;

/// <summary>Error answers: the standard problem details, with the reason and nothing of the machine behind it.</summary>
public static class Problems
{
    public static IResult BadRequest(string detail) => TypedResults.Problem(detail, statusCode: StatusCodes.Status400BadRequest, title: "Bad request");
    public static IResult NotFound(string detail) => TypedResults.Problem(detail, statusCode: StatusCodes.Status404NotFound, title: "Not found");
    public static IResult Conflict(string detail) => TypedResults.Problem(detail, statusCode: StatusCodes.Status409Conflict, title: "Conflict");
    public static IResult Refused(string detail) => TypedResults.Problem(detail, statusCode: StatusCodes.Status422UnprocessableEntity, title: "Not ranked");
    public static IResult TooLarge(int cap) => TypedResults.Problem("the body is larger than " + cap + " bytes", statusCode: StatusCodes.Status413PayloadTooLarge, title: "Too large");

    public static IResult Unauthorized(HttpContext context)
    {
        context.Response.Headers.WWWAuthenticate = "Bearer";
        return TypedResults.Problem("a player's token is needed (Authorization: Bearer <token>)", statusCode: StatusCodes.Status401Unauthorized, title: "Unauthorized");
    }

    public static IResult Busy(HttpContext context, string detail, int retryAfterSeconds)
    {
        context.Response.Headers.RetryAfter = retryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return TypedResults.Problem(detail, statusCode: StatusCodes.Status503ServiceUnavailable, title: "Unavailable");
    }

    /// <summary>
    /// The last word on a request that threw: 503 while the database is away, 500 otherwise, and one log line
    /// that names the kind of failure (never its message, which may hold SQL or a connection's settings).
    /// </summary>
    public static async Task HandleException(HttpContext context)
    {
        var error = context.Features.Get<IExceptionHandlerFeature>()?.Error;
        var log = context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Driftlink.Board");
        IResult answer;
        if (error is StoreUnavailableException unavailable)
        {
            if (OutageLine.Due(out int since))
            {
                log.LogWarning("Database unavailable for {Method} {Path}: {Failure}{Since}", context.Request.Method, context.Request.Path.Value,
                    Describe(unavailable.InnerException), since > 0 ? " (" + since + " more requests met it since the last line)" : "");
            }
            answer = Busy(context, "the board's database is unavailable; try again shortly", 5);
        }
        else if (error is BadHttpRequestException bad)
        {
            answer = bad.StatusCode == StatusCodes.Status413PayloadTooLarge
                ? TypedResults.Problem("the body is too large", statusCode: bad.StatusCode, title: "Too large")
                : TypedResults.Problem("the request could not be read", statusCode: bad.StatusCode, title: "Bad request");
        }
        else
        {
            log.LogError("Request {Method} {Path} failed: {Failure}", context.Request.Method, context.Request.Path.Value, Describe(error));
            answer = TypedResults.Problem("the board failed on this request", statusCode: StatusCodes.Status500InternalServerError, title: "Internal error");
        }
        await answer.ExecuteAsync(context);
    }

    /// <summary>While the database is away, one line every ten seconds says so, with the requests it turned away meanwhile.</summary>
    static class OutageLine
    {
        const long Every = 10_000;
        static long last = long.MinValue / 2;
        static int quiet;

        public static bool Due(out int since)
        {
            long now = Environment.TickCount64, previous = Volatile.Read(ref last);
            since = 0;
            if (now - previous < Every || Interlocked.CompareExchange(ref last, now, previous) != previous)
            {
                Interlocked.Increment(ref quiet);
                return false;
            }
            since = Interlocked.Exchange(ref quiet, 0);
            return true;
        }
    }

    /// <summary>What failed, in words safe for a log: the kinds of exception and the database's error code.</summary>
    public static string Describe(Exception? error)
    {
        if (error == null) return "unknown";
        var parts = new List<string>();
        for (var e = error; e != null && parts.Count < 4; e = e.InnerException)
        {
            parts.Add(e switch
            {
                PostgresException pg => "PostgreSQL " + pg.SqlState,
                Microsoft.Data.Sqlite.SqliteException sqlite => "SQLite " + sqlite.SqliteErrorCode,
                System.Net.Sockets.SocketException socket => "socket " + socket.SocketErrorCode,
                _ => e.GetType().Name,
            });
        }
        return string.Join(" <- ", parts);
    }

    /// <summary>Lowers the body cap of this request to <paramref name="cap"/> where the server lets it.</summary>
    public static void CapBody(HttpContext context, int cap)
    {
        var feature = context.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (feature is { IsReadOnly: false }) feature.MaxRequestBodySize = cap;
    }
}
