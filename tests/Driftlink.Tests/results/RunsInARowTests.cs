/*
 * Plays two complete runs in one host, from the menu through the ship's death to the result
 * screens, and reads the save file back from disk to check what each run booked. The save is
 * written before the first scene loads, so the run starts from known totals. The runs share the
 * host and the file, so the second run's expected numbers build on the first's and the steps can't
 * be reordered.
 */
using System.Numerics;
using Driftlink.Core;
using Driftlink.Hazards;
using Driftlink.Platform;
using Driftlink.Scenes;
using Driftlink.Session;
using Driftlink.Tests.Rigs;


namespace Driftlink.Tests.Results;

/// <summary>Whole runs through the real scenes, one after another, with the save file read from disk after each.</summary>
public sealed class RunsInARowTests
{
    static readonly Vector2 PlayAt = new(540, 640);

    /// <summary>Starts a run from the menu, scores by the development key, dies on an asteroid and lets the offer run out.</summary>
    static void PlayRun(GameHost host, int hundreds)
    {
        // The menu has to be showing already, so a caller must leave the previous run's result
        // screens first.
        Assert.Equal(SceneNames.Main, host.Engine.Scenes.activeSceneName);
        host.Tap(PlayAt);
        Assert.True(host.RunUntil(() => GameManager.CurrentGameState == GameState.Playing, 10));
        var game = host.Find<GameManager>()!;
        // Stops the field's own spawning, so the asteroid placed below is the one the run is meant
        // to end on.
        host.Find<DeployAsteriod>()!.isActive = false;
        for (int i = 0; i < hundreds; i++) host.PressKey(KeyCode.O);
        host.Flush();
        var ship = game.playerStats!.transform.position;
        // Start and end are both the ship's position, so the path keeps the asteroid on top of the
        // ship.
        host.Engine.MakeCurrentAnd(() => host.Find<AsteriodManager>()!.GenerateEnemy(TargetType.Light, TargetSubType.Base, ship, ship, 1f, 1000f));
        Assert.True(host.RunUntil(() => host.Engine.Scenes.activeSceneName != SceneNames.Main, 60 * 20));
    }

    static SaveData Saved(GameHost host)
    {
        Assert.Equal(SaveReadResult.Loaded, SaveFileStore.Read(SaveFileStore.BuildPath(host.DataFolder, Survivors.SaveFileName), out SaveData? data));
        return data!;
    }

    [Fact]
    public void EachRunIsBookedOnceWhicheverScreenItEndsOn()
    {
        using var host = new GameHost(SceneRegistry.RegisterAll, development: true);
        SaveFileStore.Write(SaveFileStore.BuildPath(host.DataFolder, Survivors.SaveFileName), ResultsRig.Record(total: 60, best: 150, ship: 1));
        host.Load(SceneNames.Main);
        host.StepDecliningSignIn();
        int multiplier = Driftlink.Scenes.ShipTemplates.Ships[1].gemMultiplier;

        // A run that beats the best: the new-best screen, then the results.
        PlayRun(host, 1);
        // This has to beat the saved best of 150 for the new-best screen to appear, so ship 1
        // needs a multiplier of at least 2.
        int first = 100 * multiplier;
        Assert.Equal(SceneNames.HighScore, host.Engine.Scenes.activeSceneName);
        host.Step();
        host.PressKey(KeyCode.Escape);
        host.Step(3);
        Assert.Equal(SceneNames.GameEnd, host.Engine.Scenes.activeSceneName);
        var afterFirst = Saved(host);
        Assert.Equal((first, 60 + first, 1, 1), (afterFirst.highscore, afterFirst.totalGems, afterFirst.gameSessions, afterFirst.selectedShipIndex));
        Assert.Equal(EndGameLevel(60 + first), afterFirst.progressLevel);
        host.RunSeconds(4f);
        host.PressKey(KeyCode.Escape);
        host.Step(3);

        // A run that does not: straight to the results.
        PlayRun(host, 0);
        Assert.Equal(SceneNames.GameEnd, host.Engine.Scenes.activeSceneName);
        host.Step();
        var afterSecond = Saved(host);
        // A run scoring nothing leaves best and total alone and moves only the session count, from
        // 1 to 2.
        Assert.Equal((first, 60 + first, 2), (afterSecond.highscore, afterSecond.totalGems, afterSecond.gameSessions));
        Assert.Equal(0, afterSecond.lastScore);
        host.PressKey(KeyCode.Escape);
        host.Step(3);
        Assert.Equal(SceneNames.Main, host.Engine.Scenes.activeSceneName);
        // Read again back at the menu: an unchanged total shows that leaving the results did not
        // book the run twice.
        Assert.Equal(60 + first, Saved(host).totalGems);
    }

    static int EndGameLevel(int total) => LevelProgression.GetProgressLevel(total, SaveData.DefaultBaseScore, LevelProgression.FibonaciSequence(0, 1, LevelProgression.TotalLevels));
}
