/*
 * Loads the logo scene, waits until the shared library is prepared, then steps until LateClips
 * disables itself, and checks that each sound in the bank holds the library's own clip object for
 * its name.
 */
using Driftlink.Content;
using Driftlink.Core;
using Driftlink.Platform;
using Driftlink.Scenes;

namespace Driftlink.Tests.Content;

public sealed class LateClipsTests
{
    [Fact]
    public async Task EverySoundOfTheBankGetsItsClipOnceMadeAndTheClipsThenStop()
    {
        using var host = new GameHost(SceneRegistry.RegisterAll);
        host.Load(SceneNames.Logo);
        var late = host.Find<LateClips>()!;
        await SoundLibrary.Shared.PrepareAsync();
        host.RunUntil(() => !late.enabled, 120);
        Assert.False(late.enabled);
        foreach (var sound in AudioManager.instance!.soundsList)
            Assert.Same(SoundLibrary.Shared.Get(sound.name), sound.soundClip);
    }
}
