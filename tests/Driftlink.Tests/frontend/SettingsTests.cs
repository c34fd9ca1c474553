/*
 * Checks the settings, credits and rating panels against a MenuRig, which supplies the save, the
 * audio and the assistance service they act on. Tests seed the save, open a panel, flip its
 * switches or call its methods, then look at the services, the save in memory and the file on
 * disk. Those about saving use a temporary folder and start a second rig on it, to see what a
 * restarted game would read.
 */
using Driftlink.Core;
using Driftlink.Frontend;
using Driftlink.Platform;
using Driftlink.Results;
using Driftlink.Tests.Rigs;

namespace Driftlink.Tests.Frontend;

public sealed class SettingsTests
{
    /// <summary>
    /// Returns a function for the rig to apply to its save. Sessions are counted up one by one, so
    /// 0 leaves the save as that of a player who has not started a run.
    /// </summary>
    static Action<GameData2> Saved(bool music, bool sfx, bool assist, int sessions) => save =>
    {
        save.SetMusicOn(music);
        save.SetSFXOn(sfx);
        save.SetUseGameAssist(assist);
        for (int i = 0; i < sessions; i++) save.IncrementGameSession();
    };

    [Theory]
    [InlineData(true, false, false, 0, true)]   // no run started yet: assistance forced on
    [InlineData(false, true, false, 0, true)]
    [InlineData(false, false, false, 3, false)] // toggles start off: nothing changes, yet effects go off
    [InlineData(true, true, true, 1, true)]
    public void OpeningShowsTheSavedSwitchesAndAppliesThem(bool music, bool sfx, bool assist, int sessions, bool assistShown)
    {
        using var rig = new MenuRig(saved: Saved(music, sfx, assist, sessions));
        var switches = rig.Switches();

        Assert.Equal(music, switches.musicToggle!.isOn);
        Assert.Equal(sfx, switches.sfxToggle!.isOn);
        Assert.Equal(assistShown, switches.gameAssist!.isOn);
        Assert.Equal(music, rig.MusicPlaying);
        Assert.Equal(sfx, rig.audio.enableSFX);
        // With no sessions assistance is switched on whatever was saved, and that is logged. The
        // last row has it saved as on with one session: the switch shows on, but no line is
        // logged.
        bool forced = sessions <= 0;
        Assert.Equal(forced ? 1 : 0, rig.host.LogCount("Game Assist : On"));
        if (forced) Assert.True(rig.assistance.useAssistance);
    }

    [Fact]
    public void FlippingEachSwitchReachesItsService()
    {
        // Two sessions keep the opening from forcing assistance on, so the single log line below
        // comes from the flip alone.
        using var rig = new MenuRig(saved: Saved(true, true, true, 2));
        var switches = rig.Switches();

        switches.musicToggle!.isOn = false;
        Assert.False(rig.MusicPlaying);
        switches.musicToggle.isOn = true;
        Assert.True(rig.MusicPlaying);

        switches.sfxToggle!.isOn = false;
        Assert.False(rig.audio.enableSFX);
        // Asking for a sound while effects are off must stay silent, which shows that the flag is
        // obeyed and not merely stored.
        rig.audio.PlayAudio(SoundNames.ButtonClick);
        Assert.False(rig.ClickPlaying);

        switches.gameAssist!.isOn = false;
        Assert.False(rig.assistance.useAssistance);
        Assert.Equal(1, rig.host.LogCount("Game Assist : Off"));
    }

    /// <summary>
    /// A fresh name for each call keeps tests from reading each other's saves. The caller deletes
    /// the folder in its finally block.
    /// </summary>
    static string NewFolder() => Path.Combine(Path.GetTempPath(), "driftlink-menu-" + Guid.NewGuid().ToString("N"));

    static void FlipAllOff(ToggleSwitches switches)
    {
        switches.musicToggle!.isOn = false;
        switches.sfxToggle!.isOn = false;
        switches.gameAssist!.isOn = false;
    }

    [Fact]
    public void ClosingTheSettingsSavesTheChangedSwitches()
    {
        var folder = NewFolder();
        try
        {
            using (var rig = new MenuRig(folder, Saved(true, true, true, 1)))
            {
                // Puts a file with all switches on to disk first, so the check after the flips can
                // show that flipping alone writes nothing.
                rig.save.Save();
                var switches = rig.Switches();
                FlipAllOff(switches);
                Assert.True(rig.ReadFile()!.musicOn);

                // Hiding the panel is what writes the switches; the session count must come
                // through unchanged.
                switches.gameObject.SetActive(false);
                var file = rig.ReadFile()!;
                Assert.False(file.musicOn);
                Assert.False(file.sfxOn);
                Assert.False(file.useGameAssist);
                Assert.Equal(1, file.gameSessions);
            }
            // No seed is passed here, so the values can only come from the folder. The rig is
            // disposed on leaving the try block, before the folder is deleted.
            using var restarted = new MenuRig(folder);
            Assert.False(restarted.save.GetMusicOn());
            Assert.False(restarted.save.GetSFXOn());
            Assert.False(restarted.save.GetUseGameAssist());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData(true)]  // the window is closed with the settings still open
    [InlineData(false)] // or after they were closed, with a run started in between
    public void QuittingTheGameKeepsWhatChangedInMemory(bool panelOpenAtQuit)
    {
        var folder = NewFolder();
        try
        {
            using (var rig = new MenuRig(folder))
            {
                var switches = rig.Switches();
                FlipAllOff(switches);
                if (!panelOpenAtQuit)
                {
                    switches.gameObject.SetActive(false);
                    // This change comes after the panel has closed, so only quitting, which is the
                    // disposal of the rig at the end of the block, can bring it to disk.
                    rig.save.IncrementGameSession();
                }
            }
            using var restarted = new MenuRig(folder);
            Assert.False(restarted.save.GetMusicOn());
            Assert.False(restarted.save.GetSFXOn());
            // The count tells the two cases apart: 0 when the panel was open at the end, 1 when a
            // session was added after closing it.
            Assert.Equal(panelOpenAtQuit ? 0 : 1, restarted.save.GetGameSessions());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void OpeningClosingAndQuittingWithNothingChangedWritesNoFile()
    {
        var folder = NewFolder();
        try
        {
            using (var rig = new MenuRig(folder, Saved(true, true, true, 2)))
            {
                rig.save.Save();
                // The save now matches what was last written, and the file is gone. Any needless
                // write on closing or quitting would make it appear again.
                File.Delete(rig.FilePath);
                rig.Switches().gameObject.SetActive(false);
            }
            Assert.False(File.Exists(SaveFileStore.BuildPath(folder, MenuRig.SaveName)));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The settings panel is left active and only the credits start hidden, so it is up to the
    /// controller to hide the settings. The panels and start button are assigned inside Build,
    /// before the controller is used.
    /// </summary>
    static (SettingsController controller, GameObject settings, GameObject credits, Button start) Menu(MenuRig rig) => rig.host.Build(() =>
    {
        var start = new GameObject("Start").AddComponent<Button>();
        var settings = new GameObject("Settings Panel");
        var credits = new GameObject("Credits Panel");
        credits.SetActive(false);
        var controller = new GameObject("Settings").AddComponent<SettingsController>();
        controller.settingsPanel = settings;
        controller.creditsPanel = credits;
        controller.startButton = start;
        return (controller, settings, credits, start);
    });

    [Fact]
    public void TheSettingsPanelStartsHiddenAndTakesTheStartControlsPlace()
    {
        using var rig = new MenuRig();
        var (controller, settings, _, start) = Menu(rig);
        // No frame has been stepped yet, so the panel must be hidden by the time Build returns.
        Assert.False(settings.activeSelf);

        controller.ActivateSettingsPanel(true);
        Assert.True(settings.activeSelf);
        Assert.False(start.gameObject.activeSelf);
        Assert.True(rig.ClickPlaying);

        // The click from opening is stopped first, so the check after closing can only hear a new
        // one.
        rig.StopClick();
        controller.ActivateSettingsPanel(false);
        Assert.False(settings.activeSelf);
        Assert.True(start.gameObject.activeSelf);
        Assert.True(rig.ClickPlaying);
    }

    [Fact]
    public void ClosingTheCreditsDoesNotBringTheSettingsBack()
    {
        using var rig = new MenuRig();
        var (controller, settings, credits, start) = Menu(rig);
        controller.ActivateSettingsPanel(true);
        rig.StopClick();

        controller.ActivateCreditsPanel(true);
        Assert.True(credits.activeSelf);
        Assert.False(settings.activeSelf);
        // Opening the credits makes no click, while closing them does.
        Assert.False(rig.ClickPlaying);

        controller.ActivateCreditsPanel(false);
        Assert.False(credits.activeSelf);
        Assert.False(settings.activeSelf);
        Assert.True(rig.ClickPlaying);
        // The bare menu keeps a way to start.
        Assert.True(start.gameObject.activeSelf);
    }

    [Fact]
    public void RatingSavesAtOnceWithTheFlagAndAnnouncesIt()
    {
        using var rig = new MenuRig();
        var panel = rig.host.Build(() => new GameObject("Rating Panel").AddComponent<RatingPanel>());
        int announced = 0;
        // The listener is added before the panel acts, so the count would also show an event
        // raised twice.
        EventManager.StartListening(EventNames.RateGame, () => announced++);

        panel.RateGame();

        Assert.Empty(rig.host.Services.OpenedUrls); // no page address set: nothing made up is opened
        Assert.True(rig.save.GetRatedGame());
        // The file is read while the panel's rig is still running, so the flag was written by the
        // rating itself and not on quitting.
        Assert.True(rig.ReadFile()!.ratedGame);
        Assert.Equal(1, announced);
        Assert.False(panel.gameObject.activeSelf);
        Assert.True(rig.ClickPlaying);
    }

    [Fact]
    public void ClosingTheRatingPanelOnlyHidesIt()
    {
        using var rig = new MenuRig();
        var panel = rig.host.Build(() => new GameObject("Rating Panel").AddComponent<RatingPanel>());
        int announced = 0;
        EventManager.StartListening(EventNames.RateGame, () => announced++);

        panel.ClosePanel();

        Assert.False(panel.gameObject.activeSelf);
        Assert.True(rig.ClickPlaying);
        Assert.Empty(rig.host.Services.OpenedUrls);
        // No file at all, together with no event and no flag, shows that closing is not taken as a
        // rating.
        Assert.Null(rig.ReadFile());
        Assert.Equal(0, announced);
        Assert.False(rig.save.GetRatedGame());
    }
}
