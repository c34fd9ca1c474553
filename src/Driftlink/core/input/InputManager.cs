using System.Numerics;
using Driftlink.Platform;

namespace Driftlink.Core;

/// <summary>
/// Turns the first touch into swipes and taps, once a frame. A swipe is a travel of more than 75 pixels from
/// where the measurement started (re-anchored after each swipe, so a long drag gives several); a tap is a
/// release of a touch that never swiped. The flags hold until the next pass. One instance serves the whole run.
/// Keys and a gamepad make the same gestures: the arrows, A and D, the pad's cross and its stick swipe;
/// Space, the pad's West and North buttons, and Enter or the pad's South button when they pressed no control, tap.
/// </summary>
public sealed class InputManager : Behaviour
{
    const float SwipeThreshold = 75f;

    public static InputManager? instance => Singleton.Of<InputManager>();

    public Vector2 initialTouchPos;
    public bool swipedLeft, swipedRight, swipedUp, swipedDown;
    public bool tap;
    public bool didSwipe;
    public Vector3 swipeDirection;
    public bool swipedOnThisFrame;

    public bool SwipedOnThisFrame => swipedOnThisFrame;

    protected internal override void Awake() => Singleton.ClaimSurvivor(this);

    protected internal override void OnDestroy() => Singleton.Release(this);

    protected internal override void Update()
    {
        swipedLeft = swipedRight = swipedUp = swipedDown = false;
        swipedOnThisFrame = false;
        tap = false;

        ReadKeys();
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

    void ReadKeys()
    {
        var direction = Input.directionDown;
        if (Input.GetKeyDown(KeyCode.A)) direction = Direction.Left;
        else if (Input.GetKeyDown(KeyCode.D)) direction = Direction.Right;
        switch (direction)
        {
            case Direction.Left: KeySwipe(-1f, 0f); swipedLeft = true; break;
            case Direction.Right: KeySwipe(1f, 0f); swipedRight = true; break;
            case Direction.Up: KeySwipe(0f, 1f); swipedUp = true; break;
            case Direction.Down: KeySwipe(0f, -1f); swipedDown = true; break;
        }
        var ui = Engine.Current!.Ui;
        if (Input.GetKeyDown(KeyCode.Space) || Input.GetPadButtonDown(PadButton.West) || Input.GetPadButtonDown(PadButton.North)
            || (Input.submitDown && !ui.submitUsed))
        {
            tap = true;
        }
    }

    void KeySwipe(float x, float y)
    {
        swipedOnThisFrame = true;
        swipeDirection = new Vector3(x, y, 0f);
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
    public bool SwipedRight() => instance is { swipedRight: true };
    public bool SwipedLeft() => instance is { swipedLeft: true };
    public bool SwipedUp() => instance is { swipedUp: true };
    public bool SwipedDown() => instance is { swipedDown: true };
    public bool Tap() => instance is { tap: true };

    /// <summary>A tap this frame that did not land on a control of the interface, such as a panel's close control.</summary>
    public static bool TappedField() => instance is { tap: true } && !Engine.Current!.Ui.pointerOverUI;

    public bool LeftClick() => Input.GetMouseButtonDown(0);
    public bool RightClick() => Input.GetMouseButtonDown(1);

    /// <summary>The back key went down this frame: Escape (the device's back key), or the pad's East or Start.</summary>
    // "Esacpe" is spelled as the game's own names have it.
    public bool Esacpe() => Input.backDown;
}
