using System.Numerics;
using Driftlink.Platform;

namespace Driftlink.Drawing;

/// <summary>A rasterized picture: premultiplied RGBA bytes and where it lies in the sprite's -0.5..0.5 frame.</summary>
internal struct Bitmap
{
    public byte[] pixels;
    public int width, height;
    /// <summary>Edges in sprite units: left, right, top (y up) and bottom.</summary>
    public float left, right, top, bottom;
    /// <summary>How a large picture made ahead is cut into pieces; null when it is cut as it is stored.</summary>
    public CutPlan? cut;
}

/// <summary>Turns vector sprites into anti-aliased bitmaps at a given pixel size, and makes their glow halos.</summary>
internal sealed class SpriteRaster(bool reusePixels = false)
{
    const int Margin = 1;
    readonly Rasterizer raster = new();
    readonly List<Vector2> scratch = new(256);
    float[] canvas = new float[256];
    float[] blurA = new float[256], blurB = new float[256];
    Vector2[] points = new Vector2[64];
    byte[] packed = [];

    /// <summary>
    /// Working buffers above this many pixels are let go after use: a full-screen picture's are tens of
    /// megabytes. Below it they are kept, so the pictures a scene makes while it plays (a ship, a ring at its
    /// widest) never make new ones.
    /// </summary>
    const int KeepPixels = 640 * 640;

    /// <summary>Sizes the working buffers for pictures up to this many pixels square, so making one grows none of them.</summary>
    public void Reserve(int side)
    {
        int n = side * side;
        Scratch.Ensure(ref canvas, n * 4);
        Scratch.Ensure(ref blurA, n);
        Scratch.Ensure(ref blurB, n);
        if (reusePixels) Scratch.Ensure(ref packed, n * 4);
        raster.Reserve(side, side);
    }

    /// <summary>Lets go of working buffers grown for a large picture.</summary>
    public void Trim()
    {
        if (canvas.Length > KeepPixels * 4) canvas = [];
        if (blurA.Length > KeepPixels) blurA = blurB = [];
        if (packed.Length > KeepPixels * 4) packed = [];
        raster.Trim(KeepPixels);
    }

    /// <summary>Glow reach in pixels for a sprite shown at this size.</summary>
    public static float GlowRadius(int width, int height) => MathF.Max(3f, 0.28f * MathF.Min(width, height));

    /// <summary>
    /// A picture made ahead of drawing, on a worker: a large one comes with its cut planned, so the thread that
    /// draws only stores its pieces.
    /// </summary>
    public Bitmap MakeAhead(Sprite sprite, int w, int h, bool glow)
    {
        var bmp = Make(sprite, w, h, glow);
        if (LargePicture.IsLarge(bmp.width, bmp.height)) bmp.cut = LargePicture.Plan(bmp);
        return bmp;
    }

    /// <summary>The sprite's picture at this size, or its glow halo.</summary>
    public Bitmap Make(Sprite sprite, int w, int h, bool glow) => glow ? Glow(sprite, w, h) : Rasterize(sprite, w, h);

    public Bitmap Rasterize(Sprite sprite, int w, int h)
    {
        Bounds(sprite, w, h, out float minX, out float minY, out float maxX, out float maxY);
        float ox = MathF.Floor(minX) - Margin, oy = MathF.Floor(minY) - Margin;
        int bw = Math.Clamp((int)MathF.Ceiling(maxX) + Margin - (int)ox, 1, 2048);
        int bh = Math.Clamp((int)MathF.Ceiling(maxY) + Margin - (int)oy, 1, 2048);
        Draw(sprite, w, h, ox, oy, bw, bh, silhouette: false);
        var bmp = Pack(bw, bh, w, h, ox, oy);
        return bmp;
    }

    /// <summary>A soft white halo around the sprite's shape, at half resolution for larger sprites.</summary>
    public Bitmap Glow(Sprite sprite, int w, int h)
    {
        float f = MathF.Min(w, h) >= 24 ? 0.5f : 1f;
        int gw = Math.Max(1, (int)MathF.Round(w * f)), gh = Math.Max(1, (int)MathF.Round(h * f));
        int radius = Math.Max(2, (int)MathF.Ceiling(GlowRadius(w, h) * f));
        Bounds(sprite, gw, gh, out float minX, out float minY, out float maxX, out float maxY);
        float ox = MathF.Floor(minX) - radius - Margin, oy = MathF.Floor(minY) - radius - Margin;
        int bw = Math.Clamp((int)MathF.Ceiling(maxX) + radius + Margin - (int)ox, 1, 1024);
        int bh = Math.Clamp((int)MathF.Ceiling(maxY) + radius + Margin - (int)oy, 1, 1024);
        Draw(sprite, gw, gh, ox, oy, bw, bh, silhouette: true);
        int n = bw * bh;
        Scratch.Ensure(ref blurA, n);
        Scratch.Ensure(ref blurB, n);
        for (int i = 0; i < n; i++) blurA[i] = canvas[i * 4 + 3];
        int pass = Math.Max(1, radius / 3);
        for (int k = 0; k < 3; k++)
        {
            BoxBlur(blurA, blurB, bw, bh, pass, horizontal: true);
            BoxBlur(blurB, blurA, bw, bh, pass, horizontal: false);
        }
        for (int i = 0; i < n; i++)
        {
            float a = blurA[i];
            canvas[i * 4] = canvas[i * 4 + 1] = canvas[i * 4 + 2] = canvas[i * 4 + 3] = a;
        }
        return Pack(bw, bh, gw, gh, ox, oy);
    }

    /// <summary>A rounded square of side 2r+2 for nine-slice drawing of rounded rectangles and discs.</summary>
    public Bitmap RoundedSquare(int r)
    {
        int size = 2 * r + 2;
        Clear(size, size);
        raster.Begin(size, size);
        scratch.Clear();
        int seg = Math.Clamp(r, 4, 24);
        AddCorner(r, r, r, 180f, seg);
        AddCorner(size - r, r, r, 270f, seg);
        AddCorner(size - r, size - r, r, 0f, seg);
        AddCorner(r, size - r, r, 90f, seg);
        AddScratch(false);
        raster.Composite(canvas, 1f, 1f, 1f, 1f);
        return Pack(size, size, size, size, 0f, 0f);
    }

    /// <summary>A round dot fading from the middle outwards, for particles.</summary>
    public Bitmap SoftDot(int size)
    {
        Clear(size, size);
        float c = size * 0.5f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f - c) / c, dy = (y + 0.5f - c) / c;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = d >= 1f ? 0f : MathF.Pow(1f - d, 1.6f);
                a = MathF.Min(1f, a * 1.4f);
                int i = (y * size + x) * 4;
                canvas[i] = canvas[i + 1] = canvas[i + 2] = canvas[i + 3] = a;
            }
        }

        return Pack(size, size, size, size, 0f, 0f);
    }

    void AddCorner(float cx, float cy, float r, float startDeg, int seg)
    {
        for (int i = 0; i <= seg; i++)
        {
            float a = (startDeg + 90f * i / seg) * MathF.PI / 180f;
            scratch.Add(new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r));
        }
    }

    void Clear(int bw, int bh)
    {
        int n = bw * bh * 4;
        if (!Scratch.Ensure(ref canvas, n)) Array.Clear(canvas, 0, n);
    }

    static void Bounds(Sprite sprite, int w, int h, out float minX, out float minY, out float maxX, out float maxY)
    {
        minX = minY = float.MaxValue;
        maxX = maxY = float.MinValue;
        float side = MathF.Min(w, h);
        foreach (var path in sprite.paths)
        {
            float grow = path.stroke.a > 0f ? path.strokeWidth * side * 0.5f : 0f;
            foreach (var p in path.points)
            {
                float x = (p.X + 0.5f) * w, y = (0.5f - p.Y) * h;
                minX = MathF.Min(minX, x - grow);
                maxX = MathF.Max(maxX, x + grow);
                minY = MathF.Min(minY, y - grow);
                maxY = MathF.Max(maxY, y + grow);
            }
        }
        if (minX > maxX)
        {
            minX = minY = 0f;
            maxX = w;
            maxY = h;
        }
        // Keep a runaway outline from asking for a huge bitmap.
        minX = MathF.Max(minX, -w);
        minY = MathF.Max(minY, -h);
        maxX = MathF.Min(maxX, 2f * w);
        maxY = MathF.Min(maxY, 2f * h);
    }

    void Draw(Sprite sprite, int w, int h, float ox, float oy, int bw, int bh, bool silhouette)
    {
        Clear(bw, bh);
        raster.Begin(bw, bh);
        float side = MathF.Min(w, h);
        foreach (var path in sprite.paths)
        {
            int n = path.points.Length;
            if (points.Length < n) points = new Vector2[Math.Max(n, points.Length * 2)];
            for (int i = 0; i < n; i++)
                points[i] = new Vector2((path.points[i].X + 0.5f) * w - ox, (0.5f - path.points[i].Y) * h - oy);
            var span = points.AsSpan(0, n);
            if (path.fill.a > 0f && path.closed && n >= 3)
            {
                raster.Polygon(span, forceWinding: false);
                Composite(path.fill, silhouette);
            }
            float half = path.strokeWidth * side * 0.5f;
            if (path.stroke.a > 0f && half > 0f && n >= 2)
            {
                Stroke(span, path.closed, MathF.Max(half, 0.35f));
                var stroke = path.stroke;
                // Hair-thin strokes are widened to a visible width and faded by the difference.
                if (half < 0.35f) stroke = stroke with { a = stroke.a * half / 0.35f };
                Composite(stroke, silhouette);
            }
        }
    }

    void Composite(Color c, bool silhouette)
    {
        if (silhouette) raster.Composite(canvas, 1f, 1f, 1f, MathF.Min(1f, c.a * 1.2f));
        else raster.Composite(canvas, c.r, c.g, c.b, c.a);
    }

    void Stroke(ReadOnlySpan<Vector2> pts, bool closed, float half)
    {
        int n = pts.Length;
        int segments = closed ? n : n - 1;
        Span<Vector2> quad = stackalloc Vector2[4];
        for (int i = 0; i < segments; i++)
        {
            var a = pts[i];
            var b = pts[(i + 1) % n];
            var d = b - a;
            float len = d.Length();
            if (len < 1e-4f) continue;
            var nrm = new Vector2(-d.Y, d.X) / len * half;
            quad[0] = a + nrm;
            quad[1] = b + nrm;
            quad[2] = b - nrm;
            quad[3] = a - nrm;
            raster.Polygon(quad, forceWinding: true);
        }
        int seg = Math.Clamp((int)(half * 2f), 8, 32);
        for (int i = 0; i < n; i++)
        {
            scratch.Clear();
            for (int k = 0; k < seg; k++)
            {
                float t = MathF.PI * 2f * k / seg;
                scratch.Add(pts[i] + new Vector2(MathF.Cos(t), MathF.Sin(t)) * half);
            }
            AddScratch(true);
        }
    }

    void AddScratch(bool forceWinding)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(scratch);
        raster.Polygon(span, forceWinding);
    }

    static void BoxBlur(float[] src, float[] dst, int w, int h, int r, bool horizontal)
    {
        float inv = 1f / (2 * r + 1);
        int lines = horizontal ? h : w, len = horizontal ? w : h;
        int step = horizontal ? 1 : w;
        for (int l = 0; l < lines; l++)
        {
            int start = horizontal ? l * w : l;
            float sum = 0f;
            for (int k = -r; k <= r; k++)
            {
                int idx = Math.Clamp(k, 0, len - 1);
                sum += k < 0 || k >= len ? 0f : src[start + idx * step];
            }
            for (int i = 0; i < len; i++)
            {
                dst[start + i * step] = sum * inv;
                int add = i + r + 1, sub = i - r;
                if (add < len) sum += src[start + add * step];
                if (sub >= 0) sum -= src[start + sub * step];
            }
        }
    }

    /// <summary>
    /// The canvas as bytes: in a buffer of its own, or, for a raster made to reuse its pixels, in one buffer
    /// that the next picture overwrites (upload it first).
    /// </summary>
    Bitmap Pack(int bw, int bh, int w, int h, float ox, float oy)
    {
        int n = bw * bh * 4;
        byte[] bytes;
        if (!reusePixels)
        {
            bytes = new byte[n];
        }
        else
        {
            Scratch.Ensure(ref packed, n);
            bytes = packed;
        }
        for (int i = 0; i < n; i++)
            bytes[i] = (byte)Math.Clamp((int)(canvas[i] * 255f + 0.5f), 0, 255);
        return new Bitmap
        {
            pixels = bytes,
            width = bw,
            height = bh,
            left = ox / w - 0.5f,
            right = (ox + bw) / w - 0.5f,
            top = 0.5f - oy / h,
            bottom = 0.5f - (oy + bh) / h,
        };
    }
}
