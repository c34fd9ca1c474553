namespace Driftlink.Platform;

/// <summary>
/// Uniform spatial hash over axis-aligned boxes, rebuilt from scratch every physics step.
/// Each box goes into every cell its bounds cover; cells are floored coordinates packed into one 64-bit key and
/// hashed into a power-of-two bucket table filled by a counting sort. A pair is reported only from the cell that
/// holds the min corner of the two boxes' intersection, so every overlapping pair comes out exactly once.
/// Boxes covering more than <see cref="MaxCellsPerBox"/> cells go on an oversized list tested against all boxes.
/// After warm-up a step allocates nothing: arrays are reused and grow by doubling.
/// </summary>
public sealed class BroadPhase
{
    /// <summary>Boxes covering more cells than this are kept off the grid and tested against every box.</summary>
    public const int MaxCellsPerBox = 64;

    /// <summary>Ids at or above this are refused; ids are meant to be dense from 0.</summary>
    public const int MaxId = 1 << 24;

    // Cell coordinates must fit an int; boxes reaching past this go on the oversized list.
    const float MaxCellCoord = 1 << 30;

    struct Box
    {
        public float minX, minY, maxX, maxY;
        public int cx0, cy0, cx1, cy1;
    }

    // One box in one cell; the bounds are copied in so the pair pass reads memory in order.
    struct Entry
    {
        public float minX, minY, maxX, maxY;
        public int id, cx0, cy0;
    }

    readonly float cellSize;
    readonly float invCell;

    // Sized for a busy play scene up front, so the first crowded step does not grow them.
    const int InitialBoxes = 512;

    Box[] boxes = new Box[InitialBoxes];
    int[] addedStamp = new int[InitialBoxes];
    int stamp = 1;

    int[] gridIds = new int[InitialBoxes];
    int gridCount;
    int[] bigIds = new int[8];
    int bigCount;
    int entryCount;

    // Bucket table: after a build, entries of bucket b sit at [bucketStart[b], bucketStart[b + 1]).
    int[] bucketStart = new int[InitialBoxes * 4 + 1];
    int bucketShift = 60;
    int bucketCount = 16;
    long[] entryKey = new long[InitialBoxes * 4];
    Entry[] entries = new Entry[InitialBoxes * 4];
    bool built;

    bool loggedBadId, loggedDuplicate, loggedNotFinite, loggedInverted;

    public BroadPhase(float cellSize = 0.5f)
    {
        if (!float.IsFinite(cellSize) || cellSize <= 0f)
        {
            GameLog.Log("BroadPhase: cell size " + cellSize + " is not a positive number, using 0.5");
            cellSize = 0.5f;
        }
        this.cellSize = cellSize;
        invCell = 1f / cellSize;
    }

    public float CellSize => cellSize;

    /// <summary>Number of boxes added since the last <see cref="Clear"/>.</summary>
    public int Count => gridCount + bigCount;

    /// <summary>Starts a new step: forgets every box.</summary>
    public void Clear()
    {
        gridCount = 0;
        bigCount = 0;
        entryCount = 0;
        built = false;
        if (++stamp == int.MaxValue)
        {
            Array.Clear(addedStamp);
            stamp = 1;
        }
    }

    /// <summary>Adds a box for this step. Ids are small non-negative ints, each added once per step.</summary>
    public void Add(int id, float minX, float minY, float maxX, float maxY)
    {
        if (id < 0 || id >= MaxId)
        {
            LogOnce(ref loggedBadId, "BroadPhase: id " + id + " out of range, ignored");
            return;
        }
        if (!float.IsFinite(minX) || !float.IsFinite(minY) || !float.IsFinite(maxX) || !float.IsFinite(maxY))
        {
            LogOnce(ref loggedNotFinite, "BroadPhase: box " + id + " has bounds that are not finite, ignored");
            return;
        }
        if (minX > maxX || minY > maxY)
        {
            LogOnce(ref loggedInverted, "BroadPhase: box " + id + " has min above max, swapped");
            if (minX > maxX)
                (minX, maxX) = (maxX, minX);
            if (minY > maxY)
                (minY, maxY) = (maxY, minY);
        }
        if (id >= boxes.Length)
            GrowBoxes(id);
        if (addedStamp[id] == stamp)
        {
            LogOnce(ref loggedDuplicate, "BroadPhase: box " + id + " added twice in one step, second ignored");
            return;
        }
        addedStamp[id] = stamp;
        built = false;

        ref Box box = ref boxes[id];
        box.minX = minX;
        box.minY = minY;
        box.maxX = maxX;
        box.maxY = maxY;
        if (CellRange(minX, minY, maxX, maxY, out box.cx0, out box.cy0, out box.cx1, out box.cy1))
        {
            if (gridCount == gridIds.Length)
                Array.Resize(ref gridIds, gridIds.Length * 2);
            gridIds[gridCount++] = id;
            entryCount += (box.cx1 - box.cx0 + 1) * (box.cy1 - box.cy0 + 1);
        }
        else
        {
            if (bigCount == bigIds.Length)
                Array.Resize(ref bigIds, bigIds.Length * 2);
            bigIds[bigCount++] = id;
        }
    }

    /// <summary>Clears <paramref name="pairs"/>, then appends every pair of boxes that overlap or touch, a &lt; b.</summary>
    public void FindPairs(List<(int a, int b)> pairs)
    {
        pairs.Clear();
        if (!built)
            Build();

        long[] keys = entryKey;
        Entry[] es = entries;
        int[] starts = bucketStart;
        for (int b = 0; b < bucketCount; b++)
        {
            int end = starts[b + 1];
            for (int i = starts[b]; i < end - 1; i++)
            {
                long key = keys[i];
                ref Entry a = ref es[i];
                int cx = (int)(key >> 32);
                int cy = (int)key;
                for (int j = i + 1; j < end; j++)
                {
                    ref Entry o = ref es[j];
                    if ((a.minX > o.maxX) | (o.minX > a.maxX) | (a.minY > o.maxY) | (o.minY > a.maxY) || keys[j] != key)
                        continue;
                    // Report only from the cell holding the intersection's min corner.
                    if (Math.Max(a.cx0, o.cx0) != cx || Math.Max(a.cy0, o.cy0) != cy)
                        continue;
                    pairs.Add(a.id < o.id ? (a.id, o.id) : (o.id, a.id));
                }
            }
        }

        Box[] bx = boxes;
        for (int k = 0; k < bigCount; k++)
        {
            int idA = bigIds[k];
            ref Box a = ref bx[idA];
            for (int g = 0; g < gridCount; g++)
            {
                int idB = gridIds[g];
                if (Overlaps(ref a, ref bx[idB]))
                    pairs.Add(idA < idB ? (idA, idB) : (idB, idA));
            }
            for (int m = k + 1; m < bigCount; m++)
            {
                int idB = bigIds[m];
                if (Overlaps(ref a, ref bx[idB]))
                    pairs.Add(idA < idB ? (idA, idB) : (idB, idA));
            }
        }
    }

    /// <summary>Clears <paramref name="ids"/>, then appends every box of this step that overlaps or touches the given box.</summary>
    public void Query(float minX, float minY, float maxX, float maxY, List<int> ids)
    {
        ids.Clear();
        if (!float.IsFinite(minX) || !float.IsFinite(minY) || !float.IsFinite(maxX) || !float.IsFinite(maxY))
        {
            LogOnce(ref loggedNotFinite, "BroadPhase: query box has bounds that are not finite, nothing found");
            return;
        }
        if (minX > maxX)
            (minX, maxX) = (maxX, minX);
        if (minY > maxY)
            (minY, maxY) = (maxY, minY);
        if (!built)
            Build();

        Box q = new() { minX = minX, minY = minY, maxX = maxX, maxY = maxY };
        Box[] bx = boxes;
        if (CellRange(minX, minY, maxX, maxY, out q.cx0, out q.cy0, out q.cx1, out q.cy1))
        {
            for (int cx = q.cx0; cx <= q.cx1; cx++)
            {
                for (int cy = q.cy0; cy <= q.cy1; cy++)
                {
                    long key = Key(cx, cy);
                    int b = Bucket(key);
                    int end = bucketStart[b + 1];
                    for (int i = bucketStart[b]; i < end; i++)
                    {
                        if (entryKey[i] != key)
                            continue;
                        ref Box a = ref bx[entries[i].id];
                        if (Overlaps(ref a, ref q) && Math.Max(a.cx0, q.cx0) == cx && Math.Max(a.cy0, q.cy0) == cy)
                            ids.Add(entries[i].id);
                    }
                }
            }
        }
        else
        {
            for (int g = 0; g < gridCount; g++)
            {
                if (Overlaps(ref bx[gridIds[g]], ref q))
                    ids.Add(gridIds[g]);
            }
        }
        for (int k = 0; k < bigCount; k++)
        {
            if (Overlaps(ref bx[bigIds[k]], ref q))
                ids.Add(bigIds[k]);
        }
    }

    void Build()
    {
        built = true;

        // About one bucket per entry keeps buckets short; the table only grows.
        int bits = 4;
        while ((1 << bits) < entryCount && bits < 30)
            bits++;
        int size = 1 << bits;
        if (bucketStart.Length < size + 1)
            bucketStart = new int[size + 1];
        if (entryKey.Length < entryCount)
        {
            int len = entryKey.Length;
            while (len < entryCount)
                len *= 2;
            entryKey = new long[len];
            entries = new Entry[len];
        }
        bucketCount = size;
        bucketShift = 64 - bits;

        // Counting pass: counts[b] entries in bucket b.
        int[] counts = bucketStart;
        Array.Clear(counts, 0, size + 1);
        Box[] bx = boxes;
        for (int g = 0; g < gridCount; g++)
        {
            ref Box box = ref bx[gridIds[g]];
            for (int cx = box.cx0; cx <= box.cx1; cx++)
            {
                for (int cy = box.cy0; cy <= box.cy1; cy++)
                    counts[Bucket(Key(cx, cy))]++;
            }
        }

        // Inclusive prefix sums: counts[b] becomes the end of bucket b.
        int sum = 0;
        for (int b = 0; b < size; b++)
        {
            sum += counts[b];
            counts[b] = sum;
        }
        counts[size] = sum;

        // Fill pass, back to front: afterwards counts[b] is the start of bucket b.
        long[] keys = entryKey;
        Entry[] es = entries;
        for (int g = gridCount - 1; g >= 0; g--)
        {
            int id = gridIds[g];
            ref Box box = ref bx[id];
            for (int cx = box.cx1; cx >= box.cx0; cx--)
            {
                for (int cy = box.cy1; cy >= box.cy0; cy--)
                {
                    long key = Key(cx, cy);
                    int pos = --counts[Bucket(key)];
                    keys[pos] = key;
                    ref Entry e = ref es[pos];
                    e.minX = box.minX;
                    e.minY = box.minY;
                    e.maxX = box.maxX;
                    e.maxY = box.maxY;
                    e.id = id;
                    e.cx0 = box.cx0;
                    e.cy0 = box.cy0;
                }
            }
        }
    }

    bool CellRange(float minX, float minY, float maxX, float maxY, out int cx0, out int cy0, out int cx1, out int cy1)
    {
        float fx0 = MathF.Floor(minX * invCell);
        float fy0 = MathF.Floor(minY * invCell);
        float fx1 = MathF.Floor(maxX * invCell);
        float fy1 = MathF.Floor(maxY * invCell);
        if (fx0 < -MaxCellCoord || fy0 < -MaxCellCoord || fx1 > MaxCellCoord || fy1 > MaxCellCoord
            || (fx1 - fx0 + 1f) * (fy1 - fy0 + 1f) > MaxCellsPerBox)
        {
            cx0 = cy0 = cx1 = cy1 = 0;
            return false;
        }
        cx0 = (int)fx0;
        cy0 = (int)fy0;
        cx1 = (int)fx1;
        cy1 = (int)fy1;
        return true;
    }

    static long Key(int cx, int cy) => ((long)cx << 32) | (uint)cy;

    int Bucket(long key) => (int)((ulong)key * 0x9E3779B97F4A7C15UL >> bucketShift);

    static bool Overlaps(ref Box a, ref Box b) =>
        a.minX <= b.maxX && b.minX <= a.maxX && a.minY <= b.maxY && b.minY <= a.maxY;

    void GrowBoxes(int id)
    {
        int len = boxes.Length;
        while (len <= id)
            len *= 2;
        Array.Resize(ref boxes, len);
        Array.Resize(ref addedStamp, len);
    }

    static void LogOnce(ref bool logged, string line)
    {
        if (logged)
            return;
        logged = true;
        GameLog.Log(line);
    }
}
