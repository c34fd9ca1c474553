using Driftlink.Core;
using Driftlink.Platform;

namespace Driftlink.Content;

/// <summary>
/// Hands the sound bank the clips that were still being made when the scene was built (the long music
/// loop is made on a worker thread so the first frame is not held up); a clip asked to play meanwhile
/// starts as soon as it arrives. Each effect is also readied with the sound device, one a frame, so no
/// first shot or hit of a run does that work. Switches itself off when every clip is in and readied.
/// </summary>
public sealed class LateClips : Behaviour
{
    /// <summary>
    /// Seconds after the first scene's build before the clips are made: making them (about half a second of
    /// a core, allocating all the while) slowed the window's opening beside it, and the first sound a launch
    /// plays is the menu's music, seconds later.
    /// </summary>
    public const float MakeAfter = 0.5f;

    AudioManager? bank;
    // The effects of the bank handed to the device so far, in list order.
    int readied;
    // Real seconds since the bank woke, counted frame by frame (a run's start sets the clocks back to 0).
    float awake;
    bool making;

    protected internal override void Awake()
    {
        bank = GetComponent<AudioManager>();
    }

    protected internal override void Update()
    {
        if (bank == null)
        {
            enabled = false;
            return;
        }
        if (!making)
        {
            awake += Time.unscaledDeltaTime;
            if (awake < MakeAfter) return;
            making = true;
            _ = SoundLibrary.Shared.PrepareAsync();
        }
        bool waiting = false;
        var sounds = bank.soundsList;
        for (int i = 0; i < sounds.Length; i++)
        {
            var sound = sounds[i];
            if (sound?.source == null || sound.soundClip != null) continue;
            if (!SoundLibrary.Shared.IsReady(sound.name))
            {
                waiting = true;
                continue;
            }
            sound.soundClip = SoundLibrary.Shared.Get(sound.name);
            sound.source.clip = sound.soundClip;
        }
        if (!ReadyNextEffect() && !waiting) enabled = false;
    }

    /// <summary>Readies the next effect that has its clip; false once there is none left to ready.</summary>
    bool ReadyNextEffect()
    {
        var sounds = bank!.soundsList;
        for (; readied < sounds.Length; readied++)
        {
            var sound = sounds[readied];
            if (sound == null || sound.loop) continue;
            if (sound.soundClip == null)
            {
                // Still being made: wait for it; one the library cannot make is passed over.
                if (!SoundLibrary.Shared.IsReady(sound.name)) return true;
                continue;
            }
            Engine.Current!.Backend.Audio.Prepare(sound.soundClip);
            readied++;
            return true;
        }
        return false;
    }
}
