namespace Driftlink.Drawing.Tests;

/// <summary>Texture pages that only hand out texture ids.</summary>
internal sealed class NumberedPages : ITexturePages
{
    uint next = 1;

    public uint Create(int size) => next++;

    public void Write(uint page, int x, int y, int width, int height, byte[] pixels)
    {
    }

    public void Delete(uint page)
    {
    }
}

/// <summary>Every glyph a solid box half the pixel size wide and the pixel size high, advancing by its width.</summary>
internal sealed class BoxFont : IGlyphRasterizer
{
    public float Ascent => 0.8f;
    public long FileBytes => 0;

    public void Rasterize(int size, ReadOnlySpan<int> codepoints, IGlyphReceiver made)
    {
        foreach (int code in codepoints)
        {
            var g = new Glyph { width = size / 2, height = size, advance = size / 2 };
            made.Made(size, code, g, new byte[g.width * g.height].AsSpan());
        }
    }

    public void Dispose()
    {
    }
}
