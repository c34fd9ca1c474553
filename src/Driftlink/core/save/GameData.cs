using Driftlink.Platform;

namespace Driftlink.Core;

/// <summary>
/// The older save owner: a fixed file name, its own threshold base of 120, and no in-memory copy (every call
/// goes to the file). Only the alternative results controller reads it.
/// </summary>
public sealed class GameData : Behaviour
{
    public const string FileName = "/KTGameInfo.dat";

    public static GameData? instance => Singleton.Of<GameData>();

    /// <summary>Set by the scene; nothing reads it.</summary>
    public int playerDestroyedCount;
    public int totalLevels = LevelProgression.TotalLevels;
    public int baseLevelScore = 120;
    public int[] levelMultipliers = [];

    SaveSlot? slot;

    /// <summary>The save file as this launch sees it (what could not be opened is never written over).</summary>
    SaveSlot Slot => slot ??= SaveSlot.InDataFolder(System.IO.Path.GetFileNameWithoutExtension(FileName));

    protected internal override void Awake()
    {
        Singleton.ClaimSurvivor(this);
    }

    protected internal override void Start() => levelMultipliers = FibonaciSequence(0, 1, totalLevels);

    protected internal override void Update()
    {
        // Development key: wipes the save, so it never acts for players; Control with it, since Space alone fires.
        if (!DevKeys.ResetPressed)
        {
            return;
        }
        ClearData();
        Save(0, 0);
        GameLog.Log("GameData has been cleared and Reset");
        Scene.Load(SceneNames.GameEnd);
    }

    protected internal override void OnDestroy() => Singleton.Release(this);

    // "FibonaciSequence" is spelled as the game's own names have it.
    public int[] FibonaciSequence(int number1, int number2, int levelCount) =>
        LevelProgression.FibonaciSequence(number1, number2, levelCount);

    /// <summary>The stored record, or a fresh one when there is no readable file.</summary>
    public SaveData Load()
    {
        switch (Slot.Read(out SaveData? loaded))
        {
            case SaveReadResult.Loaded:
                return loaded!;
            case SaveReadResult.Missing:
                GameLog.Log("Game Data file does not exist");
                return new SaveData();
            default:
                return new SaveData();
        }
    }

    public void Save(SaveData saveData) => Slot.Write(saveData);

    /// <summary>Books a finished run: adds the score to the total and moves the level and its bounds along.</summary>
    public void Save(int score, int selectedShipIndex)
    {
        int[] multipliers = Multipliers();
        SaveData saveData = Load();
        saveData.totalGems += score;
        saveData.baseScore = baseLevelScore;
        saveData.levelMultipliers = multipliers;
        saveData.lastScore = score;
        if (score > saveData.highscore)
        {
            saveData.highscore = score;
        }
        int level = Math.Min(GetProgressLevel(saveData.totalGems), multipliers.Length - 1);
        saveData.progressLevel = level;
        saveData.nextLevelScore = level >= 0 ? baseLevelScore * multipliers[level] : 0;
        saveData.previousLevelScore = level > 0 ? baseLevelScore * multipliers[level - 1] : 0;
        saveData.selectedShipIndex = selectedShipIndex;
        Save(saveData);
    }

    public void Save(int selectedShipIndex)
    {
        SaveData saveData = Load();
        saveData.selectedShipIndex = selectedShipIndex;
        Save(saveData);
    }

    public void ClearData() => Save(new SaveData());

    /// <summary>The number of this owner's thresholds strictly below <paramref name="totalGems"/>.</summary>
    public int GetProgressLevel(int totalGems) =>
        LevelProgression.GetProgressLevel(totalGems, baseLevelScore, Multipliers());

    /// <summary>The multipliers, made now if a caller comes before the first frame computed them.</summary>
    int[] Multipliers()
    {
        if (levelMultipliers.Length == 0)
        {
            levelMultipliers = FibonaciSequence(0, 1, totalLevels);
        }
        return levelMultipliers;
    }
}
