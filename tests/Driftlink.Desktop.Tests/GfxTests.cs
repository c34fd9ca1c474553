/*
 * Draws solid-colour quads through Gfx in a small real window, then checks the pixels on screen,
 * the textures and corners Gfx reports after a flush, or the bytes a frame allocates. The window
 * must open before Solid or Gfx is used, because both need its GL context. Within a frame the
 * order is BeginFrame, quads, then Flush. Gfx is disposed at the end of the try block, before the
 * finally closes the window.
 */
using Driftlink.Desktop.Drawing;
using Driftlink.Drawing;
using Raylib_cs;

namespace Driftlink.Desktop.Tests;

/// <summary>The quad sink in a real GL context, read back from the window it drew into.</summary>
public class GfxTests
{
    const int Width = 64, Height = 32;

    [WindowFact]
    public void EveryQuadIsDrawnWithItsOwnTexturePastWhatOneDrawReaches()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "gfx");
        try
        {
            var red = Solid(Color.Red);
            var green = Solid(Color.Green);
            using var gfx = new Gfx();
            var shown = new Rgba(255, 255, 255, 255);
            // Under premultiplied blending a colour of all zeros adds nothing and keeps what is
            // behind it, so the filler quads leave no mark.
            var none = new Rgba(0, 0, 0, 0);

            Raylib.BeginDrawing();
            DesktopBackend.Project(0, 0, Width, Height);
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            gfx.BeginFrame(new Rgba(0, 0, 255, 255));
            Rect(gfx, red, 0, 0, 32, 32, shown);
            // Enough quads that the last ones lie beyond what 16-bit indices reach from the first.
            for (int i = 0; i < 20_000; i++) Rect(gfx, i % 2 == 0 ? green : red, 40, 20, 41, 21, none);
            Rect(gfx, green, 32, 0, 64, 32, shown);
            Rect(gfx, red, 48, 0, 64, 16, shown);
            gfx.Flush();
            // What was drawn reads back quad by quad, as a benchmark replays it.
            var textures = new uint[20_003];
            gfx.CopyFlushedTextures(textures);
            Assert.Equal(4 * textures.Length, gfx.FlushedCorners.Length);
            Assert.Equal([red, green, red], textures[..3]);
            Assert.Equal([red, green, red], textures[^3..]);
            // The last quad's corners are the final four, so third from the end is its second
            // corner, (x0, y1) = (48, 16).
            Assert.Equal(new Vtx(48, 16, 0, 1, shown), gfx.FlushedCorners[^3]);
            // Read before EndDrawing, which swaps the buffers.
            var image = Raylib.LoadImageFromScreen();
            Raylib.EndBlendMode();
            Raylib.EndDrawing();
            try
            {
                Assert.Equal((Width, Height), (image.Width, image.Height));
                Assert.Equal(Color.Red, Raylib.GetImageColor(image, 16, 16));
                // At y = 24 this lies below the last red quad, which ends at 16; (56, 8) is inside
                // both, so red there proves the later quad won.
                Assert.Equal(Color.Green, Raylib.GetImageColor(image, 40, 24));
                Assert.Equal(Color.Red, Raylib.GetImageColor(image, 56, 8));
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    [WindowFact]
    public void AFrameThatSwitchesTextureOnEveryQuadAllocatesNothing()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "gfx");
        try
        {
            uint red = Solid(Color.Red), green = Solid(Color.Green);
            using var gfx = new Gfx();
            var shown = new Rgba(255, 255, 255, 255);
            long Frame(int quads)
            {
                Raylib.BeginDrawing();
                // Counts this thread's managed allocations only, and leaves out BeginDrawing and
                // EndDrawing.
                long before = GC.GetAllocatedBytesForCurrentThread();
                gfx.BeginFrame(new Rgba(0, 0, 0, 255));
                for (int i = 0; i < quads; i++) Rect(gfx, i % 2 == 0 ? red : green, 0, 0, 1, 1, shown);
                gfx.Flush();
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                Raylib.EndDrawing();
                return bytes;
            }
            // The first frame makes the GPU's buffers; a busier one after it, pieces from two pages
            // interleaved, draws 2,000 runs.
            Frame(1);
            Assert.Equal(0, Frame(2000));
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// One pixel gives the same colour at every texture coordinate.
    /// </summary>
    static uint Solid(Color colour)
    {
        var image = Raylib.GenImageColor(1, 1, colour);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        return texture.Id;
    }

    /// <summary>
    /// The corner order matters: the test above reads a corner back by position.
    /// </summary>
    static void Rect(Gfx gfx, uint texture, float x0, float y0, float x1, float y1, in Rgba c) =>
        gfx.Quad(texture, new Vtx(x0, y0, 0, 0, c), new Vtx(x0, y1, 0, 1, c), new Vtx(x1, y1, 1, 1, c), new Vtx(x1, y0, 1, 0, c));
}
