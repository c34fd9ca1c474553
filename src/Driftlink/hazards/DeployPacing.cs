using Driftlink.Platform;

namespace Driftlink.Hazards;

/// <summary>
/// Paces the deployer over a run: for the opening seconds its asteroids keep to lanes clear of the centre,
/// where the ship starts, and from then on they take every lane while the interval between them shrinks.
/// The scene sets every value.
/// </summary>
public sealed class DeployPacing : Behaviour
{
    public DeployAsteriod deployer = null!;
    /// <summary>Seconds of a run during which asteroids keep to the opening lanes.</summary>
    public float openingTime;
    /// <summary>Lanes of the opening, as the deployer reads them (reciprocals of a fraction of the view width).</summary>
    public float[] openingPositions = [];
    /// <summary>Lanes after the opening.</summary>
    public float[] fullPositions = [];
    /// <summary>The deploy interval at the start and at the end of the ramp, and the ramp's length in seconds.</summary>
    public float startDeployTime, endDeployTime, rampTime;

    float elapsed;

    protected internal override void Update()
    {
        if (!deployer.IsActive) return;
        elapsed += Time.deltaTime;
        var lanes = elapsed < openingTime ? openingPositions : fullPositions;
        if (lanes.Length > 0 && deployer.positionNumbers != lanes) deployer.positionNumbers = lanes;
        deployer.DeployTime = Mathf.Lerp(startDeployTime, endDeployTime, rampTime > 0f ? elapsed / rampTime : 1f);
    }
}
