using System.Numerics;

namespace Driftlink.Platform;

/// <summary>A seedable random source (xorshift128+); each engine owns one.</summary>
public sealed class RandomSource
{
    ulong s0 = 0x9E3779B97F4A7C15UL, s1 = 0xBF58476D1CE4E5B9UL;

    public void Seed(int seed)
    {
        ulong z = (ulong)(uint)seed + 0x9E3779B97F4A7C15UL;
        s0 = SplitMix(ref z);
        s1 = SplitMix(ref z);
        if ((s0 | s1) == 0) s1 = 1;
    }

    static ulong SplitMix(ref ulong z)
    {
        z += 0x9E3779B97F4A7C15UL;
        ulong x = z;
        x = (x ^ (x >> 30)) * 0xBF58476D1CE4E5B9UL;
        x = (x ^ (x >> 27)) * 0x94D049BB133111EBUL;
        return x ^ (x >> 31);
    }

    public ulong Next()
    {
        ulong x = s0, y = s1;
        s0 = y;
        x ^= x << 23;
        s1 = x ^ y ^ (x >> 17) ^ (y >> 26);
        return s1 + y;
    }
}

/// <summary>The game's random numbers, drawn from the running engine's source (reseeded by the engine or tests).</summary>
public static class GameRandom
{
    // Code that runs with no engine on its thread draws from a source of the thread's own.
    [ThreadStatic] static RandomSource? loose;

    static RandomSource Source => Engine.Current?.Random ?? (loose ??= new RandomSource());

    public static void Seed(int seed) => Source.Seed(seed);

    /// <summary>A float in [0, 1], both ends included.</summary>
    public static float value => (Source.Next() >> 40) / (float)((1UL << 24) - 1);

    /// <summary>A whole number from min up to, but not including, max; min when the range is empty.</summary>
    public static int Range(int min, int max)
    {
        if (max <= min) return min;
        return min + (int)(Source.Next() % (ulong)((long)max - min));
    }

    /// <summary>A roll of a die with <paramref name="faces"/> faces: a whole number from 1 to faces, both included.</summary>
    public static int Dice(int faces) => Range(1, faces + 1);

    /// <summary>A float from min to max, both ends included.</summary>
    public static float Range(float min, float max) => min + (max - min) * value;

    public static Vector2 insideUnitCircle
    {
        get
        {
            while (true)
            {
                var p = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (p.LengthSquared() <= 1f) return p;
            }
        }
    }

    public static Vector3 insideUnitSphere
    {
        get
        {
            while (true)
            {
                var p = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (p.LengthSquared() <= 1f) return p;
            }
        }
    }
}
