namespace Driftlink.Services.GameServices;

/// <summary>
/// A game-services client: sign-in, score submission to a leaderboard, and its leaderboard screen.
/// Completion handlers are called once, on the main loop.
/// </summary>
public interface IGameServicesClient
{
    /// <summary>Sets the client up with its default settings; called once, on the controller's first frame.</summary>
    void Initialize(bool debugLogging);
    bool IsAuthenticated { get; }
    /// <summary>Signs in, not silently: the client may show its sign-in screen.</summary>
    void Authenticate(Action<bool> completed);
    void ReportScore(long score, string leaderboardId, Action<bool> completed);
    void ShowLeaderboard(string leaderboardId);
    /// <summary>Why no player can sign in here now, in a few words; null while one can.</summary>
    string? SignInUnavailable { get; }
}

/// <summary>A client that can say where the signed-in player stands on a board (answered on the main loop).</summary>
public interface IStandingSource
{
    /// <summary>The player's place and best on <paramref name="leaderboardId"/>; place 0 when none (signed out, no score).</summary>
    void RequestStanding(string leaderboardId, Action<PlayerStanding> answered);
}

/// <summary>The build's leaderboard ids: 18 letters and digits each.</summary>
public static class GameServicesSettings
{
    /// <summary>The score leaderboard every operation uses.</summary>
    public const string ScoreLeaderboardId = "CgkIlPyS9vYXEAIQAQ";
    /// <summary>The high-score leaderboard; kept for the build, not used.</summary>
    public const string HighScoreLeaderboardId = "CgkIlPyS9vYXEAIQAg";
}
