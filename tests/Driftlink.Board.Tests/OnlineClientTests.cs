using System.Diagnostics;
using Driftlink.Board.Tests.Rigs;
using Driftlink.Platform;
using Driftlink.Scenes;
using Driftlink.Services.GameServices;
using Driftlink.Services.GameServices.Online;

namespace Driftlink.Board.Tests;

/// <summary>The game's online client as the game runs it: the real catalogue in the headless host, a real board on loopback.</summary>
public sealed class OnlineClientTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "driftlink-online-" + Guid.NewGuid().ToString("N"));
    GameHost? host;

    public OnlineClientTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        host?.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Theory]
    [InlineData("https://board.example.org", true)]
    [InlineData("https://board.example.org/community/", true)]
    [InlineData("http://127.0.0.1:5080", true)]
    [InlineData("http://127.4.5.6:5080", true)]
    [InlineData("http://localhost:5080", true)]
    [InlineData("http://[::1]:5080", true)]
    [InlineData("http://board.example.org", false)]
    [InlineData("http://192.168.1.10:5080", false)]
    [InlineData("ftp://board.example.org", false)]
    [InlineData("https://user:secret@board.example.org", false)]
    [InlineData("https://board.example.org/?x=1", false)]
    [InlineData("board.example.org", false)]
    [InlineData("file:///etc/passwd", false)]
    public void Only_https_or_http_on_loopback_is_a_board_address(string text, bool taken)
    {
        Assert.Equal(taken, BoardAddress.TryParse(text, out var address, out string refusal));
        if (taken) Assert.EndsWith("/", address.AbsoluteUri);
        else Assert.NotEmpty(refusal);
    }

    [Fact]
    public void The_variable_wins_over_the_setting() =>
        Assert.Equal(("https://a.example/", "https://b.example/", "https://b.example/"),
            (BoardAddress.Chosen("https://a.example/", "https://b.example/"), BoardAddress.Chosen("", "https://b.example/"), BoardAddress.Chosen(null, "https://b.example/")));

    GameHost StartGame(string boardAddress)
    {
        host?.Dispose();
        File.WriteAllText(Path.Combine(folder, "settings.cfg"), "version = 1\nboardAddress = " + boardAddress + "\n");
        host = new GameHost(SceneRegistry.RegisterAll, dataFolder: folder);
        host.Load(MainScene.Name);
        host.Step();
        return host;
    }

    static OnlineGameServicesClient Online => (OnlineGameServicesClient)GameServicesController.instance!.client!;

    /// <summary>Runs frames, in real time for the network, until the condition holds or the seconds are out.</summary>
    static bool PlayUntil(GameHost host, Func<bool> condition, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            host.Step();
            Thread.Sleep(2);
        }
        return condition();
    }

    void SignIn(string name)
    {
        Assert.True(PlayUntil(host!, () => Online.local!.signInPanel!.isOpen, 5));
        host!.Type(name).PressKey(KeyCode.Return).Flush();
    }

    [Fact]
    public void Runs_wait_in_the_local_file_while_the_board_is_away_and_are_sent_once_when_it_returns()
    {
        var verifier = new FakeVerifier();
        using var board = new LiveBoard(verifier);
        board.Start();
        var game = StartGame(board.Address);
        SignIn("Ann");
        Assert.True(PlayUntil(game, () => Online.BoardPlayer != null && Online.TicketAtHand != null), string.Join("\n", game.Logs));
        string token = Online.BoardPlayer!.token;

        // The token is kept for the next start, readable by the user alone, and never logged.
        var tokens = Path.Combine(folder, BoardCredentials.FileName);
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(tokens));
        Assert.Contains(token, File.ReadAllText(tokens));

        var ticket = Online.TakeTicket()!;
        Online.MarkRun(ticket.ticket, start: true);
        Online.MarkRun(ticket.ticket, start: false);
        Assert.True(PlayUntil(game, () => Online.TicketAtHand != null && Online.MarksPending == 0));
        Assert.False(game.LogContains("did not note the run"));

        // The board goes away after the run closed; the run waits, over a restart of the game too.
        board.Stop();
        Online.firstBackoffSeconds = 0.2f;
        Online.RunBooked(FakeVerifier.Recording(1234, ticket.seed, 0.5), ticket.ticket);
        Assert.Equal(OnlineGameServicesClient.SendingNote, Online.PlaceNote);
        Assert.True(PlayUntil(game, () => game.LogContains("Online board unavailable"), 15));
        for (int i = 0; i < 120; i++) game.Step();
        Assert.Single(game.Logs, l => l.StartsWith("Online board unavailable", StringComparison.Ordinal));
        Assert.NotNull(Online.local!.NextBoardRun(Online.BoardPlayer!.board));

        game = StartGame(board.Address);
        Assert.Equal(Online.BoardPlayer?.token ?? token, token);
        board.Start();
        Assert.True(PlayUntil(game, () => Online.LastPlace != null), string.Join("\n", game.Logs));
        Assert.Equal(new SubmissionAnswer(BoardRoutes.AllTime, 1, 1234, 1), Online.LastPlace);
        Assert.StartsWith("Online: #1 of 1", Online.PlaceNote);
        Assert.Null(Online.local!.NextBoardRun(Online.BoardPlayer!.board));
        for (int i = 0; i < 120; i++) game.Step();
        Assert.Equal(1, verifier.Verified);
        Assert.DoesNotContain(game.Logs, l => l.Contains(token, StringComparison.Ordinal));
    }

    [Fact]
    public void A_run_without_a_ticket_counts_on_this_machine_only_and_says_so()
    {
        using var board = new LiveBoard(new FakeVerifier());
        board.Start();
        var game = StartGame(board.Address);
        SignIn("Bo");
        Assert.True(PlayUntil(game, () => Online.BoardPlayer != null));
        Online.RunBooked([1, 2, 3], ticket: null);
        Assert.Equal(OnlineGameServicesClient.LocalOnlyNote, Online.PlaceNote);
        Assert.Null(Online.local!.NextBoardRun(Online.BoardPlayer!.board));
    }

    [Fact]
    public void A_board_that_answers_garbage_costs_one_log_line_and_the_game_plays_on()
    {
        using var garbage = new GarbageBoard();
        var game = StartGame(garbage.Address);
        SignIn("Cy");
        Assert.True(PlayUntil(game, () => game.LogContains("Online board unavailable"), 15), string.Join("\n", game.Logs));
        for (int i = 0; i < 600; i++) game.Step();
        Assert.Single(game.Logs, l => l.StartsWith("Online board unavailable", StringComparison.Ordinal));
        Assert.Null(Online.BoardPlayer);
        Assert.True(Online.local!.IsAuthenticated); // this machine's board goes on as before
    }

    [Theory]
    [InlineData("http://board.example.org/", "Online board address refused, playing on this machine's board only: http is only for a board on this machine; use https")]
    public void A_refused_address_is_one_log_line_and_the_game_plays_on_this_machines_board(string address, string line)
    {
        var game = StartGame(address);
        Assert.Equal(1, game.LogCount(line));
        Assert.False(Online.IsOnline);
    }

    [Fact]
    public void A_second_copy_of_the_game_sends_nothing()
    {
        using var board = new LiveBoard(new FakeVerifier());
        board.Start();
        var first = StartGame(board.Address);
        using var second = new GameHost(SceneRegistry.RegisterAll, dataFolder: folder);
        second.Load(MainScene.Name);
        second.Step();
        Assert.True(second.LogContains("Online board: another copy of the game owns the data folder, this one sends nothing"));
        Assert.False(second.Engine.MakeCurrentAnd(() => Online.IsOnline));
        Assert.True(first.Engine.MakeCurrentAnd(() => Online.IsOnline));
    }
}
