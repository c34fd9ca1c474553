namespace Driftlink.Drawing;

/// <summary>One glyph at one pixel size: its picture in the atlas and its placement from the line's top.</summary>
internal struct Glyph
{
    public TexRegion region;
    public int width, height;
    public float offsetX, offsetY, advance;
}

/// <summary>A font file that makes glyph pictures: metrics and 8-bit coverage for each codepoint at a pixel size.</summary>
internal interface IGlyphRasterizer : IDisposable
{
    /// <summary>Ascent as a fraction of the pixel size (the line's top to its baseline).</summary>
    float Ascent { get; }

    long FileBytes { get; }

    /// <summary>Rasterizes the codepoints at one pixel size and hands each to <paramref name="made"/>, in order.</summary>
    void Rasterize(int size, ReadOnlySpan<int> codepoints, IGlyphReceiver made);
}

/// <summary>Takes the glyphs a <see cref="IGlyphRasterizer"/> made (coverage is empty for a glyph with no picture).</summary>
internal interface IGlyphReceiver
{
    void Made(int size, int codepoint, in Glyph metrics, ReadOnlySpan<byte> coverage);
}

/// <summary>
/// A TrueType face rasterized per pixel size on demand: glyphs are made the first time a text needs them and
/// packed into the atlas, so only the sizes and characters the game shows are ever made.
/// </summary>
internal sealed class FontFace(string name, IGlyphRasterizer rasterizer) : IGlyphReceiver, IDisposable
{
    readonly Dictionary<long, Glyph> glyphs = new(1024);
    readonly List<(int size, int codepoint)> missing = new(64);
    readonly System.Collections.Concurrent.ConcurrentDictionary<long, (Glyph metrics, byte[]? rgba)> prepared = new();
    // The glyphs made ahead, in the order they were made, for storing a few a frame before drawing.
    readonly System.Collections.Concurrent.ConcurrentQueue<long> arrived = new();
    int[] codes = new int[64];
    byte[] pixels = new byte[64 * 64 * 4];
    // The atlas the glyphs being made on the drawing thread go into.
    Atlas? uploadTo;

    /// <summary>Ascent as a fraction of the pixel size (the line's top to its baseline).</summary>
    public readonly float ascent = rasterizer.Ascent;
    public readonly string name = name;

    public int Count => glyphs.Count;
    public long FileBytes => rasterizer.FileBytes;

    static long Key(int size, int codepoint) => ((long)size << 32) | (uint)codepoint;

    /// <summary>The glyph, if it is made; <see cref="Ensure"/> makes the missing ones.</summary>
    public bool TryGet(int size, int codepoint, out Glyph glyph) => glyphs.TryGetValue(Key(size, codepoint), out glyph);

    public void Need(int size, int codepoint)
    {
        if (!glyphs.ContainsKey(Key(size, codepoint)) && !missing.Contains((size, codepoint))) missing.Add((size, codepoint));
    }

    /// <summary>Rasterizes every glyph asked for with <see cref="Need"/>, one batch per size.</summary>
    public void EnsureAll(Atlas atlas)
    {
        while (missing.Count > 0) Ensure(missing[0].size, atlas);
    }

    void Ensure(int size, Atlas atlas)
    {
        int count = 0;
        for (int i = 0; i < missing.Count; i++) if (missing[i].size == size) count++;
        Scratch.Ensure(ref codes, count);
        int k = 0;
        for (int i = missing.Count - 1; i >= 0; i--)
        {
            if (missing[i].size != size) continue;
            codes[k++] = missing[i].codepoint;
            missing.RemoveAt(i);
        }
        // Glyphs made ahead on a worker need only their upload; the rest are made now.
        int made = 0;
        for (int i = 0; i < count; i++)
        {
            if (prepared.TryRemove(Key(size, codes[i]), out var ready)) Upload(size, codes[i], ready.metrics, ready.rgba, atlas);
            else codes[made++] = codes[i];
        }
        if (made > 0) Rasterize(size, codes.AsSpan(0, made), atlas);
    }

    void Upload(int size, int codepoint, Glyph g, byte[]? rgba, Atlas atlas)
    {
        if (rgba != null) g.region = atlas.Add(rgba, g.width, g.height);
        glyphs[Key(size, codepoint)] = g;
    }

    /// <summary>Rasterizes glyphs and uploads them at once from one reused buffer (on the drawing thread).</summary>
    void Rasterize(int size, ReadOnlySpan<int> codepoints, Atlas atlas)
    {
        uploadTo = atlas;
        rasterizer.Rasterize(size, codepoints, this);
        uploadTo = null;
    }

    void IGlyphReceiver.Made(int size, int codepoint, in Glyph metrics, ReadOnlySpan<byte> coverage)
    {
        int bytes = Math.Max(0, metrics.width * metrics.height * 4);
        Scratch.Ensure(ref pixels, bytes);
        Upload(size, codepoint, metrics, Premultiplied(codepoint, metrics, coverage, pixels), uploadTo!);
    }

    /// <summary>
    /// Stores up to this many glyphs made ahead and not yet used, on the drawing thread before it draws, so a
    /// new scene's texts do not store them all on the frame that first shows them.
    /// </summary>
    public void StoreArrived(Atlas atlas, int most)
    {
        for (int i = 0; i < most && arrived.TryDequeue(out long key); i++)
        {
            if (!prepared.TryRemove(key, out var ready) || glyphs.ContainsKey(key)) continue;
            Upload((int)(key >> 32), (int)(uint)key, ready.metrics, ready.rgba, atlas);
        }
    }

    /// <summary>
    /// Makes the glyphs asked for with <see cref="Need"/> ahead of drawing, on a worker and without touching the
    /// GPU; they are stored a few a frame, or when first drawn. Called where <see cref="Need"/> is.
    /// </summary>
    public Task PrepareMissing()
    {
        var sizes = new List<(int size, int[] codes)>();
        while (missing.Count > 0)
        {
            int size = missing[0].size;
            var sizeCodes = new List<int>();
            for (int i = missing.Count - 1; i >= 0; i--)
            {
                if (missing[i].size != size) continue;
                if (!prepared.ContainsKey(Key(size, missing[i].codepoint))) sizeCodes.Add(missing[i].codepoint);
                missing.RemoveAt(i);
            }
            if (sizeCodes.Count > 0) sizes.Add((size, sizeCodes.ToArray()));
        }
        if (sizes.Count == 0) return Task.CompletedTask;
        return Task.Run(() =>
        {
            var ahead = new MadeAhead(this);
            foreach (var (size, codes) in sizes) rasterizer.Rasterize(size, codes, ahead);
        });
    }

    /// <summary>Takes glyphs made on a worker: each keeps pixels of its own until it is stored.</summary>
    sealed class MadeAhead(FontFace face) : IGlyphReceiver
    {
        public void Made(int size, int codepoint, in Glyph metrics, ReadOnlySpan<byte> coverage)
        {
            var rgba = Premultiplied(codepoint, metrics, coverage, null);
            face.prepared[Key(size, codepoint)] = (metrics, rgba);
            face.arrived.Enqueue(Key(size, codepoint));
        }
    }

    /// <summary>White pixels with the glyph's coverage as alpha, premultiplied; null for a glyph with no picture.</summary>
    static byte[]? Premultiplied(int codepoint, in Glyph g, ReadOnlySpan<byte> coverage, byte[]? into)
    {
        if (coverage.IsEmpty || g.width <= 0 || g.height <= 0 || codepoint == ' ') return null;
        int n = g.width * g.height;
        var rgba = into ?? new byte[n * 4];
        for (int p = 0; p < n; p++) rgba[p * 4] = rgba[p * 4 + 1] = rgba[p * 4 + 2] = rgba[p * 4 + 3] = coverage[p];
        return rgba;
    }

    public void Clear()
    {
        glyphs.Clear();
        prepared.Clear();
        arrived.Clear();
        missing.Clear();
    }

    /// <summary>hhea ascender / (ascender − descender), the split the rasterizer's pixel height uses.</summary>
    public static float AscentRatio(ReadOnlySpan<byte> ttf)
    {
        try
        {
            int tables = ttf[4] << 8 | ttf[5];
            for (int i = 0; i < tables; i++)
            {
                int rec = 12 + i * 16;
                if (ttf[rec] == 'h' && ttf[rec + 1] == 'h' && ttf[rec + 2] == 'e' && ttf[rec + 3] == 'a')
                {
                    int off = ttf[rec + 8] << 24 | ttf[rec + 9] << 16 | ttf[rec + 10] << 8 | ttf[rec + 11];
                    short asc = (short)(ttf[off + 4] << 8 | ttf[off + 5]);
                    short desc = (short)(ttf[off + 6] << 8 | ttf[off + 7]);
                    if (asc - desc > 0) return asc / (float)(asc - desc);
                }
            }
        }
        catch (IndexOutOfRangeException)
        {
        }
        return 0.8f;
    }

    public void Dispose() => rasterizer.Dispose();
}
