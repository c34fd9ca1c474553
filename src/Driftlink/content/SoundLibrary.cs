using Driftlink.Core;
using Driftlink.Platform;

namespace Driftlink.Content;

/// <summary>
/// The game's clips by name, each made on first request and then kept. Safe to use from several threads, so the
/// music (the one slow clip) can be made in the background with <see cref="PrepareAsync"/>.
/// </summary>
public sealed class SoundLibrary
{
    readonly Dictionary<string, Lazy<AudioClip?>> clips = new(StringComparer.Ordinal);

    /// <summary>One library for the whole process; clips are never changed after they are made, so all can share them.</summary>
    public static SoundLibrary Shared { get; } = new();

    public SoundLibrary()
    {
        foreach (string name in SoundNames.All)
            clips[name] = new Lazy<AudioClip?>(() => SoundSynth.Create(name), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>Every name this library has a clip for.</summary>
    public static IReadOnlyList<string> Names => SoundNames.All;

    /// <summary>The clip for a name (made now if not yet made), or null with one log line for an unknown name.</summary>
    public AudioClip? Get(string name)
    {
        if (name != null && clips.TryGetValue(name, out var clip))
            return clip.Value;
        GameLog.Log("No sound to make for name : " + name);
        return null;
    }

    /// <summary>Whether the clip for a name is already made, so <see cref="Get"/> returns at once.</summary>
    public bool IsReady(string name) => name != null && clips.TryGetValue(name, out var clip) && clip.IsValueCreated;

    /// <summary>Makes every clip not yet made on a worker thread; the short effects first, the music last.</summary>
    public Task PrepareAsync() => Task.Run(() =>
    {
        foreach (string name in SoundNames.All)
        {
            if (name != SoundNames.BackgroundMusic)
                _ = clips[name].Value;
        }

        _ = clips[SoundNames.BackgroundMusic].Value;
    });
}
