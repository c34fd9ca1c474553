/*
 * Checks polygon filling by comparing the coverage of each pixel with areas that can be worked out
 * by hand, then the two layers above it: the bitmap made from a sprite, and the rounding of sizes
 * to buckets. The polygon tests go through Cover, which makes a new rasterizer each time, so no
 * state passes between them.
 */
using System.Numerics;
using Driftlink.Platform;

namespace Driftlink.Drawing.Tests;

public class RasterTests
{
    /// <summary>Coverage (alpha) of the given polygons drawn white on a blank canvas.</summary>
    static float[] Cover(int w, int h, bool forceWinding, params Vector2[][] polygons)
    {
        // Begin sets the size, the polygons gather, and one Composite paints them together. White
        // at full strength on a zeroed canvas leaves the coverage in every fourth float.
        var raster = new Rasterizer();
        raster.Begin(w, h);
        foreach (var poly in polygons) raster.Polygon(poly, forceWinding);
        var canvas = new float[w * h * 4];
        raster.Composite(canvas, 1f, 1f, 1f, 1f);
        var alpha = new float[w * h];
        for (int i = 0; i < alpha.Length; i++) alpha[i] = canvas[i * 4 + 3];
        return alpha;
    }

    static Vector2[] Rect(float x0, float y0, float x1, float y1) => [new(x0, y0), new(x1, y0), new(x1, y1), new(x0, y1)];

    [Fact]
    public void PixelAlignedSquareIsSolidInsideAndEmptyOutside()
    {
        var a = Cover(8, 8, false, Rect(2, 2, 6, 6));
        for (int y = 0; y < 8; y++)
        {
            for (int x = 0; x < 8; x++)
                Assert.Equal(x >= 2 && x < 6 && y >= 2 && y < 6 ? 1f : 0f, a[y * 8 + x], 3);
        }
    }

    [Fact]
    public void EdgesThroughPixelsGiveTheirCoveredFraction()
    {
        // The left edge at 2.5 leaves half of column 2 covered, and the right edge at 5.25 covers
        // a quarter of column 5.
        var a = Cover(8, 8, false, Rect(2.5f, 2f, 5.25f, 6f));
        Assert.Equal(0.5f, a[3 * 8 + 2], 3);
        Assert.Equal(1f, a[3 * 8 + 3], 3);
        Assert.Equal(0.25f, a[3 * 8 + 5], 3);
    }

    [Fact]
    public void CircleCoverageAddsUpToItsArea()
    {
        var circle = new Vector2[64];
        for (int i = 0; i < circle.Length; i++)
        {
            float t = MathF.PI * 2f * i / circle.Length;
            circle[i] = new Vector2(16f + MathF.Cos(t) * 10f, 16f + MathF.Sin(t) * 10f);
        }
        float sum = Cover(32, 32, false, circle).Sum();
        // The area of the 64-sided polygon, about 313.65, not the circle's 314.16: the tolerance
        // is fine enough to tell them apart.
        float polygonArea = 0.5f * circle.Length * 100f * MathF.Sin(MathF.PI * 2f / circle.Length);
        Assert.Equal(polygonArea, sum, 1);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OverlapsOfAStrokeUnionInsteadOfCancellingOrDoubling(bool secondReversed)
    {
        var second = Rect(3, 0, 8, 4);
        if (secondReversed) Array.Reverse(second);
        // Columns 3 and 4 lie in both rectangles. Summed by winding they would count twice, or
        // cancel to nothing when the second runs the other way round.
        var a = Cover(8, 4, forceWinding: true, Rect(0, 0, 5, 4), second);
        Assert.All(a, v => Assert.Equal(1f, v, 3));
    }

    [Fact]
    public void ClippedShapesKeepTheirInsideCoverage()
    {
        // A square reaching past every side still fills the canvas exactly.
        var a = Cover(6, 6, false, Rect(-3, -2.5f, 9, 11));
        Assert.All(a, v => Assert.Equal(1f, v, 3));
    }

    [Fact]
    public void SpriteBitmapHoldsTheTintableShapeAndItsFrame()
    {
        var sprite = new Sprite("square", new Vector2(1, 1), [new VectorPath([new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)], true, Color.white)]);
        var bmp = new SpriteRaster().Rasterize(sprite, 20, 10);
        Assert.Equal((22, 12), (bmp.width, bmp.height));
        // One pixel of margin on each side, in the sprite's frame.
        Assert.Equal(-0.55f, bmp.left, 4);
        // The 20×10 picture spans one unit each way, so a margin pixel adds 1/20 = 0.05 across but
        // 1/10 = 0.1 up and down.
        Assert.Equal(0.55f, bmp.right, 4);
        Assert.Equal(0.6f, bmp.top, 4);
        Assert.Equal(-0.6f, bmp.bottom, 4);
        int centre = (6 * 22 + 11) * 4;
        Assert.Equal(new byte[] { 255, 255, 255, 255 }, bmp.pixels[centre..(centre + 4)]);
        // The alpha of the corner pixel, which lies in the margin.
        Assert.Equal(0, bmp.pixels[3]);
    }

    [Theory]
    [InlineData(0.3f)]
    [InlineData(7.2f)]
    [InlineData(24f)]
    [InlineData(24.5f)]
    [InlineData(100f)]
    [InlineData(200f)]
    [InlineData(733f)]
    public void SizeBucketsNeverShrinkAndStayClose(float px)
    {
        int bucket = SpriteCache.Bucket(px);
        // The bucket may exceed the size by one step, with 1% and one pixel of slack for rounding
        // to whole pixels.
        Assert.True(bucket >= px - 0.01f && bucket <= MathF.Max(px * SpriteCache.StepAt(px) * 1.01f + 1f, 1f), $"{px} went to {bucket}");
        // A bucket's own size maps to itself, so rounding twice does not climb.
        Assert.Equal(bucket, SpriteCache.Bucket(bucket));
    }
}
