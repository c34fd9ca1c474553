using Driftlink.Core;
using Driftlink.Platform;

namespace Driftlink.Content;

/// <summary>
/// Hands the sound bank the clips that were still being made when the scene was built (the long music
/// loop is made on a worker thread so the first frame is not held up); a clip asked to play meanwhile
/// starts as soon as it arrives. Switches itself off when every clip is in. An effect goes to the sound
/// device at its first play, on the sound thread: readied ahead, the run's effects held 2.8 MB in the menu.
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
        if (!waiting) enabled = false;
    }
}
