using System.Diagnostics;
using System.Numerics;
using Driftlink.Collectibles;
using Driftlink.Core;
using Driftlink.Platform;
using Driftlink.Scenes;
using Driftlink.Session;
using Driftlink.Ship;

namespace Driftlink.Bench;

/// <summary>
/// The headless play scene with a scripted player who swipes and taps; when the ship dies the run goes on to
/// the results, which the player leaves for the menu and a new run. Prints frames per CPU second, and bytes
/// and gen0 collections over 3,600 steady frames (frames without a scene load). With --stressed: asteroids
/// every 0.05 s, 300 bullets in flight and 200 gems.
/// </summary>
static class RunBench
{
    const int Warmup = 1200, Frames = 10_000, Steady = 3600;

    public static int Run(string[] args)
    {
        bool stressed = Array.IndexOf(args, "--stressed") >= 0;
        // The scripted player leaves the results with the back key and starts the next run.
        using var host = new GameHost(SceneRegistry.RegisterAll);
        host.Load(MainScene.Name);
        // The scripted player stands in for the host's own input script.
        host.Backend.InputScript = new ScriptedPlayer().Feed;
        var player = new Stresser(host, stressed);
        for (int i = 0; i < Warmup; i++) player.Frame();
        // Let the worker threads (the music, tiered compilation) finish, so the CPU time measured is the game's.
        Driftlink.Content.SoundLibrary.Shared.PrepareAsync().Wait();
        for (int i = 0; i < Warmup; i++) player.Frame();
        Thread.Sleep(500);

        // Frames per CPU second of the game's thread over the whole run, loads included.
        double cpuBefore = ThreadCpu.Seconds();
        var wall = Stopwatch.StartNew();
        int loadsBefore = host.Engine.Scenes.loadCount;
        // A scene load (a new run after a death) and the next frame, in which the new pools fill, are timed
        // apart from play.
        long loadTicks = 0;
        int loadFrames = 0, settling = 0, runs = 0;
        for (int i = 0; i < Frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            int loads = host.Engine.Scenes.loadCount;
            player.Frame();
            if (host.Engine.Scenes.loadCount != loads)
            {
                settling = 2;
                // A run ends in the results scenes; the load back into the play scene starts the next.
                if (host.Engine.Scenes.activeSceneName == MainScene.Name) runs++;
            }
            if (settling > 0)
            {
                settling--;
                loadFrames++;
                loadTicks += Stopwatch.GetTimestamp() - t0;
            }
        }
        wall.Stop();
        double cpu = ThreadCpu.Seconds() - cpuBefore;
        int sceneLoads = host.Engine.Scenes.loadCount - loadsBefore;

        // Steady frames: a window of play with no death and no scene load in it.
        long bytes = -1;
        int gen0 = -1, attempts = 0;
        var timer = new Stopwatch();
        double steadyMs = 0;
        while (attempts++ < 20)
        {
            int loads = host.Engine.Scenes.loadCount;
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            int g0 = GC.CollectionCount(0);
            timer.Restart();
            bool playing = GameManager.CurrentGameState == GameState.Playing;
            for (int i = 0; i < Steady && playing && host.Engine.Scenes.loadCount == loads; i++)
            {
                player.Frame();
                playing = GameManager.CurrentGameState == GameState.Playing && host.Engine.Scenes.loadCount == loads;
            }
            timer.Stop();
            if (!playing || host.Engine.Scenes.loadCount != loads)
            {
                // A death or a new run: a new scene fills its pools on its first frame; let it settle first.
                for (int i = 0; i < 300; i++) player.Frame();
                continue;
            }
            bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
            gen0 = GC.CollectionCount(0) - g0;
            steadyMs = timer.Elapsed.TotalMilliseconds / Steady;
            break;
        }

        string mode = stressed ? "stressed run" : "typical run";
        Console.WriteLine($"{mode} of \"{MainScene.Name}\" (TieredPGO={Environment.GetEnvironmentVariable("DOTNET_TieredPGO") ?? "default"})");
        double loadMs = loadTicks * 1000.0 / Stopwatch.Frequency;
        double playMs = wall.Elapsed.TotalMilliseconds - loadMs;
        Console.WriteLine($"  {Frames} frames: {Frames / cpu:F0} frames per CPU second, {wall.Elapsed.TotalMilliseconds / Frames:F3} ms per frame (wall), {runs} new runs after deaths");
        Console.WriteLine($"  of which {sceneLoads} scene loads and first frames took {loadMs:F0} ms; play frames alone {playMs / (Frames - loadFrames):F3} ms each ({(Frames - loadFrames) / (playMs / 1000.0):F0} per second)");
        Console.WriteLine($"  live now: {player.Describe()}; state {GameManager.CurrentGameState}");
        if (bytes < 0) Console.WriteLine("  no steady window of 3,600 frames of play without a death or a scene load was found");
        else Console.WriteLine($"  steady {Steady} frames: {steadyMs:F3} ms per frame, {bytes} bytes allocated, {gen0} gen0 collections");
        return 0;
    }

    /// <summary>Runs frames of the scripted run; with --stressed, keeps the field crowded first.</summary>
    sealed class Stresser(GameHost host, bool stressed)
    {
        long frame;

        public void Frame()
        {
            frame++;
            if (stressed) Stress();
            host.Step();
        }

        int sceneSeen = -1;
        ShotManager? shots;

        void Stress()
        {
            // Found once per scene, so the bench itself allocates nothing per frame.
            if (sceneSeen != host.Engine.Scenes.loadCount)
            {
                sceneSeen = host.Engine.Scenes.loadCount;
                var deployer = Find<Driftlink.Hazards.DeployAsteriod>();
                if (deployer != null) deployer.deployTime = 0.05f;
                shots = Find<ShotManager>();
            }
            var pool = ObjectPool.instance;
            if (pool == null || shots == null) return;
            int bullets = Count(pool, PoolTags.Bullet);
            for (int i = bullets; i < 300; i++)
            {
                float a = (frame * 37 + i * 11) % 360 * Mathf.Deg2Rad;
                shots.Fire(null, new Vector3(MathF.Cos(a), MathF.Sin(a), 0f), Vector3.Zero, 6f);
            }
            // Gems appear one every 0.1 s, so top up only as often as a full batch takes to come out.
            if (frame % 1500 == 0 && Count(pool, PoolTags.Gem) < 200) GemManager.instance?.SpawnGems(200 - Count(pool, PoolTags.Gem));
        }

        T? Find<T>() where T : Behaviour => host.Engine.MakeCurrentAnd(Scene.FindObjectOfType<T>);

        static int Count(ObjectPool pool, string tag)
        {
            int n = 0;
            var list = pool.pooledObjects;
            for (int i = 0; i < list.Count; i++)
                if (list[i].tag == tag && list[i].activeSelf) n++;
            return n;
        }

        public string Describe()
        {
            var pool = ObjectPool.instance;
            if (pool == null) return "no pool";
            var copies = new SortedDictionary<string, int>();
            foreach (var o in pool.pooledObjects) copies[o.tag] = copies.GetValueOrDefault(o.tag) + 1;
            var asteroids = Driftlink.Hazards.AsteriodPool.instance?.pooledEnemies.Count ?? 0;
            return $"{Count(pool, PoolTags.Bullet)} bullets, {Count(pool, PoolTags.Gem)} gems, {host.Engine.ObjectCount} objects, {host.Engine.Physics.ColliderCount} colliders; pool copies {string.Join(", ", copies.Select(kv => kv.Key + " " + kv.Value))}; asteroid copies {asteroids}";
        }
    }
}
