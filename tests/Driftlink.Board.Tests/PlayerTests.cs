using System.Net;
using System.Net.Http.Json;
using Driftlink.Board.Players;
using Driftlink.Board.Tests.Rigs;
using Driftlink.Services.GameServices.Online;

namespace Driftlink.Board.Tests;

public class PlayerTests
{
    [SkippableTheory]
    [InlineData(StoreKind.Sqlite)]
    [InlineData(StoreKind.Postgres)]
    public async Task Names_pass_the_game_gate_and_are_unique_by_their_folded_form(StoreKind store)
    {
        using var board = new TestBoard(store);
        var client = board.Client();

        // Kept as typed, and as plain text: a name is a parameter, never SQL.
        foreach (var name in (string[])["O'Brien \"Bob\"", "x');DROP TABLE--", "' OR '1'='1", "Robert\\'; --"])
            Assert.Equal(name, (await client.NewPlayer(name)).name);

        var cleaned = await client.NewPlayer("Ev\u202Eil\u0007\u200B Twin");
        Assert.Equal("Evil Twin", cleaned.name);
        // Over the gate's limits: refused, never cut into a name the player did not choose.
        foreach (var huge in (string[])[new string('w', 10_000), new string('w', 17), "e" + new string('\u0301', 9)])
            await BoardClient.Problem(await client.Register(huge), HttpStatusCode.UnprocessableEntity);
        Assert.Equal(new string('w', 16), (await client.NewPlayer(new string('w', 16))).name);

        // Full case folding: ß is ss, the ligature ﬁ is fi, a final sigma is a sigma.
        await client.NewPlayer("Strauß");
        await client.NewPlayer("ﬁnn");
        await client.NewPlayer("ΟΔΥΣΣΕΥΣ");
        foreach (var twin in (string[])["STRAUSS", "strauss", "FINN", "οδυσσευς", "Evil  twin", "EVIL\u00A0TWIN\u200D"])
        {
            var problem = await BoardClient.Problem(await client.Register(twin), HttpStatusCode.Conflict);
            Assert.Equal("the name is taken", problem.detail);
        }

        foreach (var refused in (string[])["", "   ", "\u200B\u202E", "Admin", "ADMINISTRATOR", "ſystem"])
            await BoardClient.Problem(await client.Register(refused), HttpStatusCode.UnprocessableEntity);

        var player = await client.Http.GetFromJsonAsync(BoardRoutes.Player(cleaned.playerId), BoardJson.Default.PlayerAnswer);
        Assert.Equal("Evil Twin", player!.name);
        Assert.Empty(player.boards);
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("{\"name\": 12}")]
    [InlineData("not json")]
    [InlineData("[\"a\"]")]
    public async Task A_body_that_is_not_a_name_is_refused_with_a_problem(string body)
    {
        using var board = new TestBoard(StoreKind.Sqlite);
        var answer = await board.Client().Http.PostAsync(BoardRoutes.Players, new StringContent(body, System.Text.Encoding.UTF8, "application/json"));
        Assert.True(answer.StatusCode is HttpStatusCode.BadRequest or HttpStatusCode.UnprocessableEntity, answer.StatusCode.ToString());
        Assert.Equal("application/problem+json", answer.Content.Headers.ContentType?.MediaType);
    }

    [Fact]
    public async Task A_token_is_shown_once_and_kept_only_as_its_hash()
    {
        using var board = new TestBoard(StoreKind.Sqlite);
        var client = board.Client();
        var ann = await client.NewPlayer("Ann");
        Assert.Equal(32, Convert.FromBase64String(ann.token.Replace('-', '+').Replace('_', '/') + "=").Length);
        Assert.Equal(HttpStatusCode.Created, (await client.Post(BoardRoutes.Tickets, ann.token)).StatusCode);

        using var connection = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + board.DatabaseFile);
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT token_hash FROM players";
        var stored = (byte[])command.ExecuteScalar()!;
        Assert.Equal(Tokens.Hash(ann.token), stored);
        Assert.DoesNotContain(ann.token, string.Join("\n", board.LogLines));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("Bearer")]
    [InlineData("Bearer not-a-token")]
    [InlineData("Basic dXNlcjpwYXNz")]
    public async Task Tickets_and_runs_need_a_valid_token(string? authorization)
    {
        using var board = new TestBoard(StoreKind.Sqlite);
        var client = board.Client();
        foreach (var path in (string[])[BoardRoutes.Tickets, BoardRoutes.Runs, BoardRoutes.TicketStart("x"), BoardRoutes.TicketClose("x")])
        {
            var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new ByteArrayContent([1, 2, 3]) };
            if (authorization != null) request.Headers.TryAddWithoutValidation("Authorization", authorization);
            var answer = await client.Http.SendAsync(request);
            await BoardClient.Problem(answer, HttpStatusCode.Unauthorized);
            Assert.Equal("Bearer", answer.Headers.WwwAuthenticate.ToString());
        }
    }

    [Theory]
    [InlineData("Strauß", "STRASSE", false)]
    [InlineData("Strauß", "STRAUSS", true)]
    [InlineData("ﬃ", "FFI", true)]
    [InlineData("ΣΊΣΥΦΟΣ", "σίσυφος", true)]
    [InlineData("\u212A", "k", true)] // the Kelvin sign
    [InlineData("é", "E\u0301", true)] // composed and decomposed
    [InlineData("ᾳ", "ΑΙ", true)]
    [InlineData("ſam", "SAM", true)]
    [InlineData("Zoë", "ZOE\u0308", true)]
    [InlineData("Ann", "Anna", false)]
    public void Name_keys_fold_case_fully(string a, string b, bool same) =>
        Assert.Equal(same, NameKey.Of(a) == NameKey.Of(b));
}
