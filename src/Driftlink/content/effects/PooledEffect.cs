using System.Numerics;
using Driftlink.Platform;

namespace Driftlink.Content;

/// <summary>
/// A one-shot effect from the pool (explosions, pulses, flashes, appear animations): when enabled it plays
/// its particles and eases its sprite's scale and alpha over its life, then switches itself off.
/// </summary>
public sealed class PooledEffect : Behaviour
{
    SpriteRenderer? sprite;
    ParticleSystem? particles;
    Color baseColor;
    float age;

    public float lifetime = 0.6f;
    public float startScale = 1f, endScale = 1f;
    public float startAlpha = 1f, endAlpha = 0f;
    /// <summary>Degrees per second.</summary>
    public float spin;
    /// <summary>Runs on unscaled time, so it plays while the game is frozen or slowed.</summary>
    public bool unscaled;

    protected internal override void Awake()
    {
        sprite = GetComponent<SpriteRenderer>();
        particles = GetComponentInChildren<ParticleSystem>(includeInactive: true);
        if (sprite != null) baseColor = sprite.color;
    }

    protected internal override void OnEnable()
    {
        age = 0f;
        Apply(0f);
        particles?.Clear();
        particles?.Play();
    }

    protected internal override void Update()
    {
        age += unscaled ? Time.unscaledDeltaTime : Time.deltaTime;
        float t = lifetime > 0f ? age / lifetime : 1f;
        Apply(Mathf.Clamp01(t));
        if (spin != 0f) transform.Rotate(spin * (unscaled ? Time.unscaledDeltaTime : Time.deltaTime));
        if (t >= 1f) gameObject.SetActive(false);
    }

    void Apply(float t)
    {
        float e = Mathf.EaseOut(t);
        float s = Mathf.LerpUnclamped(startScale, endScale, e);
        transform.localScale = new Vector3(s, s, 1f);
        if (sprite != null) sprite.color = baseColor.WithAlpha(baseColor.a * Mathf.LerpUnclamped(startAlpha, endAlpha, e));
    }
}
