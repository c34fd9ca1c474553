using System.Net;
using System.Net.Http.Json;
using Driftlink.Board.Tests.Rigs;
using Driftlink.Core;
using Driftlink.Platform;
using Driftlink.Replays;
using Driftlink.Scenes;
using Driftlink.Services.GameServices.Online;

namespace Driftlink.Board.Tests;

/// <summary>The board's own verifier on recordings the game made: the real replay, never the claim.</summary>
public class RecordedRunTests
{
    /// <summary>Plays one run of the real game headless under the ticket's seed; its record.</summary>
    static RunRecord PlayRun(TicketAnswer ticket)
    {
        using var host = new GameHost(SceneRegistry.RegisterAll);
        host.Load(MainScene.Name);
        RunRecord? ended = null;
        host.Engine.MakeCurrentAnd(() =>
        {
            // Asked to sign in, the player says "not now" before playing.
            RunRecords.Current.OfferSeed(ticket.seed, ticket.ticket);
            RunRecords.Current.Ended += run => ended = run;
        });
        host.PressKey(KeyCode.Escape).Flush();
        host.Backend.InputScript = new RecklessPlayer().Feed;
        Assert.True(host.RunUntil(() => ended != null, 60 * 300));
        Assert.NotNull(ended!.Value.Recording);
        return ended.Value;
    }

    [SkippableTheory]
    [InlineData(StoreKind.Sqlite)]
    [InlineData(StoreKind.Postgres)]
    public async Task A_recording_is_ranked_by_the_outcome_it_plays_to_and_a_forged_or_damaged_one_is_refused(StoreKind store)
    {
        using var board = new TestBoard(store, realVerifier: true);
        var client = board.Client();
        var ann = await client.NewPlayer("Ann");

        var ticket = await client.Ticket(ann.token);
        var run = PlayRun(ticket);
        Assert.Equal((ticket.seed, ticket.ticket), (run.Seed, run.Ticket));
        await client.Post(BoardRoutes.TicketStart(ticket.ticket), ann.token);
        board.Clock.Advance(TimeSpan.FromSeconds(run.Claimed.LengthSeconds));
        await client.Post(BoardRoutes.TicketClose(ticket.ticket), ann.token);

        var recording = Recording.Read(run.Recording, out _, out _)!;
        var forged = Recording.Write(recording.Header, recording.Claimed with { Score = recording.Claimed.Score + 5000 }, recording.FrameBytes, recording.Digests);
        var problem = await BoardClient.Problem(await client.Submit(ann.token, ticket.ticket, forged), HttpStatusCode.UnprocessableEntity);
        Assert.Contains("not the outcome it plays to", problem.detail);

        var cut = run.Recording![..(run.Recording!.Length / 2)];
        Assert.Contains("cannot be read", (await BoardClient.Problem(await client.Submit(ann.token, ticket.ticket, cut), HttpStatusCode.UnprocessableEntity)).detail);

        var answer = await client.Submit(ann.token, ticket.ticket, run.Recording);
        Assert.True(answer.StatusCode == HttpStatusCode.OK, await answer.Content.ReadAsStringAsync());
        var placed = await answer.Content.ReadFromJsonAsync(BoardJson.Default.SubmissionAnswer);
        Assert.Equal(new SubmissionAnswer(BoardRoutes.AllTime, 1, run.Claimed.Score, 1), placed);
        Assert.Equal(HttpStatusCode.OK, (await client.Submit(ann.token, ticket.ticket, run.Recording)).StatusCode);
        Assert.Equal(1, (await client.Top(BoardRoutes.AllTime, 10)).players);

        // Played with another ticket's seed but under the first ticket, and sent under the other: refused.
        var other = await client.PlayedTicket(ann.token, board.Clock, run.Claimed.LengthSeconds);
        var borrowed = PlayRun(new TicketAnswer(ticket.ticket, other.seed));
        var elsewhere = await BoardClient.Problem(await client.Submit(ann.token, other.ticket, borrowed.Recording!), HttpStatusCode.UnprocessableEntity);
        Assert.Contains("played under another ticket", elsewhere.detail);
    }
}
