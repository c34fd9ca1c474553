using Driftlink.Core;
using Driftlink.Platform;

namespace Driftlink.Ship;

/// <summary>
/// The ship's trigger: a tap on the field (not on a control) fires the ship's own shot at what it aims at,
/// through the scene's shots. The scene that flies the ship says when the trigger is live.
/// </summary>
public sealed class TapFire : Behaviour
{
    public PlayerCombat combat = null!;
    public Player player = null!;
    /// <summary>The scene's shots, set where the ship is placed.</summary>
    public ShotManager shots = null!;

    /// <summary>Fires when the field was tapped this frame; whether it fired.</summary>
    public bool FireOnTap()
    {
        if (!InputManager.TappedField()) return false;
        Fire();
        return true;
    }

    public void Fire() => combat.Fire(player.BulletSprite, shots);
}
