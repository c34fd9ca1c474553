using System.Numerics;
using Driftlink.Platform;

namespace Driftlink.Results;

/// <summary>
/// The new-best celebration: fireworks popping one after another around its centre in the given colours,
/// over a ring of slowly turning, breathing rays, with the ship on show drifting above.
/// </summary>
public sealed class Celebration : Behaviour
{
    public ParticleSystem[] bursts = [];
    public Color[] colours = [Color.white];
    /// <summary>Seconds between two fireworks.</summary>
    public float interval = 0.32f;
    /// <summary>How far from the centre a firework may pop, in world units.</summary>
    public float radius = 3f;
    public Transform rays = null!;
    /// <summary>Degrees per second.</summary>
    public float raySpin = 18f;
    public float rayPulse = 0.08f;
    /// <summary>Drifts gently up and down (the ship on show). Optional.</summary>
    public Transform? floater;
    public float floatHeight = 0.18f;
    /// <summary>Fired once when the opening has played (<see cref="introTime"/> seconds): the screen may offer more then.</summary>
    public AnimationEvent introFinished = null!;
    public float introTime = 1.5f;

    float timer;
    float age;
    int next;
    bool introReported;
    Vector3 raysScale = Vector3.One;
    Vector3 floaterHome;

    protected internal override void Awake()
    {
        raysScale = rays.localScale;
        if (floater != null) floaterHome = floater.localPosition;
    }

    protected internal override void Update()
    {
        float dt = Time.deltaTime;
        age += dt;
        if (!introReported && age >= introTime)
        {
            introReported = true;
            introFinished.TriggerAnimationEvent();
        }
        timer -= dt;
        if (timer <= 0f && bursts.Length > 0)
        {
            timer += interval;
            var burst = bursts[next];
            next = (next + 1) % bursts.Length;
            var at = LooksRandom.insideUnitCircle * radius;
            burst.transform.localPosition = new Vector3(at.X, at.Y * 0.6f, 0f);
            burst.startColor = colours[LooksRandom.Range(0, colours.Length)];
            burst.Clear();
            burst.Play();
        }
        rays.Rotate(raySpin * dt);
        rays.localScale = raysScale * (1f + rayPulse * SimMath.Sin(age * 3.2f));
        if (floater != null) floater.localPosition = floaterHome + new Vector3(0f, floatHeight * SimMath.Sin(age * 1.8f), 0f);
    }
}
