using System.Numerics;
using Driftlink.Platform;

namespace Driftlink.Core;

/// <summary>
/// Floating-text motion: each frame moves the object from start toward end and fades the text or sprite
/// from alpha 1 to 0 (keeping its red, green and blue), in scaled time; at the end it switches the object off.
/// A value stepped by its owner's Update, so starting one allocates nothing.
/// </summary>
internal struct RiseAndFade
{
    Vector3 start, end;
    Color colour;
    float duration, elapsed;
    bool running;

    public readonly bool Running => running;

    /// <summary>Starts from the beginning and shows the first step at once.</summary>
    public void Begin(Transform transform, Vector3 from, Vector3 to, float seconds, Color tint, WorldText? text, SpriteRenderer? sprite)
    {
        start = from;
        end = to;
        duration = seconds;
        colour = tint;
        elapsed = 0f;
        running = true;
        Apply(transform, text, sprite);
    }

    public void Stop() => running = false;

    /// <summary>One frame later: advance by the frame time, then show, or switch off when the time is up.</summary>
    public void Step(Transform transform, WorldText? text, SpriteRenderer? sprite)
    {
        if (!running) return;
        elapsed += Time.deltaTime;
        Apply(transform, text, sprite);
    }

    void Apply(Transform transform, WorldText? text, SpriteRenderer? sprite)
    {
        if (elapsed >= duration)
        {
            running = false;
            transform.gameObject.SetActive(false);
            return;
        }
        float t = elapsed / duration;
        transform.position = Vector3.Lerp(start, end, t);
        var faded = colour.WithAlpha(1f - t);
        if (text is not null) text.color = faded;
        if (sprite is not null) sprite.color = faded;
    }
}
