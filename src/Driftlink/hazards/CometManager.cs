using Driftlink.Core;
using Driftlink.Platform;

namespace Driftlink.Hazards;

/// <summary>
/// Fires comets along the scene's lanes once the player has banked three gems, rolling a die that grows
/// with the score to pick singles, pairs, triples and timed volleys.
/// </summary>
public sealed class CometManager : Behaviour
{
    struct Volley
    {
        public int shotsLeft;
        public float waitTime;
        public float waited;
    }

    /// <summary>Each comet is shot at a random scale between these.</summary>
    public const float SmallestCometScale = 0.1f, LargestCometScale = 0.5f;

    public LerpPositions[] lerpPositions = [];
    /// <summary>Seconds until the next engagement.</summary>
    public float engageTime = 5f;
    /// <summary>A list of intervals between a comet engaging.</summary>
    public float[] engageTimesArray = [3f, 5f, 8f];
    public float counter;
    public bool activate;
    public int timesScored;
    public int diceCount = 6;

    Volley[] volleys = new Volley[8];
    int volleyCount;

    protected internal override void Awake() => this.Listen(EventNames.Scored, ScoredEventHandler);

    protected internal override void OnDisable()
    {
        // A volley is a routine of this object: it ends when the object is switched off.
        volleyCount = 0;
    }

    public void ScoredEventHandler(int points)
    {
        int before = timesScored;
        timesScored++;
        switch (before)
        {
            case 2:
                activate = true;
                diceCount = 1;
                break;
            case 4: diceCount = 2; break;
            case 7: diceCount = 3; break;
            case 9: diceCount = 4; break;
            case 11: diceCount = 5; break;
            case 13: diceCount = 6; break;
            case 14: diceCount = 7; break;
        }
    }

    protected internal override void Update()
    {
        float dt = Time.deltaTime;
        RunVolleys(dt);
        if (!activate) return;
        counter += dt;
        if (counter <= engageTime) return;
        Engage(GameRandom.Dice(diceCount));
        if (engageTimesArray.Length > 0) engageTime = engageTimesArray[GameRandom.Range(0, engageTimesArray.Length)];
        counter = 0f;
    }

    internal void Engage(int roll)
    {
        switch (roll)
        {
            case 1: Shoot(); break;
            case 2: ShootMultiple(2, 1f); break;
            case 3: ShootMultiple(2); break;
            case 4: ShootMultiple(3, 2f); break;
            case 5: ShootMultiple(3); break;
            case 6: Shoot(); break;
            case 7: ShootMultiple(4, 1f); break;
        }
    }

    /// <summary>Launches one comet on the next lane after a one-second preview.</summary>
    public void Shoot()
    {
        var pool = ObjectPool.instance;
        if (pool == null)
        {
            GameLog.Log("Comet couldn't be shot because the scene has no ObjectPool");
            return;
        }
        var obj = pool.GetObject(PoolTags.Comet);
        if (obj == null) return;
        var comet = obj.GetComponent<Comet>();
        if (comet == null)
        {
            GameLog.Log("Comet couldn't be shot because the pooled object has no Comet");
            return;
        }
        var lane = GetNextLerpPositions();
        if (lane?.startPos == null || lane.endPos == null)
        {
            GameLog.Log("Comet couldn't be shot because its lane is not set");
            return;
        }
        comet.SetLerpTime(0.5f);
        comet.SetScale(GameRandom.Range(SmallestCometScale, LargestCometScale));
        comet.Activate(lane.startPos.position, lane.endPos.position, 1f);
        AudioManager.instance?.PlayAudio(SoundNames.CometTelegraph);
    }

    /// <summary>Several comets at once.</summary>
    public void ShootMultiple(int count)
    {
        for (int i = 0; i < count; i++) Shoot();
    }

    /// <summary>A volley: one comet now, then one every waitTime seconds until count have been shot.</summary>
    public void ShootMultiple(int count, float waitTime)
    {
        if (count <= 0) return;
        Shoot();
        if (count == 1) return;
        if (volleyCount == volleys.Length) Array.Resize(ref volleys, volleys.Length * 2);
        volleys[volleyCount++] = new Volley { shotsLeft = count - 1, waitTime = waitTime };
    }

    void RunVolleys(float dt)
    {
        for (int i = 0; i < volleyCount; i++)
        {
            ref var v = ref volleys[i];
            v.waited += dt;
            if (v.waited + 1e-5f < v.waitTime) continue;
            v.waited = 0f;
            Shoot();
            if (--v.shotsLeft > 0) continue;
            volleys[i] = volleys[--volleyCount];
            i--;
        }
    }

    /// <summary>The lanes are used in their configured order, round and round.</summary>
    public LerpPositions? GetNextLerpPositions()
    {
        var lanes = lerpPositions;
        if (lanes == null || lanes.Length == 0)
        {
            GameLog.Log("CometManager has no lanes");
            return null;
        }
        var first = lanes[0];
        for (int i = 1; i < lanes.Length; i++) lanes[i - 1] = lanes[i];
        lanes[^1] = first;
        return first;
    }
}
