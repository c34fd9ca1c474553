using System.Runtime.InteropServices;
using Driftlink.Platform;
using Raylib_cs;
using Color = Driftlink.Platform.Color;

namespace Driftlink.Desktop.Drawing;

/// <summary>One corner of a quad in render-target pixels, with its texture coordinate and premultiplied colour.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct Vtx
{
    public float x, y, u, v;
    public byte r, g, b, a;

    public Vtx(float x, float y, float u, float v, in Rgba c)
    {
        this.x = x;
        this.y = y;
        this.u = u;
        this.v = v;
        r = c.r;
        g = c.g;
        b = c.b;
        a = c.a;
    }
}

/// <summary>
/// A premultiplied colour as the GPU takes it. Additive colours carry zero alpha, so under premultiplied
/// blending (one, one-minus-source-alpha) they add to what is below without a change of blend mode.
/// </summary>
internal readonly struct Rgba
{
    public readonly byte r, g, b, a;

    public Rgba(byte r, byte g, byte b, byte a)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public static Rgba From(in Color c, float alpha = 1f, bool additive = false)
    {
        float a = Math.Clamp(c.a * alpha, 0f, 1f);
        return new Rgba(Byte(c.r * a), Byte(c.g * a), Byte(c.b * a), additive ? (byte)0 : Byte(a));
    }

    /// <summary>This colour with its alpha (and premultiplied channels) scaled.</summary>
    public Rgba Scaled(float k) => new(Byte(r * k / 255f), Byte(g * k / 255f), Byte(b * k / 255f), Byte(a * k / 255f));

    static byte Byte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    public bool IsInvisible => (r | g | b | a) == 0;
}

/// <summary>
/// Sends quads to the library's batch, switching texture only when it changes. Can record a frame's quads
/// so a bare loop can replay exactly the same calls.
/// </summary>
internal sealed class Gfx
{
    uint texture;
    Vtx[] recorded = new Vtx[4096];
    uint[] recordedTextures = new uint[1024];
    int recordedQuads;

    public bool Recording { get; set; }
    public int QuadCount { get; private set; }

    public void BeginFrame()
    {
        texture = 0;
        QuadCount = 0;
        recordedQuads = 0;
        Rlgl.DisableBackfaceCulling();
    }

    public void Quad(uint tex, in Vtx a, in Vtx b, in Vtx c, in Vtx d)
    {
        if (Recording) Record(tex, a, b, c, d);
        Emit(tex, a, b, c, d);
    }

    void Emit(uint tex, in Vtx a, in Vtx b, in Vtx c, in Vtx d)
    {
        QuadCount++;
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

    /// <summary>Draws what is batched (before a scissor change, a target change or the end of the frame).</summary>
    public void Flush()
    {
        Rlgl.DrawRenderBatchActive();
        texture = 0;
    }

    void Record(uint tex, in Vtx a, in Vtx b, in Vtx c, in Vtx d)
    {
        if (recordedQuads == recordedTextures.Length)
        {
            Array.Resize(ref recordedTextures, recordedQuads * 2);
            Array.Resize(ref recorded, recordedQuads * 8);
        }
        recordedTextures[recordedQuads] = tex;
        int i = recordedQuads * 4;
        recorded[i] = a;
        recorded[i + 1] = b;
        recorded[i + 2] = c;
        recorded[i + 3] = d;
        recordedQuads++;
    }

    /// <summary>The quads recorded since the frame began: one texture per quad.</summary>
    public ReadOnlySpan<uint> RecordedTextures => recordedTextures.AsSpan(0, recordedQuads);

    /// <summary>The four corners of each recorded quad.</summary>
    public ReadOnlySpan<Vtx> RecordedVertices => recorded.AsSpan(0, recordedQuads * 4);

    /// <summary>A copy of the recorded frame: one texture per quad and four corners each.</summary>
    public (uint[] textures, Vtx[] vertices) TakeRecording() => (RecordedTextures.ToArray(), RecordedVertices.ToArray());
}
