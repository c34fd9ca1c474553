namespace Driftlink.Drawing.Tests;

/// <summary>A large picture cut into cells draws back as the same picture, from fewer texels and quads.</summary>
public class LargePictureTests
{
    /// <summary>Keeps each upload as a texture of its own, so the pieces can be painted back.</summary>
    sealed class Uploads : IPictureStore
    {
        public readonly List<(byte[] pixels, int width, int height)> textures = new();
        public int texels;

        public TexRegion Add(byte[] pixels, int width, int height)
        {
            textures.Add((pixels.AsSpan(0, width * height * 4).ToArray(), width, height));
            texels += width * height;
            return new TexRegion((uint)textures.Count, 0f, 0f, 1f, 1f);
        }
    }

    static Bitmap Picture(int width, int height, Action<uint[], int> paint)
    {
        var colours = new uint[width * height];
        paint(colours, width);
        var bytes = new byte[colours.Length * 4];
        Buffer.BlockCopy(colours, 0, bytes, 0, bytes.Length);
        return new Bitmap { pixels = bytes, width = width, height = height, left = -0.5f, right = 0.5f, top = 0.5f, bottom = -0.5f };
    }

    static void Dots(uint[] c, int w)
    {
        var rng = new Random(5);
        for (int i = 0; i < 40; i++)
        {
            int x = rng.Next(w - 3), y = rng.Next(c.Length / w - 3);
            for (int k = 0; k < 9; k++) c[(y + k / 3) * w + x + k % 3] = 0xFF000000u | (uint)rng.Next(1 << 24);
        }
    }

    static void BlockAndDots(uint[] c, int w)
    {
        for (int y = 100; y < 340; y++)
            for (int x = 40; x < 500; x++) c[y * w + x] = 0xB3000000u;
        Dots(c, w);
    }

    // A gradient everywhere: nothing empty, nothing solid.
    static void Busy(uint[] c, int w)
    {
        for (int i = 0; i < c.Length; i++) c[i] = 0xFF000000u | (uint)(i % w) << 8 | (uint)(i / w % 256);
    }

    /// <summary>Paints every piece back from its upload, pixel by pixel at pixel centres, and returns the picture.</summary>
    static uint[] Repaint(in Bitmap bmp, Uploads uploads, List<SpritePiece> pieces)
    {
        var result = new uint[bmp.width * bmp.height];
        foreach (var p in pieces)
        {
            var (pixels, tw, th) = uploads.textures[(int)p.region.texture - 1];
            int x0 = (int)MathF.Round((p.left - bmp.left) / (bmp.right - bmp.left) * bmp.width);
            int x1 = (int)MathF.Round((p.right - bmp.left) / (bmp.right - bmp.left) * bmp.width);
            int y0 = (int)MathF.Round((bmp.top - p.top) / (bmp.top - bmp.bottom) * bmp.height);
            int y1 = (int)MathF.Round((bmp.top - p.bottom) / (bmp.top - bmp.bottom) * bmp.height);
            for (int y = y0; y < y1; y++)
            {
                for (int x = x0; x < x1; x++)
                {
                    float u = p.region.u0 + (x - x0 + 0.5f) / (x1 - x0) * (p.region.u1 - p.region.u0);
                    float v = p.region.v0 + (y - y0 + 0.5f) / (y1 - y0) * (p.region.v1 - p.region.v0);
                    int tx = Math.Clamp((int)(u * tw), 0, tw - 1), ty = Math.Clamp((int)(v * th), 0, th - 1);
                    Assert.Equal(0u, result[y * bmp.width + x]);
                    result[y * bmp.width + x] = BitConverter.ToUInt32(pixels, (ty * tw + tx) * 4);
                }
            }
        }
        return result;
    }

    public static TheoryData<string, int, int> Pictures => new()
    {
        { "dots", 620, 1100 },
        { "block and dots", 540, 960 },
        { "busy", 530, 520 },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void PiecesDrawTheWholePictureExactlyOnce(string kind, int width, int height)
    {
        var bmp = Picture(width, height, kind switch { "dots" => Dots, "block and dots" => BlockAndDots, _ => Busy });
        var uploads = new Uploads();
        var pieces = new List<SpritePiece>();
        Assert.True(new LargePicture().Cut(bmp, uploads, pieces));

        var original = new uint[width * height];
        Buffer.BlockCopy(bmp.pixels, 0, original, 0, bmp.pixels.Length);
        Assert.Equal(original, Repaint(bmp, uploads, pieces));
        if (kind == "busy") return;
        // Sparse and solid pictures keep a small part of their texels and few quads.
        Assert.True(uploads.texels < width * height / 5, $"{uploads.texels} texels kept of {width * height}");
        Assert.True(pieces.Count < 400, $"{pieces.Count} pieces");
    }

    [Fact]
    public void EveryCellCarriesItsNeighboursEdgePixels()
    {
        // A dot across a cell corner: each cell holding part of it has the other parts in its border.
        var bmp = Picture(600, 600, (c, w) =>
        {
            for (int y = 14; y < 18; y++)
                for (int x = 14; x < 18; x++) c[y * w + x] = 0xFFFFFFFFu;
        });
        var uploads = new Uploads();
        var pieces = new List<SpritePiece>();
        Assert.True(new LargePicture().Cut(bmp, uploads, pieces));
        Assert.Equal(4, pieces.Count);
        foreach (var (pixels, tw, th) in uploads.textures)
        {
            int lit = 0;
            for (int i = 0; i < tw * th; i++) if (pixels[i * 4 + 3] != 0) lit++;
            // Its own 2x2 quarter of the dot, and one more row and column from the neighbours.
            Assert.Equal(9, lit);
        }
    }
}
