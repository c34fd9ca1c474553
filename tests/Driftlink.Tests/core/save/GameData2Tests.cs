/*
 * Checks how GameData2 keeps game values in memory and exchanges them with a save file through
 * Save, Load and ResetData. Each test has its own host and data folder, makes an owner with
 * MakeOwner and reads or writes the file directly through SaveFileStore, so memory and disk can be
 * compared separately. Setters change memory, Save writes it out, and Load replaces it when the
 * file can be read. A single owner is current through GameData2.instance, so a fresh one can take
 * over only after the old one is destroyed.
 */
using Driftlink.Core;
using Driftlink.Platform;

namespace Driftlink.Tests.Core;

public sealed class GameData2Tests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no host is shared between tests
    /// and Dispose ends it. The two empty scenes serve the test that changes scenes.
    /// </summary>
    private readonly GameHost host = new(c =>
    {
        c.Add("Menu", () => { });
        c.Add("Other", () => { });
    });

    /// <summary>
    /// The name must match the savefileName set in MakeOwner, or the tests would look at a
    /// different file from the owner's.
    /// </summary>
    private string FilePath => SaveFileStore.BuildPath(host.DataFolder, "KTGameInfo");

    public void Dispose() => host.Dispose();

    private GameData2 MakeOwner() => host.Build(() =>
    {
        var owner = new GameObject("GameData2").AddComponent<GameData2>();
        owner.savefileName = "KTGameInfo";
        return owner;
    });

    private SaveData ReadFile()
    {
        // Fails here when the file is absent or unreadable, so callers can rely on a record that
        // is not null.
        Assert.Equal(SaveReadResult.Loaded, SaveFileStore.Read(FilePath, out SaveData? data));
        return data!;
    }

    [Fact]
    public void FirstLaunchRunsOnDefaultsAndTheFirstSaveCreatesTheFile()
    {
        GameData2 owner = MakeOwner();
        owner.Load();

        Assert.False(owner.DataIsLoaded);
        Assert.Equal(1, host.LogCount("Game Data file does not exist"));
        Assert.Equal(0, owner.GetTutorialsPlayed());
        Assert.True(owner.GetMusicOn());
        Assert.True(owner.GetSFXOn());
        Assert.True(owner.GetUseGameAssist());
        Assert.False(owner.GetRatedGame());
        Assert.Equal(80, owner.GetBaseScore());

        // Saving does not depend on an earlier successful load, and it is this new file that lets
        // the second Load set DataIsLoaded.
        owner.Save();
        Assert.True(File.Exists(FilePath));
        owner.Load();
        Assert.True(owner.DataIsLoaded);
    }

    [Fact]
    public void EveryValueReachesItsStoredFieldAndComesBack()
    {
        GameData2 owner = MakeOwner();
        // The numbers all differ, so a value stored in the wrong field shows up, and the switches
        // are set against their defaults. Two increments make the session count 2.
        owner.SetLastScore(11);
        owner.SetHighScore(22);
        owner.SetTotalGems(33);
        owner.SetProgressLevel(4);
        owner.SetShipSelectedIndex(5);
        owner.SetMessageIndex(6);
        owner.TutorialsPlayed = 7;
        owner.IncrementGameSession();
        owner.IncrementGameSession();
        owner.SetMusicOn(false);
        owner.SetSFXOn(false);
        owner.SetUseGameAssist(false);
        owner.SetRatedGame(true);
        owner.Save();

        SaveData stored = ReadFile();
        Assert.Equal(
            (11, 22, 33, 4, 5, 6, 7, 2, false, false, false, true, 80),
            (stored.lastScore, stored.highscore, stored.totalGems, stored.progressLevel, stored.selectedShipIndex,
                stored.messageIndex, stored.tutorialsPlayed, stored.gameSessions, stored.musicOn, stored.sfxOn,
                stored.useGameAssist, stored.ratedGame, stored.baseScore));

        // The new owner starts from defaults, so the values below can only have come from the
        // file.
        GameData2 fresh = ReplaceOwner();
        fresh.Load();
        Assert.Equal(
            (11, 22, 33, 4, 5, 6, 7, 2, false, false, false, true),
            (fresh.GetLastScore(), fresh.GetHighScore(), fresh.GetTotalGems(), fresh.GetProgressLevel(),
                fresh.GetSelectedShipIndex(), fresh.GetMessageIndex(), fresh.GetTutorialsPlayed(),
                fresh.GetGameSessions(), fresh.GetMusicOn(), fresh.GetSFXOn(), fresh.GetUseGameAssist(),
                fresh.GetRatedGame()));
    }

    private GameData2 ReplaceOwner()
    {
        Scene.Destroy(GameData2.instance!.gameObject);
        // The destruction needs this frame to take effect; while the old owner is still current, a
        // new one would remove itself.
        host.Step();
        return MakeOwner();
    }

    [Fact]
    public void StoredMultipliersAndBaseScoreNeverChangeTheThresholds()
    {
        // The stored base of 120 and the three nines are there to be ignored. The owner answers
        // with a base of 80 and twelve multipliers from 1, 2, 3, 5 up to 233, each the sum of the
        // two before it, so the last threshold is 80 * 233 = 18640.
        SaveFileStore.Write(FilePath, new SaveData { baseScore = 120, levelMultipliers = [9, 9, 9], totalGems = 500 });
        GameData2 owner = MakeOwner();
        owner.Load();

        int[] multipliers = owner.GetLevelMutipliers();
        var thresholds = multipliers.Select(m => owner.GetBaseScore() * m).ToArray();
        Assert.Equal([80, 160, 240, 400, 640, 1040, 1680, 2720, 4400, 7120, 11520, 18640], thresholds);
        Assert.Equal(multipliers, owner.data.levelMultipliers);
        Assert.Equal(500, owner.GetTotalGems());

        // The record's own base is carried through a save untouched; the multipliers are the computed ones.
        owner.Save();
        SaveData stored = ReadFile();
        Assert.Equal(120, stored.baseScore);
        Assert.Equal(multipliers, stored.levelMultipliers);
    }

    [Fact]
    public void ResetThenSaveWithoutLoadWritesTheInMemoryValues()
    {
        GameData2 owner = MakeOwner();
        owner.SetTotalGems(900);
        owner.Save();

        // The reset reaches the file at once but leaves memory alone, which is why the next Save
        // brings the 900 gems back.
        owner.ResetData();
        Assert.Equal(0, ReadFile().totalGems);
        Assert.Equal(900, owner.GetTotalGems());

        owner.Save();
        Assert.Equal(900, ReadFile().totalGems);
    }

    [Fact]
    public void LoadBringsBackTheStoredSwitchOnlyWhenAFileExists()
    {
        GameData2 owner = MakeOwner();
        owner.SetMusicOn(false);
        owner.Load();
        Assert.False(owner.GetMusicOn()); // no file: memory stays

        owner.SetMusicOn(true);
        owner.Save();
        // Memory and file now disagree, so the true read after Load must be the stored one.
        owner.SetMusicOn(false);
        owner.Load();
        Assert.True(owner.GetMusicOn());
    }

    [Fact]
    public void OlderOwnersLevelBoundsSurviveLoadsAndSaves()
    {
        SaveFileStore.Write(FilePath, new SaveData { nextLevelScore = 4080, previousLevelScore = 2520 });
        GameData2 owner = MakeOwner();
        // Three rounds, so that a change which appears only after repeated loading and saving
        // would show as well.
        for (int i = 0; i < 3; i++)
        {
            owner.Load();
            owner.Save();
        }
        SaveData stored = ReadFile();
        Assert.Equal((4080, 2520), (stored.nextLevelScore, stored.previousLevelScore));
        Assert.Equal((4080, 2520), (owner.GetNextLevelScore(), owner.GetPreviousLevelScore()));
    }

    [Fact]
    public void UnreadableFileIsSetAsideAndMemoryKeepsItsValues()
    {
        GameData2 owner = MakeOwner();
        owner.SetTotalGems(42);
        File.WriteAllBytes(FilePath, [0x00, 0x01, 0x00]);

        owner.Load();

        Assert.False(owner.DataIsLoaded);
        Assert.Equal(42, owner.GetTotalGems());
        Assert.False(File.Exists(FilePath));
        // The file is kept under a longer name; the closing wildcard allows for further characters
        // after the suffix.
        Assert.Single(Directory.GetFiles(host.DataFolder, "KTGameInfo.dat" + SaveFileStore.UnreadableSuffix + "*"));
        // A damaged file is reported as unreadable and not as missing, so the two cases can be
        // told apart in the log.
        Assert.Equal(0, host.LogCount("Game Data file does not exist"));
        Assert.True(host.LogContains("Save file cannot be read"));

        // The normal name is free again, so this save creates a new file from the values still in
        // memory.
        owner.Save();
        Assert.Equal(42, ReadFile().totalGems);
    }

    [Fact]
    public void FirstOwnerSurvivesSceneLoadsAndLaterOnesRemoveThemselves()
    {
        GameData2 first = MakeOwner();
        host.Load("Menu");
        GameData2 second = MakeOwner();
        host.Step();

        Assert.Same(first, GameData2.instance);
        Assert.True(first.IsAlive);
        Assert.False(second.IsAlive);
        // The second owner logs its creation before it removes itself, hence two messages for one
        // survivor.
        Assert.Equal(2, host.LogCount("GameData2 created"));

        host.Load("Other");
        Assert.True(first.IsAlive);
    }

    [Fact]
    public void PlayerDestroyedCountIsNeverSaved()
    {
        GameData2 owner = MakeOwner();
        owner.PlayerDestroyedCount = 3;
        owner.Save();
        GameData2 fresh = ReplaceOwner();
        fresh.Load();
        // The saved owner held 3, so a zero here means the count stays with the object and does
        // not pass through the file.
        Assert.Equal(0, fresh.PlayerDestroyedCount);
    }
}
