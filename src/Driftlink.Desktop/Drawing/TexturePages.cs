using Driftlink.Drawing;
using Raylib_cs;

namespace Driftlink.Desktop.Drawing;

/// <summary>The atlas pages as the library's textures.</summary>
internal sealed class TexturePages : ITexturePages
{
    public unsafe uint Create(int size)
    {
        // No upload: every region is written with its border before it is used.
        uint id = Rlgl.LoadTexture(null, size, size, PixelFormat.UncompressedR8G8B8A8, 1);
        var texture = Texture(id, size);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return id;
    }

    public unsafe void Write(uint page, int x, int y, int width, int height, byte[] pixels)
    {
        fixed (byte* p = pixels)
            Raylib.UpdateTextureRec(Texture(page, Atlas.PageSize), new Rectangle(x, y, width, height), p);
    }

    public void Delete(uint page) => Rlgl.UnloadTexture(page);

    static Texture2D Texture(uint id, int size) => new() { Id = id, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
}
