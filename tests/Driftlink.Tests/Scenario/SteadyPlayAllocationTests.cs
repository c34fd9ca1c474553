using System.Numerics;
using Driftlink.Collectibles;
using Driftlink.Core;
using Driftlink.Platform;
using Driftlink.Scenes;
using Driftlink.Services.GameServices;
using Driftlink.Session;

namespace Driftlink.Tests.Scenario;

/// <summary>Steady play of "Main 1" allocates nothing: every per-frame path and every routine a run repeats is reused.</summary>
public sealed class SteadyPlayAllocationTests
{
    const int WarmUp = 1200, Window = 3600;
    // Many runs die within the window or start in it, so a window of play from end to end takes a few tries.
    const int Attempts = 24;

    /// <summary>
    /// Swipes every 40 frames, towards the nearest waiting gem when there is one and in a turning direction
    /// otherwise, and taps on the field in between; starts runs as they come, and goes back from the screens
    /// after a run with the back key.
    /// </summary>
    sealed class ScriptedPlayer(GameHost host)
    {
        long frame;
        int swipe;

        public void Frame()
        {
            frame++;
            if (host.PendingInput == 0)
            {
                if (Scene.FindObjectOfType<SignInPanel>() != null) host.PressKey(KeyCode.Escape);
                else if (host.Engine.Scenes.activeSceneName != SceneNames.Main)
                {
                    if (frame % 10 == 0) host.PressKey(KeyCode.Escape);
                }
                else if (GameManager.CurrentGameState == GameManager.GameState.Start && frame % 30 == 0) host.Tap(MainRun.StartAt);
                else if (frame % 40 == 0)
                {
                    float angle = swipe++ * 2.4f;
                    var towards = NearestWaitingGem() ?? new Vector2(MathF.Cos(angle), MathF.Sin(angle));
                    var from = new Vector2(540, 960);
                    host.Swipe(from, from + Vector2.Normalize(towards) * 160f, 3);
                }
                else if (frame % 9 == 0) host.Tap(new Vector2(300 + frame % 480, 700 + frame % 600));
            }
            host.Step();
        }

        /// <summary>The way from the ship to the nearest gem still waiting to be touched.</summary>
        static Vector2? NearestWaitingGem()
        {
            var pool = ObjectPool.instance;
            var ship = Scene.FindWithTag("Player");
            if (pool == null || ship == null) return null;
            var at = ship.transform.position;
            Vector2? best = null;
            float bestDistance = float.MaxValue;
            var copies = pool.pooledObjects;
            for (int i = 0; i < copies.Count; i++)
            {
                var gem = copies[i];
                if (gem.tag != PoolTags.Gem || !gem.activeSelf || gem.GetComponent<Gem>()!.Move) continue;
                var d = gem.transform.position - at;
                float distance = d.LengthSquared();
                if (distance > 0f && distance < bestDistance)
                {
                    bestDistance = distance;
                    best = new Vector2(d.X, d.Y);
                }
            }
            return best;
        }
    }

    [Fact]
    public void AScriptedPlayerAllocatesNothingAfterWarmUp()
    {
        // A seed whose scripted run has a minute of play without a death.
        using var host = new GameHost(SceneRegistry.RegisterAll, seed: 17);
        host.Load(MainScene.Name);
        var player = new ScriptedPlayer(host);

        // A window counts when it is play from end to end: a run under way at its start (a run's start is
        // not steady play), no death (it logs) and no scene loaded.
        long bytes = -1;
        int slowFrames = 0;
        for (int attempt = 0; attempt < Attempts && bytes < 0; attempt++)
        {
            for (int i = 0; i < WarmUp; i++) player.Frame();
            int loads = host.Engine.Scenes.loadCount;
            int deaths = GameData2.instance!.PlayerDestroyedCount;
            bool playingFromTheStart = GameManager.CurrentGameState == GameManager.GameState.Playing;
            slowFrames = 0;
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < Window; i++)
            {
                player.Frame();
                if (Time.timeScale < 1f) slowFrames++;
            }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (playingFromTheStart && host.Engine.Scenes.loadCount == loads && GameData2.instance!.PlayerDestroyedCount == deaths
                && GameManager.CurrentGameState == GameManager.GameState.Playing)
                bytes = allocated;
        }

        Assert.True(bytes >= 0, "no window of play without a death");
        // The window saw links completed (their slowdowns) as well as shots, hits and dashes.
        Assert.True(slowFrames > 0, "no link in the window");
        Assert.Equal(0, bytes);
    }
}
