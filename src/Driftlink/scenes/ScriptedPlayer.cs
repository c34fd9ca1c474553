using System.Numerics;
using Driftlink.Platform;
using Driftlink.Services.GameServices;
using Driftlink.Session;

namespace Driftlink.Scenes;

/// <summary>
/// A stand-in player for benchmarks of "Main 1": presses start, swipes every 40 frames in a turning
/// direction and taps on the field in between. A backend hands <see cref="Feed"/> each frame's input.
/// </summary>
public sealed class ScriptedPlayer
{
    public static readonly Vector2 StartControl = new(540, 640);
    const int SwipeFrames = 3;
    const float SwipeLength = 160f;

    // The gesture under way, one point and phase per frame.
    readonly Vector2[] points = new Vector2[SwipeFrames + 2];
    readonly TouchPhase[] phases = new TouchPhase[SwipeFrames + 2];
    int length, next;
    Vector2 last;
    long frame;
    int swipes;

    /// <summary>Writes this frame's touch (or none) into the input.</summary>
    public void Feed(InputState input)
    {
        frame++;
        // Asked to sign in at the start, it answers "not now".
        if (GameManager.CurrentGameState == GameManager.GameState.Start && Scene.FindObjectOfType<SignInPanel>() != null)
            input.PressKey(KeyCode.Escape);
        if (next == length) Plan();
        if (next == length)
        {
            input.ClearTouches();
            return;
        }
        var at = points[next];
        var phase = phases[next++];
        input.SetTouch(new Touch(0, at, phase == TouchPhase.Began ? Vector2.Zero : at - last, phase));
        input.SetMousePosition(at);
        last = at;
    }

    void Plan()
    {
        length = next = 0;
        if (GameManager.CurrentGameState == GameManager.GameState.Start && frame % 30 == 0) Tap(StartControl);
        else if (frame % 40 == 0)
        {
            float angle = swipes++ * 2.4f;
            var from = new Vector2(540, 960);
            var to = from + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * SwipeLength;
            Add(from, TouchPhase.Began);
            for (int i = 1; i <= SwipeFrames; i++) Add(Vector2.Lerp(from, to, i / (float)SwipeFrames), TouchPhase.Moved);
            Add(to, TouchPhase.Ended);
        }
        else if (frame % 9 == 0) Tap(new Vector2(300 + frame % 480, 700 + frame % 600));
    }

    void Tap(Vector2 at)
    {
        Add(at, TouchPhase.Began);
        Add(at, TouchPhase.Ended);
    }

    void Add(Vector2 at, TouchPhase phase)
    {
        points[length] = at;
        phases[length++] = phase;
    }
}
