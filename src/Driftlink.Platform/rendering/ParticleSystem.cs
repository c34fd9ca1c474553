/*
 * Keeps its live particles packed at the front of one array, with a count marking where they end.
 * Enabling sizes the array and joins the render registry, whose own per-frame step calls Simulate
 * here; disabling leaves the registry and drops the particles. Play and the steady rate both
 * create particles through Emit, while Simulate ages, moves and removes them. Colour and size are
 * worked out from age on request, so neither is updated per frame.
 */
using System.Numerics;

namespace Driftlink.Platform;

/// <summary>
/// Particles simulated on scaled time in a fixed buffer: a burst on Play, an optional steady rate while
/// playing, each particle fading from the start colour to the end colour over its life.
/// </summary>
public sealed class ParticleSystem : WorldRenderer
{
    public ParticleSystem()
    {
        sortingOrder = 50;
        additive = true;
    }

    public struct Particle
    {
        public Vector2 position;
        public Vector2 velocity;
        public float age;
        public float lifetime;
        public float size;
        public float rotation;
        public float spin;
    }

    /// <summary>
    /// Only the first alive slots hold live particles; anything after them is stale and gets
    /// overwritten.
    /// </summary>
    Particle[] particles = [];
    int alive;
    /// <summary>
    /// Fraction of a particle still owed between frames: at 50 per second and 0.016 s steps it goes
    /// 0.8, then 1.6, which emits one and keeps 0.6.
    /// </summary>
    float emitDebt;
    float playedFor;

    public Sprite? sprite;
    public Color startColor = Color.white;
    public Color endColor = Color.clear;
    public float minLifetime = 0.3f, maxLifetime = 0.6f;
    public float minSpeed = 1f, maxSpeed = 3f;
    public float minSize = 0.06f, maxSize = 0.14f;
    public float endSizeFactor = 0.3f;
    public int burstCount = 20;
    public float ratePerSecond;
    /// <summary>How long emission lasts after Play; 0 for as long as it plays.</summary>
    public float duration;
    /// <summary>Spread of directions in degrees around the object's up axis; 360 for all round.</summary>
    public float spreadAngle = 360f;
    public float emitRadius;
    public Vector2 gravity;
    public float damping = 1.5f;
    public float velocityMultiplierX = 1f, velocityMultiplierY = 1f;
    public bool playOnEnable;
    public int maxParticles = 256;

    public bool isPlaying { get; private set; }
    public int particleCount => alive;
    /// <summary>
    /// A view of the buffer, not a copy: Emit may replace the array and Simulate reorders it, so
    /// read it afresh after either.
    /// </summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, alive);

    /// <summary>
    /// Restarts the duration clock and adds a burst to whatever is still alive.
    /// </summary>
    public void Play()
    {
        isPlaying = true;
        playedFor = 0f;
        Emit(burstCount);
    }

    /// <summary>Stops emitting; live particles run out their lives.</summary>
    public void Stop() => isPlaying = false;

    public void Clear() => alive = 0;

    public void Emit(int count)
    {
        var origin = transform.position;
        // The direction is rotated from the X axis, so 90 degrees makes an unrotated object emit
        // upwards; a spread of 60 then covers 60 to 120.
        float baseAngle = transform.rotation + 90f;
        for (int i = 0; i < count; i++)
        {
            // At the cap the rest of the request is dropped; live particles are not replaced.
            if (alive >= maxParticles) return;
            if (alive == particles.Length) Array.Resize(ref particles, Math.Min(maxParticles, Math.Max(16, particles.Length * 2)));
            float angle = baseAngle + LooksRandom.Range(-spreadAngle * 0.5f, spreadAngle * 0.5f);
            var dir = Mathf.Rotate(Vector2.UnitX, angle);
            float speed = LooksRandom.Range(minSpeed, maxSpeed);
            var offset = emitRadius > 0f ? LooksRandom.insideUnitCircle * emitRadius : Vector2.Zero;
            particles[alive++] = new Particle
            {
                position = new Vector2(origin.X, origin.Y) + offset,
                velocity = new Vector2(dir.X * speed * velocityMultiplierX, dir.Y * speed * velocityMultiplierY),
                lifetime = LooksRandom.Range(minLifetime, maxLifetime),
                size = LooksRandom.Range(minSize, maxSize),
                rotation = LooksRandom.Range(0f, 360f),
                spin = LooksRandom.Range(-180f, 180f),
            };
        }
    }

    internal void Simulate(float dt)
    {
        if (isPlaying)
        {
            playedFor += dt;
            if (duration > 0f && playedFor >= duration)
            {
                isPlaying = false;
            }
            else if (ratePerSecond > 0f)
            {
                emitDebt += ratePerSecond * dt;
                int n = (int)emitDebt;
                emitDebt -= n;
                if (n > 0) Emit(n);
            }
        }
        if (dt <= 0f) return;
        // Dividing keeps the factor between 0 and 1 for any non-negative damping, so a long frame
        // cannot reverse the velocity: damping 1.5 over 0.1 s keeps about 0.87.
        float keep = 1f / (1f + damping * dt);
        for (int i = 0; i < alive;)
        {
            ref var p = ref particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                // The last live particle fills the gap, and i stays put so that one is advanced
                // this frame too. Order is not preserved.
                particles[i] = particles[--alive];
                continue;
            }
            p.velocity = (p.velocity + gravity * dt) * keep;
            p.position += p.velocity * dt;
            p.rotation += p.spin * dt;
            i++;
        }
    }

    /// <summary>Colour of a particle at its age.</summary>
    public Color ColorOf(in Particle p) => Color.Lerp(startColor, endColor, p.age / p.lifetime);

    /// <summary>
    /// With an end factor of 0.3, a particle halfway through its life is drawn at 0.65 of its size.
    /// </summary>
    public float SizeOf(in Particle p) => p.size * Mathf.LerpUnclamped(1f, endSizeFactor, p.age / p.lifetime);

    internal override void EngineEnable()
    {
        // Sized once, when first shown, for two overlapping bursts plus what a steady rate keeps alive.
        if (particles.Length == 0)
            particles = new Particle[Math.Clamp(burstCount * 2 + (int)MathF.Ceiling(ratePerSecond * maxLifetime) + 4, 8, Math.Max(8, maxParticles))];
        gameObject.engine.Rendering.particles.Add(this);
        if (playOnEnable) Play();
    }

    internal override void EngineDisable()
    {
        gameObject.engine.Rendering.particles.Remove(this);
        isPlaying = false;
        alive = 0;
    }
}
