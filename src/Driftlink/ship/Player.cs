using Driftlink.Platform;

namespace Driftlink.Ship;

/// <summary>The ship's root: its stats, handed to its movement on the first frame.</summary>
public sealed class Player : Behaviour
{
    public SpaceShipStats shipStats = new();
    public PlayerMovement? movement;
    public PlayerCombat? combat;

    public Sprite? BulletSprite => shipStats.bulletSprite;

    public int GetGemMultiplier() => shipStats.gemMultiplier;

    protected internal override void Start()
    {
        movement = GetComponent<PlayerMovement>();
        combat = GetComponent<PlayerCombat>();
        SetPlayerShip();
    }

    /// <summary>Copies the dash numbers into the movement.</summary>
    public void SetPlayerShip()
    {
        if (movement is null)
        {
            GameLog.Log("Player has no PlayerMovement to take the ship stats");
            return;
        }
        movement.SetDashDistance(shipStats.dashDistance);
        movement.SetDashTime(shipStats.dashTime);
        movement.SetDriftAmount(shipStats.driftAmount);
    }
}
