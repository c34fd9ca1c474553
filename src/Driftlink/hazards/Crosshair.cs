/*
 * Turns its object by adding frame time times rotationSpeed to a running angle each update.
 */
using System.Numerics;
using Driftlink.Platform;

namespace Driftlink.Hazards;

/// <summary>The spinning aim marker shown over the ship's target.</summary>
public sealed class Crosshair : Behaviour
{
    public float angle;
    public float rotationSpeed = 50f;
    public Vector3 eulerAngles;

    protected internal override void Update()
    {
        angle += Time.deltaTime * rotationSpeed;
        // Past a full turn the overshoot is dropped: 360.4 restarts at 0.
        if (angle > 360f) angle = 0f;
        eulerAngles.Z = angle;
        transform.rotation = angle;
    }
}
