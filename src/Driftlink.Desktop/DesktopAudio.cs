using System.Runtime.CompilerServices;
using Driftlink.Platform;
using Raylib_cs;

namespace Driftlink.Desktop;

/// <summary>
/// Sound through the library's audio device. Each clip is uploaded once as 16-bit PCM; a fixed set of voices
/// plays them (a busy set gives up its lowest-priority voice to a sound of equal or higher priority), and
/// looping clips play as streamed music so they loop without a gap. Without a device everything is silent.
/// </summary>
internal sealed unsafe class DesktopAudio : IAudioDevice, IDisposable
{
    const int VoiceCount = 24;
    const int AliasesPerClip = 6;

    sealed class ClipData
    {
        public Sound sound;
        public bool hasSound;
        public readonly Sound[] aliases = new Sound[AliasesPerClip];
        public int aliasCount;
        public Music music;
        public bool hasMusic;
    }

    struct Voice
    {
        public int generation;
        public ClipData? clip;
        public Sound sound;
        public bool isMusic;
        public bool loop;
        public int priority;
        public long startedAt;
    }

    readonly Dictionary<AudioClip, ClipData> clips = new();
    readonly Voice[] voices = new Voice[VoiceCount];
    long plays;

    public DesktopAudio()
    {
        Raylib.InitAudioDevice();
        IsReady = Raylib.IsAudioDeviceReady();
        if (!IsReady) GameLog.Log("No audio device; the game runs silent");
    }

    public bool IsReady { get; private set; }

    /// <summary>
    /// Bytes the device holds of its own for the clips played so far: each effect as the library keeps it
    /// (32-bit float stereo, whatever it was given). Loops stream from the clip's memory and add nothing.
    /// </summary>
    public long ClipBytes
    {
        get
        {
            long bytes = 0;
            foreach (var data in clips.Values)
                if (data.hasSound) bytes += (long)data.sound.FrameCount * data.sound.Stream.Channels * data.sound.Stream.SampleSize / 8;
            return bytes;
        }
    }

    /// <summary>Effect clips uploaded to the device so far.</summary>
    public int UploadedSounds { get; private set; }

    // Called for every sound, so first called often in play: compiled optimised at once, not recompiled there.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int Play(AudioClip clip, float volume, float pitch, bool loop, int priority)
    {
        if (!IsReady || clip.sampleCount == 0) return -1;
        var data = Data(clip);
        // An effect goes to the device at its first play, here on the sound thread, which no frame waits for.
        if (!loop && !data.hasSound) UploadSound(clip, data);
        int slot = FreeVoice(priority);
        if (slot < 0) return -1;
        ref var v = ref voices[slot];
        v.generation = (v.generation + 1) & 0x7FFFFF;
        if (v.generation == 0) v.generation = 1;
        v.clip = data;
        v.loop = loop;
        v.priority = priority;
        v.startedAt = ++plays;
        float p = Math.Clamp(pitch, 0.05f, 8f);
        if (loop)
        {
            if (!data.hasMusic && !MakeMusic(clip, data)) return -1;
            if (MusicInUse(data, slot))
            {
                // One stream per clip: a second loop of the same clip takes over the first.
                StopMusicVoices(data, slot);
            }
            v.isMusic = true;
            data.music.Looping = true;
            Raylib.SetMusicVolume(data.music, volume);
            Raylib.SetMusicPitch(data.music, p);
            Raylib.PlayMusicStream(data.music);
        }
        else
        {
            v.isMusic = false;
            v.sound = FreeAlias(data);
            Raylib.SetSoundVolume(v.sound, volume);
            Raylib.SetSoundPitch(v.sound, p);
            Raylib.PlaySound(v.sound);
        }
        return slot | (v.generation << 8);
    }

    bool Live(int handle, out int slot)
    {
        slot = handle & 0xFF;
        return handle >= 0 && slot < VoiceCount && voices[slot].clip != null && voices[slot].generation == handle >> 8;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Stop(int voice)
    {
        if (Live(voice, out int slot)) Release(slot);
    }

    public bool IsPlaying(int voice) => Live(voice, out int slot) && Sounding(slot);

    public void SetVolume(int voice, float volume)
    {
        if (!Live(voice, out int slot)) return;
        ref var v = ref voices[slot];
        if (v.isMusic) Raylib.SetMusicVolume(v.clip!.music, volume);
        else Raylib.SetSoundVolume(v.sound, volume);
    }

    public void Update()
    {
        if (!IsReady) return;
        for (int i = 0; i < VoiceCount; i++)
        {
            ref var v = ref voices[i];
            if (v.clip == null) continue;
            if (v.isMusic) Raylib.UpdateMusicStream(v.clip.music);
            else if (!Raylib.IsSoundPlaying(v.sound)) v.clip = null;
        }
    }

    bool Sounding(int slot)
    {
        ref var v = ref voices[slot];
        return v.isMusic ? Raylib.IsMusicStreamPlaying(v.clip!.music) : Raylib.IsSoundPlaying(v.sound);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Release(int slot)
    {
        ref var v = ref voices[slot];
        if (v.clip == null) return;
        if (v.isMusic) Raylib.StopMusicStream(v.clip.music);
        else Raylib.StopSound(v.sound);
        v.clip = null;
    }

    /// <summary>A free voice, or the lowest-priority (then oldest) one if it is not above the new sound's priority.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    int FreeVoice(int priority)
    {
        int victim = -1;
        for (int i = 0; i < VoiceCount; i++)
        {
            ref var v = ref voices[i];
            if (v.clip == null || (!v.isMusic && !Raylib.IsSoundPlaying(v.sound)))
            {
                v.clip = null;
                return i;
            }
            if (v.isMusic) continue;
            if (victim < 0 || v.priority > voices[victim].priority
                || (v.priority == voices[victim].priority && v.startedAt < voices[victim].startedAt))
            {
                victim = i;
            }
        }
        if (victim < 0 || voices[victim].priority < priority) return -1;
        Release(victim);
        return victim;
    }

    /// <summary>A copy of the clip's sound that is not playing, so one clip can sound several times at once.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    Sound FreeAlias(ClipData data)
    {
        if (!Raylib.IsSoundPlaying(data.sound) && !SoundInUse(data.sound)) return data.sound;
        for (int i = 0; i < data.aliasCount; i++)
            if (!Raylib.IsSoundPlaying(data.aliases[i]) && !SoundInUse(data.aliases[i])) return data.aliases[i];
        if (data.aliasCount < AliasesPerClip)
        {
            var alias = Raylib.LoadSoundAlias(data.sound);
            data.aliases[data.aliasCount++] = alias;
            return alias;
        }
        // Every copy sounds: restart the oldest use of this clip.
        int oldest = -1;
        for (int i = 0; i < VoiceCount; i++)
            if (voices[i].clip == data && !voices[i].isMusic && (oldest < 0 || voices[i].startedAt < voices[oldest].startedAt)) oldest = i;
        if (oldest < 0) return data.sound;
        var sound = voices[oldest].sound;
        Release(oldest);
        return sound;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    bool SoundInUse(Sound s)
    {
        for (int i = 0; i < VoiceCount; i++)
            if (voices[i].clip != null && !voices[i].isMusic && voices[i].sound.Stream.Buffer == s.Stream.Buffer) return true;
        return false;
    }

    bool MusicInUse(ClipData data, int except)
    {
        for (int i = 0; i < VoiceCount; i++)
            if (i != except && voices[i].clip == data && voices[i].isMusic) return true;
        return false;
    }

    void StopMusicVoices(ClipData data, int except)
    {
        for (int i = 0; i < VoiceCount; i++)
            if (i != except && voices[i].clip == data && voices[i].isMusic) voices[i].clip = null;
        Raylib.StopMusicStream(data.music);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    ClipData Data(AudioClip clip)
    {
        if (!clips.TryGetValue(clip, out var data)) clips[clip] = data = new ClipData();
        return data;
    }

    void UploadSound(AudioClip clip, ClipData data)
    {
        fixed (byte* file = clip.wavFile)
        {
            var wave = new Wave { SampleCount = (uint)clip.sampleCount, SampleRate = (uint)clip.sampleRate, SampleSize = 16, Channels = 1, Data = file + AudioClip.WavHeaderBytes };
            data.sound = Raylib.LoadSoundFromWave(wave);
        }
        data.hasSound = true;
        UploadedSounds++;
    }

    /// <summary>Streams the clip from its own WAV image (pinned, and kept alive by the clip table), which the library loops seamlessly.</summary>
    static bool MakeMusic(AudioClip clip, ClipData data)
    {
        Music music;
        sbyte* ext = stackalloc sbyte[5] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
        fixed (byte* file = clip.wavFile) music = Raylib.LoadMusicStreamFromMemory(ext, file, clip.wavFile.Length);
        if (music.Stream.Buffer == 0)
        {
            GameLog.Log("Music stream could not be made for " + clip.name);
            return false;
        }
        data.music = music;
        data.hasMusic = true;
        return true;
    }

    public void Dispose()
    {
        if (!IsReady) return;
        for (int i = 0; i < VoiceCount; i++) Release(i);
        foreach (var data in clips.Values)
        {
            for (int i = 0; i < data.aliasCount; i++) Raylib.UnloadSoundAlias(data.aliases[i]);
            if (data.hasSound) Raylib.UnloadSound(data.sound);
            if (data.hasMusic) Raylib.UnloadMusicStream(data.music);
        }
        clips.Clear();
        Raylib.CloseAudioDevice();
        IsReady = false;
    }
}
