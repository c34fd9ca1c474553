using System.Numerics;
using Driftlink.Drawing;
using Raylib_cs;

namespace Driftlink.Desktop.Drawing;

/// <summary>
/// Gathers a frame's quads and sends them to the GPU in one upload, with one draw for each run of quads on the
/// same texture, through the library's default shader. The library's own batch takes three calls for every
/// corner of every quad; at a thousand quads a frame those calls cost more than the rest of the frame's work.
/// </summary>
internal sealed unsafe class Gfx : IQuadSink, IDisposable
{
    // Indices are 16-bit, so one draw reaches this many quads past where the corners are pointed at.
    const int QuadsPerWindow = 65536 / 4;
    const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;

    const int QuadsMade = 4096;
    Vtx[] corners = new Vtx[4 * QuadsMade];
    // A run for every quad at most, so a frame that switches textures more often than any before it
    // (a burst of pieces from several atlas pages) does not grow them.
    uint[] runTexture = new uint[QuadsMade];
    int[] runFirst = new int[QuadsMade];
    int quads, runs;
    // What the last flush drew, readable until the next quad overwrites it.
    int flushedQuads, flushedRuns;
    uint vertexArray, vertexBuffer, indexBuffer;
    int bufferQuads;

    public void BeginFrame(in Rgba clear)
    {
        quads = runs = 0;
        Clear = clear;
        Raylib.ClearBackground(new Color(clear.r, clear.g, clear.b, (byte)255));
        Rlgl.DisableBackfaceCulling();
    }

    public void Quad(uint tex, in Vtx a, in Vtx b, in Vtx c, in Vtx d)
    {
        if (runs == 0 || runTexture[runs - 1] != tex) StartRun(tex);
        if (4 * quads + 4 > corners.Length) Array.Resize(ref corners, corners.Length * 2);
        int k = 4 * quads++;
        corners[k] = a;
        corners[k + 1] = b;
        corners[k + 2] = c;
        corners[k + 3] = d;
    }

    void StartRun(uint tex)
    {
        if (runs == runTexture.Length)
        {
            Array.Resize(ref runTexture, runs * 2);
            Array.Resize(ref runFirst, runs * 2);
        }
        runTexture[runs] = tex;
        runFirst[runs++] = quads;
    }

    public void Flush()
    {
        flushedQuads = quads;
        flushedRuns = runs;
        if (quads == 0) return;
        // Anything the library batched itself goes first, so the order of drawing holds.
        Rlgl.DrawRenderBatchActive();
        Upload();
        int* locations = Rlgl.GetShaderLocsDefault();
        Rlgl.EnableShader(Rlgl.GetShaderIdDefault());
        Rlgl.SetUniformMatrix(locations[(int)ShaderLocationIndex.MatrixMvp], Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        var white = Vector4.One;
        Rlgl.SetUniform(locations[(int)ShaderLocationIndex.ColorDiffuse], &white, (int)ShaderUniformDataType.Vec4, 1);
        int unit = 0;
        Rlgl.SetUniform(locations[(int)ShaderLocationIndex.MapAlbedo], &unit, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableVertexArray(vertexArray);
        int window = -1;
        for (int r = 0; r < runs; r++)
        {
            int first = runFirst[r], end = r + 1 < runs ? runFirst[r + 1] : quads;
            Rlgl.EnableTexture(runTexture[r] != 0 ? runTexture[r] : Rlgl.GetTextureIdDefault());
            while (first < end)
            {
                if (window < 0 || first - window >= QuadsPerWindow) PointAt(locations, window = first);
                int count = Math.Min(end, window + QuadsPerWindow) - first;
                Rlgl.DrawVertexArrayElements((first - window) * 6, count * 6, null);
                first += count;
            }
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        quads = runs = 0;
    }

    /// <summary>The colour the frame began cleared to.</summary>
    public Rgba Clear { get; private set; }

    /// <summary>The corners of the quads the last flush drew (a frame's, as the renderer flushes once a frame).</summary>
    public ReadOnlySpan<Vtx> FlushedCorners => corners.AsSpan(0, 4 * flushedQuads);

    /// <summary>The draws the last flush made: one for each run of quads on the same texture.</summary>
    public int FlushedRuns => flushedRuns;

    /// <summary>Writes the texture of each quad the last flush drew into <paramref name="textures"/>.</summary>
    public void CopyFlushedTextures(Span<uint> textures)
    {
        for (int r = 0; r < flushedRuns; r++)
        {
            int end = r + 1 < flushedRuns ? runFirst[r + 1] : flushedQuads;
            textures[runFirst[r]..end].Fill(runTexture[r]);
        }
    }

    // Made with the sink, on the worker that readies the game. Made by the first frame with quads, its long
    // loop had the runtime compile the method again partway through, on that frame's thread.
    ushort[]? quadIndices = QuadIndices();

    static ushort[] QuadIndices()
    {
        var indices = new ushort[6 * QuadsPerWindow];
        for (int q = 0; q < QuadsPerWindow; q++)
        {
            // The library's own order: two triangles, a-b-c and a-c-d.
            int i = 6 * q, v = 4 * q;
            indices[i] = (ushort)v;
            indices[i + 1] = (ushort)(v + 1);
            indices[i + 2] = (ushort)(v + 2);
            indices[i + 3] = (ushort)v;
            indices[i + 4] = (ushort)(v + 2);
            indices[i + 5] = (ushort)(v + 3);
        }
        return indices;
    }

    /// <summary>The frame's corners into the vertex buffer, made (or grown) on first need.</summary>
    void Upload()
    {
        if (vertexArray == 0)
        {
            vertexArray = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(vertexArray);
            var indices = quadIndices ?? QuadIndices();
            quadIndices = null;
            fixed (ushort* p = indices) indexBuffer = Rlgl.LoadVertexBufferElement(p, indices.Length * sizeof(ushort), false);
            int* locations = Rlgl.GetShaderLocsDefault();
            Rlgl.EnableVertexAttribute((uint)locations[(int)ShaderLocationIndex.VertexPosition]);
            Rlgl.EnableVertexAttribute((uint)locations[(int)ShaderLocationIndex.VertexTexcoord01]);
            Rlgl.EnableVertexAttribute((uint)locations[(int)ShaderLocationIndex.VertexColor]);
            Rlgl.DisableVertexArray();
        }
        if (quads > bufferQuads)
        {
            if (vertexBuffer != 0) Rlgl.UnloadVertexBuffer(vertexBuffer);
            bufferQuads = corners.Length / 4;
            vertexBuffer = Rlgl.LoadVertexBuffer(null, bufferQuads * 4 * sizeof(Vtx), true);
        }
        fixed (Vtx* p = corners) Rlgl.UpdateVertexBuffer(vertexBuffer, p, quads * 4 * sizeof(Vtx), 0);
    }

    /// <summary>Points the shader's corner attributes at the corners from this quad on.</summary>
    void PointAt(int* locations, int quad)
    {
        int offset = quad * 4 * sizeof(Vtx);
        Rlgl.EnableVertexBuffer(vertexBuffer);
        Rlgl.SetVertexAttribute((uint)locations[(int)ShaderLocationIndex.VertexPosition], 2, GlFloat, false, sizeof(Vtx), offset);
        Rlgl.SetVertexAttribute((uint)locations[(int)ShaderLocationIndex.VertexTexcoord01], 2, GlFloat, false, sizeof(Vtx), offset + 8);
        Rlgl.SetVertexAttribute((uint)locations[(int)ShaderLocationIndex.VertexColor], 4, GlUnsignedByte, true, sizeof(Vtx), offset + 16);
    }

    public void Dispose()
    {
        if (vertexArray == 0) return;
        Rlgl.UnloadVertexArray(vertexArray);
        if (vertexBuffer != 0) Rlgl.UnloadVertexBuffer(vertexBuffer);
        Rlgl.UnloadVertexBuffer(indexBuffer);
        vertexArray = vertexBuffer = indexBuffer = 0;
    }
}
