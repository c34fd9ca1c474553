using Driftlink.Drawing;
using Driftlink.Platform;
using Raylib_cs;

namespace Driftlink.Desktop.Drawing;

/// <summary>A TrueType file built into the program, rasterized by the library's font code.</summary>
internal sealed unsafe class FontFile : IGlyphRasterizer
{
    readonly UnmanagedMemoryStream file;
    readonly byte* data;
    readonly int length;

    FontFile(UnmanagedMemoryStream file)
    {
        this.file = file;
        // The font is read where the build holds it, mapped with the program: no copy is made.
        data = file.PositionPointer;
        length = (int)file.Length;
        Ascent = FontFace.AscentRatio(new ReadOnlySpan<byte>(data, length));
    }

    /// <summary>A face of a font file built into the program, by its file name; null with one log line when it is missing.</summary>
    public static FontFace? Load(string fileName)
    {
        if (typeof(FontFile).Assembly.GetManifestResourceStream(fileName) is UnmanagedMemoryStream file)
            return new FontFace(Path.GetFileNameWithoutExtension(fileName), new FontFile(file));
        GameLog.Log("Font is missing from the build: " + fileName);
        return null;
    }

    public float Ascent { get; }

    public long FileBytes => length;

    public void Rasterize(int size, ReadOnlySpan<int> codepoints, IGlyphReceiver made)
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
            var coverage = info.Image.Data == null || g.width <= 0 || g.height <= 0 ? default : new ReadOnlySpan<byte>(info.Image.Data, g.width * g.height);
            made.Made(size, codes[i], g, coverage);
        }
        Raylib.UnloadFontData(infos, count);
    }

    public void Dispose() => file.Dispose();
}
