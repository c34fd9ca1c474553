using Driftlink.Platform;

namespace Driftlink.Replays;

/// <summary>
/// A hash of where a run stands: its score, the random source's state, and the position of every live object
/// that takes part in contacts (the ship, asteroids, comets, gems, shots). Two plays of a run agree on it
/// frame for frame, or they have gone their own ways.
/// </summary>
internal static class RunDigest
{
    const ulong Offset = 14695981039346656037UL, Prime = 1099511628211UL;

    public static ulong Of(Engine engine, long score)
    {
        ulong h = Offset;
        Mix(ref h, (ulong)score);
        Mix(ref h, engine.Random.Fingerprint);
        var objects = engine.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var obj = objects[i];
            if (!obj.activeInHierarchy) continue;
            var collider = obj.GetComponent<Collider2D>();
            if (collider == null || !collider.enabled) continue;
            var p = obj.transform.position;
            Mix(ref h, BitConverter.SingleToUInt32Bits(p.X));
            Mix(ref h, BitConverter.SingleToUInt32Bits(p.Y));
        }
        return h;
    }

    static void Mix(ref ulong h, ulong value)
    {
        for (int i = 0; i < 8; i++)
        {
            h ^= (byte)(value >> (i * 8));
            h *= Prime;
        }
    }
}
