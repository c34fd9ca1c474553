using Driftlink.Platform;

namespace Driftlink.Core;

/// <summary>One named sound of the bank, with the settings handed to its player.</summary>
public sealed class Sound
{
    public string name = "";
    public AudioClip? soundClip;
    /// <summary>0 to 1.</summary>
    public float volume = 1f;
    /// <summary>0.1 to 3.</summary>
    public float pitch = 1f;
    public bool loop;
    public int priority = 128;
    /// <summary>Made by the bank when it is created.</summary>
    public AudioSource? source;

    public Sound() { }

    public Sound(string name, AudioClip? soundClip, float volume = 1f, float pitch = 1f, bool loop = false, int priority = 128)
    {
        this.name = name;
        this.soundClip = soundClip;
        this.volume = volume;
        this.pitch = pitch;
        this.loop = loop;
        this.priority = priority;
    }
}

/// <summary>
/// The sound bank: every entry gets its own player when the bank is created, and sounds are played by name
/// (all entries with the name, in list order). The first bank created serves the whole run. The player's
/// music and effects volumes and the mute scale each entry's own volume, at once for sounds already playing;
/// music turned down to 0 stops, and starts again when turned up.
/// </summary>
public sealed class AudioManager : Behaviour
{
    public static AudioManager? instance => Singleton.Of<AudioManager>();

    public Sound[] soundsList = [new Sound()];
    public bool enableSFX = true;

    bool musicOn;

    protected internal override void Awake()
    {
        if (!Singleton.ClaimSurvivor(this)) return;

        foreach (var sound in soundsList)
        {
            if (sound is null) continue;
            var source = gameObject.AddComponent<AudioSource>();
            source.clip = sound.soundClip;
            source.pitch = Mathf.Clamp(sound.pitch, 0.1f, 3f);
            source.loop = sound.loop;
            source.priority = sound.priority;
            sound.source = source;
        }
        var settings = PlayerSettings.Current;
        musicOn = settings.MusicOn;
        ApplyVolumes();
        settings.Changed += SettingsChanged;
    }

    protected internal override void OnDestroy()
    {
        if (instance != this) return;
        PlayerSettings.Current.Changed -= SettingsChanged;
        Singleton.Release(this);
    }

    void SettingsChanged()
    {
        ApplyVolumes();
        var settings = PlayerSettings.Current;
        enableSFX = settings.EffectsOn;
        if (settings.MusicOn == musicOn) return;
        musicOn = settings.MusicOn;
        PlayBackgroundMusic(musicOn);
    }

    /// <summary>Each player's volume: its entry's own, scaled by the player's music or effects volume, 0 while muted.</summary>
    void ApplyVolumes()
    {
        var settings = PlayerSettings.Current;
        float music = settings.Muted ? 0f : settings.MusicVolume / (float)PlayerSettings.MaxVolume;
        float effects = settings.Muted ? 0f : settings.EffectsVolume / (float)PlayerSettings.MaxVolume;
        for (int i = 0; i < soundsList.Length; i++)
        {
            var sound = soundsList[i];
            if (sound?.source is null) continue;
            sound.source.volume = sound.volume * (sound.name == SoundNames.BackgroundMusic ? music : effects);
        }
    }

    /// <summary>Plays a sound on the live bank; silence when there is none.</summary>
    public static void Play(string name) => instance?.PlayAudio(name);

    /// <summary>Starts every entry with this name, unless sound effects are off, muted or held. Unknown names do nothing.</summary>
    public void PlayAudio(string name)
    {
        if (enableSFX && !PlayerSettings.Current.Muted && !EngineState.Of<EffectsHold>().held) SetPlaying(name, true);
    }

    /// <summary>The running engine's hold on sound effects (a pool may fill before any sound bank wakes).</summary>
    sealed class EffectsHold
    {
        public bool held;
    }

    /// <summary>
    /// While held, sound effects are not started: for objects that wake off screen (a pool's copies, whose
    /// appearing sound would otherwise sound once per copy as the pool fills).
    /// </summary>
    public static void HoldEffects(bool hold) => EngineState.Of<EffectsHold>().held = hold;

    /// <summary>Starts or stops every entry with this name, whatever the sound-effect switch says.</summary>
    public void PlayAudio(string name, bool play) => SetPlaying(name, play);

    /// <summary>Starts or stops the music, whatever the sound-effect switch says.</summary>
    public void PlayBackgroundMusic(bool play) => SetPlaying(SoundNames.BackgroundMusic, play);

    /// <summary>Sets the sound-effect switch; sounds already playing go on.</summary>
    public void EnableSFX(bool enabled) => enableSFX = enabled;

    void SetPlaying(string name, bool play)
    {
        for (int i = 0; i < soundsList.Length; i++)
        {
            var sound = soundsList[i];
            if (sound?.source is null || sound.name != name) continue;
            if (play) sound.source.Play();
            else sound.source.Stop();
        }
    }
}
