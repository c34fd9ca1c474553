namespace Driftlink.Drawing;

/// <summary>
/// Cuts a large picture into square cells for the atlas: empty cells are left out and runs of cells of one
/// solid colour along a row become one stretched quad, so a sparse full-screen picture (a star field) costs
/// only the texels and the pixels it really covers. Each stored cell carries a one-texel border of its
/// neighbours' pixels, so filtering across cell edges matches the whole picture.
/// </summary>
internal sealed class LargePicture
{
    /// <summary>Pictures wider or taller than this are cut into cells.</summary>
    public const int CutAbove = 500;
    // Small cells fit a sparse picture closely; a busier one takes larger cells, to keep its quads few.
    static readonly int[] CellSizes = [8, 16, 32, 64];
    const int MaxCells = 600;

    readonly byte[] scratch = new byte[(64 + 2) * (64 + 2) * 4];
    readonly Dictionary<uint, TexRegion> solids = new();
    // The plan of a picture cut where it was made, on the thread that draws.
    readonly CutPlan here = new();

    public void Clear() => solids.Clear();

    public static bool IsLarge(int width, int height) => width > CutAbove || height > CutAbove;

    /// <summary>
    /// Adds the picture's pieces to <paramref name="pieces"/>, by the plan it carries when it was made ahead
    /// (or one made now); false when the atlas ran out of room.
    /// </summary>
    public bool Cut(in Bitmap bmp, IPictureStore atlas, List<SpritePiece> pieces)
    {
        var plan = bmp.cut;
        if (plan == null)
        {
            Plan(bmp, here);
            plan = here;
        }
        for (int i = 0; i < plan.count; i++)
        {
            ref readonly var part = ref plan.parts[i];
            bool added = part.solid
                ? AddSolid(bmp, atlas, pieces, part.colour, part.x0, part.x1, part.y0, part.y1)
                : AddCell(bmp, atlas, pieces, part.x0, part.y0, part.x1, part.y1);
            if (!added) return false;
        }
        return true;
    }

    /// <summary>
    /// Where a picture's pieces come from, in drawing order: its cells that have pixels and its runs of cells of
    /// one colour. It reads the whole picture, so a picture made ahead carries one made on its worker.
    /// </summary>
    public static CutPlan Plan(in Bitmap bmp)
    {
        var plan = new CutPlan();
        Plan(bmp, plan);
        return plan;
    }

    static void Plan(in Bitmap bmp, CutPlan plan)
    {
        plan.count = 0;
        int cell = CellSizes[^1];
        foreach (int size in CellSizes)
        {
            if (NonEmptyCells(bmp, size) <= MaxCells)
            {
                cell = size;
                break;
            }
        }
        Plan(bmp, cell, plan);
    }

    static int NonEmptyCells(in Bitmap bmp, int cell)
    {
        int count = 0;
        for (int y0 = 0; y0 < bmp.height; y0 += cell)
        {
            for (int x0 = 0; x0 < bmp.width; x0 += cell)
                if (!Empty(bmp, x0, y0, Math.Min(x0 + cell, bmp.width), Math.Min(y0 + cell, bmp.height))) count++;
        }

        return count;
    }

    static void Plan(in Bitmap bmp, int cell, CutPlan plan)
    {
        int cols = (bmp.width + cell - 1) / cell, rows = (bmp.height + cell - 1) / cell;
        for (int row = 0; row < rows; row++)
        {
            int y0 = row * cell, y1 = Math.Min(y0 + cell, bmp.height);
            int runStart = -1;
            uint runColour = 0;
            for (int col = 0; col <= cols; col++)
            {
                int x0 = col * cell, x1 = Math.Min(x0 + cell, bmp.width);
                bool solid = false, empty = false;
                uint colour = 0;
                if (col < cols)
                {
                    solid = Solid(bmp, Math.Max(0, x0 - 1), Math.Max(0, y0 - 1), Math.Min(bmp.width, x1 + 1), Math.Min(bmp.height, y1 + 1), out colour);
                    empty = solid ? colour == 0 : Empty(bmp, x0, y0, x1, y1);
                }
                if (runStart >= 0 && (col == cols || !solid || colour != runColour))
                {
                    plan.Add(new CutPlan.Part(runStart * cell, y0, x0, y1, solid: true, runColour));
                    runStart = -1;
                }
                if (col == cols || empty) continue;
                if (solid)
                {
                    if (runStart < 0)
                    {
                        runStart = col;
                        runColour = colour;
                    }
                    continue;
                }
                plan.Add(new CutPlan.Part(x0, y0, x1, y1, solid: false, 0));
            }
        }
    }

    static uint Pixel(in Bitmap bmp, int x, int y) => BitConverter.ToUInt32(bmp.pixels, (y * bmp.width + x) * 4);

    static bool Solid(in Bitmap bmp, int x0, int y0, int x1, int y1, out uint colour)
    {
        colour = Pixel(bmp, x0, y0);
        var pixels = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(bmp.pixels.AsSpan());
        for (int y = y0; y < y1; y++)
            if (pixels.Slice(y * bmp.width + x0, x1 - x0).ContainsAnyExcept(colour)) return false;
        return true;
    }

    static bool Empty(in Bitmap bmp, int x0, int y0, int x1, int y1)
    {
        var pixels = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(bmp.pixels.AsSpan());
        for (int y = y0; y < y1; y++)
            if (pixels.Slice(y * bmp.width + x0, x1 - x0).ContainsAnyExcept(0u)) return false;
        return true;
    }

    /// <summary>The cell with its border copied from the neighbours, placed in the atlas and cropped back to the cell.</summary>
    bool AddCell(in Bitmap bmp, IPictureStore atlas, List<SpritePiece> pieces, int x0, int y0, int x1, int y1)
    {
        int ex0 = Math.Max(0, x0 - 1), ey0 = Math.Max(0, y0 - 1), ex1 = Math.Min(bmp.width, x1 + 1), ey1 = Math.Min(bmp.height, y1 + 1);
        int ew = ex1 - ex0, eh = ey1 - ey0;
        for (int y = 0; y < eh; y++)
            Buffer.BlockCopy(bmp.pixels, ((ey0 + y) * bmp.width + ex0) * 4, scratch, y * ew * 4, ew * 4);
        var region = atlas.Add(scratch, ew, eh);
        if (!region.IsValid) return false;
        float du = (region.u1 - region.u0) / ew, dv = (region.v1 - region.v0) / eh;
        var inner = new TexRegion(region.texture, region.u0 + (x0 - ex0) * du, region.v0 + (y0 - ey0) * dv,
            region.u1 - (ex1 - x1) * du, region.v1 - (ey1 - y1) * dv);
        pieces.Add(Piece(bmp, inner, x0, y0, x1, y1));
        return true;
    }

    /// <summary>A run of solid cells as one quad over a small square of their colour.</summary>
    bool AddSolid(in Bitmap bmp, IPictureStore atlas, List<SpritePiece> pieces, uint colour, int x0, int x1, int y0, int y1)
    {
        if (!solids.TryGetValue(colour, out var region))
        {
            const int Side = 4;
            for (int i = 0; i < Side * Side; i++) BitConverter.TryWriteBytes(scratch.AsSpan(i * 4), colour);
            var square = atlas.Add(scratch, Side, Side);
            if (!square.IsValid) return false;
            // Sample the middle only, so filtering never reaches the square's edges.
            float du = (square.u1 - square.u0) * 0.25f, dv = (square.v1 - square.v0) * 0.25f;
            region = new TexRegion(square.texture, square.u0 + du, square.v0 + dv, square.u1 - du, square.v1 - dv);
            solids[colour] = region;
        }
        pieces.Add(Piece(bmp, region, x0, y0, Math.Min(x1, bmp.width), y1));
        return true;
    }

    /// <summary>The piece covering pixels x0..x1, y0..y1 of the picture, in the sprite's frame.</summary>
    static SpritePiece Piece(in Bitmap bmp, in TexRegion region, int x0, int y0, int x1, int y1)
    {
        float sx = (bmp.right - bmp.left) / bmp.width, sy = (bmp.top - bmp.bottom) / bmp.height;
        return new SpritePiece
        {
            region = region,
            left = bmp.left + x0 * sx,
            right = bmp.left + x1 * sx,
            top = bmp.top - y0 * sy,
            bottom = bmp.top - y1 * sy,
        };
    }
}

/// <summary>
/// A large picture's pieces, as <see cref="LargePicture.Plan(in Bitmap)"/> lays them out: in an array, so the
/// thread that draws reads them with no generic code of its own to compile.
/// </summary>
internal sealed class CutPlan
{
    /// <summary>Pixels x0..x1, y0..y1 of the picture: a cell stored as it is, or a run of one colour stretched over a small square.</summary>
    public readonly record struct Part(int x0, int y0, int x1, int y1, bool solid, uint colour);

    public Part[] parts = new Part[64];
    public int count;

    public void Add(in Part part)
    {
        if (count == parts.Length) Array.Resize(ref parts, count * 2);
        parts[count++] = part;
    }
}
