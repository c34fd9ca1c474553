using Driftlink.Platform;

namespace Driftlink.Ship;

/// <summary>One ship's numbers, set on its template: bullet look, dash length and time, drift push, gem multiplier.</summary>
public sealed class SpaceShipStats
{
    public Sprite? bulletSprite;

    /// <summary>Default is 1 (i.e. 1 Second). Must be above 0.</summary>
    public float dashTime = 1f;

    /// <summary>Default is 2.</summary>
    public float dashDistance = 2f;

    /// <summary>Deafult is 20.</summary>
    public float driftAmount = 20f;

    /// <summary>The Value to Multiply Gems By.</summary>
    public int gemMultiplier = 1;
}
