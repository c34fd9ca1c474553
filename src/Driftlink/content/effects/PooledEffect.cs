using System.Numerics;
using Driftlink.Core;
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
    /// <summary>How bright the effect shows with reduced motion (1: as bright as ever), its ring and sparks alike.</summary>
    public float reducedMotionAlpha = 1f;

    Color particleStart, particleEnd;

    protected internal override void Awake()
    {
        sprite = GetComponent<SpriteRenderer>();
        particles = GetComponentInChildren<ParticleSystem>(includeInactive: true);
        if (sprite != null) baseColor = sprite.color;
        if (particles != null) (particleStart, particleEnd) = (particles.startColor, particles.endColor);
    }

    /// <summary>The brightness the player's settings give the effect now.</summary>
    float Brightness => PlayerSettings.Current.ReducedMotion ? reducedMotionAlpha : 1f;

    protected internal override void OnEnable()
    {
        age = 0f;
        Apply(0f);
        if (particles != null)
        {
            float b = Brightness;
            particles.startColor = particleStart.WithAlpha(particleStart.a * b);
            particles.endColor = particleEnd.WithAlpha(particleEnd.a * b);
        }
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
        if (sprite != null) sprite.color = baseColor.WithAlpha(baseColor.a * Brightness * Mathf.LerpUnclamped(startAlpha, endAlpha, e));
    }
}
