using System.Collections;
using System.Numerics;
using Driftlink.Platform;

namespace Driftlink.Core;

/// <summary>
/// Shakes the scene's camera: each shake jitters it within a ball of the given radius for the given time
/// and puts it back where it was when the controller was made. With reduced motion the camera stays at rest;
/// the shake still draws its random offsets, so the game's random numbers run the same either way.
/// </summary>
public sealed class CameraController : Behaviour
{
    public static CameraController? instance => Singleton.Of<CameraController>();

    public Vector3 cameraOriginalPos;

    const int PreparedShakes = 8;

    readonly List<ShakeRoutine> shakes = new(PreparedShakes);

    protected internal override void Awake()
    {
        cameraOriginalPos = transform.position;
        if (!Singleton.Claim(this)) return;
        // Hits shake the camera often and their shakes overlap: a few routines made up front.
        for (int i = 0; i < PreparedShakes; i++) shakes.Add(new ShakeRoutine(this));
    }

    protected internal override void OnDestroy() => Singleton.Release(this);

    /// <summary>Shakes by up to <paramref name="amount"/> world units for <paramref name="time"/> seconds of game time.</summary>
    public void Shake(float amount, float time) => StartRoutine(CameraShake(amount, time));

    /// <summary>The shake as a timed routine, for callers that run it themselves. Routines are reused once ended.</summary>
    public IEnumerator<Wait> CameraShake(float amount, float time)
    {
        ShakeRoutine? free = null;
        for (int i = 0; i < shakes.Count; i++)
        {
            if (!shakes[i].busy)
            {
                free = shakes[i];
                break;
            }
        }

        if (free is null)
        {
            free = new ShakeRoutine(this);
            shakes.Add(free);
        }
        free.Begin(amount, time);
        return free;
    }

    sealed class ShakeRoutine : IEnumerator<Wait>
    {
        readonly CameraController owner;
        float amount, time, counter;
        bool begun;
        public bool busy;

        public ShakeRoutine(CameraController owner) => this.owner = owner;

        public Wait Current => Wait.NextFrame;
        object IEnumerator.Current => Current;

        public void Begin(float amount, float time)
        {
            this.amount = amount;
            this.time = time;
            counter = 0f;
            begun = false;
            busy = true;
        }

        public bool MoveNext()
        {
            if (begun) counter += Time.deltaTime;
            begun = true;
            if (counter < time)
            {
                var offset = GameRandom.insideUnitSphere * amount;
                owner.transform.position = owner.cameraOriginalPos + (PlayerSettings.Current.ReducedMotion ? Vector3.Zero : offset);
                return true;
            }
            Rest();
            return false;
        }

        void Rest()
        {
            if (owner.IsAlive) owner.transform.position = owner.cameraOriginalPos;
        }

        public void Reset() => counter = 0f;

        // Ended or stopped early: the camera goes back to rest and the routine is free again.
        public void Dispose()
        {
            if (busy && begun) Rest();
            busy = false;
        }
    }
}
