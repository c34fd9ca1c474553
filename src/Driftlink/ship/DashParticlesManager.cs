using System.Numerics;
using Driftlink.Platform;

namespace Driftlink.Ship;

/// <summary>
/// The burst at the end of each dash. The velocity multipliers are −direction × speed, so an emitter whose
/// particles leave along (1, 1) streams the burst back along the path.
/// </summary>
public sealed class DashParticlesManager : Behaviour
{
    public float speedMultiplier = 10f;

    ParticleSystem? particles;

    protected internal override void Awake()
    {
        particles = GetComponentInChildren<ParticleSystem>(includeInactive: true);
        if (particles is null) GameLog.Log("DashParticlesManager has no particle system on " + name);
    }

    public void Dash(Vector3 position, Vector3 direction)
    {
        transform.position = position;
        if (particles is null) return;
        particles.velocityMultiplierX = -direction.X * speedMultiplier;
        particles.velocityMultiplierY = -direction.Y * speedMultiplier;
        particles.Play();
    }

    public void SetParticleColour(Color colour)
    {
        if (particles is not null) particles.startColor = colour;
    }
}
