using Driftlink.Drawing;
using Raylib_cs;

namespace Driftlink.Desktop.Drawing;

/// <summary>Sends quads to the library's batch, switching texture only when it changes.</summary>
internal sealed class Gfx : IQuadSink
{
    uint texture;

    public void BeginFrame(in Rgba clear)
    {
        texture = 0;
        Raylib.ClearBackground(new Color(clear.r, clear.g, clear.b, (byte)255));
        Rlgl.DisableBackfaceCulling();
    }

    public void Quad(uint tex, in Vtx a, in Vtx b, in Vtx c, in Vtx d)
    {
        if (tex != texture)
        {
            texture = tex;
            Rlgl.SetTexture(tex);
        }
        Rlgl.Begin(DrawMode.Quads);
        Vertex(a);
        Vertex(b);
        Vertex(c);
        Vertex(d);
        Rlgl.End();
    }

    static void Vertex(in Vtx v)
    {
        Rlgl.Color4ub(v.r, v.g, v.b, v.a);
        Rlgl.TexCoord2f(v.u, v.v);
        Rlgl.Vertex2f(v.x, v.y);
    }

    public void Flush()
    {
        Rlgl.DrawRenderBatchActive();
        texture = 0;
    }
}
