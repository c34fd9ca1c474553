namespace Driftlink.Platform;

/// <summary>Plays clips; voices are handles with a generation so a stale one touches nothing.</summary>
public interface IAudioDevice
{
    bool IsReady { get; }
    int Play(AudioClip clip, float volume, float pitch, bool loop, int priority);
    void Stop(int voice);
    bool IsPlaying(int voice);
    void SetVolume(int voice, float volume);
    /// <summary>Once a frame, to keep streams fed and retire finished voices.</summary>
    void Update();
}

/// <summary>A sound player on a scene object: clip, volume, pitch, loop and priority (0 highest … 256 lowest).</summary>
public sealed class AudioSource : Behaviour
{
    int voice = -1;
    float volume_ = 1f;
    AudioClip? clip_;
    bool playWhenLoaded;

    /// <summary>The clip; one asked to play before its clip arrived starts when the clip is set.</summary>
    public AudioClip? clip
    {
        get => clip_;
        set
        {
            clip_ = value;
            if (value != null && playWhenLoaded) Play();
        }
    }
    public float pitch = 1f;
    public bool loop;
    public int priority = 128;
    public bool playOnEnable;

    public float volume
    {
        get => volume_;
        set
        {
            volume_ = Mathf.Clamp01(value);
            if (voice >= 0) Device.SetVolume(voice, volume_);
        }
    }

    static IAudioDevice Device => Engine.Current!.Backend.Audio;

    public bool isPlaying => voice >= 0 && Device.IsPlaying(voice);

    public void Play()
    {
        Stop();
        if (!isActiveAndEnabled) return;
        if (clip_ == null)
        {
            playWhenLoaded = true;
            return;
        }
        voice = Device.Play(clip_, volume_, pitch, loop, priority);
    }

    public void Stop()
    {
        playWhenLoaded = false;
        if (voice >= 0) Device.Stop(voice);
        voice = -1;
    }

    internal override void EngineEnable()
    {
        if (playOnEnable) Play();
    }

    internal override void EngineDisable() => Stop();
}

/// <summary>
/// No sound: voices last as long as their clip would, so "is playing" still means something, and each keeps
/// the volume the game last gave it, so what reaches the device can be read.
/// </summary>
public sealed class NullAudioDevice : IAudioDevice
{
    readonly List<(int id, double endsAt, bool loop, float volume, AudioClip clip)> voices = new(32);
    int nextId;
    double clock;

    public bool IsReady => false;

    public int Play(AudioClip clip, float volume, float pitch, bool loop, int priority)
    {
        int id = ++nextId;
        voices.Add((id, clock + clip.length / MathF.Max(pitch, 0.01f), loop, volume, clip));
        return id;
    }

    public void Stop(int voice)
    {
        for (int i = 0; i < voices.Count; i++)
        {
            if (voices[i].id == voice)
            {
                voices.RemoveAt(i);
                return;
            }
        }
    }

    public bool IsPlaying(int voice)
    {
        foreach (var v in voices)
            if (v.id == voice) return v.loop || v.endsAt > clock;
        return false;
    }

    public void SetVolume(int voice, float volume)
    {
        for (int i = 0; i < voices.Count; i++)
            if (voices[i].id == voice) voices[i] = voices[i] with { volume = volume };
    }

    /// <summary>The volume the device plays a sounding clip at (the loudest voice of it); null when it is not sounding.</summary>
    public float? VolumeOf(AudioClip clip)
    {
        float? loudest = null;
        foreach (var v in voices)
            if (v.clip == clip && (v.loop || v.endsAt > clock)) loudest = MathF.Max(loudest ?? 0f, v.volume);
        return loudest;
    }

    public void Update()
    {
        clock += Engine.Current?.Clock.unscaledDeltaTime ?? 0f;
        for (int i = voices.Count - 1; i >= 0; i--)
            if (!voices[i].loop && voices[i].endsAt <= clock) voices.RemoveAt(i);
    }
}
