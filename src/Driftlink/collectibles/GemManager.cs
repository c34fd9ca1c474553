using System.Numerics;
using Driftlink.Core;
using Driftlink.Platform;

namespace Driftlink.Collectibles;

/// <summary>
/// Spawns gems from the pool: scattered over the field to wait for the ship, or in a cluster that may fly
/// off at once. Every gem of a spawn is sent to the gems' screen target. One per scene.
/// </summary>
public sealed class GemManager : Behaviour
{
    public static GemManager? instance => Singleton.Of<GemManager>();

    const float SpawnInterval = 0.1f;
    /// <summary>How far below the HUD's band a gem of a cluster lies at most: its own size and a little more.</summary>
    const float BandMargin = 0.5f;

    /// <summary>The Position the Gems will move too after spawning (a canvas element, read in screen pixels).</summary>
    public Transform? source;
    /// <summary>The distance the gems will space from each other in a cluster.</summary>
    public float distributionDistance = 2f;

    // Links can pay out while an earlier payout is still coming out: a few spawn runs made up front.
    readonly List<Spawn> spawns = [new(), new(), new()];
    bool reportedTarget;

    protected internal override void Awake() => Singleton.Claim(this);

    protected internal override void OnDestroy() => Singleton.Release(this);

    /// <summary>Scatters gems one by one, 0.1 s apart, at whole-number points of the field; they wait to be touched.</summary>
    public void SpawnGems(int gemCount) => StartRoutine(ReusableRoutine.Free(spawns).Scatter(this, gemCount));

    /// <summary>Gems one by one, 0.1 s apart, around a point; with moveOnSpawn they fly off at once.</summary>
    public void SpawnGemsCluster(int gemCount, Vector3 position, bool moveOnSpawn) =>
        StartRoutine(ReusableRoutine.Free(spawns).Cluster(this, gemCount, position, true, moveOnSpawn));

    /// <summary>A cluster whose gems wait to be touched.</summary>
    public void SpawnGemsCluster(int gemCount, Vector3 position) =>
        StartRoutine(ReusableRoutine.Free(spawns).Cluster(this, gemCount, position, false, false));

    /// <summary>The screen target in world coordinates; the origin (logged once) when it cannot be found.</summary>
    Vector3 TargetPoint()
    {
        var camera = Camera.main;
        if (source == null || camera == null)
        {
            if (!reportedTarget) GameLog.Log("GemManager has no screen target or main camera; gems fly to the origin");
            reportedTarget = true;
            return Vector3.Zero;
        }
        var screen = source.position;
        // Measured from the camera at rest, so a shake (or reduced motion's lack of one) moves no gem.
        var shake = CameraController.instance is { } shaker ? camera.transform.position - shaker.cameraOriginalPos : Vector3.Zero;
        return camera.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, 0f)) - shake;
    }

    /// <summary>One spawn run: an appearance effect and a gem per step, 0.1 s apart.</summary>
    sealed class Spawn : ReusableRoutine
    {
        GemManager? owner;
        int count, spawned;
        bool cluster, setMove, moveOnSpawn;
        Vector3 centre, target;

        public Spawn Scatter(GemManager owner, int count)
        {
            Begin(owner, count);
            cluster = false;
            return this;
        }

        public Spawn Cluster(GemManager owner, int count, Vector3 centre, bool setMove, bool moveOnSpawn)
        {
            Begin(owner, count);
            cluster = true;
            this.centre = centre;
            this.setMove = setMove;
            this.moveOnSpawn = moveOnSpawn;
            return this;
        }

        void Begin(GemManager owner, int count)
        {
            Take();
            this.owner = owner;
            this.count = count;
            spawned = 0;
            target = owner.TargetPoint();
        }

        public override bool MoveNext()
        {
            if (spawned >= count) return false;
            spawned++;
            Vector3 at;
            if (cluster)
            {
                var offset = GameRandom.insideUnitSphere * owner!.distributionDistance;
                // None lands under the HUD's band, where the ship cannot go.
                at = new Vector3(centre.X + offset.X, MathF.Min(centre.Y + offset.Y, FieldBand.Top - BandMargin), 0f);
            }
            else
            {
                at = new Vector3(GameRandom.Range(-4, 4), GameRandom.Range(-6, 6), 0f);
            }

            var effect = ObjectPool.Take(PoolTags.CreateEnemy);
            if (effect != null)
            {
                effect.transform.position = cluster ? centre : at;
                effect.SetActive(true);
            }
            var gemObject = ObjectPool.Take(PoolTags.Gem);
            if (gemObject != null)
            {
                gemObject.transform.position = at;
                gemObject.SetActive(true);
                var gem = gemObject.GetComponent<Gem>();
                if (gem != null)
                {
                    gem.MoveTo(target);
                    if (setMove) gem.SetMove(moveOnSpawn);
                }
            }
            Current = Wait.Seconds(SpawnInterval);
            return true;
        }
    }
}
