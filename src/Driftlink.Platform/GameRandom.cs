using System.Numerics;

namespace Driftlink.Platform;

/// <summary>A seedable random source (xorshift128+) with the ranges the game draws; each engine owns two.</summary>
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

    /// <summary>The source's whole state, to be set back later with <see cref="SetState"/>.</summary>
    public (ulong, ulong) State => (s0, s1);

    public void SetState(ulong state0, ulong state1)
    {
        s0 = state0;
        s1 = (state0 | state1) == 0 ? 1 : state1;
    }

    /// <summary>One number standing for the source's whole state (a recording's digests hold it).</summary>
    public ulong Fingerprint => s0 ^ BitOperations.RotateLeft(s1, 29);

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

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float Value() => (Next() >> 40) / (float)((1UL << 24) - 1);

    /// <summary>A whole number from min up to, but not including, max; min when the range is empty.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        return min + (int)(Next() % (ulong)((long)max - min));
    }

    /// <summary>A float from min to max, both ends included.</summary>
    public float Range(float min, float max) => min + (max - min) * Value();

    public Vector2 InsideUnitCircle()
    {
        while (true)
        {
            var p = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
            if (p.LengthSquared() <= 1f) return p;
        }
    }

    public Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var p = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            if (p.LengthSquared() <= 1f) return p;
        }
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
    public static float value => Source.Value();

    /// <summary>A whole number from min up to, but not including, max; min when the range is empty.</summary>
    public static int Range(int min, int max) => Source.Range(min, max);

    /// <summary>A roll of a die with <paramref name="faces"/> faces: a whole number from 1 to faces, both included.</summary>
    public static int Dice(int faces) => Range(1, faces + 1);

    /// <summary>A float from min to max, both ends included.</summary>
    public static float Range(float min, float max) => Source.Range(min, max);

    public static Vector2 insideUnitCircle => Source.InsideUnitCircle();

    public static Vector3 insideUnitSphere => Source.InsideUnitSphere();
}

/// <summary>
/// Random numbers for looks only (particles, the menu's decor, the results' flourishes), from a source of their
/// own: what they draw, or a setting that draws less of them, never moves the numbers play draws.
/// </summary>
public static class LooksRandom
{
    [ThreadStatic] static RandomSource? loose;

    static RandomSource Source => Engine.Current?.LooksRandom ?? (loose ??= new RandomSource());

    public static void Seed(int seed) => Source.Seed(seed);

    public static float value => Source.Value();

    public static int Range(int min, int max) => Source.Range(min, max);

    public static float Range(float min, float max) => Source.Range(min, max);

    public static int Dice(int faces) => Range(1, faces + 1);

    public static Vector2 insideUnitCircle => Source.InsideUnitCircle();

    public static Vector3 insideUnitSphere => Source.InsideUnitSphere();
}
