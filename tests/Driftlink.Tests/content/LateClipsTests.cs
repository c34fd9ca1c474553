/*
 * Checks that effects reach the audio device gradually once the sound library is prepared. Each
 * frame may add one clip at most, and the final list must match the bank's non-looping entries in
 * bank order.
 */
using Driftlink.Content;
using Driftlink.Core;
using Driftlink.Platform;
using Driftlink.Scenes;

namespace Driftlink.Tests.Content;

public sealed class LateClipsTests
{
    [Fact]
    public async Task EveryEffectOfTheBankIsReadiedWithTheDeviceOnceAtMostOneAFrameAndTheMusicNever()
    {
        using var host = new GameHost(SceneRegistry.RegisterAll);
        host.Load(SceneNames.Logo);
        await SoundLibrary.Shared.PrepareAsync();
        var device = (NullAudioDevice)host.Backend.Audio;
        int before = 0;
        // With one clip a frame, sixty frames are enough only while the bank has at most sixty
        // effects.
        for (int frame = 0; frame < 60; frame++)
        {
            host.Step();
            Assert.InRange(device.prepared.Count - before, 0, 1);
            before = device.prepared.Count;
        }

        var effects = new List<string>();
        foreach (var sound in AudioManager.instance!.soundsList)
            if (!sound.loop) effects.Add(sound.name);
        Assert.Equal(effects, device.prepared.ConvertAll(c => c.name));
        Assert.DoesNotContain(SoundNames.BackgroundMusic, effects);
    }
}
