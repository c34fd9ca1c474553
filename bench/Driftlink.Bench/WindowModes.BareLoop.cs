/*
 * Replays recorded quads through Raylib, as a baseline to time the engine's frames against. Load
 * stores one recording for Frame to draw, while Replay can also be called directly with other
 * quads and then leaves the stored fields alone. Replay sets up the letterbox, scissor and
 * blending, then passes the quads to Submit when a sink is given and to Batch otherwise.
 */
using Driftlink.Desktop;
using Driftlink.Drawing;
using Raylib_cs;

namespace Driftlink.Bench;

static partial class WindowModes
{
    /// <summary>A bare Raylib-cs loop: the recorded quads straight to the batch, into the same letterbox of the window.</summary>
    sealed class BareLoop
    {
        uint[] textures = [];
        Vtx[] vertices = [];
        Raylib_cs.Color clear;

        public void Load(uint[] t, Vtx[] v, Rgba background)
        {
            // The arrays are kept, not copied, so the caller must leave them unchanged while Frame
            // is in use.
            textures = t;
            vertices = v;
            clear = ClearColour(background);
        }

        public void Frame() => Replay(textures, vertices, clear);

        /// <summary>
        /// One frame of these quads (one texture each, four corners each) on this clear colour: through the
        /// library's batch a corner at a time, as its own texture drawing does, or through this sink.
        /// </summary>
        public void Replay(ReadOnlySpan<uint> textures, ReadOnlySpan<Vtx> vertices, Raylib_cs.Color clear, IQuadSink? sink = null)
        {
            var box = Letterbox.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            // The scissor counts y from the window's bottom edge, so the top offset is turned
            // over: height 1000, offset 40 and a box 900 high give y = 1000 - 40 - 900 = 60.
            int w = (int)box.width, h = (int)box.height, x = (int)box.offsetX, y = Raylib.GetScreenHeight() - (int)box.offsetY - h;
            Raylib.BeginDrawing();
            // Cleared before the scissor is on, so the black reaches the bars outside the box too.
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, y, w, h);
            DesktopBackend.Project(x, y, w, h);
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            if (sink != null) Submit(sink, textures, vertices, clear);
            else Batch(textures, vertices, clear);
            Raylib.EndBlendMode();
            Rlgl.DisableScissorTest();
            DesktopBackend.Project(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Raylib.EndDrawing();
        }

        static void Submit(IQuadSink sink, ReadOnlySpan<uint> textures, ReadOnlySpan<Vtx> vertices, Raylib_cs.Color clear)
        {
            sink.BeginFrame(new Rgba(clear.R, clear.G, clear.B, 255));
            for (int q = 0; q < textures.Length; q++) sink.Quad(textures[q], vertices[4 * q], vertices[4 * q + 1], vertices[4 * q + 2], vertices[4 * q + 3]);
            sink.Flush();
        }

        static void Batch(ReadOnlySpan<uint> textures, ReadOnlySpan<Vtx> vertices, Raylib_cs.Color clear)
        {
            Raylib.ClearBackground(clear);
            Rlgl.DisableBackfaceCulling();
            uint current = 0;
            for (int q = 0; q < textures.Length; q++)
            {
                // Neighbouring quads with the same texture share one call: textures 5, 5, 7 set it
                // twice.
                if (textures[q] != current)
                {
                    current = textures[q];
                    Rlgl.SetTexture(current);
                }
                Rlgl.Begin(DrawMode.Quads);
                for (int k = q * 4; k < q * 4 + 4; k++)
                {
                    ref readonly var v = ref vertices[k];
                    Rlgl.Color4ub(v.r, v.g, v.b, v.a);
                    Rlgl.TexCoord2f(v.u, v.v);
                    Rlgl.Vertex2f(v.x, v.y);
                }
                Rlgl.End();
            }
            // Draws the queued quads while Replay's scissor, projection and blending still apply.
            Rlgl.DrawRenderBatchActive();
        }
    }
}
