using System.Collections;
using System.Numerics;
using Driftlink.Core;
using Driftlink.Hazards;
using Driftlink.Platform;

namespace Driftlink.Ship;

/// <summary>
/// The ship's aim and guns: each frame of play it picks the nearest listed asteroid, turns towards it in steps
/// of the rotation time and marks it with its crosshair; a tap fires one bullet along the facing with a
/// whole-degree spread. The aim leads a moving target by the time a bullet takes to reach it, so shots land
/// where it will be. Touching an active asteroid or a comet kills the ship.
/// </summary>
public sealed class PlayerCombat : Behaviour
{
    /// <summary>Asteroids farther than this never displace the first of the list.</summary>
    const float TargetRange = 100f;
    const int SpreadMin = -5, SpreadMaxExclusive = 5;
    /// <summary>Units a second past which a target's move is taken for a jump and not led.</summary>
    const float MaxLeadSpeed = 15f;

    public Transform? shotPosition;
    public float angle = 90f;
    public float rotationTime = 0.2f;
    public bool isRotating;
    public Vector3 shotDirection = new(1f, 0f, 0f);
    public float shotSpeed = 1f;
    public GameObject? target;
    public string previousTargetName = "TargetX";

    TurnRoutine? turn;
    // The target as last seen, to tell how fast it moves.
    GameObject? trackedTarget;
    Vector3 trackedAt, targetVelocity;
    RoutineHandle turnHandle;
    long lastDeathFrame = -1;

    public float Angle => angle;
    public GameObject? Target => target;

    protected internal override void Start()
    {
        transform.rotation = 90f;
        turn ??= new TurnRoutine(this);
    }

    /// <summary>Chooses the nearest asteroid of the list, turns towards it and marks it.</summary>
    public void TargetEnemies(IReadOnlyList<GameObject>? asteroids)
    {
        if (asteroids is null || asteroids.Count == 0) return;

        var here = transform.position;
        GameObject? best = Usable(asteroids[0]) ? asteroids[0] : null;
        float bestDistance = TargetRange;
        for (int i = 0; i < asteroids.Count; i++)
        {
            var candidate = asteroids[i];
            if (!Usable(candidate)) continue;
            candidate.GetComponent<Asteriod>()?.SetCrosshairActive(false);
            float distance = Vector3.Distance(here, candidate.transform.position);
            if (distance < bestDistance)
            {
                best = candidate;
                bestDistance = distance;
            }
        }
        if (best is null) return;
        target = best;

        var targetPosition = target.transform.position;
        var leadPoint = LeadPoint(target, targetPosition);
        if (!isRotating) PointToTarget(leadPoint);

        var asteroid = target.GetComponent<Asteriod>();
        if (asteroid is not null && asteroid.IsTargetable)
        {
            asteroid.SetCrosshairActive(true);
            CheckNewTarget(target.name, targetPosition);
        }
    }

    /// <summary>Where the target will be when a bullet fired after this turn reaches it; called every frame.</summary>
    Vector3 LeadPoint(GameObject aimed, Vector3 at)
    {
        float dt = Time.deltaTime;
        if (aimed != trackedTarget) targetVelocity = Vector3.Zero;
        else if (dt > 0f) targetVelocity = (at - trackedAt) / dt;
        // A jump is a placement (a pooled asteroid reused), not motion to lead.
        if (targetVelocity.LengthSquared() > MaxLeadSpeed * MaxLeadSpeed) targetVelocity = Vector3.Zero;
        // Asteroids drift at half speed while no shot flies and at full speed while one does: lead at full speed.
        var movement = aimed.GetComponent<Movement>();
        var fullSpeed = movement != null && movement.SpeedMultiplier > 0.05f ? targetVelocity / movement.SpeedMultiplier : targetVelocity;
        trackedTarget = aimed;
        trackedAt = at;
        if (shotSpeed <= 0f) return at;
        float flight = Vector3.Distance(transform.position, at) / shotSpeed + rotationTime;
        return at + fullSpeed * flight;
    }

    /// <summary>A listed asteroid in play: a switched-off one, or one under the HUD's band, is not there to aim at.</summary>
    static bool Usable(GameObject? candidate) =>
        candidate is not null && candidate.IsAlive && candidate.activeInHierarchy && !FieldBand.Hides(candidate.transform.position);

    /// <summary>Starts a turn from the current facing towards a point; only while the ship is shown.</summary>
    public void PointToTarget(Vector3 targetPosition)
    {
        if (!gameObject.activeInHierarchy) return;
        var here = transform.position;
        float endAngle = SimMath.Atan2(targetPosition.Y - here.Y, targetPosition.X - here.X) * Mathf.Rad2Deg;

        if (isRotating) StopRoutine(turnHandle);
        turn ??= new TurnRoutine(this);
        turn.Begin(angle, endAngle);
        turnHandle = StartRoutine(turn);
    }

    /// <summary>Plays the highlight on a new target; targets are told apart by object name.</summary>
    public void CheckNewTarget(string targetName, Vector3 position)
    {
        if (targetName == previousTargetName) return;
        ObjectPool.Show(PoolTags.TargetAnimation, position);
        previousTargetName = targetName;
    }

    /// <summary>Fires one bullet along the facing, turned by a whole number of degrees from −5 to 4.</summary>
    public void Fire(Sprite? bulletSprite, ShotManager? shotManager)
    {
        float shotAngle = (angle + GameRandom.Range(SpreadMin, SpreadMaxExclusive)) * Mathf.Deg2Rad;
        shotDirection = new Vector3(SimMath.Cos(shotAngle), SimMath.Sin(shotAngle), shotDirection.Z);
        if (shotManager is null || !shotManager.IsAlive) GameLog.Log("PlayerCombat has no ShotManager to fire with");
        else shotManager.Fire(bulletSprite, shotDirection, (shotPosition ?? transform).position, shotSpeed);
        AudioManager.Play(SoundNames.LaserFire);
    }

    protected internal override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.tag == ObjectTags.Enemy)
        {
            var asteroid = other.GetComponent<Asteriod>() ?? other.transform.parent?.gameObject.GetComponent<Asteriod>();
            if (asteroid is not null && asteroid.CurrentState == Asteriod.State.Active) Die();
        }
        else if (other.tag == PoolTags.Comet)
        {
            Die();
        }
    }

    void Die()
    {
        // Two hazards touching in the same frame are one death.
        if (Time.frameCount == lastDeathFrame) return;
        lastDeathFrame = Time.frameCount;
        EventManager.TriggerEvent(EventNames.PlayerDied);
        AudioManager.Play(SoundNames.PlayerExplosion);
    }

    /// <summary>
    /// One turn, a step a frame, reused for every turn so tracking a target allocates nothing. The end angle
    /// itself is never set: the last step is the one before the counter reaches the rotation time.
    /// </summary>
    sealed class TurnRoutine : IEnumerator<Wait>
    {
        readonly PlayerCombat owner;
        float from, to, counter;
        bool begun;

        public TurnRoutine(PlayerCombat owner) => this.owner = owner;

        public Wait Current => Wait.NextFrame;
        object IEnumerator.Current => Current;

        public void Begin(float fromAngle, float toAngle)
        {
            from = fromAngle;
            to = toAngle;
            counter = 0f;
            begun = false;
        }

        public bool MoveNext()
        {
            if (!begun)
            {
                begun = true;
                owner.isRotating = true;
            }
            else
            {
                counter += Time.deltaTime;
            }

            float time = owner.rotationTime;
            if (time <= 0f)
            {
                // No turn time: face the target at once.
                Face(to);
                owner.isRotating = false;
                return false;
            }
            if (counter < time)
            {
                Face(from + Mathf.DeltaAngle(from, to) * (counter / time));
                return true;
            }
            owner.isRotating = false;
            return false;
        }

        void Face(float facing)
        {
            owner.angle = facing;
            owner.transform.rotation = facing;
        }

        public void Reset() => counter = 0f;

        // Stopped with the ship (deactivated): the next turn may start.
        public void Dispose() => owner.isRotating = false;
    }
}
