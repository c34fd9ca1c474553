/*
 * Turns polygons into anti-aliased coverage and blends it over a float RGBA canvas, one colour at
 * a time. Begin sets the picture size and an empty row range, Polygon feeds its edges to Line,
 * which adds signed area to acc, and Composite sums the rows, paints them and zeroes the cells.
 * Polygon and Composite can repeat for further colours without another Begin, because Composite
 * also resets the row range. Begin has to come first, since Line indexes acc without checking its
 * size.
 */
using System.Numerics;

namespace Driftlink.Drawing;

/// <summary>
/// Anti-aliased coverage of polygons by exact signed-area accumulation: each edge adds its area to the cells
/// it crosses and a running sum along each row gives the coverage. Shapes of one colour are unions of
/// polygons wound the same way; coverage is clamped to 1.
/// </summary>
internal sealed class Rasterizer
{
    /// <summary>
    /// Holds changes in coverage from one pixel to the next, not coverage itself. A new shape needs
    /// it all zero; Begin doesn't clear it but relies on Composite having done so.
    /// </summary>
    float[] acc = new float[64];
    int width, height, stride;
    int minRow, maxRow;

    public int Width => width;
    public int Height => height;

    /// <summary>Sizes the coverage buffer for a picture of this size.</summary>
    public void Reserve(int w, int h) => Scratch.Ensure(ref acc, (w + 2) * (h + 1));

    public void Begin(int w, int h)
    {
        width = w;
        height = h;
        // Two cells more than the width, because an edge clamped to x = width writes to cells
        // width and width + 1.
        stride = w + 2;
        Reserve(w, h);
        minRow = int.MaxValue;
        maxRow = -1;
    }

    /// <summary>Lets go of a coverage buffer grown past this many cells.</summary>
    public void Trim(int keep)
    {
        if (acc.Length > keep) acc = [];
    }

    /// <summary>Adds a closed polygon, wound counter-clockwise so that unions add up.</summary>
    public void Polygon(ReadOnlySpan<Vector2> points, bool forceWinding)
    {
        int n = points.Length;
        if (n < 3) return;
        bool reverse = false;
        if (forceWinding)
        {
            // Twice the signed area: (0,0), (1,0), (1,1), (0,1) gives 2 and keeps its order. A
            // negative sum walks the edges backwards, since overlapping polygons of opposite
            // winding would cancel out.
            float area = 0f;
            for (int i = 0, j = n - 1; i < n; j = i++) area += (points[j].X - points[i].X) * (points[j].Y + points[i].Y);
            reverse = area < 0f;
        }
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            if (reverse) Line(points[i], points[j]);
            else Line(points[j], points[i]);
        }
    }

    void Line(Vector2 p0, Vector2 p1)
    {
        if (p0.Y == p1.Y) return;
        float dir = 1f;
        if (p0.Y > p1.Y)
        {
            dir = -1f;
            (p0, p1) = (p1, p0);
        }
        if (p1.Y <= 0f || p0.Y >= height) return;
        float dxdy = (p1.X - p0.X) / (p1.Y - p0.Y);
        float x = p0.X;
        float yStart = p0.Y;
        if (yStart < 0f)
        {
            x -= yStart * dxdy;
            yStart = 0f;
        }
        float yEnd = MathF.Min(p1.Y, height);
        int row0 = (int)yStart;
        int row1 = (int)MathF.Ceiling(yEnd);
        if (row0 < minRow) minRow = row0;
        if (row1 - 1 > maxRow) maxRow = row1 - 1;
        float w = width;
        for (int y = row0; y < row1; y++)
        {
            int line = y * stride;
            float dy = MathF.Min(y + 1f, yEnd) - MathF.Max(y, yStart);
            float xNext = x + dxdy * dy;
            float d = dy * dir;
            // Clamped rather than skipped: an edge left of the picture still puts its height into
            // cell 0, so the pixels to its right count as covered.
            float xa = Math.Clamp(x, 0f, w), xb = Math.Clamp(xNext, 0f, w);
            float x0 = MathF.Min(xa, xb), x1 = MathF.Max(xa, xb);
            float x0Floor = MathF.Floor(x0);
            int x0i = (int)x0Floor;
            float x1Ceil = MathF.Ceiling(x1);
            int x1i = (int)x1Ceil;
            // Within one column: a full-height edge at x = 2.25 gives cell 2 0.75 and cell 3 0.25,
            // so the running sum reads 0.75, then 1.
            if (x1i <= x0i + 1)
            {
                float xmf = 0.5f * (xa + xb) - x0Floor;
                acc[line + x0i] += d - d * xmf;
                acc[line + x0i + 1] += d * xmf;
            }
            else
            {
                // Across several columns the shares still add up to d: from x 0.5 to 2.5 they are
                // 0.0625, 0.4375, 0.4375 and 0.0625.
                float s = 1f / (x1 - x0);
                float x0f = x0 - x0Floor;
                float a0 = 0.5f * s * (1f - x0f) * (1f - x0f);
                float x1f = x1 - x1Ceil + 1f;
                float am = 0.5f * s * x1f * x1f;
                acc[line + x0i] += d * a0;
                if (x1i == x0i + 2)
                {
                    acc[line + x0i + 1] += d * (1f - a0 - am);
                }
                else
                {
                    float a1 = s * (1.5f - x0f);
                    acc[line + x0i + 1] += d * (a1 - a0);
                    for (int xi = x0i + 2; xi < x1i - 1; xi++) acc[line + xi] += d * s;
                    float a2 = a1 + (x1i - x0i - 3) * s;
                    acc[line + x1i - 1] += d * (1f - a2 - am);
                }
                acc[line + x1i] += d * am;
            }
            x = xNext;
        }
    }

    /// <summary>Composites the accumulated shape in one colour over a premultiplied RGBA canvas, and clears it.</summary>
    public void Composite(float[] canvas, float r, float g, float b, float a)
    {
        if (maxRow < 0) return;
        int last = Math.Min(maxRow, height - 1);
        for (int y = Math.Max(minRow, 0); y <= last; y++)
        {
            int line = y * stride;
            int px = y * width * 4;
            float sum = 0f;
            for (int x = 0; x < width; x++, px += 4)
            {
                sum += acc[line + x];
                // Zeroed before the skip below, so that faint residue doesn't leak into the next
                // shape.
                acc[line + x] = 0f;
                float cover = MathF.Min(MathF.Abs(sum), 1f);
                if (cover <= 0.0005f) continue;
                float sa = a * cover;
                float keep = 1f - sa;
                canvas[px] = r * sa + canvas[px] * keep;
                canvas[px + 1] = g * sa + canvas[px + 1] * keep;
                canvas[px + 2] = b * sa + canvas[px + 2] * keep;
                canvas[px + 3] = sa + canvas[px + 3] * keep;
            }
            acc[line + width] = 0f;
            acc[line + width + 1] = 0f;
        }
        minRow = int.MaxValue;
        maxRow = -1;
    }
}
