using Driftlink.Core;
using Driftlink.Daily;
using Driftlink.Platform;
using Driftlink.Services.GameServices;

namespace Driftlink.Results;

/// <summary>A run as it was booked: what the screens after it show.</summary>
/// <param name="Score">The run's final score.</param>
/// <param name="TotalBefore">The accumulated total before the run.</param>
/// <param name="LevelBefore">The progress level before the run.</param>
/// <param name="NewBest">The run beat the best score it was booked over.</param>
/// <param name="RevealedLine">The message line the run earned, or -1.</param>
public readonly record struct BookedRun(int Score, int TotalBefore, int LevelBefore, bool NewBest, int RevealedLine);

/// <summary>
/// The one way a finished run reaches the save: its score becomes the last score (and the best when it beats
/// it), is added to the total, raises the progress level and the revealed-message count; then the save is
/// written, and only then is the score submitted to the leaderboard. The screens after the run show what was
/// booked here and book nothing themselves.
/// </summary>
public static class RunBooking
{
    sealed class Ledger
    {
        /// <summary>The last run booked, until the results take it to count it up.</summary>
        public BookedRun? unshown;
        public bool anyBooked;
        public Action<BookedRun>? booked;
    }

    static Ledger ledger => EngineState.Of<Ledger>();

    /// <summary>
    /// Raised on the frame thread after a run is booked, saved and submitted: once per run, however it ended
    /// (the offer over, the game closed after the ship died, a run ended from the pause screen).
    /// </summary>
    public static event Action<BookedRun>? Booked
    {
        add => ledger.booked += value;
        remove => ledger.booked -= value;
    }

    /// <summary>
    /// Books one finished run flown with the ship at <paramref name="shipIndex"/>. Callers book each run once;
    /// the play scene's <c>GameManager.BookRun</c> does it for a run of the play scene.
    /// </summary>
    public static BookedRun Book(GameData2 save, int score, int shipIndex, bool messageFound)
    {
        int totalBefore = save.GetTotalGems();
        int levelBefore = save.GetProgressLevel();
        bool newBest = score > save.GetHighScore();
        save.SetLastScore(score);
        save.SetShipSelectedIndex(shipIndex);
        if (newBest) save.SetHighScore(score);
        save.SetTotalGems(totalBefore + score);
        int revealedLine = -1;
        int index = save.GetMessageIndex();
        // The scene sets how many lines the message text has; 0 leaves it unchecked.
        if (messageFound && index >= 0 && (save.messageCount == 0 || index < save.messageCount))
        {
            revealedLine = index;
            save.SetMessageIndex(index + 1);
        }
        else if (messageFound)
        {
            GameLog.Log("No message line left at index " + index);
        }
        save.SetProgressLevel(LevelProgression.GetProgressLevel(save.GetTotalGems(), save.GetBaseScore(), save.GetLevelMutipliers()));

        var run = new BookedRun(score, totalBefore, levelBefore, newBest, revealedLine);
        var state = ledger;
        state.unshown = run;
        state.anyBooked = true;
        save.Save();
        GameLog.Log("Run booked : " + score);
        SubmitScore(score);
        if (DailyRun.Day is { } day) BookDaily(day, score);
        Notify(state.booked, run);
        return run;
    }

    /// <summary>The run booked last if no results screen has counted it yet; taken once.</summary>
    public static BookedRun? TakeUnshown()
    {
        var state = ledger;
        var run = state.unshown;
        state.unshown = null;
        return run;
    }

    /// <summary>
    /// A screen opened before any scene read the save file (a development start) reads it now, as the menu would
    /// have, so what it shows and later saves is the player's record. A booked run is never replaced.
    /// </summary>
    public static void LoadIfNeverRead(GameData2 save)
    {
        if (!save.DataIsLoaded && !ledger.anyBooked) save.Load();
    }

    /// <summary>A daily run counts toward the streak and the day's best, and goes on the day's board too.</summary>
    static void BookDaily(DateOnly day, int score)
    {
        DailyRecord.Current.Played(day, score);
        GameServicesController.instance?.SubmitScore(score, DailyChallenge.BoardOf(day));
    }

    static void SubmitScore(int score)
    {
        var services = GameServicesController.instance;
        if (services is not null) services.SubmitScore(score);
        else GameLog.Log("No game services to submit the score to");
    }

    /// <summary>Each observer hears of the run; one that fails is logged, and the others still hear of it.</summary>
    static void Notify(Action<BookedRun>? observers, BookedRun run)
    {
        if (observers == null) return;
        foreach (var observer in observers.GetInvocationList())
        {
            try
            {
                ((Action<BookedRun>)observer)(run);
            }
            catch (Exception e)
            {
                GameLog.Log("A run-booked observer failed: " + e);
            }
        }
    }
}
