/*
 * Checks each way out of the pause screen by tapping its controls or pressing keys over a paused
 * run with five gems. PauseAfterFiveGems sets up that state for each test. Resume and the back key
 * must return to play without booking, the settings must open and close without ending the pause,
 * and quitting must book the run exactly once, in memory and on disk.
 */
using System.Numerics;
using Driftlink.Core;
using Driftlink.Frontend;
using Driftlink.Platform;
using Driftlink.Results;
using Driftlink.Scenes;
using Driftlink.Session;
using Driftlink.Tests.Rigs;

namespace Driftlink.Tests.Session;

/// <summary>The pause screen's ways on: resume, the settings, and quitting to the menu, which ends the run as a death would without the offer.</summary>
public sealed class PauseScreenTests : IDisposable
{
    /// <summary>
    /// Tap points that have to match where the pause screen lays out its controls; moving one there
    /// means changing it here.
    /// </summary>
    static readonly Vector2 ResumeAt = new(540, 800), SettingsAt = new(540, 640), QuitAt = new(540, 490);
    const int TotalBefore = 40;

    /// <summary>
    /// The stored best of 3 is below the five gems collected, so quitting also has to record a new
    /// best.
    /// </summary>
    MainRun run = new(save: ResultsRig.Record(total: TotalBefore, best: 3));

    public void Dispose() => run.Dispose();

    void PauseAfterFiveGems()
    {
        run.StartQuietRun();
        run.CollectGems(5);
        run.Tap(MainRun.PauseAt);
        Assert.True(run.game.paused);
    }

    [Fact]
    public void QuittingToTheMenuBooksTheRunOnceWithoutTheOfferAndOpensTheMenu()
    {
        var heard = new List<BookedRun>();
        // Subscribed before the run ends, so that a booking made at any later point, even at
        // shutdown, is heard.
        run.host.Engine.MakeCurrentAnd(() => RunBooking.Booked += heard.Add);
        PauseAfterFiveGems();

        run.Tap(QuitAt);
        Assert.True(run.game.RunBooked);
        Assert.False(run.Ship.activeSelf);
        Assert.Equal(1f, run.TimeScale);
        Assert.True(run.host.RunUntil(() => run.Loaded != null, 120));
        Assert.Equal(SceneNames.Main, run.Loaded);
        // Neither the End state nor an advert outcome may appear, since those belong to the way
        // out through the offer.
        Assert.False(run.host.LogContains("GameState : End"));
        Assert.Empty(run.events.Of("AdFinished"));
        Assert.Empty(run.events.Of("RewardedAdFinished"));

        // The menu comes back; leaving it and closing the game book nothing more.
        run.host.Step(30);
        Assert.Equal(GameState.Start, GameManager.CurrentGameState);
        // Closing the game books a run still in progress, so shutting down here shows that the one
        // already quit is not booked again.
        run.host.Engine.Shutdown();
        var only = Assert.Single(heard);
        Assert.Equal((5, TotalBefore, true), (only.Score, only.TotalBefore, only.NewBest));
        Assert.Equal(1, run.host.LogCount("Run booked : 5"));
        // Read back from the file, not from memory: the total is 40 + 5 = 45, and best and last
        // score are both 5.
        Assert.Equal(SaveReadResult.Loaded, SaveFileStore.Read(SaveFileStore.BuildPath(run.host.DataFolder, Survivors.SaveFileName), out SaveData? saved));
        Assert.Equal((TotalBefore + 5, 5, 5), (saved!.totalGems, saved.highscore, saved.lastScore));
    }

    [Fact]
    public void ResumeIsTheLitControlAndEnterPressesIt()
    {
        PauseAfterFiveGems();
        run.host.PressKey(KeyCode.Return);
        run.host.Flush();
        run.host.Step();
        Assert.False(run.game.paused);
        Assert.Equal(1f, run.TimeScale);

        run.Tap(MainRun.PauseAt);
        run.Tap(ResumeAt);
        Assert.False(run.game.paused);
        Assert.False(run.game.RunBooked);
    }

    [Fact]
    public void TheFirstArrowMovesOnFromTheLitResumeAndOnlyOneControlLooksChosen()
    {
        PauseAfterFiveGems();
        var resume = run.host.Engine.MakeCurrentAnd(() => Scene.Find("Resume")!.GetComponent<UIImage>()!);
        Assert.Equal(SceneKit.Accent, resume.color);
        // Resume already counts as chosen, so one press must reach Settings. If the first arrow
        // only picked up Resume, the focus would be one control behind.
        run.host.PressKey(KeyCode.DownArrow);
        run.host.Flush();
        run.host.Step();
        Assert.Equal("Settings", run.host.Engine.Ui.focused!.gameObject.name);
        // The accent colour has to leave Resume when the focus does, or two controls would look
        // chosen at once.
        Assert.Equal(SceneKit.ButtonFace, resume.color);
        run.host.PressKey(KeyCode.UpArrow);
        run.host.Flush();
        run.host.Step();
        Assert.Equal(SceneKit.Accent, resume.color);
        run.host.PressKey(KeyCode.Return);
        run.host.Flush();
        run.host.Step();
        Assert.False(run.game.paused);
    }

    [Fact]
    public void ThePauseNamesTheBoundBackKey()
    {
        // Bound before the pause, so the hint is built with the new key already in place.
        run.host.Engine.MakeCurrentAnd(() => Assert.True(PlayerSettings.Current.TryBindKey(GameAction.Back, KeyCode.Q, out _)));
        PauseAfterFiveGems();
        var hint = run.host.Engine.MakeCurrentAnd(() => Scene.Find("Resume Hint")!.GetComponent<UIText>()!);
        Assert.Equal("Q resumes", hint.text);
    }

    [Fact]
    public void TheSettingsOpenOverThePauseAndTheBackKeyClosesThemWithTheRunStillPaused()
    {
        var settings = run.host.Find<SettingsController>()!;
        PauseAfterFiveGems();
        run.Tap(SettingsAt);
        Assert.True(settings.settingsPanel!.activeSelf);
        // Nothing of the pause screen shows through the panel.
        var images = new List<UIImage>();
        settings.settingsPanel.GetComponentsInChildren(images);
        Assert.Equal(1f, images.Find(i => i.name == "Panel")!.color.a);

        // One press must close only the upper layer. If it reached the pause as well, the run
        // would resume behind the closing panel.
        run.host.PressKey(KeyCode.Escape);
        run.host.Flush();
        run.host.Step();
        Assert.False(settings.settingsPanel.activeSelf);
        Assert.True(run.game.paused);
        Assert.True(run.Shown(run.game.pausedText));
        // The menu's start control stays hidden in a run.
        Assert.False(run.Shown(run.game.startButton));
        Assert.Equal(0f, run.TimeScale);
    }
}
