namespace Driftlink.Core;

/// <summary>What an asteroid takes damage from when it is hit: the ship's shots.</summary>
public interface IProjectile
{
    int Damage { get; }
}
