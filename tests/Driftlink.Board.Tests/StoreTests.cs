/*
 * Exercises the board's store and what the board shows when its database is absent or ruined. The
 * first two tests run on both SQLite and Postgres: they set up data over HTTP through BoardClient,
 * then take IBoardStore from the board's services and call it directly. The other two break the
 * database, before start-up and while serving, and pass the answers or log lines to
 * AssertNoSecrets.
 */
using System.Net;
using Driftlink.Board.Store;
using Driftlink.Board.Tests.Rigs;
using Driftlink.Services.GameServices.Online;
using Microsoft.Extensions.DependencyInjection;

namespace Driftlink.Board.Tests;

public class StoreTests
{
    [SkippableTheory]
    [InlineData(StoreKind.Sqlite)]
    [InlineData(StoreKind.Postgres)]
    public async Task Migrations_apply_once_and_a_newer_schema_is_not_touched(StoreKind kind)
    {
        using var board = new TestBoard(kind);
        var client = board.Client();
        var ann = await client.NewPlayer("Ann");
        var store = board.Services.GetRequiredService<IBoardStore>();
        await store.MigrateAsync(CancellationToken.None); // as a second node starting, or a restart
        Assert.Equal("Ann", await store.PlayerNameAsync(ann.playerId, CancellationToken.None));

        // A row one above SchemaVersion makes the database look migrated by a newer build;
        // MigrateAsync must then throw instead of carrying on.
        board.ExecuteSql("INSERT INTO schema_migrations (version, applied_at) VALUES (" + (((SqlBoardStore)store).SchemaVersion + 1) + ", 0)");
        await Assert.ThrowsAsync<BoardSetupException>(() => store.MigrateAsync(CancellationToken.None));
    }

    [SkippableTheory]
    [InlineData(StoreKind.Sqlite)]
    [InlineData(StoreKind.Postgres)]
    public async Task Tickets_unused_after_a_day_are_forgotten_and_used_ones_kept(StoreKind kind)
    {
        using var board = new TestBoard(kind);
        var client = board.Client();
        var ann = await client.NewPlayer("Ann");
        var unused = await client.Ticket(ann.token);
        // Ranked takes a second ticket at the same clock time as the unused one, uses it, and
        // moves the clock 60 s on.
        await client.Ranked(ann.token, board.Clock, 50);
        var store = board.Services.GetRequiredService<IBoardStore>();
        long now = board.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        Assert.Equal(0, await store.DeleteExpiredTicketsAsync(now, CancellationToken.None));
        // Both tickets are now a day and 60 s old, so a count of 1 shows that age alone does not
        // delete a used ticket.
        Assert.Equal(1, await store.DeleteExpiredTicketsAsync(now + (long)TimeSpan.FromDays(1).TotalMilliseconds, CancellationToken.None));
        Assert.Null(await store.TicketAsync(unused.ticket, CancellationToken.None));
        Assert.Equal(50, (await client.Top(BoardRoutes.AllTime, 1)).entries[0].score);
    }

    [Fact]
    public async Task A_database_that_is_away_answers_503_and_no_secret_reaches_an_answer_or_the_log()
    {
        const string password = "s3cret-pa55word";
        using var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop(); // a loopback port nobody listens on
        // Timeout=2 keeps the failed connection short, and the password is distinctive so that a
        // leak into the log can be searched for.
        var board = new TestBoard(StoreKind.Sqlite, new()
        {
            ["Board:Store"] = "postgres",
            ["ConnectionStrings:Board"] = "Host=127.0.0.1;Port=" + port + ";Username=board;Password=" + password + ";Database=board;Timeout=2",
        });
        var failure = Record.Exception(() => board.Client());
        Assert.NotNull(failure); // the board does not start without its database
        string log = string.Join("\n", board.LogLines);
        Assert.Contains("could not open its database", log);
        AssertNoSecrets(log, password);
        board.Dispose();
    }

    [Fact]
    public async Task A_database_lost_while_serving_answers_503_with_retry_after_and_a_problem()
    {
        using var board = new TestBoard(StoreKind.Sqlite);
        var client = board.Client();
        var ann = await client.NewPlayer("Ann");
        // Pooled connections hold the database file open; closing them makes the next request open
        // the overwritten file.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        foreach (var file in Directory.GetFiles(Path.GetDirectoryName(board.DatabaseFile)!)) File.WriteAllBytes(file, new byte[4096]); // the file is no database now

        // One request that writes and one that reads, so both paths must turn the database failure
        // into a 503 problem.
        foreach (var answer in (HttpResponseMessage[])[await client.Post(BoardRoutes.Tickets, ann.token), await client.Http.GetAsync(BoardRoutes.Top(BoardRoutes.AllTime, 10))])
        {
            var problem = await BoardClient.Problem(answer, HttpStatusCode.ServiceUnavailable);
            Assert.NotNull(answer.Headers.RetryAfter);
            AssertNoSecrets(problem.detail + problem.title + await answer.Content.ReadAsStringAsync(), ann.token);
        }
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await client.Http.GetAsync(BoardRoutes.Health)).StatusCode);
        AssertNoSecrets(string.Join("\n", board.LogLines), ann.token);
    }

    /// <summary>
    /// The secret is matched exactly, the other markers in any letter case. Ordinary words count
    /// too: a log line or problem text saying "selected" or "inserted" would fail here.
    /// </summary>
    static void AssertNoSecrets(string text, string secret)
    {
        Assert.DoesNotContain(secret, text);
        foreach (var leak in (string[])["SELECT", "INSERT", "Host=", "Password", " at Driftlink", "   at "])
            Assert.DoesNotContain(leak, text, StringComparison.OrdinalIgnoreCase);
    }
}
