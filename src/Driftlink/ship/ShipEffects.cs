using System.Numerics;
using Driftlink.Core;
using Driftlink.Platform;

namespace Driftlink.Ship;

/// <summary>Pool copies and sounds the ship's components ask for; a missing pool is logged, a missing sound bank is silence.</summary>
internal static class ShipEffects
{
    public static bool PoolReady => ObjectPool.instance is { } pool && pool.IsAlive;

    /// <summary>A free pool copy with this tag, still inactive; null (logged) when there is none.</summary>
    public static GameObject? Take(string tag)
    {
        var pool = ObjectPool.instance;
        if (pool is null || !pool.IsAlive)
        {
            GameLog.Log("No object pool to take " + tag + " from");
            return null;
        }
        return pool.GetObject(tag);
    }

    /// <summary>Takes a copy, places it and switches it on.</summary>
    public static GameObject? Show(string tag, Vector3 position)
    {
        var copy = Take(tag);
        if (copy is null) return null;
        copy.transform.position = position;
        copy.SetActive(true);
        return copy;
    }

    public static void Play(string sound)
    {
        var bank = AudioManager.instance;
        if (bank is not null && bank.IsAlive) bank.PlayAudio(sound);
    }
}
