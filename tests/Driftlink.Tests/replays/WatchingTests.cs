/*
 * Watches replays of a finished run inside a live game and checks that they leave the player's
 * files and record alone. Each test builds a PlayedRun, which plays one run to its end and stays
 * on the screen that follows. One test starts the replay by tapping the control on that screen,
 * the other by calling ReplayWatch directly. Both then expect to land back on the screen the run
 * ended on.
 */
using System.Numerics;
using Driftlink.Core;
using Driftlink.Frontend;
using Driftlink.Platform;
using Driftlink.Replays;
using Driftlink.Scenes;

namespace Driftlink.Tests.Replays;

public class WatchingTests
{
    /// <summary>A player's first run, played by the scripted player to its end, standing on the screen after it.</summary>
    sealed class PlayedRun : IDisposable
    {
        public readonly GameHost host;
        public readonly List<RunRecord> ended = new();
        /// <summary>The screen the run ended on.</summary>
        public readonly string screen;

        public PlayedRun(int seed)
        {
            host = new GameHost(SceneRegistry.RegisterAll, seed: seed);
            host.Load(MainScene.Name);
            host.Engine.MakeCurrent();
            RunRecords.Current.Ended += ended.Add;
            // The host's own input script is put aside while the scripted player flies, and put
            // back afterwards so that it feeds no input into the test's own taps and keys.
            var script = host.Backend.InputScript;
            host.Backend.InputScript = new ScriptedPlayer().Feed;
            // The Ended notice alone is not enough: the scene must also have left Main, or screen
            // would name the wrong place to return to. The limit stops a run that never ends, and
            // the message tells which half was missing.
            Assert.True(host.RunUntil(() => ended.Count == 1 && host.Engine.Scenes.activeSceneName != SceneNames.Main, 100_000), "runs ended: " + ended.Count + ", on " + host.Engine.Scenes.activeSceneName);
            host.Backend.InputScript = script;
            screen = host.Engine.Scenes.activeSceneName;
        }

        public void Dispose() => host.Dispose();
    }

    /// <summary>Every file in the data folder but the log and the lock, with its bytes.</summary>
    static SortedDictionary<string, byte[]> Files(string folder)
    {
        // Ordinal order lets the key lists of two snapshots be compared one by one. Names are
        // relative to the folder, and those ending in .lock are left out.
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            var name = Path.GetRelativePath(folder, file);
            if (name.EndsWith(".lock", StringComparison.Ordinal)) continue;
            files[name] = File.ReadAllBytes(file);
        }
        return files;
    }

    [Fact]
    public void WatchingTheLastRunFromTheResultsPlaysItToItsEndAndChangesNoFile()
    {
        using var run = new PlayedRun(seed: 31);
        var host = run.host;
        host.Step(120);
        // The snapshot waits for 120 frames on the results, so what that screen writes in them is
        // not taken for a change made by the replay.
        var before = Files(host.DataFolder);
        Assert.Contains(before.Keys, k => k.EndsWith(ReplayFiles.LastName, StringComparison.Ordinal));

        var control = host.Find<ReplayControl>();
        Assert.NotNull(control);
        var at = control!.transform.position;
        host.Tap(new Vector2(at.X, at.Y));
        host.Step(4);
        Assert.Equal(SceneNames.Main, host.Engine.Scenes.activeSceneName);
        Assert.NotNull(host.Find<ReplayHud>());
        // The first run's key hints are the run's, not the replay's: its controls and keys are its own.
        var keyHints = host.Find<KeyHints>()!.hint!.gameObject;
        bool hintShown = false;
        host.PressKey(KeyCode.Alpha4);
        Assert.True(host.RunUntil(() =>
        {
            // Looked at whenever the condition is tried, so a hint that shows only for a while
            // still counts. IsAlive is asked first, as the object may be gone with its scene.
            hintShown |= keyHints.IsAlive && keyHints.activeInHierarchy;
            return host.LogContains("Replay watched to its end");
        }, 20_000));
        Assert.False(hintShown);
        Assert.True(host.LogContains("Replay watched to its end: score " + run.ended[0].Claimed.Score + ", " + run.ended[0].Claimed.Frames + " frames"));
        Assert.True(host.RunUntil(() => host.Engine.Scenes.activeSceneName == run.screen, 300));
        host.Step(60);

        var after = Files(host.DataFolder);
        // Equal keys rule out added and removed files, and make the lookup by name in the next
        // loop sure to succeed.
        Assert.Equal(before.Keys, after.Keys);
        foreach (var (name, bytes) in before) Assert.True(bytes.AsSpan().SequenceEqual(after[name]), name + " changed");
        // Still one record: the replay raised no Ended notice of its own.
        Assert.Single(run.ended);
        Assert.Equal(run.ended[0].Claimed.Score, GameData2.instance!.GetLastScore());
    }

    [Fact]
    public void TheBackKeyLeavesAReplayAtOnceForTheScreenItCameFrom()
    {
        using var run = new PlayedRun(seed: 32);
        var host = run.host;
        host.Step(60);
        Assert.True(ReplayWatch.Watch(run.ended[0].Recording, run.screen, () => null));
        host.Step(30);
        Assert.Equal(SceneNames.Main, host.Engine.Scenes.activeSceneName);
        host.PressKey(KeyCode.Escape);
        host.Step(2);
        Assert.Equal(run.screen, host.Engine.Scenes.activeSceneName);
        Assert.Null(host.Engine.Playback);
    }
}
