/*
 * Checks that a play request made on a source without a clip is kept until the clip is set, and
 * that Stop withdraws it.
 */
using Driftlink.Platform;

namespace Driftlink.Tests.Platform;

public class AudioTests
{
    static readonly AudioClip Beep = new("beep", new float[4410]);

    [Fact]
    public void SourceAskedToPlayBeforeItsClipArrivesStartsWhenTheClipIsSetUnlessStoppedMeanwhile()
    {
        using var host = new GameHost();
        var (early, stopped) = host.Build(() => (new GameObject("a").AddComponent<AudioSource>(), new GameObject("b").AddComponent<AudioSource>()));
        early.Play();
        stopped.Play();
        stopped.Stop();
        Assert.False(early.isPlaying);
        early.clip = Beep;
        stopped.clip = Beep;
        Assert.True(early.isPlaying);
        Assert.False(stopped.isPlaying);
        // Seven frames outlast the clip, so playback must have ended by itself.
        host.Step(7);
        Assert.False(early.isPlaying);
    }
}
