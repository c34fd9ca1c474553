using Driftlink.Core;
using Driftlink.Platform;

namespace Driftlink.Content;

/// <summary>
/// Hands the sound bank the clips that were still being made when the scene was built (the long music
/// loop is made on a worker thread so the first frame is not held up); a clip asked to play meanwhile
/// starts as soon as it arrives. Switches itself off when every clip is in.
/// </summary>
public sealed class LateClips : Behaviour
{
    AudioManager? bank;

    protected internal override void Awake()
    {
        bank = GetComponent<AudioManager>();
        _ = SoundLibrary.Shared.PrepareAsync();
    }

    protected internal override void Update()
    {
        if (bank == null)
        {
            enabled = false;
            return;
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
