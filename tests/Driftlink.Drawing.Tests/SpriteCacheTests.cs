using System.Numerics;
using Driftlink.Content;
using Driftlink.Platform;

namespace Driftlink.Drawing.Tests;

/// <summary>Pictures made ahead on workers go into the atlas before drawing, a few pieces a frame.</summary>
public sealed class SpriteCacheTests
{
    sealed class Pages : ITexturePages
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

    static readonly Sprite Square = new("square", Vector2.One, [new VectorPath(Shapes.Rect(1f, 1f), true, Color.white, Color.white, 0.02f)]);

    [Fact]
    public void PicturesMadeAheadAreStoredUpToTheFramesBudgetAndACopyOfOneMadeMeanwhileIsDropped()
    {
        var cache = new SpriteCache(new Atlas(new Pages()));
        var worker = new SpriteRaster();
        for (int side = 10; side < 15; side++) cache.Deliver((Square, side, side, false), worker.MakeAhead(Square, side, side, false));
        cache.StoreArrived(pieceBudget: 2);
        Assert.Equal(2, cache.Count);
        cache.StoreArrived(pieceBudget: 16);
        Assert.Equal(5, cache.Count);

        // Shown at a size with none made near it, a picture is made at once; its copy arriving later is not stored over it.
        int side40 = SpriteCache.Bucket(40f);
        var shown = cache.Get(Square, 40f, 40f, glow: false)[0].region;
        cache.Deliver((Square, side40, side40, false), worker.MakeAhead(Square, side40, side40, false));
        cache.StoreArrived(pieceBudget: 16);
        Assert.Equal(6, cache.Count);
        Assert.Equal(shown, cache.Get(Square, 40f, 40f, glow: false)[0].region);
    }
}
