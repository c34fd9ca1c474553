using Driftlink.Core;

namespace Driftlink.Replays;

/// <summary>The saved values a recording holds, in <see cref="ReplayHeader.SavedNames"/> order, and the record made from them.</summary>
internal static class SavedValues
{
    public static int[] Of(GameData2? save)
    {
        if (save == null) return new int[ReplayHeader.SavedNames.Length];
        return
        [
            save.GetBaseScore(), save.GetLastScore(), save.GetHighScore(), save.GetTotalGems(), save.GetProgressLevel(),
            save.GetNextLevelScore(), save.GetPreviousLevelScore(), save.GetSelectedShipIndex(), save.GetTutorialsPlayed(),
            save.GetMessageIndex(), save.GetGameSessions(), Flag(save.GetUseGameAssist()), Flag(save.GetMusicOn()),
            Flag(save.GetSFXOn()), Flag(save.GetRatedGame()), save.PlayerDestroyedCount,
        ];
    }

    /// <summary>The save record the values stand for (the last one, the advert's count, is kept apart).</summary>
    public static SaveData Record(int[] v) => new()
    {
        baseScore = v[0],
        lastScore = v[1],
        highscore = v[2],
        totalGems = v[3],
        progressLevel = v[4],
        nextLevelScore = v[5],
        previousLevelScore = v[6],
        selectedShipIndex = v[7],
        tutorialsPlayed = v[8],
        messageIndex = v[9],
        gameSessions = v[10],
        useGameAssist = v[11] != 0,
        musicOn = v[12] != 0,
        sfxOn = v[13] != 0,
        ratedGame = v[14] != 0,
    };

    public static int HighScore(int[] v) => v[2];

    public static int DestroyedCount(int[] v) => v[15];

    static int Flag(bool value) => value ? 1 : 0;
}
