/*
 * Checks a BroadPhase, which finds overlapping boxes, against plain testing of every box with
 * every other. A Scene keeps the box edges in four arrays indexed by id; a test fills one, hands
 * its boxes to the BroadPhase, calls FindPairs or Query, and compares the answer with what Scene's
 * own overlap test says. A step runs in the order Clear, Add, then FindPairs or Query, and one
 * BroadPhase serves many steps. Further tests hold it to zero allocation once warm and to logging
 * bad input instead of throwing. Random scenes use fixed seeds, so a failure can be repeated.
 */
using Driftlink.Platform;

namespace Driftlink.Tests.Platform;

public class BroadPhaseTests
{
    /// <summary>A set of boxes with ids 0..n-1.</summary>
    sealed class Scene(int count)
    {
        public readonly float[] minX = new float[count], minY = new float[count], maxX = new float[count], maxY = new float[count];
        public int Count => minX.Length;

        public void Set(int i, float x0, float y0, float x1, float y1)
        {
            minX[i] = x0;
            minY[i] = y0;
            maxX[i] = x1;
            maxY[i] = y1;
        }

        public void AddTo(BroadPhase broad)
        {
            // Clear has to come first: ids start at 0 in each step, and an id added twice in one
            // step is skipped, so without it the second step's boxes would be dropped.
            broad.Clear();
            for (int i = 0; i < Count; i++)
                broad.Add(i, minX[i], minY[i], maxX[i], maxY[i]);
        }

        /// <summary>
        /// Both comparisons are inclusive, so boxes that share only an edge or a corner overlap,
        /// and a point (min equal to max) overlaps a box it lies on. This is the rule the
        /// BroadPhase is held to.
        /// </summary>
        public bool Overlaps(int i, float x0, float y0, float x1, float y1) =>
            minX[i] <= x1 && x0 <= maxX[i] && minY[i] <= y1 && y0 <= maxY[i];

        /// <summary>
        /// The reference answer, quadratic in Count. With i rising and j always above i, the packed
        /// pairs come out already in ascending order, so they can be compared with the sorted
        /// output of Found without a sort here.
        /// </summary>
        public long[] EveryPair()
        {
            var found = new List<long>();
            for (int i = 0; i < Count; i++)
            {
                for (int j = i + 1; j < Count; j++)
                {
                    if (Overlaps(j, minX[i], minY[i], maxX[i], maxY[i]))
                        found.Add(Pack(i, j));
                }
            }
            return [.. found];
        }

        /// <summary>
        /// Mixed boxes around the origin: small and large, snapped to cell lines so edges touch and straddle,
        /// points (some on cell lines, some shared), a few covering thousands of cells, two far out.
        /// </summary>
        public static Scene Random(int seed, int count, float cell)
        {
            var random = new Random(seed);
            // The count must be at least 6, because ids 0 to 5 are overwritten after the loop; a
            // smaller scene would index past its arrays.
            var scene = new Scene(count);
            float Coord(float range) => (random.NextSingle() * 2f - 1f) * range;
            for (int i = 0; i < count; i++)
            {
                int kind = random.Next(10);
                float x = Coord(12f), y = Coord(12f);
                switch (kind)
                {
                    case 0:
                    case 1:
                        {
                            // Snapped to cell lines, whole cells wide: edges touch exactly and straddle cells.
                            float sx = MathF.Round(x / cell) * cell, sy = MathF.Round(y / cell) * cell;
                            // Next(0, 3) gives 0, 1 or 2 cells for each side, so some of these
                            // boxes are flat lines or single points lying on a cell line.
                            scene.Set(i, sx, sy, sx + cell * random.Next(0, 3), sy + cell * random.Next(0, 3));
                            break;
                        }
                    case 2:
                        scene.Set(i, x, y, x, y);
                        break;
                    case 3:
                        {
                            // A point on a cell corner, often shared with another.
                            float px = MathF.Round(x / cell / 4f) * cell, py = MathF.Round(y / cell / 4f) * cell;
                            // Dividing by a further 4 squeezes the points onto few corners so that
                            // they coincide. With a cell of 0.5, x / cell / 4 lies within -6 to 6,
                            // which leaves 13 by 13 = 169 corners.
                            scene.Set(i, px, py, px, py);
                            break;
                        }
                    case 4:
                        {
                            float w = random.NextSingle() * 4f * cell, h = random.NextSingle() * 4f * cell;
                            scene.Set(i, x - w, y - h, x + w, y + h);
                            break;
                        }
                    default:
                        {
                            float r = 0.01f + random.NextSingle() * 0.2f;
                            scene.Set(i, x - r, y - r, x + r, y + r);
                            break;
                        }
                }
            }
            // Oversized: covering thousands of cells, a long thin strip, billions of cells, and two far out.
            scene.Set(0, -15f, -15f, 15f, 15f);
            scene.Set(1, -3f, -0.01f, 40f, 0.01f);
            scene.Set(2, 0.3f, -500f, 0.3f, 500f);
            // Box 5 is 70000 units on a side but begins at x = 20000, beyond the reach of the
            // others near the origin, so it must be handled without yielding any pair.
            scene.Set(5, 2e4f, -3e4f, 9e4f, 4e4f);
            scene.Set(3, 1e9f, 1e9f, 1e9f + 1f, 1e9f + 1f);
            // Floats near 1e9 are 64 apart, so the added 0.5, 1 and 2 all round away. Boxes 3 and
            // 4 both become the same single point and have to be reported as a pair.
            scene.Set(4, 1e9f + 0.5f, 1e9f, 1e9f + 2f, 1e9f + 1f);
            return scene;
        }
    }

    /// <summary>
    /// Puts a in the upper 32 bits and b in the lower, so sorting the longs sorts by a and then by
    /// b: (1, 2) becomes 4294967298. The uint cast keeps a negative b from spreading its sign over
    /// a.
    /// </summary>
    static long Pack(int a, int b) => ((long)a << 32) | (uint)b;

    static long[] Found(List<(int a, int b)> pairs)
    {
        var packed = new long[pairs.Count];
        for (int i = 0; i < pairs.Count; i++)
        {
            // The lower id has to come first, as in EveryPair; a pair reported as (5, 2) would
            // otherwise pack to another number and look like a different pair.
            Assert.True(pairs[i].a < pairs[i].b, $"pair {pairs[i]} not ordered");
            packed[i] = Pack(pairs[i].a, pairs[i].b);
        }
        Array.Sort(packed);
        return packed;
    }

    static void AssertSamePairs(long[] expected, List<(int a, int b)> pairs)
    {
        long[] found = Found(pairs);
        // Compared as sorted lists, so a pair reported twice fails too.
        Assert.Equal(expected.Length, found.Length);
        Assert.Equal(expected, found);
    }

    [Theory]
    [InlineData(1, 3000, 0.5f)]
    [InlineData(2, 3000, 0.25f)]
    [InlineData(3, 2000, 2f)]
    [InlineData(4, 4000, 0.1f)]
    public void FindsExactlyThePairsOfTestingEveryPair(int seed, int count, float cell)
    {
        var scene = Scene.Random(seed, count, cell);
        var broad = new BroadPhase(cell);
        var pairs = new List<(int a, int b)>();
        scene.AddTo(broad);
        broad.FindPairs(pairs);

        long[] expected = scene.EveryPair();
        Assert.True(expected.Length > count / 2, "scene too sparse to show anything");
        AssertSamePairs(expected, pairs);
    }

    [Fact]
    public void TouchingEdgesAndCornersCountAndEachPairComesOnce()
    {
        // Four unit squares meeting at a cell corner, a point on that corner, and a box over all of them.
        var scene = new Scene(6);
        scene.Set(0, -1f, -1f, 0f, 0f);
        scene.Set(1, 0f, -1f, 1f, 0f);
        scene.Set(2, -1f, 0f, 0f, 1f);
        scene.Set(3, 0f, 0f, 1f, 1f);
        scene.Set(4, 0f, 0f, 0f, 0f);
        scene.Set(5, -0.75f, -0.75f, 0.75f, 0.75f);
        var broad = new BroadPhase(0.5f);
        var pairs = new List<(int a, int b)>();
        scene.AddTo(broad);
        broad.FindPairs(pairs);

        // All six shapes contain the origin, so each pair counts: 6 * 5 / 2 = 15. Squares 0 and 3
        // meet only at that corner, while box 5 shares several half-unit cells with each square,
        // which must not repeat the pair.
        Assert.Equal(15, pairs.Count);
        AssertSamePairs(scene.EveryPair(), pairs);
    }

    [Fact]
    public void ReusedAcrossStepsOfChangingSizeAfterClear()
    {
        var broad = new BroadPhase();
        var pairs = new List<(int a, int b)>();
        // The sizes shrink, grow and reach zero so that boxes or pairs left over from a larger
        // step would show up. The pairs list is not emptied here either, so FindPairs has to
        // replace its contents.
        int[] counts = [3000, 40, 5000, 0, 1, 2500];
        for (int step = 0; step < counts.Length; step++)
        {
            // Scene.Random needs six boxes even when fewer are added; the surplus ones are simply
            // not passed on.
            var scene = Scene.Random(100 + step, Math.Max(counts[step], 6), 0.5f);
            broad.Clear();
            for (int i = 0; i < counts[step]; i++)
                broad.Add(i, scene.minX[i], scene.minY[i], scene.maxX[i], scene.maxY[i]);
            broad.FindPairs(pairs);

            // Holds only the boxes that were really added, so EveryPair does not expect pairs with
            // the surplus ones.
            var added = new Scene(counts[step]);
            for (int i = 0; i < counts[step]; i++)
                added.Set(i, scene.minX[i], scene.minY[i], scene.maxX[i], scene.maxY[i]);
            AssertSamePairs(added.EveryPair(), pairs);
        }
    }

    [Fact]
    public void QueryFindsEveryBoxTouchingTheQueryOnce()
    {
        var scene = Scene.Random(7, 3000, 0.5f);
        var broad = new BroadPhase();
        scene.AddTo(broad);
        var random = new Random(8);
        var ids = new List<int>();
        for (int q = 0; q < 200; q++)
        {
            float x = (random.NextSingle() * 2f - 1f) * 14f, y = (random.NextSingle() * 2f - 1f) * 14f;
            // Points, ordinary boxes, and queries too big for the grid.
            float half = q % 3 == 0 ? 0f : q % 3 == 1 ? random.NextSingle() * 2f : 10f + random.NextSingle() * 20f;
            broad.Query(x - half, y - half, x + half, y + half, ids);

            var expected = new List<int>();
            for (int i = 0; i < scene.Count; i++)
            {
                if (scene.Overlaps(i, x - half, y - half, x + half, y + half))
                    expected.Add(i);
            }
            // The expected ids were gathered in ascending order, while Query promises none here.
            // An id returned twice survives the sort and makes the lists differ.
            ids.Sort();
            Assert.Equal(expected, ids);
        }
    }

    [Fact]
    public void NoAllocationPerStepAfterWarmUp()
    {
        var scene = Scene.Random(11, 2000, 0.5f);
        var random = new Random(12);
        var vx = new float[scene.Count];
        var vy = new float[scene.Count];
        for (int i = 0; i < scene.Count; i++)
        {
            vx[i] = random.NextSingle() - 0.5f;
            vy[i] = random.NextSingle() - 0.5f;
        }
        var broad = new BroadPhase();
        var pairs = new List<(int a, int b)>();
        var ids = new List<int>();

        void Step()
        {
            // Ids 0 to 4 stay put. The others move at most 0.5 * 0.02 = 0.01 per axis and step, so
            // pairs change gradually, as in a running game.
            for (int i = 5; i < scene.Count; i++)
            {
                scene.minX[i] += vx[i] * 0.02f;
                scene.maxX[i] += vx[i] * 0.02f;
                scene.minY[i] += vy[i] * 0.02f;
                scene.maxY[i] += vy[i] * 0.02f;
            }
            scene.AddTo(broad);
            broad.FindPairs(pairs);
            broad.Query(-1f, -1f, 1f, 1f, ids);
        }

        // These steps let the lists and the BroadPhase grow to their working size; growth after
        // this point counts as a failure.
        for (int s = 0; s < 50; s++)
            Step();
        // The counter covers the current thread alone, so work on other threads does not disturb
        // the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int s = 0; s < 300; s++)
            Step();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(pairs.Count > 0);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void BadInputIsLoggedAndSkippedWithoutThrowing()
    {
        using var host = new GameHost();
        // Fetched once but counted again at the end, so this relies on the list being the live
        // log.
        var lines = host.Logs;
        var broad = new BroadPhase(-1f);
        // A cell size of -1 is replaced by 0.5.
        Assert.Equal(0.5f, broad.CellSize);
        broad.Clear();
        broad.Add(0, 0f, 0f, 1f, 1f);
        broad.Add(1, float.NaN, 0f, 1f, 1f);
        broad.Add(2, 1.5f, 1.5f, 0.5f, 0.5f);      // min above max: swapped
        broad.Add(-3, 0f, 0f, 1f, 1f);
        broad.Add(0, 5f, 5f, 6f, 6f);              // second add of id 0 this step
        broad.Add(4, 0f, float.PositiveInfinity, 1f, 1f);
        broad.Add(5, 1.2f, 1.2f, 2f, 2f);
        var pairs = new List<(int a, int b)>();
        broad.FindPairs(pairs);

        pairs.Sort();
        // Box 2 becomes 0.5 to 1.5 after the swap and so meets box 0 (0 to 1) and box 5 (1.2 to
        // 2), which do not reach each other. The pair (0, 2) also shows that id 0 kept its first
        // box, since 5 to 6 would miss box 2.
        Assert.Equal([(0, 2), (2, 5)], pairs);
        Assert.Equal(5, lines.Count);

        // Logged once per kind, not once per step.
        broad.Clear();
        broad.Add(1, float.NaN, 0f, 1f, 1f);
        broad.FindPairs(pairs);
        Assert.Empty(pairs);
        Assert.Equal(5, lines.Count);
    }
}
