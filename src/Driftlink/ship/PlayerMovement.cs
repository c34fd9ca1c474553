using System.Numerics;
using Driftlink.Core;
using Driftlink.Platform;

namespace Driftlink.Ship;

/// <summary>
/// Dash and drift. A swipe glides the ship a fixed distance along the swipe, easing out over the dash time;
/// at the end it gets one push the same way and drifts under the physics body until the next swipe.
/// The ship wraps around the edges of the field: the visible world less the HUD's band along the top, which the
/// ship never enters.
/// </summary>
public sealed class PlayerMovement : Behaviour
{
    public enum State { Dash = 0, Drift = 1 }

    /// <summary>Seconds before swipes are obeyed, from the ship's first frame.</summary>
    const float ControlsDelay = 0.5f;

    public State currentState = State.Drift;
    public float lerpTime = 1f;
    public float lerpDistance = 2f;
    /// <summary>Editor range 20 to 50.</summary>
    public float driftAmount = 20f;
    public float lerpCounter;
    public Vector3 direction = new(1f, 0f, 0f);
    public Vector3 startPos = new(0f, 1f, 0f);
    public Vector3 endPos = new(0f, -1f, 0f);
    public bool activeControls;
    public NumberStruct dashTime;
    public float screenWidth = 10.8f;
    public float screenHeight = 19.2f;
    public DashParticlesManager? dashParticle;
    public Color dashParticleColour = Color.white;
    public GameObject? centreCircle;
    /// <summary>How far the ship's look reaches from its centre: all of it stays below the HUD's band.</summary>
    public float lookRadius = 0.75f;

    Rigidbody2D? body;

    protected internal override void Start()
    {
        var camera = Camera.main;
        if (camera is not null)
        {
            screenHeight = 2f * camera.orthographicSize;
            screenWidth = screenHeight * camera.aspect;
        }
        else
        {
            GameLog.Log("PlayerMovement found no main camera; wrapping at " + screenWidth + " x " + screenHeight);
        }

        body = GetComponent<Rigidbody2D>();
        if (body is null) GameLog.Log("PlayerMovement needs a Rigidbody2D on " + name);

        var particles = ObjectPool.Take(PoolTags.DashParticle);
        if (particles is not null)
        {
            dashParticle = particles.GetComponent<DashParticlesManager>();
            dashParticle?.SetParticleColour(dashParticleColour);
            particles.SetActive(true);
        }

        StartRoutine(EnableControls());
    }

    IEnumerator<Wait> EnableControls()
    {
        yield return Wait.Seconds(ControlsDelay);
        activeControls = true;
    }

    protected internal override void Update()
    {
        if (activeControls)
        {
            if (currentState == State.Drift && InputManager.instance is { SwipedOnThisFrame: true } input) BeginDash(input.GetLastSwipeDirection());
            // A dash takes its first step in the frame that reads its swipe, so the frame shown next has the ship moving.
            if (currentState == State.Dash) StepDash();
        }
        Wrap();
    }

    void StepDash()
    {
        lerpCounter += Time.deltaTime;
        // Ease out along a quarter sine; the test comes after the move, so the last frame lands just short.
        float t = lerpTime > 0f ? SimMath.Sin(lerpCounter / lerpTime * MathF.PI / 2f) : 1f;
        var p = Mathf.Lerp(startPos, endPos, t);
        transform.position = p;
        if (centreCircle is not null) centreCircle.transform.position = p;

        if (lerpCounter > lerpTime)
        {
            lerpCounter = 0f;
            body?.AddForce(new Vector2(direction.X, direction.Y) * driftAmount);
            currentState = State.Drift;
        }
    }

    void BeginDash(Vector3 swipe)
    {
        direction = swipe;
        startPos = transform.position;
        endPos = startPos + direction * lerpDistance;
        if (body is not null) body.velocity = Vector2.Zero;
        lerpCounter = 0f;
        dashParticle?.Dash(endPos, direction);
        ObjectPool.Show(PoolTags.CentreCirclePulse, transform.position);
        dashTime.number = lerpTime;
        AudioManager.Play(SoundNames.ShipDash);
        EventManager.TriggerEvent(EventNames.Dash, dashTime);
        currentState = State.Dash;
    }

    void Wrap()
    {
        var p = transform.position;
        float halfW = screenWidth / 2f, halfH = screenHeight / 2f;
        float top = MathF.Min(halfH, FieldBand.Top - lookRadius);
        if (p.X > halfW) p.X = -halfW;
        if (p.X < -halfW) p.X = halfW;
        if (p.Y > top) p.Y = -halfH;
        if (p.Y < -halfH) p.Y = top;
        transform.position = p;
    }

    public void SetDashDistance(float distance) => lerpDistance = distance;

    public void SetDashTime(float time)
    {
        if (time <= 0f) GameLog.Log("Dash time must be above 0, got " + time);
        lerpTime = time;
    }

    public void SetDriftAmount(float amount) => driftAmount = amount;

    /// <summary>Stops the body and puts the ship back at a point, drifting.</summary>
    public void SetRespawn(Vector3 position)
    {
        if (body is not null)
        {
            body.velocity = Vector2.Zero;
            body.angularVelocity = 0f;
        }
        transform.position = position;
        lerpCounter = 0f;
        currentState = State.Drift;
    }
}
