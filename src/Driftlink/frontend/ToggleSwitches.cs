using Driftlink.Core;
using Driftlink.Nodes;
using Driftlink.Platform;

namespace Driftlink.Frontend;

/// <summary>
/// The music, sound-effect and assistance switches of the settings panel: they show the saved values when
/// the panel opens, and when it closes they are saved if they changed.
/// </summary>
public sealed class ToggleSwitches : Behaviour
{
    public Toggle? musicToggle;
    public Toggle? sfxToggle;
    public Toggle? gameAssist;

    bool listenersBound;

    /// <summary>Makes each switch call its operation when the player flips it (once; later calls do nothing).</summary>
    public void BindToggles()
    {
        if (listenersBound) return;
        listenersBound = true;
        musicToggle?.AddListener(MusicChanged);
        sfxToggle?.AddListener(SoundEffectsChanged);
        gameAssist?.AddListener(GameAssistChanged);
    }

    protected internal override void OnEnable()
    {
        var save = SaveData();
        if (save == null) return;
        // Shown without telling the listeners; the saved values are applied below instead.
        musicToggle?.SetIsOnWithoutNotify(save.GetMusicOn());
        sfxToggle?.SetIsOnWithoutNotify(save.GetSFXOn());
        gameAssist?.SetIsOnWithoutNotify(save.GetUseGameAssist());

        // The sound bank always starts with effects on, so the saved switch must be handed to it here.
        var audio = Audio();
        audio?.EnableSFX(save.GetSFXOn());

        if (save.GetGameSessions() <= 0)
        {
            gameAssist?.SetIsOnWithoutNotify(true);
            SetAssistance(true);
        }
        if (musicToggle != null && musicToggle.isOn) audio?.PlayBackgroundMusic(true);
    }

    /// <summary>Also runs when the game quits with the panel open, as every object is taken down.</summary>
    protected internal override void OnDisable()
    {
        var save = SaveData();
        if (save == null) return;
        if (musicToggle != null) save.SetMusicOn(musicToggle.isOn);
        if (sfxToggle != null) save.SetSFXOn(sfxToggle.isOn);
        if (gameAssist != null) save.SetUseGameAssist(gameAssist.isOn);
        // Kept in memory only, a setting would be lost to a closed window before the next save of a run.
        save.SaveIfChanged();
    }

    public void ToggleBackgroundMusic()
    {
        if (musicToggle == null) GameLog.Log("ToggleSwitches has no music toggle");
        else Audio()?.PlayBackgroundMusic(musicToggle.isOn);
    }

    public void ToggleSoundEffects()
    {
        if (sfxToggle == null) GameLog.Log("ToggleSwitches has no sound effects toggle");
        else Audio()?.EnableSFX(sfxToggle.isOn);
    }

    public void ToggleGameAssist()
    {
        if (gameAssist == null) GameLog.Log("ToggleSwitches has no game assist toggle");
        else SetAssistance(gameAssist.isOn);
    }

    void MusicChanged(bool _) => ToggleBackgroundMusic();
    void SoundEffectsChanged(bool _) => ToggleSoundEffects();
    void GameAssistChanged(bool _) => ToggleGameAssist();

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
