using Driftlink.Collectibles;
using Driftlink.Core;
using Driftlink.Platform;

namespace Driftlink.Results;

/// <summary>
/// Adds the last run to the save data, once: the best score, the accumulated total, the revealed-message count
/// and the progress level. A run already booked (the results shown again, the window closed after the results)
/// adds nothing.
/// </summary>
public static class RunBooking
{
    /// <summary>
    /// Books the last score unless it already is. <paramref name="revealedLine"/> is the message line the run earned,
    /// or -1 when it found none or the text has no line left for it.
    /// </summary>
    public static bool Book(GameData2 save, bool messageFound, int messageLines, out int revealedLine)
    {
        revealedLine = -1;
        if (save.LastScoreBooked) return false;
        int score = save.GetLastScore();
        if (score > save.GetHighScore()) save.SetHighScore(score);
        save.SetTotalGems(save.GetTotalGems() + score);
        int index = save.GetMessageIndex();
        if (messageFound && index >= 0 && index < messageLines)
        {
            revealedLine = index;
            save.SetMessageIndex(index + 1);
        }
        else if (messageFound)
        {
            GameLog.Log("No message line left at index " + index);
        }

        save.SetProgressLevel(LevelProgression.GetProgressLevel(save.GetTotalGems(), save.GetBaseScore(), save.GetLevelMutipliers()));
        save.MarkLastScoreBooked();
        return true;
    }

    /// <summary>
    /// A screen opened before any scene read the save file (a development start) reads it now, as the menu would
    /// have, so what it shows and later saves is the player's record. A run waiting to be booked is never replaced.
    /// </summary>
    public static void LoadIfNeverRead(GameData2 save)
    {
        if (!save.DataIsLoaded && save.LastScoreBooked) save.Load();
    }

    /// <summary>Books a run still waiting and saves, for the app closing on a screen before or during the results.</summary>
    public static void BookAndSaveOnQuit(int messageLines)
    {
        var save = GameData2.instance;
        if (save is null || save.LastScoreBooked) return;
        var messages = MessageData.instance;
        bool found = messages is not null && messages.GetMessageFound();
        Book(save, found, messageLines, out _);
        save.Save();
        GameLog.Log("Booked the last run on quit");
    }
}
