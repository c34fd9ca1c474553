using Driftlink.Platform;

namespace Driftlink.Services.GameServices;

/// <summary>
/// Connects the game to its game-services client: signs in when the first screen that may ask shows (see
/// <see cref="SignInPrompt"/>), submits each run's score and opens the leaderboard. Nothing in the game depends
/// on the outcome; failures are only logged.
/// </summary>
public sealed class GameServicesController : Behaviour
{
    public static GameServicesController? instance => Singleton.Of<GameServicesController>();

    /// <summary>The client; set by the scene. Without one the player counts as signed out.</summary>
    public IGameServicesClient? client;
    public string leaderboardId = GameServicesSettings.ScoreLeaderboardId;

    Action<bool>? signInCallBack;
    Action<bool>? leaderBoardCallBack;
    Action<bool>? signedInForLeaderBoard;
    bool loginTried;
    /// <summary>
    /// The last score refused while signed out: signing in from a leaderboard control sends it, so the run on the
    /// results counts for the player who signs in there. A later score takes its place.
    /// </summary>
    long? unsubmitted;

    bool Authenticated => client != null && client.IsAuthenticated;

    protected internal override void Awake()
    {
        if (!Singleton.ClaimSurvivor(this)) return;
        signInCallBack = SignInCallBack;
        leaderBoardCallBack = LeaderBoardCallBack;
        signedInForLeaderBoard = SignedInForLeaderBoard;
        // With the scene: the first one is built while the window opens, so the client's file work is done
        // by the first frame. A client given after Awake is initialised at Start.
        client?.Initialize(debugLogging: true);
    }

    protected internal override void OnDestroy() => Singleton.Release(this);

    protected internal override void Start() => client?.Initialize(debugLogging: true);

    /// <summary>Signs in the first time it is called in a start of the app; later calls do nothing.</summary>
    public void LogInOnce()
    {
        if (loginTried) return;
        loginTried = true;
        LogInGameServices();
    }

    public void LogInGameServices()
    {
        GameLog.Log("Logging into Game Services");
        if (Authenticated) return;
        if (client == null) SignInCallBack(false);
        else client.Authenticate(signInCallBack!);
    }

    public void SignInCallBack(bool success) => GameLog.Log(success ? "Signed In" : "Sign in Failed");

    public void SubmitScore(long score)
    {
        if (!Authenticated)
        {
            GameLog.Log("User not authenticated, Cannot Submit Score");
            unsubmitted = score;
            return;
        }
        unsubmitted = null;
        client!.ReportScore(score, leaderboardId, leaderBoardCallBack!);
    }

    /// <summary>Submits a score to another board as well (a daily one); signed out, nothing is sent.</summary>
    public void SubmitScore(long score, string board)
    {
        if (Authenticated) client!.ReportScore(score, board, leaderBoardCallBack!);
    }

    /// <summary>Asks where the player stands on a board; no answer comes from a client that cannot say.</summary>
    public void RequestStanding(string board, Action<PlayerStanding> answered)
    {
        if (client is IStandingSource source) source.RequestStanding(board, answered);
    }

    public void LeaderBoardCallBack(bool success) => GameLog.Log(success ? "Successfully Submitted Score" : "Failed to Submit Score");

    /// <summary>Shows the board; a player who is signed out is offered the sign-in first, and shown the board once signed in.</summary>
    /// <summary>What a screen's leaderboard control does: the board, or the sign-in first; logged when the game has no services.</summary>
    public static void ShowLeaderBoardOfAny()
    {
        var services = instance;
        if (services is not null) services.ShowLeaderBoard();
        else GameLog.Log("No game services to show the leaderboard");
    }

    public void ShowLeaderBoard()
    {
        if (Authenticated)
        {
            client!.ShowLeaderboard(leaderboardId);
            return;
        }
        GameLog.Log("User not authenticated, Cannot Show LeaderBoard");
        client?.Authenticate(signedInForLeaderBoard!);
    }

    void SignedInForLeaderBoard(bool success)
    {
        SignInCallBack(success);
        if (!success || !Authenticated)
        {
            // A board that cannot work here says why, rather than the control doing nothing.
            if (client?.SignInUnavailable != null) client.ShowLeaderboard(leaderboardId);
            return;
        }
        if (unsubmitted is { } score) SubmitScore(score);
        client!.ShowLeaderboard(leaderboardId);
    }

    public void UnlockAchievement()
    {
    }
}
