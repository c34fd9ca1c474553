using Driftlink.Platform;

namespace Driftlink.Core;

/// <summary>
/// Owner of everything kept between launches: holds an in-memory copy of the save record, serves it through
/// getters and setters, and writes it back when asked. One instance survives every scene load.
/// </summary>
public sealed class GameData2 : Behaviour
{
    public static GameData2? instance => Singleton.Of<GameData2>();

    /// <summary>The save's owner for <paramref name="reader"/>; null, logged once a call, where none was made.</summary>
    public static GameData2? For(string reader)
    {
        var data = instance;
        if (data == null) GameLog.Log(reader + " found no GameData2");
        return data;
    }

    /// <summary>The save file's base name, without folder or extension; set by the scene.</summary>
    public string savefileName = "";

    /// <summary>How many ships and messages the game has, set by the scene; a stored index past them is not used (0: not checked).</summary>
    public int shipCount;
    public int messageCount;

    public int totalLevels = LevelProgression.TotalLevels;
    public int baseScore = SaveData.DefaultBaseScore;
    public int[] levelMultipliers = new int[LevelProgression.TotalLevels];

    int playerDestroyedCount;
    int lastScore;
    int highScore;
    int totalGems;
    int progressLevel;
    int nextLevelScore;
    int previousLevelScore;
    int selectedShipIndex;
    int tutorialsPlayed;
    int messageIndex;
    int gameSessions;
    bool useGameAssist = true;
    bool musicOn = true;
    bool sfxOn = true;
    bool ratedGame;
    bool dataIsLoaded;
    string? saveFailure;
    bool rangeWarned;
    SaveSlot? slot;
    // While a recorded run plays, its saved values stand in for the file's and nothing is written; the values
    // in play before it are kept aside and come back after.
    SaveData? recorded;
    Values? aside;

    /// <summary>Every value this owner keeps in memory, to be set aside and brought back whole.</summary>
    sealed record Values(SaveData data, int[] levelMultipliers, int playerDestroyedCount, int lastScore, int highScore,
        int totalGems, int progressLevel, int nextLevelScore, int previousLevelScore, int selectedShipIndex,
        int tutorialsPlayed, int messageIndex, int gameSessions, bool useGameAssist, bool musicOn, bool sfxOn,
        bool ratedGame, bool dataIsLoaded);

    /// <summary>Whether a recorded run's values stand in for the file's.</summary>
    public bool PlaysRecordedValues => recorded != null;

    /// <summary>
    /// Serves a recorded run's saved values until <see cref="EndRecordedValues"/>: loads read them, saves write
    /// nothing, and what was in memory before comes back after.
    /// </summary>
    public void BeginRecordedValues(SaveData record, int destroyedCount)
    {
        aside ??= new Values(data, levelMultipliers, playerDestroyedCount, lastScore, highScore, totalGems, progressLevel,
            nextLevelScore, previousLevelScore, selectedShipIndex, tutorialsPlayed, messageIndex, gameSessions,
            useGameAssist, musicOn, sfxOn, ratedGame, dataIsLoaded);
        recorded = record;
        Load();
        playerDestroyedCount = destroyedCount;
    }

    public void EndRecordedValues()
    {
        recorded = null;
        if (aside is not { } v) return;
        aside = null;
        (data, levelMultipliers, playerDestroyedCount, lastScore, highScore, totalGems, progressLevel, nextLevelScore,
            previousLevelScore, selectedShipIndex, tutorialsPlayed, messageIndex, gameSessions, useGameAssist, musicOn,
            sfxOn, ratedGame, dataIsLoaded) = (v.data, v.levelMultipliers, v.playerDestroyedCount,
            v.lastScore, v.highScore, v.totalGems, v.progressLevel, v.nextLevelScore, v.previousLevelScore,
            v.selectedShipIndex, v.tutorialsPlayed, v.messageIndex, v.gameSessions, v.useGameAssist, v.musicOn, v.sfxOn,
            v.ratedGame, v.dataIsLoaded);
    }

    /// <summary>The record last loaded, or a fresh one; <see cref="Save"/> writes this object.</summary>
    public SaveData data { get; private set; } = new();

    public bool DataIsLoaded => dataIsLoaded;

    /// <summary>
    /// Why the last save did not reach the file, in a few words ("the disk is full"); null once a save did. What the
    /// game holds then is newer than the file: every later save writes it, and a load keeps it.
    /// </summary>
    public string? SaveFailure => saveFailure;

    public int PlayerDestroyedCount
    {
        get => playerDestroyedCount;
        set => playerDestroyedCount = value;
    }

    public int TutorialsPlayed
    {
        get => tutorialsPlayed;
        set => tutorialsPlayed = value;
    }

    /// <summary>The save file as this launch sees it (what could not be opened is never written over).</summary>
    SaveSlot Slot => slot ??= SaveSlot.InDataFolder(savefileName);

    /// <summary>A recorded run's values for the owner made next: a fresh engine that plays a recording has none before its play scene.</summary>
    internal sealed class PendingRecordedValues
    {
        public SaveData? record;
        public int destroyedCount;
    }

    protected internal override void Awake()
    {
        GameLog.Log("GameData2 created");
        if (!Singleton.ClaimSurvivor(this)) return;
        var pending = EngineState.Of<PendingRecordedValues>();
        if (pending.record is { } record)
        {
            pending.record = null;
            BeginRecordedValues(record, pending.destroyedCount);
        }
    }

    /// <summary>A desktop game is closed, not sent to the background: what changed since the last save is kept.</summary>
    protected internal override void OnApplicationQuit()
    {
        // Closed while a recorded run plays: the player's own values are the ones kept.
        EndRecordedValues();
        SaveIfChanged();
    }

    protected internal override void OnDestroy() => Singleton.Release(this);

    /// <summary>Reads the save file into memory. With no readable file the in-memory values stay as they are.</summary>
    public void Load()
    {
        if (saveFailure != null)
        {
            GameLog.Log("Save file not read again: the last save did not reach it, the game's own values are kept");
            return;
        }
        data = new SaveData();
        SaveData? loaded = recorded?.Copy();
        var read = loaded != null ? SaveReadResult.Loaded : Slot.Read(out loaded);
        switch (read)
        {
            case SaveReadResult.Missing:
                GameLog.Log("Game Data file does not exist");
                dataIsLoaded = false;
                return;
            case SaveReadResult.Unreadable or SaveReadResult.Unopenable:
                // Logged by the slot: an unreadable file was set aside, an unopenable one is left alone and never written this launch.
                dataIsLoaded = false;
                return;
        }

        data = loaded!;
        dataIsLoaded = true;
        int storedMultipliers = data.levelMultipliers?.Length ?? 0;
        // The stored multipliers are never trusted; the base score is never taken from the file.
        data.levelMultipliers = FibonaciSequence(0, 1, totalLevels);
        levelMultipliers = data.levelMultipliers;
        lastScore = data.lastScore;
        totalGems = data.totalGems;
        highScore = data.highscore;
        progressLevel = data.progressLevel;
        nextLevelScore = data.nextLevelScore;
        previousLevelScore = data.previousLevelScore;
        selectedShipIndex = data.selectedShipIndex;
        tutorialsPlayed = data.tutorialsPlayed;
        messageIndex = data.messageIndex;
        gameSessions = data.gameSessions;
        useGameAssist = data.useGameAssist;
        musicOn = data.musicOn;
        sfxOn = data.sfxOn;
        ratedGame = data.ratedGame;
        KeepInRange(storedMultipliers);
    }

    /// <summary>
    /// Brings the values the game uses into range (the record keeps the rest as stored); the next save writes the
    /// values in use. One line per launch names what was out of range.
    /// </summary>
    void KeepInRange(int storedMultipliers)
    {
        var check = new SaveRangeCheck();
        lastScore = check.NotNegative("lastScore", lastScore);
        highScore = check.NotNegative("highscore", highScore);
        totalGems = check.NotNegative("totalGems", totalGems);
        tutorialsPlayed = check.NotNegative("tutorialsPlayed", tutorialsPlayed);
        gameSessions = check.NotNegative("gameSessions", gameSessions);
        progressLevel = check.Within("progressLevel", progressLevel, 0, totalLevels);
        messageIndex = check.Within("messageIndex", messageIndex, 0, messageCount > 0 ? messageCount : int.MaxValue);
        selectedShipIndex = check.Index("selectedShipIndex", selectedShipIndex, shipCount > 0 ? shipCount : int.MaxValue);
        check.Count("levelMultipliers", storedMultipliers, totalLevels);
        if (check.Found is { } found && !rangeWarned)
        {
            rangeWarned = true;
            GameLog.Log("Save file values out of range, using: " + found);
        }
    }

    /// <summary>
    /// Writes the in-memory values to the file; <c>data.baseScore</c> is left as it is. False when they did not
    /// reach it (see <see cref="SaveFailure"/>).
    /// </summary>
    public bool Save()
    {
        // A recorded run's values are not the player's: nothing is written, and nothing is owed.
        if (recorded != null) return true;
        data.levelMultipliers = levelMultipliers;
        data.lastScore = lastScore;
        data.totalGems = totalGems;
        data.highscore = highScore;
        data.progressLevel = progressLevel;
        data.nextLevelScore = nextLevelScore;
        data.previousLevelScore = previousLevelScore;
        data.selectedShipIndex = selectedShipIndex;
        data.tutorialsPlayed = tutorialsPlayed;
        data.messageIndex = messageIndex;
        data.gameSessions = gameSessions;
        data.useGameAssist = useGameAssist;
        data.musicOn = musicOn;
        data.sfxOn = sfxOn;
        data.ratedGame = ratedGame;
        bool written = Slot.Write(data, out string failure);
        // A copy that does not own the folder writes nothing and owes nothing: its own notice says so.
        saveFailure = written || failure.Length == 0 ? null : failure;
        return written;
    }

    /// <summary>Whether a value in memory differs from the record last loaded or saved.</summary>
    bool HasUnsavedChanges =>
        lastScore != data.lastScore || totalGems != data.totalGems || highScore != data.highscore
        || progressLevel != data.progressLevel || nextLevelScore != data.nextLevelScore
        || previousLevelScore != data.previousLevelScore || selectedShipIndex != data.selectedShipIndex
        || tutorialsPlayed != data.tutorialsPlayed || messageIndex != data.messageIndex
        || gameSessions != data.gameSessions || useGameAssist != data.useGameAssist || musicOn != data.musicOn
        || sfxOn != data.sfxOn || ratedGame != data.ratedGame;

    /// <summary>Saves only when something changed or the last save failed, so closing a panel or the game writes nothing needlessly.</summary>
    public void SaveIfChanged()
    {
        if (HasUnsavedChanges || saveFailure != null) Save();
    }

    /// <summary>Overwrites the file with a fresh record; memory and <see cref="data"/> are untouched until the next load.</summary>
    public void ResetData()
    {
        if (recorded == null) Slot.Write(new SaveData());
    }

    // "FibonaciSequence" is spelled as the game's own names have it.
    public int[] FibonaciSequence(int number1, int number2, int levelCount) =>
        LevelProgression.FibonaciSequence(number1, number2, levelCount);

    // "GetLevelMutipliers" is spelled as the game's own names have it.
    public int[] GetLevelMutipliers()
    {
        levelMultipliers = FibonaciSequence(0, 1, totalLevels);
        return levelMultipliers;
    }

    public int GetLastScore() => lastScore;
    public int GetBaseScore() => baseScore;
    public int GetHighScore() => highScore;
    public int GetTotalGems() => totalGems;
    public int GetProgressLevel() => progressLevel;
    public int GetNextLevelScore() => nextLevelScore;
    public int GetPreviousLevelScore() => previousLevelScore;
    public int GetSelectedShipIndex() => selectedShipIndex;
    public int GetTutorialsPlayed() => tutorialsPlayed;
    public int GetMessageIndex() => messageIndex;
    public int GetGameSessions() => gameSessions;
    public bool GetMusicOn() => musicOn;
    public bool GetSFXOn() => sfxOn;
    public bool GetUseGameAssist() => useGameAssist;
    public bool GetRatedGame() => ratedGame;

    public void SetLastScore(int value) => lastScore = value;
    public void SetHighScore(int value) => highScore = value;
    public void SetTotalGems(int value) => totalGems = value;
    public void SetProgressLevel(int value) => progressLevel = value;
    public void SetShipSelectedIndex(int value) => selectedShipIndex = value;
    public void SetMessageIndex(int value) => messageIndex = value;
    public void SetMusicOn(bool value) => musicOn = value;
    public void SetSFXOn(bool value) => sfxOn = value;
    public void SetUseGameAssist(bool value) => useGameAssist = value;
    public void SetRatedGame(bool value) => ratedGame = value;
    public void IncrementGameSession() => gameSessions++;
}
