using System.Numerics;
using Driftlink.Platform;

namespace Driftlink.Tutorial;

/// <summary>
/// A looping gesture or pulse: each period the object glides between two local points, grows from one scale
/// to another and fades in and out. Runs on unscaled time, so it plays while the game is frozen or slowed.
/// </summary>
public sealed class GestureLoop : Behaviour
{
    public float period = 1.2f;
    public Vector3 fromPosition, toPosition;
    public float startScale = 1f, endScale = 1f;
    /// <summary>Share of the period spent fading in at the start and out at the end.</summary>
    public float fadeShare = 0.25f;
    /// <summary>Share of the period held still, unseen, before the next loop.</summary>
    public float restShare = 0.2f;

    SpriteRenderer? sprite;
    UIImage? image;
    Color baseColour;
    float age;

    protected internal override void Awake()
    {
        sprite = GetComponent<SpriteRenderer>();
        image = GetComponent<UIImage>();
        baseColour = sprite != null ? sprite.color : image != null ? image.color : Color.white;
    }

    protected internal override void OnEnable()
    {
        age = 0f;
        Apply(0f);
    }

    protected internal override void Update()
    {
        age += Time.unscaledDeltaTime;
        if (period > 0f && age >= period) age -= period * MathF.Floor(age / period);
        Apply(period > 0f ? age / period : 0f);
    }

    void Apply(float phase)
    {
        float moving = 1f - restShare;
        float t = moving > 0f ? Mathf.Clamp01(phase / moving) : 1f;
        // Ease in and out, like a finger that starts and stops.
        float e = t * t * (3f - 2f * t);
        transform.localPosition = Vector3.Lerp(fromPosition, toPosition, e);
        float s = Mathf.LerpUnclamped(startScale, endScale, e);
        transform.localScale = new Vector3(s, s, 1f);
        float alpha = phase >= moving ? 0f : fadeShare > 0f ? Mathf.Clamp01(MathF.Min(t, 1f - t) / fadeShare) : 1f;
        var colour = baseColour.WithAlpha(baseColour.a * alpha);
        if (sprite != null) sprite.color = colour;
        if (image != null) image.color = colour;
    }
}
