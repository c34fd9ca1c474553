/*
 * Turns a ring a little each frame and, on a Dash event, shrinks it over the time that event
 * carries. The handler only stores that time and switches the state; Update does the rest and
 * returns to Drift by itself once the time is up.
 */
using System.Numerics;
using Driftlink.Core;
using Driftlink.Platform;

namespace Driftlink.Ship;

/// <summary>The ring around the ship: spins while drifting, spins three times faster and shrinks to half over a dash.</summary>
public sealed class CentreCircle : Behaviour
{
    public enum State { Drift = 0, Dash = 1 }

    public State currentState = State.Drift;
    public float angle;
    /// <summary>Degrees per second while drifting.</summary>
    public float rotationMultiplier = 80f;
    public float dashTime = 1f;
    public float dashTimeCounter;
    public float originalScale;

    /// <summary>The fraction of its scale the ring shrinks to over a dash.</summary>
    public const float DashScale = 0.5f;

    protected internal override void Awake() => this.Listen(EventNames.Dash, DashEventHandler);

    /// <summary>
    /// Only X is read, but SetScale writes it to both X and Y, so the two are taken to be equal.
    /// </summary>
    protected internal override void Start() => originalScale = transform.localScale.X;

    protected internal override void Update()
    {
        float dt = Time.deltaTime;
        if (currentState == State.Drift)
        {
            angle += dt * rotationMultiplier;
            if (angle > 360f) angle = 0f;
        }
        else
        {
            dashTimeCounter += dt;
            if (dashTimeCounter > dashTime)
            {
                // With the counter at 0, the lerp below also gives full scale this frame, so the
                // ring snaps back instead of growing.
                dashTimeCounter = 0f;
                SetScale(originalScale);
                currentState = State.Drift;
            }
            angle += dt * rotationMultiplier * 3f;
            if (angle > 360f) angle = 0f;
            // Halfway through a dash t is 0.5 and the scale 0.75 of the original; a zero dash time
            // skips the division.
            float t = dashTime > 0f ? dashTimeCounter / dashTime : 0f;
            SetScale(Mathf.Lerp(originalScale, originalScale * DashScale, t));
        }
        transform.rotation = angle;
    }

    void SetScale(float scale) => transform.localScale = new Vector3(scale, scale, transform.localScale.Z);

    public void DashRotation(float dashTime)
    {
        this.dashTime = dashTime;
        currentState = State.Dash;
    }

    public void DashEventHandler(NumberStruct dashTime) => DashRotation(dashTime.number);
}
