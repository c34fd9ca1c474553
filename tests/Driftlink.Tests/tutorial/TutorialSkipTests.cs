using System.Numerics;
using Driftlink.Core;
using Driftlink.Platform;
using Driftlink.Scenes;
using Driftlink.Tests.Rigs;
using static Driftlink.Tutorial.TutorialManager;

namespace Driftlink.Tests.Tutorial;

/// <summary>Leaving "Tutorial" early: the skip control and the back key.</summary>
public sealed class TutorialSkipTests : IDisposable
{
    // Made on first use: one host runs at a time, and a test may play a reference run first.
    TutorialRun? current;

    TutorialRun run => current ??= new TutorialRun();

    public void Dispose() => current?.Dispose();

    GameHost Host => run.host;

    int SavedTutorials()
    {
        Assert.Equal(SaveReadResult.Loaded, SaveFileStore.Read(SaveFileStore.BuildPath(Host.DataFolder, Survivors.SaveFileName), out var saved));
        return saved!.tutorialsPlayed;
    }

    bool Playing(string sound) => Array.Find(AudioManager.instance!.soundsList, s => s.name == sound)!.source!.isPlaying;

    Button SkipControl() => Host.Engine.MakeCurrentAnd(() =>
    {
        var buttons = new List<Button>();
        Scene.FindObjectsOfType(buttons);
        return buttons.Find(b => b.gameObject.name == "Skip")!;
    });

    [Theory]
    [InlineData("welcome", false)] // before any picture
    [InlineData("picture", false)] // the device's back key over the open picture
    [InlineData("picture", true)]  // the control stands above the picture's dim
    [InlineData("lesson", true)]
    public void SkippingClicksGoesToMain1AndCountsOneTutorialPlayed(string moment, bool byControl)
    {
        // Declining the sign-in with the back key on the first frame skipped nothing.
        Assert.Equal(SceneNames.Tutorial, run.Loaded);
        Assert.Equal(0, GameData2.instance!.TutorialsPlayed);
        if (moment != "welcome") Assert.True(run.RunUntilPicture(MovementPicture, States.Movement));
        if (moment == "lesson")
        {
            run.Close();
            run.Swipe(Vector2.UnitX);
        }
        AudioManager.instance!.PlayAudio(SoundNames.ButtonClick, false);

        if (byControl) Host.Tap(TutorialScene.SkipAt);
        else Host.PressKey(KeyCode.Escape);
        Host.Flush();

        Assert.Equal(SceneNames.Main, run.Loaded);
        Assert.True(Playing(SoundNames.ButtonClick));
        Assert.Equal(1f, Host.Engine.MakeCurrentAnd(() => Time.timeScale));
        Assert.Equal(1, GameData2.instance!.TutorialsPlayed);
        Assert.Equal(1, SavedTutorials());
    }

    [Fact]
    public void SkippingInTheFrameTheEndStepFinishesCountsTheTutorialOnce()
    {
        // How many frames the end takes after the last gem, on the same deterministic path.
        int endFrames = 0;
        using (var reference = new TutorialRun())
        {
            reference.PlayToTheEnd();
            while (reference.Loaded == SceneNames.Tutorial && endFrames < 300)
            {
                reference.host.Step();
                endFrames++;
            }
        }

        run.PlayToTheEnd();
        Assert.True(run.tutorial.readyText!.activeSelf);
        Host.Step(endFrames - 1);
        Assert.Equal(SceneNames.Tutorial, run.Loaded);
        Host.PressKey(KeyCode.Escape).Step();

        Assert.Equal(SceneNames.Main, run.Loaded);
        Assert.Equal(1, GameData2.instance!.TutorialsPlayed);
        Assert.Equal(1, SavedTutorials());
    }

    [Fact]
    public void TheArrowsNeverWalkToTheSkipControlSoEnterStaysWithTheLessons()
    {
        Assert.True(run.RunUntilPicture(MovementPicture, States.Movement));
        var skip = SkipControl();
        foreach (var key in new[] { KeyCode.UpArrow, KeyCode.RightArrow, KeyCode.UpArrow, KeyCode.LeftArrow })
        {
            Host.PressKey(key).Step();
            Assert.NotSame(skip, Host.Engine.Ui.focused);
        }
        Host.PressKey(KeyCode.Return).Step();
        if (run.PanelOpen) run.Close();
        Host.PressKey(KeyCode.UpArrow).PressKey(KeyCode.Return).Flush();

        Assert.Equal(SceneNames.Tutorial, run.Loaded);
        Assert.Equal(0, GameData2.instance!.TutorialsPlayed);
    }
}
