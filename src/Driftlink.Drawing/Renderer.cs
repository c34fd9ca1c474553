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
    /// <summary>
    /// Pieces of pictures made ahead stored each frame before drawing (a small picture is one, a star field a
    /// hundred or more), and glyphs, which are quicker; the rest wait, or are stored when first shown.
    /// </summary>
    const int StoredAheadPerFrame = 8, GlyphsStoredAheadPerFrame = 64;
    // The scene load whose pictures are made or being made ahead, off stage and on stage.
    int preparedLoad = -1, stagedLoad = -1;
    // The target height the pictures on stage, and off it, were made ahead for.
    int stagedHeight, preparedHeight;
    // The frame a scene's pictures were made for; from the one after it, pictures made ahead are stored a few a frame.
    long stagedFrame;
    // The target width they were made for, until the frame after that makes ahead what its starts showed.
    int stagedWidth;
    // Set once the GPU has been given a quad; whether the last frame lay under a curtain.
    bool primed, covered;
    Task preparingOffStage = Task.CompletedTask;

    // The frame's targets.
    int width, height;
    Matrix3x2 worldToPixels;
    float pixelsPerUnit, uiX, uiY;
    float uiTextScale = 1f;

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

    /// <summary>Whether pictures are being made ahead or while a stand-in shows, or wait to be stored.</summary>
    public bool PicturesWaiting => sprites.PicturesWaiting;

    /// <summary>Bytes of the font files held for rasterizing glyphs.</summary>
    public long FontBytes => (regular?.FileBytes ?? 0) + (bold?.FileBytes ?? 0);

    /// <summary>Glyphs made in both faces, at every size.</summary>
    public int CachedGlyphs => (regular?.Count ?? 0) + (bold?.Count ?? 0);

    /// <summary>The camera's clear colour, or black with no camera.</summary>
    static Color Background(Engine engine)
    {
        var cams = engine.Rendering.cameras;
        return cams.Count > 0 ? cams[0].backgroundColor : Color.black;
    }

    /// <summary>
    /// Rasterizes the pictures of what is on stage now for a target of this size, off the drawing thread,
    /// so the first frame of a scene has little left to make. Without waiting for them, they go into the
    /// atlas a few a frame as they come (a scene that opens under a curtain needs none at first), and one
    /// shown before it comes is made when shown. Unwaited for, they are made on two workers: that is the
    /// game's start, and more workers beside the window's opening made it open later.
    /// </summary>
    public void Prepare(Engine engine, int targetWidth, int targetHeight, bool waitForPictures = true) =>
        Stage(engine, targetWidth, targetHeight, waitForPictures ? Environment.ProcessorCount : StartWorkers, waitForPictures);

    void Stage(Engine engine, int targetWidth, int targetHeight, int workers, bool waitForPictures)
    {
        stagedLoad = engine.Scenes.loadCount;
        stagedHeight = targetHeight;
        stagedFrame = frame + 1;
        stagedWidth = targetWidth;
        var making = MakeAhead(engine, targetWidth, targetHeight, workers, waitForPictures);
        if (waitForPictures) making.Wait();
    }

    const int StartWorkers = 2;

    /// <summary>
    /// Rasterizes, off this thread and on <paramref name="workers"/> threads, the pictures and glyphs of what
    /// is on stage that are not made yet; large ones one at a time unless the frame waits for them.
    /// </summary>
    Task MakeAhead(Engine engine, int targetWidth, int targetHeight, int workers, bool waited)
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
            foreach (var wt in rendering.texts) layouter.NeedGlyphs(wt.text, false, ppu, wt.fontSize);
        }
        var texts = new List<UIText>();
        foreach (var canvas in rendering.canvases) canvas.gameObject.GetComponentsInChildren(texts);
        foreach (var text in texts)
        {
            layouter.NeedGlyphs(text.text, text.richText, uy, text.fontSize);
            // At a larger text size most texts show at that size, which is made ahead too.
            if (rendering.uiTextScale > 1f) layouter.NeedGlyphs(text.text, text.richText, uy * rendering.uiTextScale, text.fontSize);
        }
        var glyphs = layouter.MakeNeededAhead();
        var images = new List<UIImage>();
        foreach (var canvas in rendering.canvases) canvas.gameObject.GetComponentsInChildren(images);
        foreach (var image in images) WantImage(image, ux, uy, wanted);
        return Task.WhenAll(sprites.Prepare(wanted, workers, largeOneByOne: !waited), glyphs);
    }

    static void WantImage(UIImage image, float ux, float uy, List<(Sprite, float, float, bool)> wanted)
    {
        if (image.sprite != null) WantImage(image, image.sprite, ux, uy, wanted);
    }

    /// <summary>The sprite's picture at the size the image shows it.</summary>
    static void WantImage(UIImage image, Sprite sprite, float ux, float uy, List<(Sprite, float, float, bool)> wanted)
    {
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

    static float PixelsPerUnit(Camera camera, int targetHeight) => targetHeight / (2f * MathF.Max(camera.orthographicSize, 1e-3f));

    // Particles, and sprites that play eases or throws through a range of scales, pass through every size
    // between, and a burst shows many at once: up to this side, where sizes are a few percent apart. At
    // 540×960 a target's flare and a blast ring stay under it, so showing them sets no worker making sizes
    // beside the rasterizer's threads.
    const float EverySizeMadeUpTo = 140f;

    /// <summary>The pictures of every size a particle system's particles pass through over their lives, up to a limit.</summary>
    static void WantParticles(ParticleSystem ps, float ppu, List<(Sprite, float, float, bool)> wanted)
    {
        var sprite = ps.sprite;
        if (sprite == null) return;
        float longest = MathF.Max(sprite.size.X, sprite.size.Y);
        if (!(longest > 0f)) return;
        // A particle's size is its longest side.
        float smallest = MathF.Max(MathF.Min(ps.minSize, ps.minSize * ps.endSizeFactor), ParticleHidden / ppu);
        float largest = MathF.Max(ps.maxSize, ps.maxSize * ps.endSizeFactor);
        WantEverySize(sprite, sprite.size.X / longest * ppu, sprite.size.Y / longest * ppu, smallest, largest, glow: false, wanted);
    }

    /// <summary>
    /// The sprite's pictures at every size from <paramref name="smallest"/> to <paramref name="largest"/>, up
    /// to a small side, where a size of 1 is <paramref name="across"/> by <paramref name="up"/> pixels.
    /// </summary>
    static void WantEverySize(Sprite sprite, float across, float up, float smallest, float largest, bool glow, List<(Sprite, float, float, bool)> wanted)
    {
        largest = MathF.Min(largest, EverySizeMadeUpTo / MathF.Max(across, up));
        // From each size to the next at which the picture of either side changes.
        for (float size = smallest; size <= largest;)
        {
            int w = SpriteCache.Bucket(size * across), h = SpriteCache.Bucket(size * up);
            wanted.Add((sprite, w, h, false));
            if (glow) wanted.Add((sprite, w, h, true));
            size = MathF.Min((w + 0.02f) / across, (h + 0.02f) / up);
        }
    }

    static void WantSprite(SpriteRenderer sr, float ppu, List<(Sprite, float, float, bool)> wanted)
    {
        if (sr.sprite != null) WantSprite(sr.sprite, sr.transform.lossyScale, ppu, wanted);
    }

    /// <summary>The sprite's picture, and its glow's, at this world scale.</summary>
    static void WantSprite(Sprite sprite, Vector3 scale, float ppu, List<(Sprite, float, float, bool)> wanted)
    {
        float w = MathF.Abs(sprite.size.X * scale.X) * ppu, h = MathF.Abs(sprite.size.Y * scale.Y) * ppu;
        if (w < 0.25f || h < 0.25f) return;
        wanted.Add((sprite, w, h, false));
        if (sprite.glow > 0f) wanted.Add((sprite, w, h, true));
    }

    // The ranges of sizes asked for in this preparation: a pool's copies ask for the same ones, each of them
    // hundreds of pictures, and the preparation runs on the frame thread.
    readonly HashSet<(Sprite, float, float, float, float)> rangesWanted = new();

    /// <summary>The renderer's picture, and each sprite it says play shows it as at each scale it says play gives it.</summary>
    void WantShown(SpriteRenderer sr, float ppu, List<(Sprite, float, float, bool)> wanted)
    {
        WantSprite(sr, ppu, wanted);
        if (sr.sprite != null) WantOtherScales(sr, sr.sprite, ppu, wanted);
        foreach (var sprite in sr.alsoShows)
        {
            WantSprite(sprite, sr.transform.lossyScale, ppu, wanted);
            WantOtherScales(sr, sprite, ppu, wanted);
        }
    }

    void WantOtherScales(SpriteRenderer sr, Sprite sprite, float ppu, List<(Sprite, float, float, bool)> wanted)
    {
        var parent = sr.transform.parent?.lossyScale ?? Vector3.One;
        foreach (float scale in sr.alsoScaled) WantSprite(sprite, parent * scale, ppu, wanted);
        float least = MathF.Max(MathF.Min(sr.scaledFrom, sr.scaledTo), 0f), most = MathF.Max(sr.scaledFrom, sr.scaledTo);
        float across = MathF.Abs(sprite.size.X * parent.X) * ppu, up = MathF.Abs(sprite.size.Y * parent.Y) * ppu;
        if (least < most && rangesWanted.Add((sprite, across, up, least, most)))
            WantEverySize(sprite, across, up, least, most, sprite.glow > 0f, wanted);
    }

    /// <summary>
    /// Once a new scene has drawn its first frame, the sprites and images of everything it holds off stage
    /// (pooled copies, hidden panels) are rasterized on two workers at their present size, its particles'
    /// pictures at the small sizes they pass through and its sprites' at the looks and sizes they say play
    /// shows, so their first showing in play only uploads them; again when the window has grown or shrunk past
    /// what they can stand in for. Only small ones (unless a sprite or an image asks): what pops up in play is,
    /// and large pictures made ahead would sit in memory. Their texts get their layouts, and the glyphs of the
    /// texts they say play writes into them, so a score popping up for the first time lays out into one from
    /// glyphs made already.
    /// </summary>
    void PrepareOffStage(Engine engine)
    {
        // Not on the scene's first frame, which builds it and waits for what it shows, and should be up at once.
        bool prepared = engine.Scenes.loadCount == preparedLoad && stagedHeight == preparedHeight;
        if (frame <= stagedFrame || prepared || !preparingOffStage.IsCompleted || engine.Rendering.cameras.Count == 0) return;
        preparedLoad = engine.Scenes.loadCount;
        preparedHeight = stagedHeight;
        float ppu = PixelsPerUnit(engine.Rendering.cameras[0], height);
        var wanted = new List<(Sprite, float, float, bool)>();
        var declared = new List<(Sprite, float, float, bool)>();
        rangesWanted.Clear();
        var objects = engine.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var components = objects[i].components;
            for (int k = 0; k < components.Count; k++)
            {
                if (components[k] is SpriteRenderer sr) WantShown(sr, ppu, sr.makeAhead ? declared : wanted);
                else if (components[k] is ParticleSystem ps) WantParticles(ps, ppu, wanted);
                else if (components[k] is UIImage image) WantImages(image, wanted, declared);
                else if (components[k] is UIText text) WantText(text, text.text, text.alsoShows, text.richText, uiY, text.fontSize);
                else if (components[k] is WorldText worldText) WantText(worldText, worldText.text, worldText.alsoShows, false, ppu, worldText.fontSize);
            }
        }
        var glyphs = layouter.MakeNeededAhead();
        wanted.RemoveAll(w => w.Item2 > OffStageMost || w.Item3 > OffStageMost);
        // Those a sprite or an image asks to have made ahead, or an image says it will show, are made whatever
        // their size: they will be shown.
        wanted.AddRange(declared);
        preparingOffStage = Task.WhenAll(sprites.Prepare(wanted, workers: 2), glyphs);
    }

    /// <summary>
    /// The glyphs of the texts a text says play writes into it, with room for the longest laid out. Its own
    /// text's are made when the scene is built if it is on show, and when it is shown if not.
    /// </summary>
    void WantText(Component owner, string text, string[] alsoShows, bool rich, float unitPixels, float fontSize)
    {
        int longest = text.Length;
        foreach (string later in alsoShows)
        {
            layouter.NeedGlyphs(later, rich, unitPixels, fontSize);
            longest = Math.Max(longest, later.Length);
        }
        ReserveLayout(owner, longest);
    }

    void WantImages(UIImage image, List<(Sprite, float, float, bool)> wanted, List<(Sprite, float, float, bool)> declared)
    {
        WantImage(image, uiX, uiY, image.makeAhead ? declared : wanted);
        foreach (var sprite in image.alsoShows) WantImage(image, sprite, uiX, uiY, declared);
    }

    public void Draw(Engine engine, int targetWidth, int targetHeight)
    {
        if (atlas.Full) ResetCaches();
        width = targetWidth;
        height = targetHeight;
        uiX = width / (float)Screen.width;
        uiY = height / (float)Screen.height;
        var rendering = engine.Rendering;
        uiTextScale = rendering.uiTextScale;
        var canvases = rendering.canvases;
        // Under a curtain that hides the whole picture, only what lies on it is drawn, on a clear to its colour.
        var cover = FindCover(canvases);
        // A new scene's first frame: what it shows is rasterized on every core at once, not one by one as drawn.
        // So is a picture grown or shrunk past what the sizes made can stand in for (fullscreen, say); a window
        // resized a little at a time is drawn from the sizes made while the new ones are made. A scene that
        // opens under a curtain shows none of it yet: the frame goes out without waiting for them (it waited
        // 15 ms for the menu's), and one still on its way as the curtain starts to lift shows when it comes.
        if (engine.Scenes.loadCount != stagedLoad || targetHeight > stagedHeight * SpriteCache.StandInReach || targetHeight * SpriteCache.StandInReach < stagedHeight)
        {
            Stage(engine, targetWidth, targetHeight, Environment.ProcessorCount, waitForPictures: cover == null);
            // Made on this frame, after its starts: nothing is left to make ahead on the next.
            stagedWidth = 0;
        }
        frame++;
        // Made ahead before the scene's first frame ran its starts, which fill texts and open panels: what
        // those show is made ahead as well, on the frame after.
        if (frame == stagedFrame + 1 && stagedWidth > 0)
        {
            // A third of the cores: the frames drawn meanwhile need the rest.
            MakeAhead(engine, stagedWidth, stagedHeight, Math.Max(1, Environment.ProcessorCount / 3), waited: false);
            stagedWidth = 0;
        }
        // The frame after which the GPU is primed under the curtain stores nothing.
        if (frame > stagedFrame && !PrimingFrame)
        {
            sprites.StoreArrived(StoredAheadPerFrame);
            regular?.StoreArrived(atlas, GlyphsStoredAheadPerFrame);
            if (bold != regular) bold?.StoreArrived(atlas, GlyphsStoredAheadPerFrame);
        }
        if (frame % 300 == 0) SweepLayouts();
        hiddenUntil = cover;
        Sink.BeginFrame(Rgba.Opaque(cover != null ? cover.drawColor : Background(engine)));
        if (rendering.cameras.Count > 0 && cover == null) DrawWorld(rendering, rendering.cameras[0]);
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i].drawn) DrawUiTree(canvases[i].transform, noClip);
        hiddenUntil = null;
        // A frame with anything to draw gives the GPU its first quads itself.
        covered = cover != null;
        if (!covered) primed = true;
        Sink.Flush();
        PrepareOffStage(engine);
    }

    // Some frames into the scene, when the start's burst of work on other threads (the pictures made ahead,
    // the compiling) has eased: on the frames before, the GPU's compiling took up to twice as long.
    const int PrimeAfterFrames = 4;

    // From then until the GPU has been given a quad.
    bool PrimingDue => !primed && frame >= stagedFrame + PrimeAfterFrames;

    // The first frame of those.
    bool PrimingFrame => !primed && frame == stagedFrame + PrimeAfterFrames;

    /// <summary>
    /// The first quad the GPU is given compiles its drawing, for many milliseconds on a software renderer. A
    /// scene that opens under a curtain draws nothing at first, so after such a frame (one that stored no
    /// pictures) the window gives it a quad that changes no pixel (<see cref="Prime"/>), best right after the
    /// frame is shown, where the compiling takes the time the frame would have waited for its turn.
    /// </summary>
    public bool PrimeDue => covered && PrimingDue;

    /// <summary>Draws the quad that changes no pixel, when it is due, into the current target.</summary>
    public void Prime()
    {
        if (!PrimeDue) return;
        var white = atlas.White;
        var none = new Rgba(0, 0, 0, 0);
        Sink.Quad(white.texture, new Vtx(0, 0, white.u0, white.v0, none), new Vtx(0, 1, white.u0, white.v1, none),
            new Vtx(1, 1, white.u1, white.v1, none), new Vtx(1, 0, white.u1, white.v0, none));
        Sink.Flush();
        primed = true;
    }

    void ResetCaches()
    {
        atlas.Reset();
        sprites.Clear();
        regular?.Clear();
        bold?.Clear();
        generation++;
    }

    // --- Quads ------------------------------------------------------------------------------------------------

    /// <summary>A pixel rectangle that UI quads are cut to (the scroll lists).</summary>
    readonly struct Clip
    {
        public readonly bool active;
        public readonly float x0, y0, x1, y1;

        public Clip(float x0, float y0, float x1, float y1)
        {
            active = true;
            this.x0 = x0;
            this.y0 = y0;
            this.x1 = x1;
            this.y1 = y1;
        }

        public Clip Intersect(float ax, float ay, float bx, float by) =>
            active ? new Clip(MathF.Max(x0, ax), MathF.Max(y0, ay), MathF.Min(x1, bx), MathF.Min(y1, by)) : new Clip(ax, ay, bx, by);

        public bool Contains(Vector2 p) => !active || (p.X >= x0 && p.X <= x1 && p.Y >= y0 && p.Y <= y1);

        /// <summary>Cuts an axis-aligned quad and its texture coordinates; false when nothing is left.</summary>
        public bool Apply(ref float px0, ref float py0, ref float px1, ref float py1, ref float u0, ref float v0, ref float u1, ref float v1)
        {
            if (!active) return true;
            float w = px1 - px0, h = py1 - py0;
            if (w <= 0f || h <= 0f) return false;
            float nx0 = MathF.Max(px0, x0), nx1 = MathF.Min(px1, x1), ny0 = MathF.Max(py0, y0), ny1 = MathF.Min(py1, y1);
            if (nx0 >= nx1 || ny0 >= ny1) return false;
            float du = u1 - u0, dv = v1 - v0;
            float a = (nx0 - px0) / w, b = (nx1 - px0) / w, c = (ny0 - py0) / h, d = (ny1 - py0) / h;
            u1 = u0 + du * b;
            u0 += du * a;
            v1 = v0 + dv * d;
            v0 += dv * c;
            px0 = nx0;
            px1 = nx1;
            py0 = ny0;
            py1 = ny1;
            return true;
        }
    }

    static readonly Clip noClip = default;

    /// <summary>Turns a point given in pixels (y down) by the angle whose cosine and sine are given.</summary>
    static Vector2 Turn(float x, float y, float cs, float sn) => new(x * cs - y * sn, x * sn + y * cs);

    /// <summary>An unturned quad in pixels (top left to bottom right) showing a texture region, cut with its texture to the clip.</summary>
    void ClippedQuad(in TexRegion r, float x0, float y0, float x1, float y1, in Rgba rgba, in Clip clip)
    {
        // Wholly off the target (a panel slid away below the screen): nothing of it would show.
        if (x1 <= 0f || y1 <= 0f || x0 >= width || y0 >= height) return;
        float u0 = r.u0, v0 = r.v0, u1 = r.u1, v1 = r.v1;
        if (!clip.Apply(ref x0, ref y0, ref x1, ref y1, ref u0, ref v0, ref u1, ref v1)) return;
        Sink.Quad(r.texture,
            new Vtx(x0, y0, u0, v0, rgba),
            new Vtx(x0, y1, u0, v1, rgba),
            new Vtx(x1, y1, u1, v1, rgba),
            new Vtx(x1, y0, u1, v0, rgba));
    }

    /// <summary>A texture region on four corners in pixels: its top left, bottom left, bottom right and top right.</summary>
    void CornerQuad(in TexRegion r, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, in Rgba rgba) =>
        Sink.Quad(r.texture,
            new Vtx(tl.X, tl.Y, r.u0, r.v0, rgba),
            new Vtx(bl.X, bl.Y, r.u0, r.v1, rgba),
            new Vtx(br.X, br.Y, r.u1, r.v1, rgba),
            new Vtx(tr.X, tr.Y, r.u1, r.v0, rgba));

    public void Dispose()
    {
        atlas.Dispose();
        regular?.Dispose();
        bold?.Dispose();
    }
}
