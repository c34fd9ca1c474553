using System.Runtime.InteropServices;
using Driftlink.Platform;

namespace Driftlink.Drawing;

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

    /// <summary>This colour's channels, ignoring its alpha: a clear colour.</summary>
    public static Rgba Opaque(in Color c) => new(Byte(c.r), Byte(c.g), Byte(c.b), 255);

    /// <summary>This colour with its alpha (and premultiplied channels) scaled.</summary>
    public Rgba Scaled(float k) => new(Byte(r * k / 255f), Byte(g * k / 255f), Byte(b * k / 255f), Byte(a * k / 255f));

    static byte Byte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    public bool IsInvisible => (r | g | b | a) == 0;
}

/// <summary>Where the renderer's quads go, in drawing order: one texture and four corners each.</summary>
internal interface IQuadSink
{
    /// <summary>A new frame, its whole target cleared to this opaque colour.</summary>
    void BeginFrame(in Rgba clear);

    void Quad(uint texture, in Vtx a, in Vtx b, in Vtx c, in Vtx d);

    /// <summary>Draws what is batched (before a target change or the end of the frame).</summary>
    void Flush();
}

/// <summary>
/// Keeps a frame's quads (passing them on to the next sink, if any), so a bare loop can replay exactly the
/// same calls and tests can see what was drawn.
/// </summary>
internal sealed class QuadRecorder(IQuadSink? next = null) : IQuadSink
{
    Vtx[] vertices = new Vtx[4096];
    uint[] textures = new uint[1024];
    int quads;

    public void BeginFrame(in Rgba clear)
    {
        quads = 0;
        Clear = clear;
        next?.BeginFrame(clear);
    }

    public void Quad(uint texture, in Vtx a, in Vtx b, in Vtx c, in Vtx d)
    {
        if (quads == textures.Length)
        {
            Array.Resize(ref textures, quads * 2);
            Array.Resize(ref vertices, quads * 8);
        }
        textures[quads] = texture;
        int i = quads * 4;
        vertices[i] = a;
        vertices[i + 1] = b;
        vertices[i + 2] = c;
        vertices[i + 3] = d;
        quads++;
        next?.Quad(texture, a, b, c, d);
    }

    public void Flush() => next?.Flush();

    /// <summary>The colour the frame began cleared to.</summary>
    public Rgba Clear { get; private set; }

    /// <summary>The quads since the frame began: one texture per quad.</summary>
    public ReadOnlySpan<uint> Textures => textures.AsSpan(0, quads);

    /// <summary>The four corners of each quad.</summary>
    public ReadOnlySpan<Vtx> Vertices => vertices.AsSpan(0, quads * 4);

    /// <summary>A copy of the frame: one texture per quad and four corners each.</summary>
    public (uint[] textures, Vtx[] vertices) TakeRecording() => (Textures.ToArray(), Vertices.ToArray());
}
