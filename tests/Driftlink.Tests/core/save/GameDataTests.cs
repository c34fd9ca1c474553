/*
 * Runs the GameData save owner inside a headless GameHost and checks the records it writes and
 * loads back, the level numbers it derives, and the log lines it leaves. MakeOwner attaches the
 * component inside the host's Build call, and the tests then drive it through Save, Load and
 * ClearData. Behaviour that belongs to a frame, such as computing multipliers, removing a second
 * owner or reacting to keys, shows only after host.Step. xUnit creates the class anew for each
 * case, so each one has its own host, which Dispose closes.
 */
using Driftlink.Core;
using Driftlink.Platform;
using Driftlink.Scenes;
using Driftlink.Tests.Rigs;

namespace Driftlink.Tests.Core;

public sealed class GameDataTests : IDisposable
{
    private readonly GameHost host = NewHost(development: false);

    private static GameHost NewHost(bool development) => new(SceneRegistry.RegisterAll, development: development);

    public void Dispose() => host.Dispose();

    private GameData MakeOwner() => MakeOwner(host);

    /// <summary>
    /// Takes the host as a parameter because the development test runs a second host beside the one
    /// in the field.
    /// </summary>
    private static GameData MakeOwner(GameHost on) => on.Build(() => new GameObject("GameData").AddComponent<GameData>());

    [Fact]
    public void MissingFileLoadsAsAFreshRecord()
    {
        SaveData data = MakeOwner().Load();
        SaveTestData.AssertSameRecord(new SaveData(), data);
        Assert.Equal(1, host.LogCount("Game Data file does not exist"));
    }

    [Fact]
    public void FirstFrameComputesItsOwnMultipliers()
    {
        GameData owner = MakeOwner();
        // Neither Load nor Save is called here, so the multipliers must come from the owner's own
        // first frame.
        host.Step();
        Assert.Equal([1, 2, 3, 5, 8, 13, 21, 34, 55, 89, 144, 233], owner.levelMultipliers);
    }

    // total after the runs, level, next threshold, previous threshold, best score
    [Theory]
    [InlineData(new[] { 100 }, 100, 0, 120, 0, 100)]
    [InlineData(new[] { 100, 20 }, 120, 0, 120, 0, 100)]
    [InlineData(new[] { 100, 21 }, 121, 1, 240, 120, 100)]
    [InlineData(new[] { 30, 600, 1 }, 631, 4, 960, 600, 600)]
    [InlineData(new[] { 27960 }, 27960, 11, 27960, 17280, 27960)]
    [InlineData(new[] { 27960, 5 }, 27965, 11, 27960, 17280, 27960)] // level capped at the last threshold
    public void BookingRunsMovesTotalLevelAndBounds(int[] runs, int total, int level, int next, int previous, int best)
    {
        // Worked row: runs of 30, 600 and 1 total 631. With base 120 the thresholds 120, 240, 360
        // and 600 lie below it, giving level 4, next 120 * 8 = 960 and previous 120 * 5 = 600. The
        // best single run is 600 and the last is 1.
        GameData owner = MakeOwner();
        foreach (int score in runs)
        {
            owner.Save(score, 4);
        }

        SaveData data = owner.Load();
        Assert.Equal(
            (total, level, next, previous, best, runs[^1], 4, 120),
            (data.totalGems, data.progressLevel, data.nextLevelScore, data.previousLevelScore, data.highscore,
                data.lastScore, data.selectedShipIndex, data.baseScore));
        Assert.Equal([1, 2, 3, 5, 8, 13, 21, 34, 55, 89, 144, 233], data.levelMultipliers);
    }

    [Theory]
    [InlineData(120, 0)]
    [InlineData(121, 1)]
    [InlineData(27960, 11)]
    [InlineData(27961, 12)]
    public void ProgressLevelUsesItsOwnBase(int total, int level)
    {
        // Unlike booking a run, this count is not capped at 11: a total of 27961 passes all twelve
        // thresholds and gives 12.
        Assert.Equal(level, MakeOwner().GetProgressLevel(total));
    }

    [Fact]
    public void ShipSaveAndClearGoStraightToTheFile()
    {
        GameData owner = MakeOwner();
        owner.Save(500, 1);
        // The one-argument overload changes the ship alone, so the total stays at 500.
        owner.Save(9);
        Assert.Equal((500, 9), (owner.Load().totalGems, owner.Load().selectedShipIndex));

        owner.ClearData();
        SaveTestData.AssertSameRecord(new SaveData(), owner.Load());
    }

    [Fact]
    public void SharesItsFileWithTheNewOwnerUnderTheSameName()
    {
        MakeOwner().Save(700, 2);
        GameData2 current = host.Build(() =>
        {
            var owner = new GameObject("GameData2").AddComponent<GameData2>();
            // Both owners must use this name, since the new one finds the old one's record by it.
            // The total of 700 falls between the thresholds 600 and 960.
            owner.savefileName = "KTGameInfo";
            return owner;
        });
        current.Load();
        Assert.True(current.DataIsLoaded);
        Assert.Equal((700, 960, 600), (current.GetTotalGems(), current.GetNextLevelScore(), current.GetPreviousLevelScore()));
    }

    [Fact]
    public void LaterOwnerRemovesItself()
    {
        GameData first = MakeOwner();
        GameData second = MakeOwner();
        // The duplicate goes during the frame, and the owner built first stays the shared
        // instance.
        host.Step();
        Assert.Same(first, GameData.instance);
        Assert.False(second.IsAlive);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ControlSpaceResetsTheSaveOnlyWithDevelopmentOn(bool development)
    {
        using GameHost devHost = NewHost(development);
        GameData owner = MakeOwner(devHost);
        // Saved before any key is pressed, so that a reset has non-zero values to wipe.
        owner.Save(5000, 3);
        devHost.Step();

        // Space alone fires in play, so it wipes nothing.
        devHost.PressKey(KeyCode.Space);
        devHost.Step();
        Assert.Equal(5000, owner.Load().totalGems);
        devHost.PressKey(KeyCode.Space, held: KeyCode.LeftControl);
        devHost.Step();

        SaveData data = owner.Load();
        if (development)
        {
            // After a reset the base score is back at 120, as in a new record, rather than zeroed
            // with the rest.
            Assert.Equal((0, 0, 0, 120), (data.totalGems, data.highscore, data.selectedShipIndex, data.baseScore));
            Assert.Equal(1, devHost.LogCount("GameData has been cleared and Reset"));
            Assert.Equal("GameEnd", devHost.Engine.Scenes.activeSceneName);
        }
        else
        {
            Assert.Equal((5000, 3), (data.totalGems, data.selectedShipIndex));
            Assert.Equal(0, devHost.LogCount("GameData has been cleared and Reset"));
            Assert.Equal("", devHost.Engine.Scenes.activeSceneName);
        }
    }
}
