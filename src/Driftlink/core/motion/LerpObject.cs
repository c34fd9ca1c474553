using System.Numerics;
using Driftlink.Platform;

namespace Driftlink.Core;

/// <summary>
/// Flies its object from where it stood when enabled to <see cref="endPos"/> on a <see cref="Glide"/> that
/// speeds up every frame, paused or not; stops on arrival and can switch the object off there.
/// </summary>
public sealed class LerpObject : Behaviour
{
    public Vector3 startPos;
    public Vector3 endPos;
    public float lerpTime = 5f;
    public float timeCounter;
    public float speedMultiplier;
    public Vector3 pos;
    public bool disableOnReach;
    public bool doLerp = true;

    public float LerpPercent => lerpTime > 0f ? timeCounter / lerpTime : 1f;

    public void SetLerpTime(float time) => lerpTime = time;
    public void SetDisableOnReach(bool disable) => disableOnReach = disable;
    public void EnableLerp(bool arg) => doLerp = arg;

    /// <summary>Restarts the flight toward a new point, from the start taken at enable and at the current speed.</summary>
    public void MoveTo(Vector3 position)
    {
        endPos = position;
        timeCounter = 0f;
        doLerp = true;
    }

    protected internal override void OnEnable()
    {
        startPos = transform.position;
        timeCounter = 0f;
        speedMultiplier = 0f;
    }

    protected internal override void Update()
    {
        if (!doLerp) return;
        Glide.Advance(ref timeCounter, ref speedMultiplier, Time.deltaTime, GlideFrames.Every);
        if (timeCounter > lerpTime)
        {
            timeCounter = lerpTime;
            if (disableOnReach) gameObject.SetActive(false);
            doLerp = false;
        }
        pos = Mathf.Lerp(startPos, endPos, LerpPercent);
        transform.position = pos;
    }
}
