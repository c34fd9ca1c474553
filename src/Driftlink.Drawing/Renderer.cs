using System.Numerics;
using Driftlink.Platform;

namespace Driftlink.Drawing;

/// <summary>
/// Draws the engine's rendering data into the current target: the world through the main camera, sorted by
/// sorting order then creation, and then each canvas in hierarchy order. Everything is quads from one
/// atlas under premultiplied blending, so the batch breaks only where a large picture has its own texture.
/// </summary>
internal sealed partial class Renderer : IDisposable
{
    readonly Atlas atlas;
    readonly SpriteCache sprites;
    readonly FontFace? regular, bold;
    readonly TextLayouter layouter;
    int generation;
    long frame;
    const float OffStageMost = 256f;
    // The scene load whose pictures are made or being made ahead.
    int preparedLoad = -1;
    Task preparingOffStage = Task.CompletedTask;

    // The frame's targets.
    int width, height;
    Matrix3x2 worldToPixels;
    float pixelsPerUnit, uiX, uiY;

    public Renderer(IQuadSink sink, ITexturePages pages, FontFace? regular, FontFace? bold)
    {
        Sink = sink;
        atlas = new Atlas(pages);
        sprites = new SpriteCache(atlas);
        this.regular = regular;
        this.bold = bold;
        layouter = new TextLayouter(regular, bold, atlas);
    }

    /// <summary>Where the quads go.</summary>
    public IQuadSink Sink { get; set; }

    public int CachedSprites => sprites.Count;

    public int AtlasPages => atlas.Pages;

    /// <summary>Bytes of the font files held for rasterizing glyphs.</summary>
    public long FontBytes => (regular?.FileBytes ?? 0) + (bold?.FileBytes ?? 0);

    /// <summary>Glyphs made in both faces, at every size.</summary>
    public int CachedGlyphs => (regular?.Count ?? 0) + (bold?.Count ?? 0);

    /// <summary>The camera's clear colour, or black with no camera.</summary>
    public static Color Background(Engine engine)
    {
        var cams = engine.Rendering.cameras;
        return cams.Count > 0 ? cams[0].backgroundColor : Color.black;
    }

    /// <summary>
    /// Rasterizes the pictures of what is on stage now for a target of this size, off the drawing thread,
    /// so the first frame of a scene has little left to make.
    /// </summary>
    public void Prepare(Engine engine, int targetWidth, int targetHeight)
    {
        var wanted = new List<(Sprite, float, float, bool)>();
        var rendering = engine.Rendering;
        if (rendering.cameras.Count > 0)
        {
            float ppu = PixelsPerUnit(rendering.cameras[0], targetHeight);
            foreach (var sr in rendering.sprites) WantSprite(sr, ppu, wanted);
        }
        float ux = targetWidth / (float)Screen.width, uy = targetHeight / (float)Screen.height;
        if (rendering.cameras.Count > 0)
        {
            float ppu = PixelsPerUnit(rendering.cameras[0], targetHeight);
            foreach (var wt in rendering.texts) layouter.PrepareGlyphs(wt.text, false, ppu, wt.fontSize);
        }
        var texts = new List<UIText>();
        foreach (var canvas in rendering.canvases) canvas.gameObject.GetComponentsInChildren(texts);
        foreach (var text in texts) layouter.PrepareGlyphs(text.text, text.richText, uy, text.fontSize);
        var images = new List<UIImage>();
        foreach (var canvas in rendering.canvases) canvas.gameObject.GetComponentsInChildren(images);
        foreach (var image in images)
        {
            var sprite = image.sprite;
            if (sprite == null) continue;
            var s = image.scaledSize;
            float w = s.X * ux, h = s.Y * uy;
            if (image.preserveAspect && sprite.size.X > 0f && sprite.size.Y > 0f)
            {
                float aspect = sprite.size.X / sprite.size.Y;
                if (w / h > aspect) w = h * aspect;
                else h = w / aspect;
            }
            wanted.Add((sprite, w, h, false));
        }
        sprites.Prepare(wanted, Environment.ProcessorCount).Wait();
    }

    static float PixelsPerUnit(Camera camera, int targetHeight) => targetHeight / (2f * MathF.Max(camera.orthographicSize, 1e-3f));

    static void WantSprite(SpriteRenderer sr, float ppu, List<(Sprite, float, float, bool)> wanted)
    {
        if (sr.sprite == null) return;
        var scale = sr.transform.lossyScale;
        float w = MathF.Abs(sr.sprite.size.X * scale.X) * ppu, h = MathF.Abs(sr.sprite.size.Y * scale.Y) * ppu;
        if (w < 0.25f || h < 0.25f) return;
        wanted.Add((sr.sprite, w, h, false));
        if (sr.sprite.glow > 0f) wanted.Add((sr.sprite, w, h, true));
    }

    /// <summary>
    /// Once a new scene has drawn its first frame, the sprites of everything it holds off stage (pooled copies,
    /// hidden panels) are rasterized on two workers at their present size, so their first showing in play only
    /// uploads them. Only small ones: what pops up in play is, and large pictures made ahead would sit in memory.
    /// </summary>
    void PrepareOffStage(Engine engine)
    {
        // Not on the first frame, which should be up at once.
        if (frame < 2 || engine.Scenes.loadCount == preparedLoad || !preparingOffStage.IsCompleted || engine.Rendering.cameras.Count == 0) return;
        preparedLoad = engine.Scenes.loadCount;
        float ppu = PixelsPerUnit(engine.Rendering.cameras[0], height);
        var wanted = new List<(Sprite, float, float, bool)>();
        var objects = engine.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var components = objects[i].components;
            for (int k = 0; k < components.Count; k++)
                if (components[k] is SpriteRenderer sr) WantSprite(sr, ppu, wanted);
        }
        wanted.RemoveAll(w => w.Item2 > OffStageMost || w.Item3 > OffStageMost);
        preparingOffStage = sprites.Prepare(wanted, workers: 2);
    }

    public void Draw(Engine engine, int targetWidth, int targetHeight)
    {
        if (atlas.Full) ResetCaches();
        frame++;
        if (frame % 300 == 0) SweepLayouts();
        width = targetWidth;
        height = targetHeight;
        uiX = width / (float)Screen.width;
        uiY = height / (float)Screen.height;
        Sink.BeginFrame();
        var rendering = engine.Rendering;
        if (rendering.cameras.Count > 0) DrawWorld(rendering, rendering.cameras[0]);
        var canvases = rendering.canvases;
        for (int i = 0; i < canvases.Count; i++) DrawUiTree(canvases[i].transform, noClip);
        Sink.Flush();
        PrepareOffStage(engine);
    }

    void ResetCaches()
    {
        atlas.Reset();
        sprites.Clear();
        regular?.Clear();
        bold?.Clear();
        generation++;
    }

    public void Dispose()
    {
        atlas.Dispose();
        regular?.Dispose();
        bold?.Dispose();
    }
}
