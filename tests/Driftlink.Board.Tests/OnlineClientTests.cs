using System.Diagnostics;
using System.Net;
using Driftlink.Board.Runs;
using Driftlink.Board.Tests.Rigs;
using Driftlink.Core;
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

    /// <summary>The results' line for the online board.</summary>
    static UIText PlaceLine => Scene.FindObjectOfType<Driftlink.Results.OnlinePlace>()!.line!;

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

    /// <summary>Runs frames at the game's own pace in real time (the board times a ticket's run by its clock) until the condition holds.</summary>
    static bool PlayInRealTime(GameHost host, Func<bool> condition, double seconds = 90)
    {
        var clock = Stopwatch.StartNew();
        long frames = 0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            host.Step();
            frames++;
            var wait = TimeSpan.FromSeconds(frames * (double)host.FrameTime) - clock.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
        }
        return condition();
    }

    /// <summary>A profile on this machine, signed in again at the next start without the sign-in panel.</summary>
    void RememberProfile(string name)
    {
        using var store = LeaderboardStore.Open(Path.Combine(folder, LocalGameServicesClient.DatabaseFileName))!;
        store.Remember(store.CreateProfile(name));
    }

    static bool ResultsShow => Scene.activeSceneName is SceneNames.GameEnd or SceneNames.HighScore;

    [Fact]
    public void A_run_played_in_the_game_is_verified_and_ranked_by_a_real_board_and_one_made_while_it_was_away_is_sent_once_it_returns()
    {
        using var board = new LiveBoard(new ReplayRunVerifier());
        board.Start();
        RememberProfile("Ann");
        var game = StartGame(board.Address);
        var player = new RecklessPlayer { runs = 0, leaveResults = false };
        game.Backend.InputScript = player.Feed;
        Assert.True(PlayUntil(game, () => Online.TicketAtHand != null), string.Join("\n", game.Logs));
        string token = Online.BoardPlayer!.token;
        var tokens = Path.Combine(folder, BoardCredentials.FileName);
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(tokens));

        // A run under the board's ticket, played at the game's pace: verified, ranked, and its place on the results.
        player.runs = 1;
        Assert.True(PlayInRealTime(game, () => Online.LastPlace != null && ResultsShow), string.Join("\n", game.Logs));
        Assert.Equal((1, 1), (Online.LastPlace!.rank, Online.LastPlace.players));
        Assert.StartsWith("Online: #1 of 1", Online.PlaceNote);
        Assert.True(PlayUntil(game, () => PlaceLine.gameObject.activeInHierarchy, 2));
        Assert.Equal(Online.PlaceNote, PlaceLine.text);

        // The next run's ticket is at hand back on the menu; the board goes away once it has noted that run's end.
        player.leaveResults = true;
        Assert.True(PlayUntil(game, () => !ResultsShow && Online.TicketAtHand != null));
        board.GoneAfterClosing = Online.TicketAtHand!.ticket;
        player.runs = 1;
        player.leaveResults = false;
        Assert.True(PlayInRealTime(game, () => board.Gone), string.Join("\n", game.Logs));
        Assert.True(PlayInRealTime(game, () => game.LogContains("Online board unavailable, trying again later (the run waits here, nothing is lost)") && ResultsShow, 30), string.Join("\n", game.Logs));
        board.Stop();
        Assert.Equal(OnlineGameServicesClient.SendingNote, Online.PlaceNote);
        Assert.NotNull(Online.local!.NextBoardRun(Online.BoardPlayer!.board));

        // The run waits in the local file over a restart of the game, and goes once the board is back.
        game = StartGame(board.Address);
        board.Start();
        Assert.True(PlayUntil(game, () => Online.LastPlace != null && Online.local!.NextBoardRun(Online.BoardPlayer!.board) == null), string.Join("\n", game.Logs));
        for (int i = 0; i < 120; i++) game.Step();
        Assert.Equal(2, board.RunsBooked());
        Assert.Equal((1, 1), (Online.LastPlace!.rank, Online.LastPlace.players));
        Assert.DoesNotContain(game.Logs, l => l.Contains(token, StringComparison.Ordinal));
    }

    [Fact]
    public void A_run_whose_start_the_board_never_noted_is_not_sent_and_the_first_run_after_the_board_returns_is_ranked()
    {
        using var board = new LiveBoard(new ReplayRunVerifier());
        board.Start();
        RememberProfile("Ann");
        var game = StartGame(board.Address);
        // The backoff alone would not ask again within the test: the menu or the results showing must.
        Online.firstBackoffSeconds = Online.longestBackoffSeconds = 3600;
        var player = new RecklessPlayer { runs = 0, leaveResults = false };
        game.Backend.InputScript = player.Feed;
        Assert.True(PlayUntil(game, () => Online.TicketAtHand != null && Online.DailyTicketAtHand != null), string.Join("\n", game.Logs));

        // The board goes away with a ticket at hand: the run under it starts and ends unnoted.
        board.Stop();
        player.runs = 1;
        Assert.True(PlayUntil(game, () => ResultsShow && Online.MarksPending == 0, 60), string.Join("\n", game.Logs));
        Assert.True(PlayUntil(game, () => PlaceLine.gameObject.activeInHierarchy, 2));
        Assert.Equal(OnlineGameServicesClient.LocalOnlyNote, PlaceLine.text);
        Assert.Null(Online.local!.NextBoardRun(Online.BoardPlayer!.board));
        Assert.Single(game.Logs, l => l.StartsWith("Online board did not note the run's start", StringComparison.Ordinal) && l.EndsWith("the run counts on this machine's board only", StringComparison.Ordinal));
        Assert.DoesNotContain(game.Logs, l => l.Contains("nothing is lost", StringComparison.Ordinal));

        // Back: the menu showing asks for a ticket at once, and the run under it is ranked.
        board.Start();
        player.leaveResults = true;
        Assert.True(PlayUntil(game, () => !ResultsShow && Online.TicketAtHand != null, 15), string.Join("\n", game.Logs));
        player.runs = 1;
        player.leaveResults = false;
        Assert.True(PlayInRealTime(game, () => Online.LastPlace != null && ResultsShow), string.Join("\n", game.Logs));
        Assert.Equal((1, 1), (Online.LastPlace!.rank, Online.LastPlace.players));
        Assert.Equal((1, 1L), (board.Submissions, board.RunsBooked()));
        Assert.DoesNotContain(game.Logs, l => l.Contains("nothing is lost", StringComparison.Ordinal));
    }

    [Fact]
    public void A_run_with_no_ticket_at_hand_counts_on_this_machine_only_and_its_results_say_so()
    {
        RememberProfile("Bo");
        var game = StartGame(DeadAddress());
        game.Backend.InputScript = new RecklessPlayer { runs = 1, leaveResults = false }.Feed;
        Assert.True(PlayUntil(game, () => ResultsShow, 60), string.Join("\n", game.Logs));
        Assert.Equal(OnlineGameServicesClient.LocalOnlyNote, Online.PlaceNote);
        Assert.True(PlayUntil(game, () => PlaceLine.gameObject.activeInHierarchy, 2));
        Assert.True(Online.local!.IsAuthenticated);
    }

    [Fact]
    public void The_online_tab_says_when_the_board_cannot_be_reached_and_this_machines_tab_still_shows_its_board()
    {
        RememberProfile("Bo");
        var game = StartGame(DeadAddress());
        var controller = GameServicesController.instance!;
        controller.SubmitScore(120);
        controller.ShowLeaderBoard();
        var screen = Online.local!.leaderboardScreen!;
        Assert.True(screen.isOpen && screen.tabs!.activeInHierarchy);

        Tap(game, screen.onlineTab!);
        Assert.True(PlayUntil(game, () => screen.emptyNote!.GetComponent<UIText>()!.text != screen.loadingNote, 15), string.Join("\n", game.Logs));
        Assert.True(screen.emptyNote!.activeSelf);
        Assert.Equal("The online board cannot be reached now", screen.emptyNote.GetComponent<UIText>()!.text);
        Assert.True(game.LogContains("Online board could not be read"));

        Tap(game, screen.localTab!);
        Assert.False(screen.ShowingOnline);
        Assert.False(screen.emptyNote.activeSelf);
        Assert.Equal(("#1", "Bo", "120"), (screen.Rows[0].rank!.text, screen.Rows[0].playerName!.text, screen.Rows[0].score!.text));
        Assert.Equal("Bo  ·  #1  ·  best 120", screen.standingText!.text);
    }

    static void Tap(GameHost game, Component control) =>
        game.Tap(new System.Numerics.Vector2(control.transform.position.X, control.transform.position.Y)).Flush();

    /// <summary>A loopback address no board listens on.</summary>
    static string DeadAddress()
    {
        using var nobody = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        nobody.Start();
        int port = ((IPEndPoint)nobody.LocalEndpoint).Port;
        nobody.Stop();
        return "http://127.0.0.1:" + port + "/";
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

    [Fact]
    public void A_daily_run_goes_to_the_days_board_under_the_days_ticket_and_its_results_show_the_online_place()
    {
        using var board = new LiveBoard(new ReplayRunVerifier());
        board.Start();
        RememberProfile("Ann");
        var game = StartGame(board.Address);
        var player = new RecklessPlayer { runs = 0, leaveResults = false, startAt = ScriptedPlayer.StartControl + new System.Numerics.Vector2(0, -270) };
        game.Backend.InputScript = player.Feed;
        Assert.True(PlayUntil(game, () => Online.DailyTicketAtHand != null), string.Join("\n", game.Logs));
        var day = Driftlink.Daily.DailyChallenge.DayOf(DateTime.UtcNow);

        player.runs = 1;
        Assert.True(PlayInRealTime(game, () => Online.LastPlace != null), string.Join("\n", game.Logs));
        Assert.Equal((Driftlink.Daily.DailyChallenge.BoardOf(day), 1), (Online.LastPlace!.board, Online.LastPlace.rank));
        // The results of the daily run gave today's place (this machine's at once, the board's when it came).
        Assert.True(game.LogContains("Daily " + Driftlink.Daily.DailyChallenge.DayText(day) + " : place 1"), string.Join("\n", game.Logs));
    }
}
