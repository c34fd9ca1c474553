using System.Numerics;
using Driftlink.Core;
using Driftlink.Frontend;
using Driftlink.Platform;
using Driftlink.Scenes;
using Driftlink.Tests.Rigs;

namespace Driftlink.Tests.Frontend;

/// <summary>
/// The player's settings on the real menu: the volume bars and switches agree and reach the sound device, M
/// mutes on any screen, and the bars answer the pointer and the keys.
/// </summary>
public sealed class SettingsPanelTests : IDisposable
{
    readonly GameHost host = new(SceneRegistry.RegisterAll);
    readonly SettingsController controller;
    readonly ToggleSwitches switches;

    /// <summary>The menu of a game launched on it, and its settings.</summary>
    internal static SettingsController OnTheMenu(GameHost host)
    {
        host.Load(SceneNames.Main);
        host.StepDecliningSignIn();
        return host.Find<SettingsController>()!;
    }

    public SettingsPanelTests()
    {
        controller = OnTheMenu(host);
        switches = controller.settingsPanel!.GetComponent<ToggleSwitches>()!;
        Assert.True(host.RunUntil(() => Music.source!.isPlaying), "the menu's music never started");
    }

    public void Dispose() => host.Dispose();

    PlayerSettings Settings => host.Engine.MakeCurrentAnd(() => PlayerSettings.Current);
    NullAudioDevice Device => (NullAudioDevice)host.Backend.Audio;
    Sound Music => Sound(SoundNames.BackgroundMusic);
    static Sound Sound(string name) => Array.Find(AudioManager.instance!.soundsList, s => s.name == name)!;

    /// <summary>What the device plays the sound at now; null when it is not sounding.</summary>
    float? Heard(string name)
    {
        var sound = host.Engine.MakeCurrentAnd(() => Sound(name));
        return Device.VolumeOf(sound.soundClip!);
    }

    float? Click()
    {
        host.Engine.MakeCurrentAnd(() => AudioManager.instance!.PlayAudio(SoundNames.ButtonClick));
        float? heard = Heard(SoundNames.ButtonClick);
        host.Engine.MakeCurrentAnd(() => AudioManager.instance!.PlayAudio(SoundNames.ButtonClick, false));
        return heard;
    }

    void Open() => host.Engine.MakeCurrentAnd(() => controller.ActivateSettingsPanel(true));

    static void Near(float expected, float? actual) => Assert.InRange(actual ?? -1f, expected - 1e-4f, expected + 1e-4f);

    [Fact]
    public void TheVolumesReachTheSoundDeviceAtOnceAndTheSwitchesAgreeWithThem()
    {
        float music = Music.volume, click = Sound(SoundNames.ButtonClick).volume;
        Open();
        Near(music, Heard(SoundNames.BackgroundMusic));

        switches.musicVolume!.value = 40;
        Near(music * 0.4f, Heard(SoundNames.BackgroundMusic)); // the playing music follows
        switches.effectsVolume!.value = 55;
        Near(click * 0.55f, Click());

        // Turned down to 0 is switched off, shown as off; switched on brings back the last volume.
        switches.musicVolume.value = 0;
        Assert.False(switches.musicToggle!.isOn);
        Assert.Null(Heard(SoundNames.BackgroundMusic));
        switches.musicToggle.isOn = true;
        Assert.Equal(40, switches.musicVolume.value);
        Near(music * 0.4f, Heard(SoundNames.BackgroundMusic));

        switches.sfxToggle!.isOn = false;
        Assert.Equal(0, switches.effectsVolume.value);
        Assert.Null(Click());
        switches.sfxToggle.isOn = true;
        Assert.Equal(55, switches.effectsVolume.value);
        Near(click * 0.55f, Click());
    }

    [Fact]
    public void MMutesEverythingOnAnyScreenAndUnmutesToTheVolumesThereWere()
    {
        float music = Music.volume;
        host.Engine.MakeCurrentAnd(() => Settings.SetMusicVolume(60));
        host.PressKey(KeyCode.M).Flush();
        Assert.True(Settings.Muted);
        Near(0f, Heard(SoundNames.BackgroundMusic)); // still running, so unmuting picks it up where it is
        Assert.Null(Click());

        // With the settings panel open (which takes every other key) M still answers, and the panel shows it.
        Open();
        host.Step();
        Assert.True(switches.muteToggle!.isOn);
        host.PressKey(KeyCode.M).Flush();
        Assert.False(Settings.Muted);
        Assert.False(switches.muteToggle.isOn);
        Near(music * 0.6f, Heard(SoundNames.BackgroundMusic));
        Assert.NotNull(Click());
    }

    [Fact]
    public void AVolumeBarFollowsThePointerInStepsOfFiveAndTheArrowsWhenFocused()
    {
        Open();
        host.Step();
        var bar = switches.musicVolume!;
        var c = bar.center;
        float half = bar.scaledSize.X * 0.5f;
        // Dragged from the left end to 37 % of the track: 35.
        host.Press(new Vector2(c.X - half + 2f, c.Y)).MoveTo(new Vector2(c.X - half + bar.scaledSize.X * 0.37f, c.Y), 6).Release().Flush();
        Assert.Equal(35, Settings.MusicVolume);

        for (int i = 0; i < 12 && !bar.isFocused; i++) host.PressKey(KeyCode.DownArrow).Flush();
        Assert.True(bar.isFocused, "the arrows never reached the music bar");
        host.PressKey(KeyCode.RightArrow).PressKey(KeyCode.RightArrow).Flush();
        Assert.Equal(45, Settings.MusicVolume);
        host.PressKey(KeyCode.LeftArrow).Flush();
        Assert.Equal(40, Settings.MusicVolume);
        host.PressPadButton(PadButton.DpadLeft).Flush();
        Assert.Equal(35, Settings.MusicVolume);
        Assert.True(bar.isFocused); // left and right move the bar, not the focus
    }
}

/// <summary>The keys panel on the real menu, worked by the pointer and the keyboard.</summary>
public sealed class KeyBindingPanelTests : IDisposable
{
    readonly GameHost host = new(SceneRegistry.RegisterAll);
    readonly SettingsController controller;
    readonly KeyBindingPanel keys;

    public KeyBindingPanelTests()
    {
        controller = SettingsPanelTests.OnTheMenu(host);
        keys = controller.keysPanel!.GetComponent<KeyBindingPanel>()!;
        host.Engine.MakeCurrentAnd(() => controller.ActivateSettingsPanel(true));
        host.Step();
    }

    public void Dispose() => host.Dispose();

    KeyBindings Bindings => host.Engine.MakeCurrentAnd(() => PlayerSettings.Current.Keys);

    void Tap(Component control)
    {
        var c = ((UIElement)control).center;
        host.Tap(c).Flush();
        host.Step();
    }

    void Key(KeyCode key)
    {
        host.PressKey(key).Flush();
        host.Step();
    }

    Button ButtonNamed(string name)
    {
        var buttons = new List<Button>();
        controller.settingsPanel!.GetComponentsInChildren(buttons, includeInactive: true);
        return buttons.Find(b => b.name == name)!;
    }

    [Fact]
    public void APressedKeyIsTakenUnlessRefusedWithAWordWhyAndTheDefaultsComeBack()
    {
        Tap(ButtonNamed("Keys Button"));
        Assert.True(controller.keysPanel!.activeSelf);
        Assert.False(controller.settingsPanel!.activeSelf);

        Tap(keys.keyButtons[(int)GameAction.Fire]);
        Assert.True(keys.isCapturing);
        Assert.Equal(KeyBindingPanel.WaitingCaption, keys.keyLabels[(int)GameAction.Fire].text);
        Key(KeyCode.LeftArrow); // taken by dash left
        Assert.False(keys.isCapturing);
        Assert.Equal("Left arrow refused. Taken: dash left", keys.message!.text);
        Assert.Equal(KeyCode.Space, Bindings.KeyOf(GameAction.Fire));
        // The row shows only the left arrow: the refusal says A is dash left's too.
        Tap(keys.keyButtons[(int)GameAction.DashRight]);
        Key(KeyCode.A);
        Assert.Equal("A refused. Taken: the second key of dash left", keys.message.text);

        Tap(keys.keyButtons[(int)GameAction.Fire]);
        Key(KeyCode.M);
        Assert.Equal("M refused. M mutes the sound", keys.message.text);
        Assert.False(host.Engine.MakeCurrentAnd(() => PlayerSettings.Current.Muted)); // M chose, it did not mute

        Tap(keys.keyButtons[(int)GameAction.Fire]);
        Key(KeyCode.F);
        Assert.Equal(KeyCode.F, Bindings.KeyOf(GameAction.Fire));
        Assert.Equal("F", keys.keyLabels[(int)GameAction.Fire].text);
        Assert.Equal("Fire: F", keys.message.text);

        // Escape chosen for the back action is a key like any other, and closes nothing.
        Tap(keys.keyButtons[(int)GameAction.Back]);
        Key(KeyCode.Escape);
        Assert.True(controller.keysPanel.activeSelf);
        Assert.Equal(KeyCode.Escape, Bindings.KeyOf(GameAction.Back));

        Tap(keys.resetButton!);
        Assert.True(Bindings.IsDefault);
        Assert.Equal("Space", keys.keyLabels[(int)GameAction.Fire].text);

        // The back key leaves the keys for the settings.
        Key(KeyCode.Escape);
        Assert.False(controller.keysPanel.activeSelf);
        Assert.True(controller.settingsPanel.activeSelf);
    }

    [Fact]
    public void TheKeyboardAloneRebindsAKey()
    {
        host.Engine.MakeCurrentAnd(() => controller.ActivateKeysPanel(true));
        host.Step();
        var dashLeft = keys.keyButtons[(int)GameAction.DashLeft];
        for (int i = 0; i < 8 && !dashLeft.isFocused; i++) Key(KeyCode.DownArrow);
        Assert.True(dashLeft.isFocused, "the arrows never reached the dash left key");
        Key(KeyCode.Return);
        Assert.True(keys.isCapturing);
        // The arrows are keys to choose now, not a walk: the right arrow is dash right's.
        Key(KeyCode.DownArrow);
        Assert.Equal("Down arrow refused. Kept for dashing up and down", keys.message!.text);
        Assert.True(dashLeft.isFocused);
        Key(KeyCode.Return);
        Key(KeyCode.H);
        Assert.Equal(KeyCode.H, Bindings.KeyOf(GameAction.DashLeft));
    }
}
