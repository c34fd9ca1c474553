using System.Numerics;
using Driftlink.Content;
using Driftlink.Platform;

namespace Driftlink.Drawing.Tests;

/// <summary>Pictures and glyphs made ahead on workers go into the atlas before drawing, a few a frame.</summary>
public sealed class MadeAheadTests
{


    static readonly Sprite Square = new("square", Vector2.One, [new VectorPath(Shapes.Rect(1f, 1f), true, Color.white, Color.white, 0.02f)]);

    [Fact]
    public void PicturesMadeAheadAreStoredUpToTheFramesBudgetAndACopyOfOneMadeMeanwhileIsDropped()
    {
        var cache = new SpriteCache(new Atlas(new NumberedPages()));
        var worker = new SpriteRaster();
        for (int side = 10; side < 15; side++) cache.Deliver(new PictureKey(Square, side, side, false), worker.MakeAhead(Square, side, side, false));
        cache.StoreArrived(pieceBudget: 2);
        Assert.Equal(2, cache.Count);
        Assert.True(cache.PicturesWaiting);
        cache.StoreArrived(pieceBudget: 16);
        Assert.Equal(5, cache.Count);
        Assert.False(cache.PicturesWaiting);

        // Shown at a size with none made near it, a picture is made at once; its copy arriving later is not stored over it.
        int side40 = SpriteCache.Bucket(40f);
        var shown = cache.Get(Square, 40f, 40f, glow: false)[0].region;
        cache.Deliver(new PictureKey(Square, side40, side40, false), worker.MakeAhead(Square, side40, side40, false));
        cache.StoreArrived(pieceBudget: 16);
        Assert.Equal(6, cache.Count);
        Assert.False(cache.PicturesWaiting);
        Assert.Equal(shown, cache.Get(Square, 40f, 40f, glow: false)[0].region);
    }

    [Fact]
    public async Task GlyphsMadeAheadAreStoredUpToTheFramesBudget()
    {
        using var face = new FontFace("box", new BoxFont());
        foreach (char letter in "abc") face.Need(20, letter);
        await face.PrepareMissing();
        Assert.False(face.TryGet(20, 'a', out _));
        var atlas = new Atlas(new NumberedPages());
        face.StoreArrived(atlas, most: 2);
        Assert.Equal(2, face.Count);
        face.StoreArrived(atlas, most: 2);
        Assert.True(face.TryGet(20, 'c', out var c) && c.region.IsValid);
    }
}
