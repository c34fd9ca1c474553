using System.Numerics;
using Driftlink.Collectibles;
using Driftlink.Core;
using Driftlink.Hazards;
using Driftlink.Platform;
using Driftlink.Scenes;
using Driftlink.Session;
using Driftlink.Ship;
using Driftlink.Tests.Rigs;


namespace Driftlink.Tests.Flows;

/// <summary>
/// Runs played to their death in the real "Main 1", through the screens that follow and back to the menu, with
/// the save file read from disk after each step.
/// </summary>
public sealed class WholeLoopTests : IDisposable
{
    readonly GameHost host = new(SceneRegistry.RegisterAll);

    public void Dispose() => host.Dispose();

    string Active => host.Engine.Scenes.activeSceneName;
    string FilePath => SaveFileStore.BuildPath(host.DataFolder, Survivors.SaveFileName);

    SaveData SavedFile()
    {
        Assert.Equal(SaveReadResult.Loaded, SaveFileStore.Read(FilePath, out SaveData? data));
        return data!;
    }

    T Find<T>() where T : Behaviour => host.Find<T>() ?? throw new InvalidOperationException(Active + " has no " + typeof(T).Name);

    /// <summary>Taps the middle of a control that is on screen, found by its object's name.</summary>
    void Press(string control)
    {
        var element = host.Engine.MakeCurrentAnd(() => Scene.Find(control)?.GetComponent<UIElement>());
        Assert.True(element != null, control + " is not on screen in " + Active);
        host.Tap(element.center);
        host.Step(3);
    }

    /// <summary>
    /// From the menu: starts a run, collects the gems one by one, flies through a message signal if asked, dies
    /// on an asteroid and lets the continue offer run out, until the run has left "Main 1". Returns the score.
    /// </summary>
    int PlayRun(int gems, bool message = false)
    {
        Assert.Equal(SceneNames.Main, Active);
        var game = Find<GameManager>();
        host.Tap(game.startButton!.center);
        Assert.True(host.RunUntil(() => GameManager.CurrentGameState == GameState.Playing, 5));
        Find<DeployAsteriod>().isActive = false;
        var ship = game.playerStats!.gameObject;
        void ShipAt(Vector3 at)
        {
            ship.transform.position = at;
            ship.GetComponent<Rigidbody2D>()!.velocity = Vector2.Zero;
        }
        ShipAt(MainRun.SafeSpot);
        host.Step();

        int expected = gems * GameManager.GemMultiplier;
        if (gems > 0)
        {
            var gemManager = Find<GemManager>();
            gemManager.distributionDistance = 0f;
            host.Engine.MakeCurrentAnd(() => gemManager.SpawnGemsCluster(gems, ship.transform.position));
            Assert.True(host.RunUntil(() => game.score == expected, 900), "score " + game.score + " of " + expected);
        }
        if (message)
        {
            var signals = Find<MessageSignalManager>();
            var pool = Find<ObjectPool>();
            host.Engine.MakeCurrentAnd(() => signals.DeployMessageSignal());
            var signal = pool.pooledObjects.Find(o => o.tag == PoolTags.MessageSignal && o.activeSelf)!;
            ShipAt(signal.transform.position);
            Assert.True(host.RunUntil(() => MessageData.instance!.GetMessageFound(), 60));
            ShipAt(MainRun.SafeSpot);
        }

        var field = Find<AsteriodManager>();
        host.Engine.MakeCurrentAnd(() => field.GenerateEnemy(TargetType.Light, TargetSubType.Base, ship.transform.position, ship.transform.position, 1f, 1000f));
        Assert.True(host.RunUntil(() => Active != SceneNames.Main, 60 * 15));
        return expected;
    }

    /// <summary>On "HighScore": goes on to the results with the screen's own control.</summary>
    void ContinueToResults()
    {
        Assert.Equal(SceneNames.HighScore, Active);
        host.Step(10);
        Press("Continue");
        Assert.True(host.RunUntil(() => Active == SceneNames.GameEnd, 5));
        host.Step();
    }

    /// <summary>On "GameEnd": lets the count-up finish and goes back to the menu with the screen's control.</summary>
    void BackToMenu()
    {
        Assert.Equal(SceneNames.GameEnd, Active);
        host.RunSeconds(4f);
        Press("Menu");
        Assert.True(host.RunUntil(() => Active == SceneNames.Main, 5));
        host.Step();
        Assert.Equal(GameState.Start, GameManager.CurrentGameState);
    }

    [Theory]
    [InlineData(6, 5, true)]
    [InlineData(5, 5, false)]
    [InlineData(0, 0, false)]
    public void ARunEndsOnTheNewBestOnlyWhenItBeatsItAndTheResultsLeadBackToASecondRun(int gems, int best, bool newBest)
    {
        SaveFileStore.Write(FilePath, new SaveData { tutorialsPlayed = 1, highscore = best, totalGems = 100, progressLevel = 1 });
        host.Load(SceneNames.Main);
        host.StepDecliningSignIn();

        int score = PlayRun(gems);
        Assert.Equal(newBest ? SceneNames.HighScore : SceneNames.GameEnd, Active);
        // The run is on disk before the screen after it shows it; that screen books nothing more.
        var booked = SavedFile();
        Assert.Equal((Math.Max(best, score), 100 + score, score, 1, 1), (booked.highscore, booked.totalGems, booked.lastScore, booked.gameSessions, booked.progressLevel));

        if (newBest)
        {
            host.Step(2);
            Assert.Equal(score.ToString(System.Globalization.CultureInfo.InvariantCulture), Find<global::Driftlink.Results.HighScoreManager>().highScoreValue!.text);
            ContinueToResults();
        }
        else
        {
            host.Step();
        }

        Assert.Equal(booked.totalGems, SavedFile().totalGems);

        BackToMenu();
        Assert.Equal(booked.totalGems, SavedFile().totalGems);
        PlayRun(0);
        Assert.Equal(SceneNames.GameEnd, Active);
        host.Step();
        var second = SavedFile();
        Assert.Equal((Math.Max(best, score), 100 + score, 0, 2), (second.highscore, second.totalGems, second.lastScore, second.gameSessions));
    }

    [Fact]
    public void SeveralRunsInARowFromTheLaunchKeepTheRecordOnDisk()
    {
        SaveFileStore.Write(FilePath, new SaveData { tutorialsPlayed = 1 });
        host.Load(SceneRegistry.FirstScene);
        Assert.True(host.RunUntil(() => Active == SceneNames.Main, 600));
        host.StepDecliningSignIn();

        // gems, a message found, the screen after the run, then what the file holds once the results are shown.
        (int gems, bool message, string screen, int high, int total, int level, int messages)[] runs =
        [
            (50, false, SceneNames.HighScore, 50, 50, 0, 0),
            (20, true, SceneNames.GameEnd, 50, 70, 0, 1),
            (100, false, SceneNames.HighScore, 100, 170, 2, 1),
            (0, true, SceneNames.GameEnd, 100, 170, 2, 2),
        ];
        for (int i = 0; i < runs.Length; i++)
        {
            var (gems, message, screen, high, total, level, messages) = runs[i];
            int score = PlayRun(gems, message);
            Assert.Equal(gems, score);
            Assert.Equal(screen, Active);
            if (screen == SceneNames.HighScore) ContinueToResults();
            else host.Step();

            var saved = SavedFile();
            Assert.Equal((high, total, level, i + 1, messages, gems), (saved.highscore, saved.totalGems, saved.progressLevel, saved.gameSessions, saved.messageIndex, saved.lastScore));
            Assert.Equal(0, saved.selectedShipIndex);
            BackToMenu();
        }

        // Level 2 opens the third ship: chosen in the shop, it is saved and flown in the next run.
        PlayRun(0);
        Press("ShopButton");
        host.RunSeconds(1f);
        Press("Card 2");
        Assert.Equal(2, SavedFile().selectedShipIndex);
        Press("Card 3");
        Assert.Equal(2, SavedFile().selectedShipIndex);
        Press("ShopButton");
        host.RunSeconds(1f);
        BackToMenu();
        Assert.Equal(2, ShipSelector.instance!.SelectedShipIndex);
        int shipScore = PlayRun(10);
        Assert.True(shipScore > 10, "the third ship counts more than one a gem");
        if (shipScore > 100) ContinueToResults();
        else host.Step();
        var last = SavedFile();
        Assert.Equal((Math.Max(100, shipScore), 170 + shipScore, 2, 6, 2), (last.highscore, last.totalGems, last.selectedShipIndex, last.gameSessions, last.messageIndex));
    }
}
