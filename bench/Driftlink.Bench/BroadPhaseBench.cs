/*
 * Times two ways of finding overlapping boxes on identical input and checks that they agree. Run
 * reads the options and calls RunScene once for each circle count. RunScene fills parallel arrays
 * from a seeded generator, then on each step moves the circles, times the grid search and the
 * pairwise search, and compares their lists outside the timed spans. The exit code is 0 when the
 * pairs matched in every scene, 1 for an unknown option and 2 for a mismatch.
 */
using System.Diagnostics;
using System.Globalization;
using Driftlink.Platform;

namespace Driftlink.Bench;

/// <summary>
/// Moving circles in the play world, side by side: the broad phase against testing every pair on the same
/// positions each step. Prints time per step for both, the ratio, bytes allocated per broad-phase step and
/// whether both found the same pairs.
/// Options: --cell SIZE (grid cell size), --rmin R --rmax R (circle radii), --seed N.
/// </summary>
static class BroadPhaseBench
{
    const float WorldWidth = 10.8f;
    const float WorldHeight = 19.2f;
    const float StepSeconds = 0.02f;
    // Warm-up runs until both this many steps and this much time have passed, so the timed steps run fully
    // optimised code rather than the first, quickly compiled tier.
    const int WarmupSteps = 50;
    const double WarmupSeconds = 0.5;

    static readonly int[] counts = [100, 1000, 2000, 5000];

    public static int Run(string[] args)
    {
        float cellSize = new BroadPhase().CellSize;
        float rMin = 0.04f, rMax = 0.12f;
        int seed = 1;
        // Options are taken as name and value together, so a last name without a value is ignored
        // and its default stays.
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            float value = float.Parse(args[i + 1], CultureInfo.InvariantCulture);
            switch (args[i])
            {
                case "--cell": cellSize = value; break;
                case "--rmin": rMin = value; break;
                case "--rmax": rMax = value; break;
                case "--seed": seed = (int)value; break;
                default:
                    Console.WriteLine("unknown option " + args[i]);
                    return 1;
            }
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"broad phase vs every pair: circles r {rMin}-{rMax} moving in {WorldWidth} x {WorldHeight}, cell {cellSize}, {StepSeconds * 1000} ms steps"));
        Console.WriteLine("    n  steps  pairs/step  broad ms/step  every pair ms/step   ratio  broad B/step  same pairs");
        bool allSame = true;
        foreach (int n in counts)
        {
            // Testing every pair costs n(n-1)/2 comparisons, 4,950 for 100 circles but 12,497,500
            // for 5,000, so larger scenes get fewer steps to keep the run short.
            int steps = n <= 100 ? 4000 : n <= 1000 ? 1000 : n <= 2000 ? 600 : 300;
            // The compound & does not short-circuit: after a mismatch the remaining scenes still
            // run and print their rows.
            allSame &= RunScene(n, steps, cellSize, rMin, rMax, seed);
        }
        return allSame ? 0 : 2;
    }

    static bool RunScene(int n, int steps, float cellSize, float rMin, float rMax, int seed)
    {
        // Adding n gives each scene its own sequence, repeatable for the same seed.
        var random = new Random(seed + n);
        var x = new float[n];
        var y = new float[n];
        var vx = new float[n];
        var vy = new float[n];
        var r = new float[n];
        for (int i = 0; i < n; i++)
        {
            // The world is centred on zero, so x starts between -5.4 and 5.4 and y between -9.6
            // and 9.6.
            x[i] = (random.NextSingle() - 0.5f) * WorldWidth;
            y[i] = (random.NextSingle() - 0.5f) * WorldHeight;
            float angle = random.NextSingle() * MathF.Tau;
            float speed = 0.5f + random.NextSingle() * 2.5f;
            vx[i] = MathF.Cos(angle) * speed;
            vy[i] = MathF.Sin(angle) * speed;
            r[i] = rMin + random.NextSingle() * (rMax - rMin);
        }

        var broad = new BroadPhase(cellSize);
        var every = new EveryPair(n);
        var broadPairs = new List<(int a, int b)>();
        var everyPairs = new List<(int a, int b)>();
        var sortA = new long[16];
        var sortB = new long[16];
        long broadTicks = 0, everyTicks = 0, broadBytes = 0, pairTotal = 0;
        int mismatches = 0;

        long warmupEnd = Stopwatch.GetTimestamp() + (long)(WarmupSeconds * Stopwatch.Frequency);
        // Steps below zero are warm-up; only those from zero on enter the totals.
        for (int s = -WarmupSteps; s < steps; s++)
        {
            // Holds the loop at the end of warm-up until the time is up: s becomes -2, the body
            // runs once more, and the increment brings it back to -1 for another check.
            if (s == -1 && Stopwatch.GetTimestamp() < warmupEnd)
                s = -2;
            Move(x, y, vx, vy);

            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            // Clearing and refilling the grid are part of its measured cost, just as EveryPair
            // builds its bounds inside its own timed call.
            broad.Clear();
            for (int i = 0; i < n; i++)
                broad.Add(i, x[i] - r[i], y[i] - r[i], x[i] + r[i], y[i] + r[i]);
            broad.FindPairs(broadPairs);
            long t1 = Stopwatch.GetTimestamp();
            long bytes1 = GC.GetAllocatedBytesForCurrentThread();

            every.FindPairs(x, y, r, everyPairs);
            long t2 = Stopwatch.GetTimestamp();

            if (s >= 0)
            {
                broadTicks += t1 - t0;
                everyTicks += t2 - t1;
                broadBytes += bytes1 - bytes0;
                pairTotal += broadPairs.Count;
            }
            // Warm-up steps are compared too, so a difference there also fails the scene.
            if (!SamePairs(broadPairs, everyPairs, ref sortA, ref sortB))
                mismatches++;
        }

        double broadMs = broadTicks * 1000.0 / Stopwatch.Frequency / steps;
        double everyMs = everyTicks * 1000.0 / Stopwatch.Frequency / steps;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{n,5}  {steps,5}  {pairTotal / (double)steps,10:F1}  {broadMs,13:F4}  {everyMs,18:F4}  {everyMs / broadMs,6:F1}x  {broadBytes / (double)steps,12:F1}  {(mismatches == 0 ? "yes" : "NO, " + mismatches + " steps differ")}"));
        return mismatches == 0;
    }

    static void Move(float[] x, float[] y, float[] vx, float[] vy)
    {
        const float halfW = WorldWidth / 2, halfH = WorldHeight / 2;
        for (int i = 0; i < x.Length; i++)
        {
            float px = x[i] + vx[i] * StepSeconds;
            float py = y[i] + vy[i] * StepSeconds;
            // A centre that leaves one edge comes back at the opposite one, e.g. -5.41 becomes
            // 5.39, which keeps the density steady. One correction is enough because the top speed
            // of 3 moves a circle at most 0.06 per step.
            if (px < -halfW) px += WorldWidth;
            else if (px > halfW) px -= WorldWidth;
            if (py < -halfH) py += WorldHeight;
            else if (py > halfH) py -= WorldHeight;
            x[i] = px;
            y[i] = py;
        }
    }

    /// <summary>
    /// The two lists may hold the same pairs in different order, so both are packed into numbers
    /// and sorted before comparing. The order inside a pair does matter: (1, 2) and (2, 1) give
    /// different keys.
    /// </summary>
    static bool SamePairs(List<(int a, int b)> first, List<(int a, int b)> second, ref long[] sortA, ref long[] sortB)
    {
        if (first.Count != second.Count)
            return false;
        int count = first.Count;
        // Both buffers grow together, so one length check covers them. They come in by reference
        // so that the larger arrays are kept for later steps.
        if (sortA.Length < count)
        {
            sortA = new long[count * 2];
            sortB = new long[count * 2];
        }
        for (int i = 0; i < count; i++)
        {
            // The first index fills the upper 32 bits and the second the lower, so (1, 2) becomes
            // 4294967298.
            sortA[i] = ((long)first[i].a << 32) | (uint)first[i].b;
            sortB[i] = ((long)second[i].a << 32) | (uint)second[i].b;
        }
        // Entries past count are left over from earlier steps, so sorting and comparing stop
        // there.
        Array.Sort(sortA, 0, count);
        Array.Sort(sortB, 0, count);
        return sortA.AsSpan(0, count).SequenceEqual(sortB.AsSpan(0, count));
    }

    /// <summary>The baseline: bounds into one flat array, then every pair tested.</summary>
    sealed class EveryPair(int n)
    {
        struct Bounds
        {
            public float minX, minY, maxX, maxY;
        }

        readonly Bounds[] bounds = new Bounds[n];

        public void FindPairs(float[] x, float[] y, float[] r, List<(int a, int b)> pairs)
        {
            pairs.Clear();
            Span<Bounds> all = bounds.AsSpan(0, x.Length);
            for (int i = 0; i < all.Length; i++)
                all[i] = new Bounds { minX = x[i] - r[i], minY = y[i] - r[i], maxX = x[i] + r[i], maxY = y[i] + r[i] };
            for (int i = 0; i < all.Length; i++)
            {
                Bounds a = all[i];
                // Starting after i tests each pair once and puts the smaller index first.
                for (int j = i + 1; j < all.Length; j++)
                {
                    ref Bounds o = ref all[j];
                    // Boxes are compared, not circles, and touching edges count as overlap. The
                    // single & evaluates both halves of an axis without a branch between them,
                    // while && skips y when x is already apart.
                    if ((a.minX <= o.maxX) & (o.minX <= a.maxX) && (a.minY <= o.maxY) & (o.minY <= a.maxY))
                        pairs.Add((i, j));
                }
            }
        }
    }
}
