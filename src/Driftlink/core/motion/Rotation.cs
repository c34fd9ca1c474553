using System.Numerics;
using Driftlink.Platform;

namespace Driftlink.Core;

/// <summary>Spins its object about z at a speed from 10 to 50 degrees a second, either way, from its start angle.</summary>
public sealed class Rotation : Behaviour
{
    /// <summary>Current angle in degrees; the value set in the scene is the start angle. Not wrapped.</summary>
    public float angle;
    public Vector3 eulerAngles;
    /// <summary>+1 or -1.</summary>
    public float rotationDirection;
    /// <summary>Degrees per second.</summary>
    public float rotationSpeed = 2f;

    protected internal override void Start()
    {
        // An odd roll of a six-sided die spins it clockwise.
        rotationDirection = LooksRandom.Dice(6) % 2 == 1 ? -1f : 1f;
        rotationSpeed = LooksRandom.Range(10f, 50f);
    }

    protected internal override void Update()
    {
        angle += rotationDirection * rotationSpeed * Time.deltaTime;
        eulerAngles.Z = angle;
        transform.rotation = eulerAngles.Z;
    }
}
