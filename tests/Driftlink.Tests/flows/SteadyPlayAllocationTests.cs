using Driftlink.Core;
using Driftlink.Platform;
using Driftlink.Scenes;
using Driftlink.Session;

namespace Driftlink.Tests.Flows;

/// <summary>Steady play of "Main 1" allocates nothing: every per-frame path and every routine a run repeats is reused.</summary>
public sealed class SteadyPlayAllocationTests
{
    const int WarmUp = 1200, Window = 3600;
    // Many runs die within the window or start in it, so a window of play from end to end takes a few tries.
    const int Attempts = 24;

    [Fact]
    public void AScriptedPlayerAllocatesNothingAfterWarmUp()
    {
        using var host = new GameHost(SceneRegistry.RegisterAll);
        // The host's list of captured log lines is the rig's, not the game's: sized up front, so a line the
        // game logs in play (a found message) does not count the list's growth.
        host.Logs.Capacity = 4096;
        host.Load(MainScene.Name);
        // The benchmarks' player: dodges hazards, chases gems, fires, and leaves the results with the back key.
        host.Backend.InputScript = new ScriptedPlayer().Feed;

        // A window counts when it is play from end to end: a run under way at its start, and no death (which
        // logs) and no scene load in it.
        long bytes = -1;
        int slowFrames = 0;
        for (int attempt = 0; attempt < Attempts && bytes < 0; attempt++)
        {
            host.Step(WarmUp);
            if (GameManager.CurrentGameState != GameState.Playing) continue;
            int loads = host.Engine.Scenes.loadCount;
            int deaths = GameData2.instance!.PlayerDestroyedCount;
            slowFrames = 0;
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < Window; i++)
            {
                host.Step();
                if (Time.timeScale < 1f) slowFrames++;
            }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (host.Engine.Scenes.loadCount == loads && GameData2.instance!.PlayerDestroyedCount == deaths
                && GameManager.CurrentGameState == GameState.Playing)
            {
                bytes = allocated;
            }
        }

        Assert.True(bytes >= 0, "no window of play without a death");
        // The window saw links completed (their slowdowns) as well as shots, hits and dashes.
        Assert.True(slowFrames > 0, "no link in the window");
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void ACrowdedFieldOfWaitingGemsNeedsNoNewCopies()
    {
        using var host = new GameHost(SceneRegistry.RegisterAll);
        host.Load(MainScene.Name);
        host.Backend.InputScript = new ScriptedPlayer().Feed;
        host.Step(WarmUp);
        var pool = ObjectPool.instance!;
        int copies = pool.pooledObjects.Count;

        // The crowded field of the stressed benchmark: 200 gems scattered while links pay out theirs.
        host.Engine.MakeCurrentAnd(() => Driftlink.Collectibles.GemManager.instance!.SpawnGems(200));
        host.Step(Window);

        Assert.Equal(copies, pool.pooledObjects.Count);
    }
}
