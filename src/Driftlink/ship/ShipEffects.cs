using System.Numerics;
using Driftlink.Core;
using Driftlink.Platform;

namespace Driftlink.Ship;

/// <summary>Sounds the ship's components play; a missing sound bank is silence.</summary>
internal static class ShipEffects
{
    public static void Play(string sound)
    {
        var bank = AudioManager.instance;
        if (bank is not null && bank.IsAlive) bank.PlayAudio(sound);
    }
}
