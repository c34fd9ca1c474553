/*
 * Sets up a host with just the objects that menu components talk to, then lets a test act on them
 * and look at the outcome. The constructor creates them inside one host.Build call, loads the
 * save, and hands the loaded save to the caller's callback. Switches is called after that, since
 * its toggles bind to objects that already have to exist. Sound is observed through the bank's
 * list and saving through the file on disk.
 */
using Driftlink.Core;
using Driftlink.Frontend;
using Driftlink.Nodes;
using Driftlink.Platform;

namespace Driftlink.Tests.Rigs;

/// <summary>
/// What the menu components lean on: a bus, a sound bank with music and a click, the save owner and the
/// assistance timer; plus a settings panel made of three toggles.
/// </summary>
internal sealed class MenuRig : IDisposable
{
    public const string SaveName = "MenuSave";

    public readonly GameHost host;
    public readonly AudioManager audio;
    public readonly GameData2 save;
    public readonly GamePlayAssistance assistance;

    public MenuRig(string? dataFolder = null, Action<GameData2>? saved = null)
    {
        host = new GameHost(dataFolder: dataFolder);
        (audio, save, assistance) = host.Build(() =>
        {
            new GameObject("Events").AddComponent<EventManager>();
            var bank = new GameObject("Audio").AddComponent<AudioManager>();
            bank.soundsList =
            [
                new Sound(SoundNames.BackgroundMusic, Clip("music", 4f), loop: true),
                new Sound(SoundNames.ButtonClick, Clip("click", 1f)),
            ];
            var owner = new GameObject("GameData2").AddComponent<GameData2>();
            owner.savefileName = SaveName;
            var help = new GameObject("Assistance").AddComponent<GamePlayAssistance>();
            return (bank, owner, help);
        });
        save.Load();
        // Runs after Load, so the callback's changes sit on top of the loaded record instead of
        // being overwritten by it.
        saved?.Invoke(save);
    }

    /// <summary>
    /// Silent samples, rate times seconds of them: 4f gives four seconds' worth at the default
    /// rate.
    /// </summary>
    static AudioClip Clip(string name, float seconds) => new(name, new float[(int)(AudioClip.DefaultSampleRate * seconds)]);

    public string FilePath => SaveFileStore.BuildPath(host.DataFolder, SaveName);

    /// <summary>
    /// The indexes rely on the order of soundsList in the constructor: music is 0, the click is 1.
    /// </summary>
    public bool MusicPlaying => audio.soundsList[0].source!.isPlaying;
    public bool ClickPlaying => audio.soundsList[1].source!.isPlaying;
    public void StopClick() => audio.PlayAudio(SoundNames.ButtonClick, false);

    /// <summary>
    /// Any result other than Loaded gives null, so a missing file and an unreadable one look the
    /// same here.
    /// </summary>
    public SaveData? ReadFile() => SaveFileStore.Read(FilePath, out SaveData? data) == SaveReadResult.Loaded ? data : null;

    /// <summary>A settings panel holding the switches, made active (so the switches are enabled at once).</summary>
    public ToggleSwitches Switches() => host.Build(() =>
    {
        var panel = new GameObject("Settings Panel");
        var switches = panel.AddComponent<ToggleSwitches>();
        switches.musicToggle = Toggle(panel, "Music");
        switches.sfxToggle = Toggle(panel, "Sound effects");
        switches.gameAssist = Toggle(panel, "Assistance");
        // The switches were enabled on being added, before any toggle was assigned, so they are
        // bound here once all three are set.
        switches.BindToggles();
        return switches;
    });

    static Toggle Toggle(GameObject panel, string name)
    {
        var obj = new GameObject(name);
        obj.transform.SetParent(panel.transform, false);
        return obj.AddComponent<Toggle>();
    }

    public void Dispose() => host.Dispose();
}
