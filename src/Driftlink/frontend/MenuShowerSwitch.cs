using Driftlink.Core;
using Driftlink.Platform;

namespace Driftlink.Frontend;

/// <summary>
/// Ends the menu's asteroid shower when a run starts, so the field then holds only the asteroids that count.
/// </summary>
public sealed class MenuShowerSwitch : Behaviour
{
    public AsteroidSpawner? shower;

    protected internal override void Update()
    {
        if (SessionState.CurrentGameState == GameState.Start) return;
        enabled = false;
        if (shower == null) return;
        shower.enabled = false;
        var copies = shower.asteroids;
        for (int i = 0; i < copies.Count; i++)
            if (copies[i].IsAlive) copies[i].SetActive(false);
    }
}
