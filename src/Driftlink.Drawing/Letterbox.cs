using System.Numerics;
using Driftlink.Platform;

namespace Driftlink.Drawing;

/// <summary>
/// Where the portrait picture sits in the window: scaled by min(w/W, h/H) and centred. Maps window points
/// back to reference pixels of the 1080×1920 screen (origin bottom left, y up).
/// </summary>
public readonly record struct Letterbox(float offsetX, float offsetY, float width, float height)
{
    public static Letterbox For(float windowWidth, float windowHeight)
    {
        float scale = MathF.Min(windowWidth / Screen.width, windowHeight / Screen.height);
        if (!(scale > 0f)) scale = 1e-3f;
        float w = MathF.Max(1f, MathF.Round(Screen.width * scale));
        float h = MathF.Max(1f, MathF.Round(Screen.height * scale));
        return new Letterbox(MathF.Floor((windowWidth - w) * 0.5f), MathF.Floor((windowHeight - h) * 0.5f), w, h);
    }

    /// <summary>Window pixels (origin top left) to reference pixels (origin bottom left).</summary>
    public Vector2 ToReference(Vector2 window) => new(
        (window.X - offsetX) / width * Screen.width,
        (1f - (window.Y - offsetY) / height) * Screen.height);

    /// <summary>Reference pixels back to window pixels.</summary>
    public Vector2 ToWindow(Vector2 reference) => new(
        offsetX + reference.X / Screen.width * width,
        offsetY + (1f - reference.Y / Screen.height) * height);

    public bool Contains(Vector2 window) =>
        window.X >= offsetX && window.Y >= offsetY && window.X < offsetX + width && window.Y < offsetY + height;
}

/// <summary>
/// Turns the mouse into the first touch: press began, drag moved, still stationary, release ended. Leaving
/// the window (or losing focus) while pressed cancels the touch; nothing more is reported until the release.
/// </summary>
public sealed class PointerTouch
{
    enum State : byte { Up, Down, Cancelled }

    State state;
    Vector2 last;

    /// <summary>
    /// The touch of this frame, if any, from the button state and the pointer in reference pixels. A press
    /// begins only on the picture; once down, the touch lives while the pointer stays in the window.
    /// </summary>
    public bool Next(bool buttonDown, Vector2 position, bool inWindow, bool onPicture, out Touch touch)
    {
        switch (state)
        {
            case State.Up:
                if (buttonDown && !onPicture)
                {
                    state = State.Cancelled;
                }
                else if (buttonDown)
                {
                    state = State.Down;
                    last = position;
                    touch = new Touch(0, position, Vector2.Zero, TouchPhase.Began);
                    return true;
                }
                break;
            case State.Down:
                if (!buttonDown)
                {
                    state = State.Up;
                    touch = new Touch(0, position, position - last, TouchPhase.Ended);
                    last = position;
                    return true;
                }
                if (!inWindow)
                {
                    state = State.Cancelled;
                    touch = new Touch(0, last, Vector2.Zero, TouchPhase.Canceled);
                    return true;
                }
                var delta = position - last;
                last = position;
                touch = new Touch(0, position, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved);
                return true;
            case State.Cancelled:
                if (!buttonDown) state = State.Up;
                break;
        }
        touch = default;
        return false;
    }
}
