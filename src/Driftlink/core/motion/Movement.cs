using System.Numerics;
using Driftlink.Platform;

namespace Driftlink.Core;

/// <summary>
/// Carries its object along a straight path in scaled time. Past the end of the path the object stays where
/// the last frame short of the end put it, while <see cref="LerpPercent"/> keeps rising above 1; owners decide
/// by it when the path is over.
/// </summary>
public sealed class Movement : Behaviour
{
    public Vector3 startPos;
    public Vector3 endPos;
    public bool moving;
    public float lerpTime;
    /// <summary>Elapsed path time, already multiplied by the speed multiplier.</summary>
    public float lerpCounter;
    public float speedMultiplier = 1f;

    /// <summary>Path fraction covered, unclamped.</summary>
    public float LerpPercent => lerpTime > 0f ? lerpCounter / lerpTime : lerpCounter > 0f ? float.PositiveInfinity : 0f;

    public float SpeedMultiplier
    {
        get => speedMultiplier;
        set => speedMultiplier = value;
    }

    /// <summary>Sets the path and starts moving; the counter carries on from where it was.</summary>
    public void Move(Vector3 start, Vector3 end, float time, float speedMultiplier)
    {
        startPos = start;
        endPos = end;
        lerpTime = time;
        this.speedMultiplier = speedMultiplier;
        moving = true;
    }

    /// <summary>True pauses, false resumes.</summary>
    public void Pause(bool arg) => moving = !arg;

    public void ResetLerp() => lerpCounter = 0f;

    protected internal override void OnEnable() => lerpCounter = 0f;

    protected internal override void Update()
    {
        if (!moving) return;
        lerpCounter += Time.deltaTime * speedMultiplier;
        if (lerpCounter < lerpTime) transform.position = Mathf.Lerp(startPos, endPos, lerpCounter / lerpTime);
    }
}
