using System.Numerics;
using Driftlink.Platform;

namespace Driftlink.Hazards;

/// <summary>One piece of asteroid debris: thrown out once, spins, and switches itself off after its time.</summary>
public sealed class Fragment : Behaviour
{
    public float activeTime = 3f;
    public float activeCounter;
    public Rigidbody2D rigidBody = null!;
    public Vector3 scaleVector;
    public float angle;
    public float rotationSpeed = 50f;
    public Vector3 eulerAngles;

    /// <summary>The smallest of the scales a piece is thrown out at; the largest is 1.</summary>
    public const float SmallestScale = 0.2f;

    protected internal override void OnEnable()
    {
        activeCounter = 0f;
        rigidBody.velocity = Vector2.Zero;
    }

    /// <summary>Launches the piece along a direction, at a scale (<see cref="SmallestScale"/> to 1) for a time in seconds.</summary>
    public void SetSpecs(Vector3 direction, float scale, float activeTime)
    {
        scale = Mathf.Clamp(scale, SmallestScale, 1f);
        this.activeTime = activeTime;
        scaleVector = new Vector3(scale, scale, 0f);
        transform.localScale = scaleVector;
        rotationSpeed = GameRandom.Range(50f, 200f);
        float force = GameRandom.Range(50f, 300f);
        rigidBody.AddForce(new Vector2(direction.X, direction.Y) * force);
    }

    protected internal override void Update()
    {
        float dt = Time.deltaTime;
        activeCounter += dt;
        angle += dt * rotationSpeed;
        eulerAngles.Z = angle;
        transform.rotation = angle;
        if (angle > 360f) angle = 0f;
        if (activeCounter > activeTime) gameObject.SetActive(false);
    }
}
