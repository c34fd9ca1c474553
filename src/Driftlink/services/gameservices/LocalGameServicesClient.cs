using Driftlink.Platform;

namespace Driftlink.Services.GameServices;

/// <summary>
/// The game-services client of the desktop: player profiles and the leaderboards in an SQLite file in the data
/// folder. Signing in shows the game's sign-in panel (the player signed in last time is signed in again at
/// start, without it); a player who declines stays signed out until a sign-in is asked for again. With no
/// usable database every sign-in fails and the game plays on signed out.
/// </summary>
public sealed class LocalGameServicesClient : Behaviour, IGameServicesClient, IStandingSource
{
    public const string DatabaseFileName = "Driftlink.leaderboard.db";
    const string InUseLine = "Leaderboard database is in use by another copy of the game, playing signed out";
    const string UnwritableLine = "Leaderboard database not opened, the data folder cannot be written, playing signed out";

    public SignInPanel? signInPanel;
    public LeaderboardScreen? leaderboardScreen;
    /// <summary>How many of the best scores the leaderboard screen lists.</summary>
    public int leaderboardSize = 100;

    LeaderboardStore? store;
    PlayerProfile? player;
    Action<bool>? signInCompleted;
    bool initialised, debugLogging;
    string unavailable = "";

    public bool IsAuthenticated => player != null;
    public string? SignInUnavailable => !initialised || store != null ? null : unavailable;
    public PlayerProfile? Player => player;
    public bool HasDatabase => store != null;

    public void Initialize(bool debugLogging)
    {
        if (initialised) return;
        initialised = true;
        this.debugLogging = debugLogging;
        bool taken = App.saveNotice == DataFolder.TakenNotice;
        if (App.persistentDataPath.Length == 0)
            GameLog.Log("Leaderboard database not opened, no data folder, playing signed out");
        else if (!App.canSave)
            GameLog.Log(taken ? InUseLine : UnwritableLine);
        else store = LeaderboardStore.Open(Path.Combine(App.persistentDataPath, DatabaseFileName));
        unavailable = App.persistentDataPath.Length == 0 ? "there is no data folder"
            : !App.canSave ? (taken ? "another copy of the game is open" : "the data folder cannot be written")
            : "its file could not be opened";
        player = store?.RememberedProfile();
    }

    public void Authenticate(Action<bool> completed)
    {
        if (player != null)
        {
            completed(true);
            return;
        }
        if (store == null || signInPanel == null)
        {
            completed(false);
            return;
        }
        // A sign-in already asked for is answered by this one's outcome too.
        signInCompleted += completed;
        if (!signInPanel.isOpen) signInPanel.Open(store.Profiles());
    }

    /// <summary>The sign-in panel's choice of an existing profile.</summary>
    public void SignInAs(PlayerProfile profile)
    {
        if (store == null) return;
        player = profile;
        store.Remember(profile);
        FinishSignIn(true);
    }

    /// <summary>
    /// Makes (or finds) the profile of the typed name and signs it in; false, with the reason in one log line, when
    /// it could not be made (the name has nothing usable, or the database would not take it).
    /// </summary>
    public bool CreateAndSignIn(string typedName)
    {
        var profile = store?.CreateProfile(typedName);
        if (profile == null)
        {
            GameLog.Log("Player could not be made: " + (store == null ? "no leaderboard database"
                : PlayerNames.Clean(typedName).Length == 0 ? "the name is empty" : store.LastError));
            return false;
        }
        SignInAs(profile);
        return true;
    }

    public void DeclineSignIn() => FinishSignIn(false);

    /// <summary>Forgets the signed-in player: signed out now, and asked again at the next start.</summary>
    public void SignOut()
    {
        store?.Remember(null);
        player = null;
    }

    void FinishSignIn(bool success)
    {
        signInPanel?.Close();
        var completed = signInCompleted;
        signInCompleted = null;
        completed?.Invoke(success);
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> completed)
    {
        bool written = player != null && store != null && store.SubmitScore(player.id, leaderboardId, score);
        if (debugLogging && written) GameLog.Log("Game services: reported " + score + " for " + player!.name + " to " + leaderboardId);
        completed(written);
    }

    public void RequestStanding(string leaderboardId, Action<PlayerStanding> answered) =>
        answered(player != null && store != null ? store.Standing(player.id, leaderboardId) : default);

    /// <summary>Keeps a run to send to the online board; false when there is no database or it could not be written.</summary>
    public bool QueueBoardRun(string board, long profileId, string ticket, byte[] recording) =>
        store != null && store.QueueBoardRun(board, profileId, ticket, recording);

    /// <summary>The oldest run waiting for the online board at this address, or null.</summary>
    public QueuedBoardRun? NextBoardRun(string board) => store?.NextBoardRun(board);

    public void ForgetBoardRun(long id) => store?.ForgetBoardRun(id);

    public void ShowLeaderboard(string leaderboardId)
    {
        if (leaderboardScreen == null) return;
        if (store == null)
        {
            leaderboardScreen.ShowUnavailable(unavailable);
            return;
        }
        var standing = player != null ? store.Standing(player.id, leaderboardId) : default;
        leaderboardScreen.Show(store.TopScores(leaderboardId, leaderboardSize), player, standing);
    }

    protected internal override void OnDestroy()
    {
        store?.Dispose();
        store = null;
    }
}
