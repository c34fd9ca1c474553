using System.Runtime.InteropServices;
using Driftlink.Platform;
using Raylib_cs;

namespace Driftlink.Desktop.Drawing;

/// <summary>One glyph at one pixel size: its picture in the atlas and its placement from the line's top.</summary>
internal struct Glyph
{
    public TexRegion region;
    public int width, height;
    public float offsetX, offsetY, advance;
}

/// <summary>
/// A TrueType face rasterized per pixel size on demand: glyphs are made the first time a text needs them and
/// packed into the atlas, so only the sizes and characters the game shows are ever made.
/// </summary>
internal sealed unsafe class FontFace : IDisposable
{
    readonly byte* data;
    readonly int length;
    readonly Dictionary<long, Glyph> glyphs = new(1024);
    readonly List<(int size, int codepoint)> missing = new(64);
    readonly System.Collections.Concurrent.ConcurrentDictionary<long, (Glyph metrics, byte[]? rgba)> prepared = new();
    int[] codes = new int[64];
    byte[] pixels = new byte[64 * 64 * 4];

    /// <summary>Ascent as a fraction of the pixel size (the line's top to its baseline).</summary>
    public readonly float ascent;
    public readonly string name;

    readonly UnmanagedMemoryStream file;

    FontFace(string name, UnmanagedMemoryStream file)
    {
        this.name = name;
        this.file = file;
        // The font is read where the build holds it, mapped with the program: no copy is made.
        data = file.PositionPointer;
        length = (int)file.Length;
        ascent = AscentRatio(new ReadOnlySpan<byte>(data, length));
    }

    /// <summary>A font file built into the program, by its file name; null with one log line when it is missing.</summary>
    public static FontFace? Load(string fileName)
    {
        if (typeof(FontFace).Assembly.GetManifestResourceStream(fileName) is UnmanagedMemoryStream file)
            return new FontFace(Path.GetFileNameWithoutExtension(fileName), file);
        GameLog.Log("Font is missing from the build: " + fileName);
        return null;
    }

    public int Count => glyphs.Count;
    public long FileBytes => length;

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

    /// <summary>
    /// Rasterizes glyphs: with an atlas, uploaded at once from one reused buffer (on the drawing thread);
    /// without, kept as metrics and premultiplied white pixels of their own for a later upload (safe on a worker).
    /// </summary>
    void Rasterize(int size, ReadOnlySpan<int> codepoints, Atlas? atlas)
    {
        int count = codepoints.Length;
        int* codes = stackalloc int[count];
        for (int i = 0; i < count; i++) codes[i] = codepoints[i];
        var infos = Raylib.LoadFontData(data, length, size, codes, count, FontType.Default);
        if (infos == null) return;
        for (int i = 0; i < count; i++)
        {
            var info = infos[i];
            var g = new Glyph { offsetX = info.OffsetX, offsetY = info.OffsetY, advance = info.AdvanceX, width = info.Image.Width, height = info.Image.Height };
            byte[]? rgba = null;
            bool blank = info.Image.Data == null || g.width <= 0 || g.height <= 0 || codes[i] == ' ';
            if (!blank)
            {
                int n = g.width * g.height;
                if (atlas == null) rgba = new byte[n * 4];
                else
                {
                    Scratch.Ensure(ref pixels, n * 4);
                    rgba = pixels;
                }
                var gray = (byte*)info.Image.Data;
                for (int p = 0; p < n; p++) rgba[p * 4] = rgba[p * 4 + 1] = rgba[p * 4 + 2] = rgba[p * 4 + 3] = gray[p];
            }
            if (atlas != null) Upload(size, codes[i], g, rgba, atlas);
            else prepared[Key(size, codes[i])] = (g, rgba);
        }
        Raylib.UnloadFontData(infos, count);
    }

    /// <summary>Makes the glyphs asked for with <see cref="Need"/> ahead of drawing, without touching the GPU.</summary>
    public void PrepareMissing()
    {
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
            Rasterize(size, CollectionsMarshal.AsSpan(sizeCodes), null);
        }
    }

    public void Clear()
    {
        glyphs.Clear();
        prepared.Clear();
        missing.Clear();
    }

    /// <summary>hhea ascender / (ascender − descender), the split the rasterizer's pixel height uses.</summary>
    static float AscentRatio(ReadOnlySpan<byte> ttf)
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

    public void Dispose() => file.Dispose();
}
