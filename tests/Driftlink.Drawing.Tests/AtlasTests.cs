namespace Driftlink.Drawing.Tests;

/// <summary>The atlas packs pictures into pages without overlap, and says when it is full.</summary>
public class AtlasTests
{
    sealed class Pages : ITexturePages
    {
        public readonly List<uint> live = new();
        public readonly List<(uint page, int x, int y, int w, int h)> writes = new();
        // Each page's texels as written, RGBA, starting all 0xEE (a page starts uninitialised).
        public readonly Dictionary<uint, byte[]> texels = new();
        uint next = 1;

        public uint Create(int size)
        {
            live.Add(next);
            var page = new byte[size * size * 4];
            Array.Fill(page, (byte)0xEE);
            texels[next] = page;
            return next++;
        }

        public void Write(uint page, int x, int y, int width, int height, byte[] pixels)
        {
            Assert.Contains(page, live);
            Assert.True(x >= 0 && y >= 0 && x + width <= Atlas.PageSize && y + height <= Atlas.PageSize, "the write stays on the page");
            Assert.True(pixels.Length >= width * height * 4);
            writes.Add((page, x, y, width, height));
            for (int row = 0; row < height; row++)
                Buffer.BlockCopy(pixels, row * width * 4, texels[page], ((y + row) * Atlas.PageSize + x) * 4, width * 4);
        }

        public void Delete(uint page) => Assert.True(live.Remove(page));
    }

    [Theory]
    // Too wide for two to share a shelf.
    [InlineData(1000, 4, 61, 1)]
    // Too large for two to share a page.
    [InlineData(1000, 1000, 5, 5)]
    public void PicturesThatEachOpenAShelfOrAPageAllocateNothingBeforeOrAfterAReset(int width, int height, int pictures, int pages)
    {
        var atlas = new Atlas(new NumberedPages());
        var picture = new byte[width * height * 4];
        atlas.Add(picture, width, height);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i < pictures; i++) Assert.True(atlas.Add(picture, width, height).IsValid);
        atlas.Reset();
        for (int i = 0; i < pictures; i++) Assert.True(atlas.Add(picture, width, height).IsValid);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(pages, atlas.Pages);
    }

    [Fact]
    public void PicturesOfMixedSizesNeverOverlapUntilTheAtlasIsFull()
    {
        var pages = new Pages();
        var atlas = new Atlas(pages);
        var sizes = new[] { (100, 60), (30, 30), (250, 40), (64, 64), (7, 90) };
        var regions = new List<TexRegion>();
        for (int i = 0; !atlas.Full; i++)
        {
            var (w, h) = sizes[i % sizes.Length];
            var region = atlas.Add(new byte[w * h * 4], w, h);
            if (!region.IsValid) break;
            Assert.Equal(w, (region.u1 - region.u0) * Atlas.PageSize, 0.01f);
            Assert.Equal(h, (region.v1 - region.v0) * Atlas.PageSize, 0.01f);
            regions.Add(region);
        }
        Assert.True(atlas.Full);
        Assert.True(atlas.Pages > 1, "pictures spill onto new pages before the atlas is full");
        // Each written rectangle (a picture with its clear border) is its own.
        var byPage = pages.writes.GroupBy(w => w.page);
        foreach (var page in byPage)
        {
            var rects = page.ToList();
            for (int a = 0; a < rects.Count; a++)
            {
                for (int b = a + 1; b < rects.Count; b++)
                {
                    var (p, q) = (rects[a], rects[b]);
                    bool apart = p.x + p.w <= q.x || q.x + q.w <= p.x || p.y + p.h <= q.y || q.y + q.h <= p.y;
                    Assert.True(apart, $"writes {a} and {b} on page {page.Key} overlap");
                }
            }
        }
        Assert.Equal(regions.Count, pages.writes.Count);

        atlas.Reset();
        Assert.False(atlas.Full);
        Assert.Empty(pages.live);
        Assert.True(atlas.Add(new byte[16], 2, 2).IsValid);
    }

    [Fact]
    public void PicturesOfManySizesFillMostOfAPageBeforeOpeningTheNext()
    {
        var atlas = new Atlas(new NumberedPages());
        // Sizes as a scene brings them: many small ones of every height, some middling, now and then a large cell.
        var sides = new List<int>();
        for (int i = 0; i < 400; i++) sides.Add(i % 40 == 39 ? 256 : i % 8 == 7 ? 90 + i % 50 : 3 + i * 7 % 50);
        long area = 0;
        foreach (int side in sides)
        {
            Assert.True(atlas.Add(new byte[side * side * 4], side, side).IsValid);
            if (atlas.Pages > 1) break;
            area += (long)(side + 2) * (side + 2);
        }
        Assert.True(atlas.Pages > 1, "the pictures fill a page");
        Assert.InRange(area / (float)(Atlas.PageSize * Atlas.PageSize), 0.8f, 1f);
    }

    [Fact]
    public void TheRoomUnderAPictureRestingOnATallerOneIsFilledFirst()
    {
        var atlas = new Atlas(new NumberedPages());
        atlas.Add(new byte[500 * 100 * 4], 500, 100);
        // Too wide to sit beside the first: it rests on it, over 500 empty columns.
        atlas.Add(new byte[1000 * 100 * 4], 1000, 100);
        var under = atlas.Add(new byte[498 * 100 * 4], 498, 100);
        Assert.Equal(503f, under.u0 * Atlas.PageSize, 0.01f);
        Assert.Equal(1f, under.v0 * Atlas.PageSize, 0.01f);
    }

    [Fact]
    public void PicturesOfMixedSizesInTheOrderTheyComeFillTwoPagesCloselyBeforeAThird()
    {
        var atlas = new Atlas(new NumberedPages());
        long area = 0;
        for (int i = 0; i < 640; i++)
        {
            int w = 4 + i * 41 % 150, h = 4 + i * 23 % 60;
            Assert.True(atlas.Add(new byte[w * h * 4], w, h).IsValid);
            area += (long)(w + 2) * (h + 2);
        }
        // 87% of two pages; the skyline alone, leaving the room under flat pictures empty, needed a third.
        Assert.InRange(area / (2f * Atlas.PageSize * Atlas.PageSize), 0.86f, 1f);
        Assert.Equal(2, atlas.Pages);
    }

    [Fact]
    public void PicturesMadeAfterAPageOpensStayOnItWhileItHasRoomAndFillEarlierGapsOnlyThen()
    {
        var atlas = new Atlas(new NumberedPages());
        // The first page is filled but for a strip down its right side, 22 texels wide.
        var first = atlas.Add(new byte[1000 * 1022 * 4], 1000, 1022);
        // Too wide for the strip: the second page opens.
        var opener = atlas.Add(new byte[100 * 100 * 4], 100, 100);
        Assert.NotEqual(first.texture, opener.texture);
        // A run of small pictures that would fit the strip (a burst of debris at each size) follows it.
        for (int side = 4; side <= 18; side++)
            Assert.Equal(opener.texture, atlas.Add(new byte[side * side * 4], side, side).texture);
        // Once the second page has no room for it (the room left there is under 103 texels high), the strip is
        // used before a third page opens.
        Assert.Equal(opener.texture, atlas.Add(new byte[1022 * 920 * 4], 1022, 920).texture);
        Assert.Equal(first.texture, atlas.Add(new byte[10 * 200 * 4], 10, 200).texture);
        Assert.Equal(2, atlas.Pages);
    }

    [Fact]
    public void ALargePictureGoesUpWholeWithAClearBorder()
    {
        var pages = new Pages();
        var atlas = new Atlas(pages);
        const int W = 480, H = 470;
        var pixels = new byte[W * H * 4];
        for (int i = 0; i < pixels.Length; i++) pixels[i] = (byte)(1 + i % 251);
        var region = atlas.Add(pixels, W, H);
        var page = pages.texels[region.texture];
        int x0 = (int)MathF.Round(region.u0 * Atlas.PageSize), y0 = (int)MathF.Round(region.v0 * Atlas.PageSize);
        byte Texel(int x, int y) => page[((y0 + y) * Atlas.PageSize + x0 + x) * 4];
        for (int y = -1; y <= H; y++)
        {
            for (int x = -1; x <= W; x++)
            {
                bool inside = x >= 0 && x < W && y >= 0 && y < H;
                Assert.Equal(inside ? pixels[(y * W + x) * 4] : 0, Texel(x, y));
            }
        }
    }

    [Fact]
    public void WhiteSamplesInsideItsSquare()
    {
        var pages = new Pages();
        var atlas = new Atlas(pages);
        var white = atlas.White;
        var (page, x, y, w, h) = Assert.Single(pages.writes);
        Assert.Equal(page, white.texture);
        foreach (var (u, v) in new[] { (white.u0, white.v0), (white.u1, white.v1) })
        {
            Assert.InRange(u * Atlas.PageSize, x + 1f, x + w - 1f);
            Assert.InRange(v * Atlas.PageSize, y + 1f, y + h - 1f);
        }
    }
}
