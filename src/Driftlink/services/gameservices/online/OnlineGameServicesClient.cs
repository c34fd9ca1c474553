using System.Collections.Concurrent;
using System.Globalization;
using Driftlink.Core;
using Driftlink.Daily;
using Driftlink.Platform;

namespace Driftlink.Services.GameServices.Online;

/// <summary>
/// The game-services client with an online board: this machine's profiles and board as the local client keeps
/// them, and, when a board address is set, the same players on the board. Signing in makes (or reuses) the
/// player there; the next run's ticket is fetched ahead (asked again, after a failure, with backoff and each time
/// the menu or the results show); a booked run whose ticket's start and close the board noted is queued in the
/// local file and sent, oldest first, with backoff, until the board takes or refuses it. A run whose start or
/// close the board did not note cannot be ranked there: it counts on this machine's board only. Network work runs on the
/// thread pool; its completions are run on the main loop. A board that is down, slow or answers garbage costs a
/// log line, never a frame.
/// </summary>
public sealed class OnlineGameServicesClient : Behaviour, IGameServicesClient, IStandingSource
{
    public LocalGameServicesClient? local;
    public LeaderboardScreen? leaderboardScreen;
    public int onlineRows = 100;
    /// <summary>The first wait after a failed send, doubled each time up to <see cref="longestBackoffSeconds"/>.</summary>
    public float firstBackoffSeconds = 5f;
    public float longestBackoffSeconds = 300f;

    public const string LocalOnlyNote = "This run counts on this machine's board only";
    public const string SendingNote = "Sending your run to the online board...";

    readonly ConcurrentQueue<Action> completions = new();
    BoardConnection? connection;
    BoardCredentials? credentials;
    string board = "";
    PlayerProfile? joinedProfile;
    /// <summary>A profile whose name another player holds on the board: it stays on this machine's board.</summary>
    PlayerProfile? nameTaken;
    BoardPlayer? player;
    bool initialised, joining, fetchingTicket, sending, outboxMayHold = true, failureLogged;
    long nextNetworkAt;
    int failures, marksPending;
    TicketAnswer? ticketAtHand;
    // A ticket for the day's run, of the board's day, offered to DAILY; fetched beside the ordinary one.
    TicketAnswer? dailyTicketAtHand;
    DateOnly dailyTicketDay;
    bool fetchingDailyTicket;
    (string board, Action<PlayerStanding> answered)? standingAsked;
    Task lastMark = Task.CompletedTask;
    /// <summary>Tickets whose start or close the board did not note (the board times a run by them): their runs are not sent.</summary>
    readonly HashSet<string> unnotedTickets = new();
    /// <summary>The ticket of the run the results speak of.</summary>
    string? bookedTicket;
    /// <summary>The menu's or results' scene showing, "" while neither does.</summary>
    string screenShown = "";
    RunRecords? runs;
    Action<RunStarted>? runStarted;
    Action<RunRecord>? runEnded, runBooked;

    /// <summary>A board address is set and this copy may send to it.</summary>
    public bool IsOnline => connection != null;
    /// <summary>This machine's player on the board, once signed in there.</summary>
    public BoardPlayer? BoardPlayer => player;
    /// <summary>The ticket the next run may take; null while none is at hand.</summary>
    public TicketAnswer? TicketAtHand => ticketAtHand;
    /// <summary>The day's ticket fetched ahead for DAILY, if one is at hand.</summary>
    public TicketAnswer? DailyTicketAtHand => dailyTicketAtHand;
    /// <summary>Ticket starts and closes sent and not yet answered.</summary>
    public int MarksPending => marksPending;
    /// <summary>Where the last run sent stands online; null until the board answers.</summary>
    public SubmissionAnswer? LastPlace { get; private set; }
    /// <summary>What the results show of the last run online.</summary>
    public string PlaceNote { get; internal set; } = "";

    public bool IsAuthenticated => local != null && local.IsAuthenticated;

    public string? SignInUnavailable => local == null ? "there are no game services" : local.SignInUnavailable;

    public void Initialize(bool debugLogging)
    {
        local?.Initialize(debugLogging);
        if (initialised) return;
        initialised = true;
        string text = BoardAddress.Chosen(Environment.GetEnvironmentVariable(BoardAddress.Variable), PlayerSettings.Current.BoardAddress);
        if (text.Length == 0) return;
        if (!BoardAddress.TryParse(text, out var address, out string refusal))
        {
            GameLog.Log("Online board address refused, playing on this machine's board only: " + refusal);
            return;
        }
        if (!App.canSave)
        {
            GameLog.Log("Online board: another copy of the game owns the data folder, this one sends nothing");
            return;
        }
        if (local == null || !local.HasDatabase)
        {
            GameLog.Log("Online board not used: this machine's board cannot keep the runs to send");
            return;
        }
        credentials = BoardCredentials.Load(App.persistentDataPath);
        board = address.AbsoluteUri;
        connection = new BoardConnection(address);
        GameLog.Log("Online board: " + board);
        runs = RunRecords.Current;
        runs.Started += runStarted = RunStarted;
        runs.Ended += runEnded = RunEnded;
        runs.Booked += runBooked = RunBooked;
    }

    /// <summary>PLAY took a seed: the board's with its ticket (the board notes the start), or one of its own.</summary>
    void RunStarted(RunStarted run)
    {
        if (run.Ticket.Length > 0 && dailyTicketAtHand?.ticket == run.Ticket)
        {
            dailyTicketAtHand = null;
            MarkRun(run.Ticket, start: true);
        }
        else if (run.Ticket.Length > 0 && ticketAtHand?.ticket == run.Ticket)
        {
            ticketAtHand = null;
            MarkRun(run.Ticket, start: true);
        }
        else if (ticketAtHand != null)
        {
            // Another seed was offered over the ticket's (the day's): the ticket waits for the next run.
            runs?.OfferSeed(ticketAtHand.seed, ticketAtHand.ticket);
        }
    }

    void RunEnded(RunRecord run)
    {
        if (run.Ticket.Length > 0) MarkRun(run.Ticket, start: false);
    }

    void RunBooked(RunRecord run) => RunBooked(run.Recording, run.Ticket.Length > 0 ? run.Ticket : null);

    public void Authenticate(Action<bool> completed)
    {
        if (local == null) completed(false);
        else local.Authenticate(completed);
    }

    /// <summary>This machine's board, as always; the online board hears of runs through their recordings.</summary>
    public void ReportScore(long score, string leaderboardId, Action<bool> completed)
    {
        if (local == null) completed(false);
        else local.ReportScore(score, leaderboardId, completed);
    }

    /// <summary>
    /// The player's place on this machine's board at once; on the online board's too when the run just sent there
    /// is ranked on that board (answered again, then, with the online place).
    /// </summary>
    public void RequestStanding(string leaderboardId, Action<PlayerStanding> answered)
    {
        if (local == null) answered(default);
        else local.RequestStanding(leaderboardId, answered);
        if (LastPlace is { } place && place.board == leaderboardId) answered(new PlayerStanding(place.rank, place.best));
        else if (PlaceNote == SendingNote) standingAsked = (leaderboardId, answered);
    }

    public void ShowLeaderboard(string leaderboardId)
    {
        local?.ShowLeaderboard(leaderboardId);
        leaderboardScreen?.OfferOnline(IsOnline ? this : null);
    }

    protected internal override void Update()
    {
        while (completions.TryDequeue(out var completion)) completion();
        if (connection == null || local == null) return;
        if (!ReferenceEquals(local.Player, joinedProfile)) Join(local.Player);
        AskAgainWhenTheMenuOrResultsShow();
        if (Environment.TickCount64 < nextNetworkAt) return;
        if (joinedProfile != null && player == null && !joining && !ReferenceEquals(joinedProfile, nameTaken)) Register(joinedProfile);
        else if (player != null && ticketAtHand == null && !fetchingTicket) FetchTicket();
        else if (player != null && !fetchingDailyTicket && DailyTicketWanted()) FetchDailyTicket();
        else if (player != null && !sending && outboxMayHold && marksPending == 0) SendNext();
    }

    /// <summary>
    /// After a failure the board is tried again as soon as the menu or the results show, whatever the backoff: the
    /// next run should not miss a ticket from a board that came back.
    /// </summary>
    void AskAgainWhenTheMenuOrResultsShow()
    {
        string scene = Scene.activeSceneName;
        bool shown = scene is SceneNames.GameEnd or SceneNames.HighScore
            || (scene == SceneNames.Main && SessionState.CurrentGameState == GameState.Start);
        if (!shown) scene = "";
        if (shown && scene != screenShown && failures > 0) nextNetworkAt = 0;
        screenShown = scene;
    }

    void Join(PlayerProfile? profile)
    {
        joinedProfile = profile;
        player = profile == null ? null : credentials!.Find(board, profile.id);
        if (ticketAtHand != null) runs?.WithdrawSeed();
        ticketAtHand = null;
        WithdrawDailyTicket();
    }

    /// <summary>No daily ticket at hand, or one of a day gone by (it is withdrawn then).</summary>
    bool DailyTicketWanted()
    {
        if (dailyTicketAtHand != null && dailyTicketDay == DailyChallenge.DayOf(App.utcNow)) return false;
        WithdrawDailyTicket();
        return true;
    }

    void WithdrawDailyTicket()
    {
        if (dailyTicketAtHand != null && runs?.OfferedDailyTicket?.ticket == dailyTicketAtHand.ticket) runs.WithdrawDailyTicket();
        dailyTicketAtHand = null;
    }

    /// <summary>The day's ticket: its seed must be the day's, as this game works it out, or it is not taken.</summary>
    void FetchDailyTicket()
    {
        fetchingDailyTicket = true;
        var connection = this.connection!;
        var player = this.player!;
        Post(Task.Run(() => connection.TicketAsync(player.token, daily: true)), reply =>
        {
            fetchingDailyTicket = false;
            if (!ReferenceEquals(player, this.player)) return;
            if (reply.Ok && reply.value!.ticket.Length is > 0 and <= 128 && DailyChallenge.TryParseDay(reply.value.day, out var day)
                && reply.value.seed == DailyChallenge.SeedOf(day))
            {
                Succeeded();
                dailyTicketAtHand = reply.value;
                dailyTicketDay = day;
                runs?.OfferDailyTicket(day.DayNumber, reply.value.ticket);
            }
            else
            {
                Failed(reply.problem ?? "the board's answer was not a daily ticket");
            }
        });
    }

    void Register(PlayerProfile profile)
    {
        joining = true;
        var connection = this.connection!;
        Post(Task.Run(() => connection.RegisterAsync(profile.name)), reply =>
        {
            joining = false;
            if (!ReferenceEquals(profile, joinedProfile)) return;
            if (reply.Ok && IsToken(reply.value!.token))
            {
                Succeeded();
                player = new BoardPlayer(board, profile.id, reply.value.playerId, reply.value.token);
                credentials!.Keep(player);
                GameLog.Log("Online board: signed in as " + reply.value.name);
            }
            else if (reply.status == 409)
            {
                // Someone else holds the name there: this player plays on this machine's board only.
                GameLog.Log("Online board: the name " + profile.name + " is taken there, playing on this machine's board only");
                nameTaken = profile;
            }
            else
            {
                Failed(reply.Ok ? "the board's answer was not a player" : reply.problem ?? "");
            }
        });
    }

    void FetchTicket()
    {
        fetchingTicket = true;
        var connection = this.connection!;
        var player = this.player!;
        Post(Task.Run(() => connection.TicketAsync(player.token)), reply =>
        {
            fetchingTicket = false;
            if (!ReferenceEquals(player, this.player)) return;
            if (reply.Ok && reply.value!.ticket.Length is > 0 and <= 128)
            {
                Succeeded();
                ticketAtHand = reply.value;
                // The next PLAY takes the board's seed, unless something else offers one first.
                if (runs?.OfferedSeed == null) runs?.OfferSeed(ticketAtHand.seed, ticketAtHand.ticket);
            }
            else
            {
                Failed(reply.problem ?? "the board's answer was not a ticket");
            }
        });
    }

    /// <summary>A run under this ticket started (at PLAY) or ended: the board notes the time, in order, without the game waiting.</summary>
    void MarkRun(string ticket, bool start)
    {
        if (this.connection is not { } connection || player == null) return;
        var token = player.token;
        marksPending++;
        var mark = lastMark.ContinueWith(_ => connection.MarkAsync(token, ticket, start), TaskScheduler.Default).Unwrap();
        lastMark = mark;
        Post(mark, reply =>
        {
            marksPending--;
            if (reply.Ok || !unnotedTickets.Add(ticket)) return;
            GameLog.Log("Online board did not note the run's " + (start ? "start" : "end") + " (" + reply.problem + "): the run counts on this machine's board only");
            if (ticket != bookedTicket) return;
            PlaceNote = LocalOnlyNote;
            standingAsked = null;
        });
    }

    /// <summary>
    /// A run was booked: with a ticket and a player on the board its recording is kept in the local file and sent
    /// from there once the ticket's start and close are answered; without, or with a start or close the board did
    /// not note, it counts on this machine's board only, and the results say so.
    /// </summary>
    void RunBooked(byte[]? recording, string? ticket)
    {
        LastPlace = null;
        bookedTicket = ticket;
        if (connection == null) return;
        if (recording == null || ticket == null || player == null || local == null || unnotedTickets.Contains(ticket))
        {
            PlaceNote = LocalOnlyNote;
            return;
        }
        if (!local.QueueBoardRun(board, player.profileId, ticket, recording))
        {
            PlaceNote = LocalOnlyNote;
            return;
        }
        PlaceNote = SendingNote;
        outboxMayHold = true;
        nextNetworkAt = 0;
    }

    void SendNext()
    {
        var next = local!.NextBoardRun(board);
        if (next == null)
        {
            outboxMayHold = false;
            return;
        }
        if (unnotedTickets.Contains(next.ticket))
        {
            // Booked before the board's answer to its close came: that answer said the run cannot be ranked.
            local.ForgetBoardRun(next.id);
            return;
        }
        var owner = next.profileId == player!.profileId ? player : credentials!.Find(board, next.profileId);
        if (owner == null)
        {
            GameLog.Log("Online board: a queued run's player is not signed in there; the run stays on this machine's board");
            local.ForgetBoardRun(next.id);
            return;
        }
        sending = true;
        var connection = this.connection!;
        Post(Task.Run(() => connection.SubmitAsync(owner.token, next.ticket, next.recording)), reply =>
        {
            sending = false;
            if (reply.Ok)
            {
                Succeeded();
                local.ForgetBoardRun(next.id);
                LastPlace = reply.value;
                PlaceNote = "Online: #" + Number(reply.value!.rank) + " of " + Number(reply.value.players) + "  ·  best " + Number(reply.value.best);
                if (standingAsked is { } asked && asked.board == reply.value.board) asked.answered(new PlayerStanding(reply.value.rank, reply.value.best));
                standingAsked = null;
                GameLog.Log("Online board ranked the run: #" + reply.value.rank + " of " + reply.value.players);
            }
            else if (reply.Refused)
            {
                Succeeded();
                local.ForgetBoardRun(next.id);
                PlaceNote = LocalOnlyNote;
                GameLog.Log("Online board did not rank the run: " + reply.problem);
            }
            else
            {
                Failed(reply.problem ?? "", runWaits: true);
            }
        });
    }

    /// <summary>
    /// The online tab of the leaderboard screen: the top, and the player's place once signed in there, fetched now;
    /// no top when the board cannot be read.
    /// </summary>
    public void FetchOnlineBoard(Action<BoardPage?, BoardPage?> shown)
    {
        if (this.connection is not { } connection)
        {
            shown(null, null);
            return;
        }
        long? id = player?.playerId;
        int rows = onlineRows;
        Post(Task.Run(async () =>
        {
            var top = await connection.TopAsync(BoardRoutes.AllTime, rows);
            var around = top.Ok && id is long own ? (await connection.AroundAsync(BoardRoutes.AllTime, own)).value : null;
            return (top, around);
        }), replies =>
        {
            var (top, around) = replies;
            if (!top.Ok) GameLog.Log("Online board could not be read: " + top.problem);
            shown(top.value, around);
        });
    }

    void Succeeded()
    {
        failures = 0;
        failureLogged = false;
        nextNetworkAt = 0;
    }

    /// <summary>One log line for a run of failures; each waits longer before the board is tried again.</summary>
    void Failed(string problem, bool runWaits = false)
    {
        if (!failureLogged) GameLog.Log("Online board unavailable, trying again later" + (runWaits ? " (the run waits here, nothing is lost): " : ": ") + problem);
        failureLogged = true;
        double wait = Math.Min(longestBackoffSeconds, firstBackoffSeconds * Math.Pow(2, Math.Min(failures, 16)));
        failures++;
        nextNetworkAt = Environment.TickCount64 + (long)(wait * 1000);
    }

    /// <summary>Runs the completion on the main loop once the work is done.</summary>
    void Post<T>(Task<T> work, Action<T> completion) =>
        work.ContinueWith(done =>
        {
            if (done.IsCompletedSuccessfully) completions.Enqueue(() => completion(done.Result));
        }, TaskScheduler.Default);

    static bool IsToken(string token)
    {
        if (token.Length is 0 or > 128) return false;
        foreach (char c in token)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_')) return false;
        return true;
    }

    static string Number(long value) => value.ToString("N0", CultureInfo.InvariantCulture);

    protected internal override void OnDestroy()
    {
        if (runs != null)
        {
            runs.Started -= runStarted;
            runs.Ended -= runEnded;
            runs.Booked -= runBooked;
        }
        connection?.Dispose();
        connection = null;
    }
}
