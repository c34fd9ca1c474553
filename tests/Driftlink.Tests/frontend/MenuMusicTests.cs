using Driftlink.Core;
using Driftlink.Platform;
using Driftlink.Scenes;

namespace Driftlink.Tests.Frontend;

public class MenuMusicTests
{
    [Fact]
    public void TheMenuPlaysTheMusicOnceItHasBeenMade()
    {
        using var host = new GameHost(SceneRegistry.RegisterAll);
        host.Load(MainScene.Name);
        var music = Array.Find(AudioManager.instance!.soundsList, s => s.name == SoundNames.BackgroundMusic)!;
        // The loop is made on a worker thread; give it real time (generously, for slow machines), a frame at a time.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (music.source!.clip == null && waited.Elapsed < TimeSpan.FromSeconds(30))
        {
            Thread.Sleep(10);
            host.Step();
        }
        host.Step();
        Assert.NotNull(music.source!.clip);
        Assert.True(music.source.isPlaying);
    }
}
