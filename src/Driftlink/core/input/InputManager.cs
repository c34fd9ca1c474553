using System.Numerics;
using Driftlink.Platform;

namespace Driftlink.Core;

/// <summary>
/// Turns the first touch into swipes and taps, once a frame. A swipe is a travel of more than 75 pixels from
/// where the measurement started (re-anchored after each swipe, so a long drag gives several); a tap is a
/// release of a touch that never swiped. The flags hold until the next pass. One instance serves the whole run.
/// </summary>
public sealed class InputManager : Behaviour
{
    const float SwipeThreshold = 75f;

    public static InputManager? instance;

    public Vector2 initialTouchPos;
    public bool swipedLeft, swipedRight, swipedUp, swipedDown;
    public bool tap;
    public bool didSwipe;
    public Vector3 swipeDirection;
    public bool swipedOnThisFrame;

    public bool SwipedOnThisFrame => swipedOnThisFrame;

    static bool IsLive(InputManager? manager) => manager is not null && manager.IsAlive;

    protected internal override void Awake() => Singleton.ClaimSurvivor(ref instance, this);

    protected internal override void OnDestroy() => Singleton.Release(ref instance, this);

    protected internal override void Update()
    {
        swipedLeft = swipedRight = swipedUp = swipedDown = false;
        swipedOnThisFrame = false;
        tap = false;

        if (Input.touchCount == 0) return;
        var touch = Input.GetTouch(0);
        switch (touch.phase)
        {
            case TouchPhase.Began:
                initialTouchPos = touch.position;
                // A touch that swiped and was cancelled never cleared this; a new touch starts fresh.
                didSwipe = false;
                return;
            case TouchPhase.Moved:
                Measure(touch.position);
                break;
            case TouchPhase.Ended:
                if (didSwipe) didSwipe = false;
                else tap = true;
                break;
        }

        if (Input.GetKeyDown(KeyCode.Escape)) GameLog.Log("Pressed Escape");
    }

    void Measure(Vector2 current)
    {
        var d = current - initialTouchPos;
        if (d.Length() > SwipeThreshold)
        {
            swipedOnThisFrame = true;
            didSwipe = true;
            swipeDirection = new Vector3(d.X, d.Y, 0f);
        }

        if (MathF.Abs(d.X) > SwipeThreshold)
        {
            if (current.X > initialTouchPos.X) swipedRight = true;
            else if (current.X < initialTouchPos.X) swipedLeft = true;
        }
        else if (MathF.Abs(d.Y) > SwipeThreshold)
        {
            if (current.Y > initialTouchPos.Y) swipedUp = true;
            else if (current.Y < initialTouchPos.Y) swipedDown = true;
        }

        if (swipedOnThisFrame) initialTouchPos = current;
    }

    /// <summary>The latest swipe's direction as a unit vector in screen axes (normalised in place).</summary>
    public Vector3 GetLastSwipeDirection()
    {
        swipeDirection = Mathf.Normalized(swipeDirection);
        return swipeDirection;
    }

    // The gesture queries read the live recogniser, whichever object they are called on.
    public bool SwipedRight() => IsLive(instance) && instance!.swipedRight;
    public bool SwipedLeft() => IsLive(instance) && instance!.swipedLeft;
    public bool SwipedUp() => IsLive(instance) && instance!.swipedUp;
    public bool SwipedDown() => IsLive(instance) && instance!.swipedDown;
    public bool Tap() => IsLive(instance) && instance!.tap;

    public bool LeftClick() => Input.GetMouseButtonDown(0);
    public bool RightClick() => Input.GetMouseButtonDown(1);

    /// <summary>The Escape key (the device's back key) went down this frame.</summary>
    public bool Esacpe() => Input.GetKeyDown(KeyCode.Escape);
}
