namespace Driftlink.Core;

/// <summary>
/// The persisted record. Field names, order and types are the stored form of the save file; do not rename,
/// reorder or retype them.
/// </summary>
public sealed class SaveData
{
    public const int DefaultBaseScore = 80;
    public const int DefaultLevelCount = 12;

    public int baseScore = DefaultBaseScore;
    public int[] levelMultipliers = new int[DefaultLevelCount];
    public int lastScore;
    public int highscore;
    public int totalGems;
    public int progressLevel;
    public int nextLevelScore;
    public int previousLevelScore;
    public int selectedShipIndex;
    public int tutorialsPlayed;
    public int messageIndex;
    public int gameSessions;
    public bool useGameAssist = true;
    public bool musicOn = true;
    public bool sfxOn = true;
    public bool ratedGame;

    /// <summary>A copy of the record that shares nothing with it.</summary>
    public SaveData Copy()
    {
        var copy = (SaveData)MemberwiseClone();
        copy.levelMultipliers = (int[])levelMultipliers.Clone();
        return copy;
    }
}
