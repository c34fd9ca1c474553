/*
 * Plays the way from the logo to the menu, then the menu's own controls, on a headless host that
 * loads the real scenes. Most menu tests call OpenMenu first, which writes a save and loads the
 * scene, then tap fixed positions or send the back key and read panels, the log, the quit count or
 * the save file. Tests that check the click sound call ClickReady beforehand, since a clip that is
 * not yet made cannot be heard playing. The host is shared by the helpers of one test, and one
 * test replaces it to act out a relaunch.
 */
using System.Numerics;
using Driftlink.Core;
using Driftlink.Frontend;
using Driftlink.Platform;
using Driftlink.Results;
using Driftlink.Scenes;
using Driftlink.Session;
using Driftlink.Tests.Rigs;

namespace Driftlink.Tests.Frontend;

/// <summary>The launch chain and the menu's glue, played through the real scene catalogue.</summary>
public sealed class LaunchAndMenuTests : IDisposable
{
    /// <summary>
    /// Controls are tapped by position, not by object name, so moving one in the scene's layout
    /// means changing its constant here.
    /// </summary>
    static readonly Vector2 StartAt = new(540, 640);
    static readonly Vector2 TutorialAt = new(540, 115);
    static readonly Vector2 CancelAt = new(340, 790);
    static readonly Vector2 ConfirmAt = new(740, 790);
    static readonly Vector2 SettingsAt = new(90, 1830);
    static readonly Vector2 MusicSwitchAt = new(830, 1500);
    static readonly Vector2 EffectsSwitchAt = new(830, 1260);
    static readonly Vector2 SettingsCloseAt = new(760, 440);
    static readonly Vector2 CreditsAt = new(320, 440);

    /// <summary>
    /// Not readonly, because the settings test disposes it and puts another in its place; Dispose
    /// then releases whichever is current.
    /// </summary>
    GameHost host = new(SceneRegistry.RegisterAll);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Null stands for every read result other than Loaded, so a missing file and an unreadable one
    /// look the same to the caller.
    /// </summary>
    SaveData? SavedFile() =>
        SaveFileStore.Read(SaveFileStore.BuildPath(host.DataFolder, Survivors.SaveFileName), out SaveData? data) == SaveReadResult.Loaded ? data : null;

    string Active => host.Engine.Scenes.activeSceneName;
    /// <summary>
    /// Game time in seconds; the static clock is read with this host's engine made current.
    /// </summary>
    float Now => host.Engine.MakeCurrentAnd(() => Time.time);

    /// <summary>
    /// Call it before loading a scene that depends on the save. It writes a whole new record, so
    /// the other fields go back to their defaults.
    /// </summary>
    void SaveWithTutorials(int played) =>
        SaveFileStore.Write(SaveFileStore.BuildPath(host.DataFolder, Survivors.SaveFileName), new SaveData { tutorialsPlayed = played });

    [Theory]
    [InlineData(1, SceneNames.Main)]
    [InlineData(0, SceneNames.Tutorial)]
    [InlineData(-1, SceneNames.Tutorial)] // no save file at all: a first launch
    public void TheLaunchGoesFromTheLogoThroughLoadingToTheTutorialOrTheMenu(int tutorialsPlayed, string expected)
    {
        // With -1 nothing is written, which leaves the data folder without a save.
        if (tutorialsPlayed >= 0) SaveWithTutorials(tutorialsPlayed);
        host.Load(SceneRegistry.FirstScene);
        Assert.Equal(SceneNames.Logo, Active);

        Assert.True(host.RunUntil(() => Active == SceneNames.SplashScreen, 600));
        Assert.InRange(Now, LaunchScenes.LogoTime - 0.05f, LaunchScenes.LogoTime + 0.1f);
        Assert.True(host.RunUntil(() => Active != SceneNames.SplashScreen, 1200));
        Assert.Equal(expected, Active);
        // A returning player is in the menu in about three seconds.
        Assert.InRange(Now, 2.5f, 3.5f);
    }

    [Fact]
    public void ThePercentTextCountsUpFromZeroAndNeverShows100()
    {
        SaveWithTutorials(1);
        host.Load(SceneNames.SplashScreen);
        var splash = host.Find<SplashScreen>()!;
        var shown = new List<string>();
        while (Active == SceneNames.SplashScreen && shown.Count < 2000)
        {
            // The step that changes scene can destroy the splash, so IsAlive is asked before its
            // text is read.
            host.Step();
            var text = splash.IsAlive ? splash.loadingPercent!.text : null;
            // A text is noted only when it differs from the last one: 0%, 0%, 1% becomes 0%, 1%.
            // That is why the values can be required to rise strictly below.
            if (text != null && (shown.Count == 0 || shown[^1] != text)) shown.Add(text);
        }
        Assert.Equal(SceneNames.Main, Active);
        Assert.Equal("0%", shown[0]);
        var values = shown.ConvertAll(t => int.Parse(t.TrimEnd('%'), System.Globalization.CultureInfo.InvariantCulture));
        Assert.All(shown, t => Assert.EndsWith("%", t));
        Assert.True(values.TrueForAll(v => v is >= 0 and < 100), string.Join(",", shown));
        for (int i = 1; i < values.Count; i++) Assert.True(values[i] > values[i - 1]);
        Assert.True(values[^1] >= 95);
    }

    [Fact]
    public void ABarWhoseStepsSpanSeveralFramesRunsLongerThanItsTime()
    {
        SaveWithTutorials(1);
        host.Load(SceneNames.SplashScreen);
        // The default of five seconds waits 0.05 s a step, three frames, yet only one frame is counted per step.
        host.Find<SplashScreen>()!.loadingTime = 5f;
        Assert.True(host.RunUntil(() => Active != SceneNames.SplashScreen, 3000));
        // At three frames to 0.05 s, five seconds are 300 frames. Counting one frame per step
        // takes 300 steps of three frames, 900 in all or about 15 seconds, which this range allows
        // for.
        Assert.InRange(Now, 12f, 22f);
    }

    [Fact]
    public void APressSkipsTheLogoAtOnce()
    {
        host.Load(SceneNames.Logo);
        host.Step(10);
        host.Tap(new Vector2(200, 300));
        host.Step(2);
        Assert.Equal(SceneNames.SplashScreen, Active);
        Assert.True(Now < 0.3f);
    }

    [Theory]
    [InlineData(false)] // the intro animation's transition loads in the background
    [InlineData(true)]
    public void TheIntroLeavesForTheLoadingScene(bool atOnce)
    {
        host.Load(SceneNames.Logo);
        host.Step();
        var intro = host.Build(() => new GameObject("Intro"));
        if (atOnce) host.Engine.MakeCurrentAnd(() => intro.AddComponent<IntroManager>().SceneTransition());
        else host.Engine.MakeCurrentAnd(() => intro.AddComponent<IntroAnimation>().SceneTranstion());
        host.Step();
        // One step is enough for the direct load, while the background load still shows the logo
        // here and gets three more steps to finish.
        Assert.Equal(atOnce ? SceneNames.SplashScreen : SceneNames.Logo, Active);
        host.Step(3);
        Assert.Equal(SceneNames.SplashScreen, Active);
    }

    // The menu.

    ShellMenuManager OpenMenu()
    {
        // A played tutorial keeps this a returning player. The checks below give every test the
        // same start: the Start state with the exit panel hidden.
        SaveWithTutorials(1);
        host.Load(SceneNames.Main);
        host.StepDecliningSignIn();
        Assert.Equal(GameState.Start, GameManager.CurrentGameState);
        var shell = host.Find<ShellMenuManager>()!;
        Assert.False(shell.exitPanel!.activeSelf);
        return shell;
    }

    /// <summary>
    /// Looked up anew at each use, so it follows the current audio manager; a missing sound gives
    /// null and fails the test.
    /// </summary>
    Sound Click => Array.Find(AudioManager.instance!.soundsList, s => s.name == SoundNames.ButtonClick)!;

    /// <summary>Waits (in real time, for slow machines) until the click's clip has been made, then silences it.</summary>
    void ClickReady()
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        // The sleep lets real time pass and the step moves the game on, so the loop can see the
        // clip arrive; after 30 seconds the assertion below fails instead of waiting on.
        while (Click.source!.clip == null && waited.Elapsed < TimeSpan.FromSeconds(30))
        {
            Thread.Sleep(10);
            host.Step();
        }
        Assert.NotNull(Click.source!.clip);
        // With the source stopped, isPlaying later in the test means a click was started after
        // this point.
        Click.source.Stop();
    }

    void Press(Vector2 at)
    {
        host.Tap(at);
        // Flush lets the queued tap be taken in; the step after it gives what the tap set off,
        // such as a scene load, a frame to happen.
        host.Flush();
        host.Step();
    }

    /// <summary>The back key: Escape, or a pad button ("pad:East").</summary>
    void Back(string key = "Escape")
    {
        // The text after "pad:" is parsed as a pad button, so "pad:East" gives East; without the
        // prefix the whole text is a key name. An unknown name throws.
        if (key.StartsWith("pad:", StringComparison.Ordinal)) host.PressPadButton(Enum.Parse<PadButton>(key[4..]));
        else host.PressKey(Enum.Parse<KeyCode>(key));
        host.Flush();
    }

    [Theory]
    [InlineData(0, true)]  // the menu
    [InlineData(1, false)] // a run under way: the key pauses instead
    [InlineData(2, false)] // a paused run
    public void TheBackKeyAsksToQuitOnlyInTheMenu(int backPressesInRun, bool asks)
    {
        var shell = OpenMenu();
        if (!asks)
        {
            Press(StartAt);
            Assert.Equal(GameState.Playing, GameManager.CurrentGameState);
            // One press fewer than the row says, because the Back below is the last. With 1 this
            // loop does nothing and the run ends up paused; with 2 it pauses here and resumes
            // below.
            for (int i = 1; i < backPressesInRun; i++) Back();
        }
        Back();
        Assert.Equal(asks, shell.exitPanel!.activeSelf);
        Assert.Equal(asks ? 1 : 0, host.LogCount("Tried to exit"));
        if (!asks) Assert.Equal(backPressesInRun % 2 == 1, host.Find<GameManager>()!.pausedText!.gameObject.activeSelf);
    }

    [Fact]
    public void CancellingClicksAndHidesThePanelAndTheMenuGoesOn()
    {
        var shell = OpenMenu();
        ClickReady();
        Back();
        Press(StartAt); // the panel covers the menu: this press starts nothing
        Assert.Equal(GameState.Start, GameManager.CurrentGameState);

        Press(CancelAt);
        Assert.False(shell.exitPanel!.activeSelf);
        Assert.True(Click.source!.isPlaying);
        Assert.Equal(0, host.Services.QuitCount);
        // The same tap that did nothing under the panel now starts a run, which shows that the
        // panel no longer blocks the menu.
        Press(StartAt);
        Assert.Equal(GameState.Playing, GameManager.CurrentGameState);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheBackKeyClosesTheSettingsOrTheCreditsAndAsksNothing(bool credits)
    {
        var shell = OpenMenu();
        var settings = host.Find<SettingsController>()!;
        Press(SettingsAt);
        if (credits) Press(CreditsAt);
        Assert.True((credits ? settings.creditsPanel : settings.settingsPanel)!.activeSelf);

        Back();
        // One press from the credits closes both panels and does not stop at the settings they
        // were opened from.
        Assert.False(settings.settingsPanel!.activeSelf);
        Assert.False(settings.creditsPanel!.activeSelf);
        Assert.False(shell.exitPanel!.activeSelf);
        Assert.Equal(0, host.LogCount("Tried to exit"));
        Press(StartAt); // the menu's start control is back
        Assert.Equal(GameState.Playing, GameManager.CurrentGameState);
    }

    [Theory]
    [InlineData("Escape")]
    [InlineData("pad:East")]
    [InlineData("pad:Start")]
    public void TheBackKeyAgainClosesTheExitPanelAsCancelDoes(string key)
    {
        var shell = OpenMenu();
        ClickReady();
        Back(key);
        Assert.True(shell.exitPanel!.activeSelf);
        // Opening the panel makes no click, so the sound checked after the next press belongs to
        // closing it.
        Assert.False(Click.source!.isPlaying);

        Back(key);
        Assert.False(shell.exitPanel.activeSelf);
        Assert.True(Click.source.isPlaying);
        Assert.Equal(0, host.Services.QuitCount);
        Back(key);
        Assert.True(shell.exitPanel.activeSelf);
        // Three presses open, close and open again, and only the two openings are logged.
        Assert.Equal(2, host.LogCount("Tried to exit"));
    }

    /// <summary>
    /// Searches the exit panel's direct children alone; a control nested deeper would not be found
    /// and would throw.
    /// </summary>
    static UIImage ExitControl(ShellMenuManager shell, string name)
    {
        var panel = shell.exitPanel!.transform;
        for (int i = 0; i < panel.childCount; i++)
            if (panel.GetChild(i).gameObject.name == name) return panel.GetChild(i).gameObject.GetComponent<UIImage>()!;
        throw new InvalidOperationException("no " + name);
    }

    [Fact]
    public void EnterPressesStayWhichIsDrawnLitAndQuitIsAWalkAway()
    {
        var shell = OpenMenu();
        Back();
        // An extra frame lets the focus show in the button's colour before it is compared.
        host.Step();
        var stay = ExitControl(shell, "Cancel Button");
        var quit = ExitControl(shell, "Confirm Button");
        Assert.Equal(SceneKit.Accent, stay.color);
        host.PressKey(KeyCode.Return);
        host.Flush();
        host.Step();
        Assert.False(shell.exitPanel!.activeSelf);
        Assert.Equal(0, host.Services.QuitCount);

        Back();
        host.Step();
        // One move to the right takes the focus from Stay to Quit, so the same Enter that closed
        // the panel before now quits.
        host.PressKey(KeyCode.RightArrow);
        host.Flush();
        host.Step();
        // Once the keys rest on Quit, Stay no longer looks chosen.
        Assert.NotEqual(SceneKit.Accent, stay.color);
        Assert.Same(quit.gameObject, host.Engine.Ui.focused!.gameObject);
        host.PressKey(KeyCode.Return);
        host.Flush();
        host.Step();
        Assert.Equal(1, host.Services.QuitCount);
    }

    [Fact]
    public void ConfirmingQuitsWithoutASound()
    {
        var shell = OpenMenu();
        // Without a finished clip the silence checked at the end would prove nothing.
        ClickReady();
        Back();
        Press(ConfirmAt);
        Assert.False(shell.exitPanel!.activeSelf);
        Assert.Equal(1, host.Services.QuitCount);
        Assert.True(host.Engine.QuitRequested);
        Assert.False(Click.source!.isPlaying);
    }

    [Fact]
    public void TheMenusTutorialControlOpensTheTutorial()
    {
        OpenMenu();
        Press(TutorialAt);
        Assert.Equal(SceneNames.Tutorial, Active);
    }

    [Fact]
    public void AReplayControlClicksAndLoadsItsScene()
    {
        OpenMenu();
        ClickReady();
        var replay = host.Build(() => new GameObject("Replay").AddComponent<ReplayButton>());
        host.Engine.MakeCurrentAnd(() => replay.PlayGameScene(SceneNames.SplashScreen));
        // Checked before the step, because the scene changes during it.
        Assert.True(Click.source!.isPlaying);
        host.Step();
        Assert.Equal(SceneNames.SplashScreen, Active);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void AnAnimationEventPublishesItsNameOnlyWhenSet(bool configured, int published)
    {
        OpenMenu();
        // Both names feed one counter, so the unset case also proves that the placeholder name
        // itself is not published.
        int heard = 0;
        var animation = host.Build(() =>
        {
            EventManager.StartListening(EventNames.HighScoreAnimComplete, () => heard++);
            EventManager.StartListening(AnimationEvent.NotConfigured, () => heard++);
            return new GameObject("Animation").AddComponent<AnimationEvent>();
        });
        animation.eventName = configured ? EventNames.HighScoreAnimComplete : AnimationEvent.NotConfigured;
        host.Engine.MakeCurrentAnd(() => animation.TriggerAnimationEvent());
        Assert.Equal(published, heard);
    }

    [Fact]
    public void SettingsReachTheFileWhenThePanelClosesAndWhenTheGameQuitsWithItOpen()
    {
        string folder = host.DataFolder;
        host.Dispose();
        // The folder is passed in by name because the file must outlast a host being disposed; the
        // finally block deletes it.
        host = new GameHost(SceneRegistry.RegisterAll, dataFolder: folder);
        try
        {
            OpenMenu();
            Press(SettingsAt);
            Press(MusicSwitchAt);
            // Flipping the switch does not write yet: the file still says on until the panel
            // closes.
            Assert.True(SavedFile()!.musicOn);
            Press(SettingsCloseAt);
            Assert.False(SavedFile()!.musicOn);

            Press(SettingsAt);
            Press(EffectsSwitchAt);
            host.Dispose(); // the window is closed with the settings open
            host = new GameHost(SceneRegistry.RegisterAll, dataFolder: folder);
            // Read after the first host is gone, so the effects setting can only have been saved
            // as it shut down.
            var file = SavedFile()!;
            Assert.False(file.musicOn);
            Assert.False(file.sfxOn);
            // The tutorial count from OpenMenu's save is still there, so saving the settings keeps
            // the rest of the record.
            Assert.Equal(1, file.tutorialsPlayed);
        }
        finally
        {
            // The host goes first so that it no longer uses the folder when that is deleted, and a
            // fresh one is left for Dispose to release.
            host.Dispose();
            host = new GameHost(SceneRegistry.RegisterAll);
            Directory.Delete(folder, recursive: true);
        }
    }
}
