using Driftlink.Core;
using Driftlink.Nodes;
using Driftlink.Platform;

namespace Driftlink.Frontend;

/// <summary>
/// The switches and bars of the settings panel: music and sound effects (each a switch and a volume bar that
/// agree: a switch off is volume 0, switching on brings back the last volume), mute, assistance, reduced
/// motion and the text size. They show the player's settings when the panel opens and follow any change made
/// elsewhere (M mutes on every screen); when the panel closes, what changed is saved.
/// </summary>
public sealed class ToggleSwitches : Behaviour
{
    public Toggle musicToggle = null!;
    public Toggle sfxToggle = null!;
    public Toggle gameAssist = null!;
    public Slider? musicVolume;
    public Slider? effectsVolume;
    /// <summary>The volumes as numbers beside their bars.</summary>
    public UIText? musicVolumeLabel, effectsVolumeLabel;
    public Toggle? muteToggle;
    public Toggle? reducedMotion;
    /// <summary>Steps the text size through 100, 125 and 150 %; its label says the size.</summary>
    public Button? textSize;
    public UIText? textSizeLabel;

    bool listenersBound;

    /// <summary>Makes each control call its operation when the player changes it (once; later calls do nothing).</summary>
    public void BindToggles()
    {
        if (listenersBound) return;
        listenersBound = true;
        musicToggle.AddListener(MusicChanged);
        sfxToggle.AddListener(SoundEffectsChanged);
        gameAssist.AddListener(GameAssistChanged);
        musicVolume?.AddListener(MusicVolumeChanged);
        effectsVolume?.AddListener(EffectsVolumeChanged);
        muteToggle?.AddListener(MuteChanged);
        reducedMotion?.AddListener(ReducedMotionChanged);
        textSize?.AddListener(NextTextSize);
    }

    protected internal override void OnEnable()
    {
        var save = SaveData();
        if (save == null) return;
        var settings = PlayerSettings.Current;
        settings.AdoptSavedSwitches(save.GetMusicOn(), save.GetSFXOn());
        Show();
        settings.Changed += Show;
        gameAssist.SetIsOnWithoutNotify(save.GetUseGameAssist());

        // The sound bank always starts with effects on, so the saved switch must be handed to it here.
        var audio = Audio();
        audio?.EnableSFX(settings.EffectsOn);

        if (save.GetGameSessions() <= 0)
        {
            gameAssist.SetIsOnWithoutNotify(true);
            SetAssistance(true);
        }
        if (settings.MusicOn) audio?.PlayBackgroundMusic(true);
    }

    /// <summary>Also runs when the game quits with the panel open, as every object is taken down.</summary>
    protected internal override void OnDisable()
    {
        var settings = PlayerSettings.Current;
        settings.Changed -= Show;
        var save = SaveData();
        if (save == null) return;
        // The save record keeps its own switches; they stay in step with the volumes.
        save.SetMusicOn(settings.MusicOn);
        save.SetSFXOn(settings.EffectsOn);
        save.SetUseGameAssist(gameAssist.isOn);
        // Kept in memory only, a setting would be lost to a closed window before the next save of a run.
        save.SaveIfChanged();
        settings.SaveIfChanged();
    }

    /// <summary>Every control as the settings stand.</summary>
    void Show()
    {
        var settings = PlayerSettings.Current;
        musicToggle.SetIsOnWithoutNotify(settings.MusicOn);
        sfxToggle.SetIsOnWithoutNotify(settings.EffectsOn);
        musicVolume?.SetValueWithoutNotify(settings.MusicVolume);
        effectsVolume?.SetValueWithoutNotify(settings.EffectsVolume);
        if (musicVolumeLabel != null) musicVolumeLabel.text = NumberText.Of(settings.MusicVolume);
        if (effectsVolumeLabel != null) effectsVolumeLabel.text = NumberText.Of(settings.EffectsVolume);
        muteToggle?.SetIsOnWithoutNotify(settings.Muted);
        reducedMotion?.SetIsOnWithoutNotify(settings.ReducedMotion);
        if (textSizeLabel != null) textSizeLabel.text = TextSizeCaption(settings.TextSize);
    }

    public static string TextSizeCaption(int percent) => percent switch
    {
        125 => "TEXT 125%",
        150 => "TEXT 150%",
        _ => "TEXT 100%",
    };

    public void ToggleBackgroundMusic()
    {
        PlayerSettings.Current.SetMusicOn(musicToggle.isOn);
    }

    public void ToggleSoundEffects()
    {
        PlayerSettings.Current.SetEffectsOn(sfxToggle.isOn);
        Audio()?.EnableSFX(sfxToggle.isOn);
    }

    public void ToggleGameAssist()
    {
        SetAssistance(gameAssist.isOn);
    }

    void MusicChanged(bool _) => ToggleBackgroundMusic();
    void SoundEffectsChanged(bool _) => ToggleSoundEffects();
    void GameAssistChanged(bool _) => ToggleGameAssist();
    void MusicVolumeChanged(float volume) => PlayerSettings.Current.SetMusicVolume((int)volume);
    void EffectsVolumeChanged(float volume) => PlayerSettings.Current.SetEffectsVolume((int)volume);
    void MuteChanged(bool muted) => PlayerSettings.Current.SetMuted(muted);
    void ReducedMotionChanged(bool on) => PlayerSettings.Current.SetReducedMotion(on);

    void NextTextSize()
    {
        var settings = PlayerSettings.Current;
        int at = Array.IndexOf(PlayerSettings.TextSizes, settings.TextSize);
        settings.SetTextSize(PlayerSettings.TextSizes[(at + 1) % PlayerSettings.TextSizes.Length]);
    }

    static void SetAssistance(bool on)
    {
        var assistance = GamePlayAssistance.instance;
        if (assistance != null) assistance.SetUseAssistance(on);
        else GameLog.Log("ToggleSwitches found no GamePlayAssistance");
    }

    static GameData2? SaveData()
    {
        var save = GameData2.instance;
        if (save != null) return save;
        GameLog.Log("ToggleSwitches found no save data");
        return null;
    }

    static AudioManager? Audio() => AudioManager.instance;
}
