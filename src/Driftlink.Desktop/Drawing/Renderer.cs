/*
 * Turns the engine's registered components into textured quads, gathered in Gfx and sent to the
 * GPU once at the end of the frame. Draw is the way in: it readies the caches, draws the world
 * through the first camera, walks the canvases over it, flushes, and then starts background work
 * for hidden sprites. World items from five lists are merged under one sort key, while UI follows
 * the object tree. Sprites, glyphs and the white texel for solid shapes share one atlas, so
 * resetting it must also empty the sprite cache and both fonts and outdate the kept text layouts.
 * Prepare can run ahead of Draw for a new scene; otherwise Draw calls it itself and waits.
 */
using System.Numerics;
using Driftlink.Platform;

namespace Driftlink.Desktop.Drawing;

/// <summary>
/// Draws the engine's rendering data into the current target: the world through the main camera, sorted by
/// sorting order then creation, and then each canvas in hierarchy order. Everything is quads from one
/// atlas under premultiplied blending, so the batch breaks only where a large picture has its own texture.
/// </summary>
internal sealed class Renderer : IDisposable
{
    /// <summary>
    /// Tells DrawWorld which registry list an Item's index points into, since items of all five
    /// sorts share one sorted array.
    /// </summary>
    enum Kind : byte { Sprite, Line, Trail, Particles, Text }

    /// <summary>
    /// A reference to one world component by list and position. It holds for the current frame, as
    /// the index follows the registry list as it stood when Collect read it.
    /// </summary>
    struct Item
    {
        public Kind kind;
        public int index;
    }

    /// <summary>
    /// Handed in by the caller, who keeps ownership: Dispose leaves it alone.
    /// </summary>
    readonly Gfx gfx;
    readonly Atlas atlas = new();
    readonly SpriteCache sprites;
    /// <summary>
    /// Either face is null when its font file is missing from the build. Text is then gated by the
    /// layouter's HasFont, and the counters below take a missing face as zero.
    /// </summary>
    readonly FontFace? regular, bold;
    readonly TextLayouter layouter;
    /// <summary>
    /// One kept layout for each text component, so unchanged text is not laid out again. The keys
    /// hold their components in memory, which is why SweepLayouts has to take dead ones out.
    /// </summary>
    readonly Dictionary<Component, TextLayout> layouts = new(256);
    readonly List<Component> deadLayouts = new(256);
    /// <summary>
    /// Goes up by one at each atlas reset and is part of the check in LayoutFor. Layouts carry
    /// glyph regions in the atlas, so one made before a reset must not be drawn after it.
    /// </summary>
    int generation;
    long frame;
    /// <summary>
    /// Longest side, in target pixels, of a sprite that PrepareOffStage makes ahead.
    /// </summary>
    const float OffStageMost = 256f;
    // The scene load whose pictures are made or being made ahead, off stage and on stage.
    int preparedLoad = -1, stagedLoad = -1;
    /// <summary>
    /// The latest background run. It starts out completed so that the first check in
    /// PrepareOffStage passes, and no second run starts while one is still going.
    /// </summary>
    Task preparingOffStage = Task.CompletedTask;

    /// <summary>
    /// Sort keys and their items, matched by position: Collect grows both together and Array.Sort
    /// moves them together. Entries past the current frame's count are left over from earlier
    /// frames.
    /// </summary>
    long[] keys = new long[1024];
    Item[] items = new Item[1024];
    /// <summary>
    /// Scratch for one line or trail at a time: position, width, colour and distance from the
    /// start, all in pixels and matched by index. DrawLine and DrawTrail fill them, and Strip,
    /// JoinNormal and Dashes read them before the next one overwrites them.
    /// </summary>
    Vector2[] linePoints = new Vector2[128];
    float[] lineWidths = new float[128];
    Rgba[] lineColors = new Rgba[128];
    float[] lineDistances = new float[128];

    // The frame's targets.
    int width, height;
    /// <summary>
    /// Set by DrawWorld before any world item is drawn, along with pixelsPerUnit. The UI scales uiX
    /// and uiY are set by Draw, so the drawing methods work only inside a Draw call.
    /// </summary>
    Matrix3x2 worldToPixels;
    float pixelsPerUnit, uiX, uiY;

    public Renderer(Gfx gfx)
    {
        // Sprites and glyphs are given the same atlas, which lets pictures and text follow one
        // another without a texture change while they sit on the same page.
        this.gfx = gfx;
        sprites = new SpriteCache(atlas);
        regular = FontFace.Load("DejaVuSans.ttf");
        bold = FontFace.Load("DejaVuSans-Bold.ttf");
        layouter = new TextLayouter(regular, bold, atlas);
    }

    public int CachedSprites => sprites.Count;

    public int AtlasPages => atlas.Pages;

    /// <summary>Bytes of the font files held for rasterizing glyphs.</summary>
    public long FontBytes => (regular?.FileBytes ?? 0) + (bold?.FileBytes ?? 0);

    /// <summary>Glyphs made in both faces, at every size.</summary>
    public int CachedGlyphs => (regular?.Count ?? 0) + (bold?.Count ?? 0);

    /// <summary>The camera's clear colour, or black with no camera.</summary>
    public static Color Background(Engine engine)
    {
        // Takes the first camera, the same one Draw shows the world through.
        var cams = engine.Rendering.cameras;
        return cams.Count > 0 ? cams[0].backgroundColor : Color.black;
    }

    /// <summary>
    /// Rasterizes the pictures of what is on stage now for a target of this size, off the drawing thread,
    /// so the first frame of a scene has little left to make.
    /// </summary>
    public void Prepare(Engine engine, int targetWidth, int targetHeight)
    {
        // Marks this load as staged, so that a Draw which follows does not prepare it a second
        // time.
        stagedLoad = engine.Scenes.loadCount;
        var wanted = new List<(Sprite, float, float, bool)>();
        var rendering = engine.Rendering;
        if (rendering.cameras.Count > 0)
        {
            // The scale is worked out here and kept in locals, as is the UI scale below. The
            // frame's fields belong to Draw, which may be busy with another size on another
            // thread.
            float ppu = PixelsPerUnit(rendering.cameras[0], targetHeight);
            foreach (var sr in rendering.sprites) WantSprite(sr, ppu, wanted);
        }
        float ux = targetWidth / (float)Screen.width, uy = targetHeight / (float)Screen.height;
        if (rendering.cameras.Count > 0)
        {
            float ppu = PixelsPerUnit(rendering.cameras[0], targetHeight);
            // Text, rich flag, unit and font size match what DrawWorldText passes to LayoutFor, so
            // the glyphs made here are the ones it will ask for. The UI texts below follow
            // DrawUiText in the same way, with the vertical scale as the unit.
            foreach (var wt in rendering.texts) layouter.PrepareGlyphs(wt.text, false, ppu, wt.fontSize);
        }
        var texts = new List<UIText>();
        foreach (var canvas in rendering.canvases) canvas.gameObject.GetComponentsInChildren(texts);
        foreach (var text in texts) layouter.PrepareGlyphs(text.text, text.richText, uy, text.fontSize);
        var images = new List<UIImage>();
        foreach (var canvas in rendering.canvases) canvas.gameObject.GetComponentsInChildren(images);
        foreach (var image in images)
        {
            // The size asked for must follow DrawImage, including its aspect fit. A square sprite
            // in a 200 by 100 box is wanted at 100 by 100, because the box is wider than the
            // sprite's shape and the height decides.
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
        // Waits for all the workers, so the pictures are ready when this returns and Draw can go
        // straight on.
        sprites.Prepare(wanted, Environment.ProcessorCount).Wait();
    }

    /// <summary>
    /// The camera's orthographic size is half the height of its view. At size 5 a target 960 pixels
    /// high gives 960 / 10 = 96 pixels to the unit. The lower bound keeps a zero or negative size
    /// from dividing by zero.
    /// </summary>
    static float PixelsPerUnit(Camera camera, int targetHeight) => targetHeight / (2f * MathF.Max(camera.orthographicSize, 1e-3f));

    /// <summary>
    /// Adds a sprite at the pixel size DrawSprite would ask for, under the same quarter-pixel
    /// limit. The flag at the end of the tuple marks the glow picture, which is wanted as well as
    /// the body when the sprite glows.
    /// </summary>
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
        // Set only once a run really starts. If an earlier run is still going, the check above
        // returns first and a later frame tries again.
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
        // Drops a sprite when either side is over the limit: one of 300 by 20 pixels goes, one of
        // 256 by 256 stays.
        wanted.RemoveAll(w => w.Item2 > OffStageMost || w.Item3 > OffStageMost);
        preparingOffStage = sprites.Prepare(wanted, workers: 2);
    }

    public void Draw(Engine engine, int targetWidth, int targetHeight)
    {
        // Done before any quad of the frame is gathered. Quads wait in Gfx until Flush, so
        // emptying the atlas halfway through would change the pictures that waiting quads point
        // at.
        if (atlas.Full) ResetCaches();
        // A new scene's first frame: what it shows is rasterized on every core at once, not one by one as drawn.
        if (engine.Scenes.loadCount != stagedLoad) Prepare(engine, targetWidth, targetHeight);
        frame++;
        if (frame % 300 == 0) SweepLayouts();
        width = targetWidth;
        height = targetHeight;
        uiX = width / (float)Screen.width;
        uiY = height / (float)Screen.height;
        gfx.BeginFrame();
        var rendering = engine.Rendering;
        if (rendering.cameras.Count > 0) DrawWorld(rendering, rendering.cameras[0]);
        var canvases = rendering.canvases;
        // Canvases come after the world and in list order, so they cover it and a later canvas
        // covers an earlier one. Each starts with nothing clipped.
        for (int i = 0; i < canvases.Count; i++) DrawUiTree(canvases[i].transform, noClip);
        gfx.Flush();
        // Comes after Flush, so the frame's own quads are already sent when the objects are
        // searched.
        PrepareOffStage(engine);
    }

    /// <summary>
    /// Everything that remembers a place in the atlas has to go with it: sprite regions, glyphs of
    /// both faces and, through the generation, text layouts. A new cache that stores regions must
    /// be cleared here too.
    /// </summary>
    void ResetCaches()
    {
        atlas.Reset();
        sprites.Clear();
        regular?.Clear();
        bold?.Clear();
        generation++;
    }

    /// <summary>
    /// Gathers the dead components first and removes them afterwards, so the dictionary does not
    /// change while it is being walked. Draw calls this on every 300th frame.
    /// </summary>
    void SweepLayouts()
    {
        deadLayouts.Clear();
        foreach (var pair in layouts)
            if (!pair.Key.IsAlive) deadLayouts.Add(pair.Key);
        for (int i = 0; i < deadLayouts.Count; i++) layouts.Remove(deadLayouts[i]);
    }

    // --- World ----------------------------------------------------------------------------------------------

    void DrawWorld(RenderRegistry r, Camera cam)
    {
        float size = cam.orthographicSize > 0f ? cam.orthographicSize : 1f;
        pixelsPerUnit = height / (2f * size);
        var c = cam.transform.position;
        float rot = cam.transform.rotation;
        // Moves the camera to the origin, undoes its turn, scales to pixels with y flipped to
        // point down, and then puts the origin in the middle of the target. At 96 pixels a unit
        // and a height of 960, a point one unit above an unturned camera lands at y = 480 - 96 =
        // 384.
        worldToPixels = Matrix3x2.CreateTranslation(-c.X, -c.Y)
            * Matrix3x2.CreateRotation(-rot * Mathf.Deg2Rad)
            * Matrix3x2.CreateScale(pixelsPerUnit, -pixelsPerUnit)
            * Matrix3x2.CreateTranslation(width * 0.5f, height * 0.5f);

        // The count runs on through the five calls, so all kinds end up in one stretch of the
        // arrays and can be sorted against one another.
        int n = 0;
        n = Collect(r.sprites, Kind.Sprite, n);
        n = Collect(r.lines, Kind.Line, n);
        n = Collect(r.trails, Kind.Trail, n);
        n = Collect(r.particles, Kind.Particles, n);
        n = Collect(r.texts, Kind.Text, n);
        // Sorts just the first n entries, because what lies beyond them is stale.
        Array.Sort(keys, items, 0, n);
        for (int i = 0; i < n; i++)
        {
            var it = items[i];
            switch (it.kind)
            {
                case Kind.Sprite: DrawSprite(r.sprites[it.index]); break;
                case Kind.Line: DrawLine(r.lines[it.index]); break;
                case Kind.Trail: DrawTrail(r.trails[it.index]); break;
                case Kind.Particles: DrawParticles(r.particles[it.index]); break;
                case Kind.Text: DrawWorldText(r.texts[it.index]); break;
            }
        }
    }

    /// <summary>
    /// Appends one list to the sort arrays from position n and returns the new count, which the
    /// caller must pass on to the next call.
    /// </summary>
    int Collect<T>(List<T> list, Kind kind, int n) where T : Behaviour
    {
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            int order = b switch
            {
                SpriteRenderer s => s.sortingOrder,
                LineRenderer l => l.sortingOrder,
                TrailRenderer t => t.sortingOrder,
                ParticleSystem p => p.sortingOrder,
                WorldText w => w.sortingOrder,
                _ => 0,
            };
            if (n == keys.Length)
            {
                Array.Resize(ref keys, n * 2);
                Array.Resize(ref items, n * 2);
            }
            // The sorting order sits above the low 40 bits and the id fills them, so the id
            // decides only between equal orders. Order 1 with any id comes before order 2 with id
            // 0, and a negative order gives a negative key that sorts ahead of order 0.
            keys[n] = ((long)order << 40) + (b.id & 0xFF_FFFF_FFFF);
            items[n] = new Item { kind = kind, index = i };
            n++;
        }
        return n;
    }

    /// <summary>
    /// Drops z: depth plays no part in where a point lands, and the order of drawing comes from the
    /// sort keys.
    /// </summary>
    Vector2 ToPixels(Vector3 world) => Vector2.Transform(new Vector2(world.X, world.Y), worldToPixels);

    /// <summary>
    /// Tests a circle against the target's edges. It may keep something just past a corner, but it
    /// does not drop anything that lies within the radius and reaches the target.
    /// </summary>
    bool OffScreen(Vector2 centre, float radius) =>
        centre.X + radius < 0f || centre.Y + radius < 0f || centre.X - radius > width || centre.Y - radius > height;

    void DrawSprite(SpriteRenderer sr)
    {
        var sprite = sr.sprite;
        if (sprite == null || sr.color.a <= 0f) return;
        var t = sr.transform;
        var pos = t.position;
        var scale = t.lossyScale;
        // The sign carries the flips and any negative scale through to the corners, while the
        // pixel sizes below use the absolute value, since a picture is rasterized at a positive
        // size.
        float sx = sprite.size.X * scale.X * (sr.flipX ? -1f : 1f);
        float sy = sprite.size.Y * scale.Y * (sr.flipY ? -1f : 1f);
        float wPx = MathF.Abs(sx) * pixelsPerUnit, hPx = MathF.Abs(sy) * pixelsPerUnit;
        if (wPx < 0.25f || hPx < 0.25f) return;
        var centre = ToPixels(pos);
        // Half the diagonal is at most half of width plus height, so 0.75 covers any turn with
        // room to spare, and 0.9 leaves more for the glow. A sprite of 100 by 100 pixels has a
        // half diagonal of about 71 and is tested with 150, or 180 when it glows.
        float reach = (wPx + hPx) * (sprite.glow > 0f ? 0.9f : 0.75f);
        if (OffScreen(centre, reach)) return;
        // The glow goes first so that the body is drawn over it. Its strength is 0.7 of the
        // sprite's glow value, capped at 1.
        float rot = t.rotation;
        if (sprite.glow > 0f)
            WorldPieces(pos, rot, sx, sy, sprites.Get(sprite, wPx, hPx, glow: true), Rgba.From(sr.color, MathF.Min(1f, sprite.glow * 0.7f), additive: true));
        WorldPieces(pos, rot, sx, sy, sprites.Get(sprite, wPx, hPx, glow: false), Rgba.From(sr.color, 1f, sr.additive));
    }

    void WorldPieces(Vector3 pos, float rotation, float sx, float sy, ReadOnlySpan<SpritePiece> pieces, in Rgba color)
    {
        // A single piece skips the test for each cell below.
        if (pieces.Length == 1)
        {
            WorldQuad(pos, rotation, sx, sy, pieces[0], color);
            return;
        }
        // The cells of a large picture: each one off screen is left out.
        float rad = rotation * Mathf.Deg2Rad;
        // Each cell's centre is turned about the sprite's position before the test. The radius,
        // half the cell's width plus half its height, is at least its half diagonal, so a cell is
        // not lost at any angle.
        float cs = MathF.Cos(rad), sn = MathF.Sin(rad);
        for (int i = 0; i < pieces.Length; i++)
        {
            ref readonly var p = ref pieces[i];
            float cx = (p.left + p.right) * 0.5f * sx, cy = (p.top + p.bottom) * 0.5f * sy;
            var centre = ToPixels(new Vector3(pos.X + cx * cs - cy * sn, pos.Y + cx * sn + cy * cs, 0f));
            float reach = (MathF.Abs((p.right - p.left) * sx) + MathF.Abs((p.top - p.bottom) * sy)) * 0.5f * pixelsPerUnit;
            if (!OffScreen(centre, reach)) WorldQuad(pos, rotation, sx, sy, p, color);
        }
    }

    /// <summary>A sprite picture placed at a world position, turned and sized (sx, sy in world units, signed for flips).</summary>
    void WorldQuad(Vector3 pos, float rotation, float sx, float sy, in SpritePiece e, in Rgba color)
    {
        // Scales a corner to world units, turns it counter-clockwise with y up, and then maps it
        // to pixels. Scaling has to come before turning, or a sprite with uneven sides would be
        // skewed.
        float rad = rotation * Mathf.Deg2Rad;
        float cs = MathF.Cos(rad), sn = MathF.Sin(rad);
        var o = new Vector2(pos.X, pos.Y);
        Vector2 Corner(float lx, float ly)
        {
            float x = lx * sx, y = ly * sy;
            return Vector2.Transform(o + new Vector2(x * cs - y * sn, x * sn + y * cs), worldToPixels);
        }
        var tl = Corner(e.left, e.top);
        var bl = Corner(e.left, e.bottom);
        var br = Corner(e.right, e.bottom);
        var tr = Corner(e.right, e.top);
        var g = e.region;
        // Corners run top left, bottom left, bottom right, top right. A flip reverses that
        // winding, and the quad still shows because Gfx.BeginFrame turns backface culling off.
        gfx.Quad(g.texture,
            new Vtx(tl.X, tl.Y, g.u0, g.v0, color),
            new Vtx(bl.X, bl.Y, g.u0, g.v1, color),
            new Vtx(br.X, br.Y, g.u1, g.v1, color),
            new Vtx(tr.X, tr.Y, g.u1, g.v0, color));
    }

    /// <summary>
    /// Makes room for n points and at least doubles when it grows: from 128, asking for 129 gives
    /// 256 and asking for 300 gives 300. The old contents are dropped, so it must be called before
    /// the buffers are filled.
    /// </summary>
    void EnsureLineCapacity(int n)
    {
        if (linePoints.Length >= n) return;
        int size = Math.Max(n, linePoints.Length * 2);
        linePoints = new Vector2[size];
        lineWidths = new float[size];
        lineColors = new Rgba[size];
        lineDistances = new float[size];
    }

    void DrawLine(LineRenderer line)
    {
        int n = line.positionCount;
        if (n < 2) return;
        // One place more than the line has points, for the repeated first point of a loop.
        EnsureLineCapacity(n + 1);
        float total = 0f;
        for (int i = 0; i < n; i++)
        {
            // Distances are added up after the change to pixels, so dash lengths can be compared
            // with them directly.
            linePoints[i] = ToPixels(line.GetWorldPosition(i));
            if (i > 0) total += Vector2.Distance(linePoints[i], linePoints[i - 1]);
            lineDistances[i] = total;
        }
        int count = n;
        if (line.loop)
        {
            // Closes the loop with a copy of the first point at the full distance. A square with
            // sides of 100 pixels gets five points at 0, 100, 200, 300 and 400.
            linePoints[n] = linePoints[0];
            total += Vector2.Distance(linePoints[n], linePoints[n - 1]);
            lineDistances[n] = total;
            count = n + 1;
        }
        for (int i = 0; i < count; i++)
        {
            // Width and colour run by distance along the line and not by point number, so unevenly
            // spaced points still give an even taper. A line with no length uses its start values
            // throughout.
            float f = total > 0f ? lineDistances[i] / total : 0f;
            lineWidths[i] = Mathf.LerpUnclamped(line.startWidth, line.endWidth, f) * pixelsPerUnit;
            lineColors[i] = Rgba.From(Color.Lerp(line.startColor, line.endColor, f), 1f, line.additive);
        }
        if (line.dashLength > 0f)
            Dashes(count, line.dashLength * pixelsPerUnit, MathF.Max(0f, line.gapLength) * pixelsPerUnit);
        else
            Strip(count, line.loop);
    }

    void DrawTrail(TrailRenderer trail)
    {
        int n = trail.pointCount;
        // A trail needs two points to make a segment, and a time above zero because each age is
        // divided by it.
        if (n < 2 || trail.time <= 0f) return;
        EnsureLineCapacity(n);
        for (int i = 0; i < n; i++)
        {
            var p = trail.GetPoint(i, out float age);
            // Age decides the look: a new point has the start width and colour, and one as old as
            // the trail's time has the end ones. Distances are not filled in, as Strip does not
            // read them.
            float f = Mathf.Clamp01(age / trail.time);
            linePoints[i] = ToPixels(p);
            lineWidths[i] = Mathf.LerpUnclamped(trail.startWidth, trail.endWidth, f) * pixelsPerUnit;
            lineColors[i] = Rgba.From(Color.Lerp(trail.startColor, trail.endColor, f), 1f, trail.additive);
        }
        Strip(n, false);
    }

    /// <summary>
    /// A joined strip through the line buffers: a solid core with a one-pixel feather on each side fading to
    /// nothing, so edges are smooth without multisampling.
    /// </summary>
    void Strip(int n, bool closed)
    {
        // Solid shapes sample one white point of the atlas at all their corners, so the colour
        // comes from the corners alone and the batch need not leave the atlas page.
        var white = atlas.White;
        Vector2 prevInner = default, prevOuter = default, prevInner2 = default, prevOuter2 = default;
        Rgba prevCore = default, prevEdge = default;
        for (int i = 0; i < n; i++)
        {
            var nrm = JoinNormal(i, n, closed, out float miter);
            // The core stops half a pixel inside the true edge and the feather ends half a pixel
            // outside it. A width of 4 gives a half of 2, a core out to 1.5 and a feather out to
            // 2.5, both stretched by the miter at a bend.
            float half = lineWidths[i] * 0.5f;
            float core = MathF.Max(0f, half - 0.5f) * miter;
            float outer = (half + 0.5f) * miter;
            var colour = lineColors[i];
            // A line thinner than a pixel has no core left, so it is dimmed instead of narrowed
            // further: a width of 0.5 is drawn at half strength.
            if (half < 0.5f) colour = colour.Scaled(MathF.Max(half * 2f, 0f));
            var p = linePoints[i];
            var inner = p + nrm * core;
            var outerP = p + nrm * outer;
            var inner2 = p - nrm * core;
            var outer2 = p - nrm * outer;
            if (i > 0)
            {
                // Premultiplied blending makes all zeros fully transparent, so the colour fades
                // out without a dark rim.
                var edge = new Rgba(0, 0, 0, 0);
                // Core, then the two feathers.
                gfx.Quad(white.texture,
                    new Vtx(prevInner.X, prevInner.Y, white.u0, white.v0, prevCore),
                    new Vtx(inner.X, inner.Y, white.u0, white.v0, colour),
                    new Vtx(inner2.X, inner2.Y, white.u0, white.v0, colour),
                    new Vtx(prevInner2.X, prevInner2.Y, white.u0, white.v0, prevCore));
                gfx.Quad(white.texture,
                    new Vtx(prevOuter.X, prevOuter.Y, white.u0, white.v0, edge),
                    new Vtx(outerP.X, outerP.Y, white.u0, white.v0, edge),
                    new Vtx(inner.X, inner.Y, white.u0, white.v0, colour),
                    new Vtx(prevInner.X, prevInner.Y, white.u0, white.v0, prevCore));
                gfx.Quad(white.texture,
                    new Vtx(prevInner2.X, prevInner2.Y, white.u0, white.v0, prevCore),
                    new Vtx(inner2.X, inner2.Y, white.u0, white.v0, colour),
                    new Vtx(outer2.X, outer2.Y, white.u0, white.v0, edge),
                    new Vtx(prevOuter2.X, prevOuter2.Y, white.u0, white.v0, edge));
                _ = prevEdge;
            }
            // Kept for the next segment, which starts from exactly these corners, so neighbouring
            // segments meet with no gap or overlap at the bend.
            prevInner = inner;
            prevOuter = outerP;
            prevInner2 = inner2;
            prevOuter2 = outer2;
            prevCore = colour;
        }
    }

    /// <summary>The unit normal at point i, averaged over its two segments, and how far a miter reaches along it.</summary>
    Vector2 JoinNormal(int i, int n, bool closed, out float miter)
    {
        miter = 1f;
        Vector2 before = Vector2.Zero, after = Vector2.Zero;
        // In a closed strip the last point repeats the first, so the neighbour before point 0 is n
        // - 2 and the neighbour after the last is 1. Both ends then get the same normal and the
        // seam closes.
        bool lastIsFirst = closed && n > 2;
        if (i > 0) before = Direction(linePoints[i - 1], linePoints[i]);
        else if (lastIsFirst) before = Direction(linePoints[n - 2], linePoints[0]);
        if (i < n - 1) after = Direction(linePoints[i], linePoints[i + 1]);
        else if (lastIsFirst) after = Direction(linePoints[0], linePoints[1]);
        var dir = before + after;
        // The two directions cancel out where the line doubles straight back, and then one of them
        // is used alone. With no direction at all, as when the points coincide, a fixed normal is
        // returned.
        if (dir.LengthSquared() < 1e-8f) dir = before.LengthSquared() > 0f ? before : after;
        if (dir.LengthSquared() < 1e-8f) return new Vector2(0f, 1f);
        dir = Vector2.Normalize(dir);
        var nrm = new Vector2(-dir.Y, dir.X);
        if (before != Vector2.Zero && after != Vector2.Zero)
        {
            // A right-angle bend gives a dot of about 0.71 and so a miter of 1.41, which keeps the
            // width even through the corner. Sharper bends are held to 3 so that they do not shoot
            // out in a spike, and the floor of 0.25 avoids dividing by zero.
            float dot = Vector2.Dot(nrm, new Vector2(-after.Y, after.X));
            miter = Math.Clamp(1f / MathF.Max(dot, 0.25f), 1f, 3f);
        }
        return nrm;
    }

    /// <summary>
    /// Returns zero for points that nearly coincide, instead of dividing by a tiny length. Callers
    /// test for that zero as "no direction".
    /// </summary>
    static Vector2 Direction(Vector2 a, Vector2 b)
    {
        var d = b - a;
        float len = d.Length();
        return len > 1e-5f ? d / len : Vector2.Zero;
    }

    /// <summary>Dashes along the line buffers: each dash a short feathered strip with square ends.</summary>
    void Dashes(int n, float dash, float gap)
    {
        float period = dash + gap;
        // Dashes shorter than half a pixel are not drawn. This also sets a smallest step for the
        // loop below, which goes forward by one period at a time.
        if (dash < 0.5f || period <= 0f) return;
        for (int i = 0; i + 1 < n; i++)
        {
            float d0 = lineDistances[i], d1 = lineDistances[i + 1];
            float len = d1 - d0;
            if (len <= 1e-4f) continue;
            // Counts periods from the start of the line, not of the segment, so the pattern runs
            // on around bends. With dash 10 and gap 5, a segment from 20 to 50 starts at 15 and
            // gets the pieces 20 to 25, 30 to 40 and 45 to 50.
            float start = MathF.Floor(d0 / period) * period;
            for (float s = start; s < d1; s += period)
            {
                float a = MathF.Max(s, d0), b = MathF.Min(s + dash, d1);
                // The dash ended before this segment begins, so just its gap reaches in.
                if (b <= a) continue;
                float ta = (a - d0) / len, tb = (b - d0) / len;
                var pa = Vector2.Lerp(linePoints[i], linePoints[i + 1], ta);
                var pb = Vector2.Lerp(linePoints[i], linePoints[i + 1], tb);
                float wa = Mathf.LerpUnclamped(lineWidths[i], lineWidths[i + 1], ta);
                float wb = Mathf.LerpUnclamped(lineWidths[i], lineWidths[i + 1], tb);
                var ca = Lerp(lineColors[i], lineColors[i + 1], ta);
                var cb = Lerp(lineColors[i], lineColors[i + 1], tb);
                Segment(pa, pb, wa, wb, ca, cb);
            }
        }
    }

    /// <summary>
    /// Blends each byte channel and cuts off the fraction: halfway from 0 to 255 is 127. Expects t
    /// between 0 and 1, which Dashes ensures by keeping a and b within the segment.
    /// </summary>
    static Rgba Lerp(Rgba a, Rgba b, float t) => new(
        (byte)(a.r + (b.r - a.r) * t), (byte)(a.g + (b.g - a.g) * t), (byte)(a.b + (b.b - a.b) * t), (byte)(a.a + (b.a - a.a) * t));

    /// <summary>
    /// One straight piece with its own normal and no miter, built like a step of Strip: a core and
    /// two side feathers, with thin widths dimmed in the same way.
    /// </summary>
    void Segment(Vector2 a, Vector2 b, float wa, float wb, Rgba ca, Rgba cb)
    {
        var dir = Direction(a, b);
        if (dir == Vector2.Zero) return;
        var nrm = new Vector2(-dir.Y, dir.X);
        // Feather the ends too: push them out half a pixel.
        a -= dir * 0.5f;
        // Together with the start moved back above, a dash of 10 pixels covers 11.
        b += dir * 0.5f;
        float ha = wa * 0.5f, hb = wb * 0.5f;
        if (ha < 0.5f) ca = ca.Scaled(ha * 2f);
        if (hb < 0.5f) cb = cb.Scaled(hb * 2f);
        float ia = MathF.Max(0f, ha - 0.5f), ib = MathF.Max(0f, hb - 0.5f);
        var white = atlas.White;
        var edge = new Rgba(0, 0, 0, 0);
        var a1 = a + nrm * ia; var b1 = b + nrm * ib; var a2 = a - nrm * ia; var b2 = b - nrm * ib;
        var ao1 = a + nrm * (ha + 0.5f); var bo1 = b + nrm * (hb + 0.5f);
        var ao2 = a - nrm * (ha + 0.5f); var bo2 = b - nrm * (hb + 0.5f);
        float u = white.u0, v = white.v0;
        gfx.Quad(white.texture, new Vtx(a1.X, a1.Y, u, v, ca), new Vtx(b1.X, b1.Y, u, v, cb), new Vtx(b2.X, b2.Y, u, v, cb), new Vtx(a2.X, a2.Y, u, v, ca));
        gfx.Quad(white.texture, new Vtx(ao1.X, ao1.Y, u, v, edge), new Vtx(bo1.X, bo1.Y, u, v, edge), new Vtx(b1.X, b1.Y, u, v, cb), new Vtx(a1.X, a1.Y, u, v, ca));
        gfx.Quad(white.texture, new Vtx(a2.X, a2.Y, u, v, ca), new Vtx(b2.X, b2.Y, u, v, cb), new Vtx(bo2.X, bo2.Y, u, v, edge), new Vtx(ao2.X, ao2.Y, u, v, edge));
    }

    void DrawParticles(ParticleSystem ps)
    {
        var list = ps.Particles;
        if (list.Length == 0) return;
        var sprite = ps.sprite;
        // Looked up once for the whole system, as it does not depend on the particle.
        var dot = sprites.SoftDot();
        for (int i = 0; i < list.Length; i++)
        {
            ref readonly var p = ref list[i];
            var color = ps.ColorOf(p);
            // One step of a byte channel is about 0.0039, so a particle at or below this alpha
            // would hardly change a pixel.
            if (color.a <= 0.004f) continue;
            float size = ps.SizeOf(p);
            float px = size * pixelsPerUnit;
            if (px < 0.3f) continue;
            var pos = new Vector3(p.position, 0f);
            if (sprite != null)
            {
                // The particle's size is the sprite's longer side and the other side keeps the
                // proportion: a sprite of 2 by 1 at size 0.5 is drawn 0.5 by 0.25.
                float sx = sprite.size.X * size / MathF.Max(sprite.size.X, sprite.size.Y);
                float sy = sprite.size.Y * size / MathF.Max(sprite.size.X, sprite.size.Y);
                WorldPieces(pos, p.rotation, sx, sy, sprites.Get(sprite, sx * pixelsPerUnit, sy * pixelsPerUnit, glow: false), Rgba.From(color, 1f, ps.additive));
            }
            else
            {
                // The soft dot's visible body is about half its square, so draw it twice the size.
                var c = ToPixels(pos);
                float h = px;
                var rgba = Rgba.From(color, 1f, ps.additive);
                gfx.Quad(dot.texture,
                    new Vtx(c.X - h, c.Y - h, dot.u0, dot.v0, rgba),
                    new Vtx(c.X - h, c.Y + h, dot.u0, dot.v1, rgba),
                    new Vtx(c.X + h, c.Y + h, dot.u1, dot.v1, rgba),
                    new Vtx(c.X + h, c.Y - h, dot.u1, dot.v0, rgba));
            }
        }
    }

    void DrawWorldText(WorldText wt)
    {
        if (wt.text.Length == 0 || wt.color.a <= 0f || !layouter.HasFont) return;
        // Laid out at the camera's scale with no wrapping. The object's own scale is left to
        // DrawLayout, so it does not take part in the layout check.
        var layout = LayoutFor(wt, wt.text, false, pixelsPerUnit, wt.fontSize, 0f, wt.alignment);
        if (layout.count == 0) return;
        var t = wt.transform;
        var centre = ToPixels(t.position);
        var scale = t.lossyScale;
        // The alignment picks which point of the block sits on the object's position: the left
        // edge, the right edge or the middle. Vertically it is the middle in each case.
        float ax = wt.alignment switch { TextAlign.Left => 0f, TextAlign.Right => layout.blockWidth, _ => layout.blockWidth * 0.5f };
        DrawLayout(layout, centre, ax, layout.blockHeight * 0.5f, scale.X, scale.Y, t.rotation, wt.color, noClip);
    }

    /// <summary>
    /// Returns the component's kept layout, redone in place when text, measures, alignment or atlas
    /// generation differ from those it was made with. A wrap of 0 means no wrapping.
    /// </summary>
    TextLayout LayoutFor(Component owner, string text, bool rich, float unit, float size, float wrap, TextAlign align)
    {
        if (!layouts.TryGetValue(owner, out var layout))
        {
            layout = new TextLayout();
            layouts[owner] = layout;
        }
        if (!layout.Matches(text, rich, unit, size, wrap, align, generation))
            layouter.Layout(layout, text, rich, unit, size, wrap, align, generation);
        return layout;
    }

    /// <summary>
    /// Draws a laid-out text with the block point (ax, ay), in layout pixels from its top left, at
    /// <paramref name="at"/>; unturned, unscaled text lands on whole pixels to stay sharp.
    /// </summary>
    void DrawLayout(TextLayout layout, Vector2 at, float ax, float ay, float sx, float sy, float rotation, Color baseColor, in Clip clip)
    {
        bool plain = rotation == 0f && sx == 1f && sy == 1f;
        // Rounds the block's left and top edges, not its anchor, which may fall on half a pixel.
        // With at.X = 100.3 and ax = 20.5 the edge moves from 79.8 to 80, and at.X becomes 100.5.
        if (plain) at = new Vector2(MathF.Round(at.X - ax) + ax, MathF.Round(at.Y - ay) + ay);
        // The sign is turned round because y points down here, while rotation is counter-clockwise
        // with y up.
        float rad = -rotation * Mathf.Deg2Rad;
        float cs = MathF.Cos(rad), sn = MathF.Sin(rad);
        var baseRgba = Rgba.From(baseColor);
        for (int i = 0; i < layout.count; i++)
        {
            ref readonly var g = ref layout.glyphs[i];
            // A glyph with its own colour still takes the text's alpha, so coloured words fade
            // together with the rest.
            var rgba = g.hasColor ? Rgba.From(g.color, baseColor.a) : baseRgba;
            float x0 = (g.x - ax) * sx, y0 = (g.y - ay) * sy, x1 = (g.x + g.w - ax) * sx, y1 = (g.y + g.h - ay) * sy;
            var r = g.region;
            if (plain)
            {
                float u0 = r.u0, v0 = r.v0, u1 = r.u1, v1 = r.v1;
                float px0 = at.X + x0, py0 = at.Y + y0, px1 = at.X + x1, py1 = at.Y + y1;
                if (!clip.Apply(ref px0, ref py0, ref px1, ref py1, ref u0, ref v0, ref u1, ref v1)) continue;
                gfx.Quad(r.texture,
                    new Vtx(px0, py0, u0, v0, rgba),
                    new Vtx(px0, py1, u0, v1, rgba),
                    new Vtx(px1, py1, u1, v1, rgba),
                    new Vtx(px1, py0, u1, v0, rgba));
                continue;
            }
            // A turned glyph cannot be cut to an upright rectangle here, so it is kept or dropped
            // whole by where its centre lies.
            if (clip.active && !clip.Contains(at + Turn((x0 + x1) * 0.5f, (y0 + y1) * 0.5f, cs, sn))) continue;
            var tl = at + Turn(x0, y0, cs, sn);
            var bl = at + Turn(x0, y1, cs, sn);
            var br = at + Turn(x1, y1, cs, sn);
            var tr = at + Turn(x1, y0, cs, sn);
            gfx.Quad(r.texture,
                new Vtx(tl.X, tl.Y, r.u0, r.v0, rgba),
                new Vtx(bl.X, bl.Y, r.u0, r.v1, rgba),
                new Vtx(br.X, br.Y, r.u1, r.v1, rgba),
                new Vtx(tr.X, tr.Y, r.u1, r.v0, rgba));
        }
    }

    /// <summary>Turns a point given in pixels (y down) by the angle whose cosine and sine are given.</summary>
    static Vector2 Turn(float x, float y, float cs, float sn) => new(x * cs - y * sn, x * sn + y * cs);

    // --- UI ---------------------------------------------------------------------------------------------------

    /// <summary>A pixel rectangle that UI quads are cut to (the scroll lists).</summary>
    readonly struct Clip
    {
        /// <summary>
        /// False in a default value, which therefore cuts nothing. The constructor sets it, so even
        /// an empty rectangle counts as a real clip.
        /// </summary>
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

        /// <summary>
        /// Narrows the clip for nested lists. Rectangles that do not meet give a start past the
        /// end, which Apply and Contains both treat as nothing inside.
        /// </summary>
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
            // The share of the quad's width and height at which each cut falls, used to cut the
            // texture by the same amount. A quad from 0 to 100 cut at 25 gives a = 0.25, so a
            // texture range of 0 to 1 becomes 0.25 to 1.
            float a = (nx0 - px0) / w, b = (nx1 - px0) / w, c = (ny0 - py0) / h, d = (ny1 - py0) / h;
            // The far coordinate is set first because it is measured from the near one, which the
            // next line changes.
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

    /// <summary>
    /// Draws an object's elements, then its children in order, so children cover their parent and
    /// later siblings cover earlier ones. Returning at an inactive object hides everything under
    /// it, which is why testing the object's own flag is enough.
    /// </summary>
    void DrawUiTree(Transform t, Clip clip)
    {
        var obj = t.gameObject;
        if (!obj.activeSelf) return;
        var list = obj.components;
        var childClip = clip;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not UIElement e || !e.isActiveAndEnabled) continue;
            DrawElement(e, clip);
            if (e is ScrollList scroll)
            {
                PixelRect(scroll, out var c, out float w, out float h);
                // Narrows the clip for the children alone: the list's own object is drawn with the
                // clip it was given.
                childClip = childClip.Intersect(c.X - w * 0.5f, c.Y - h * 0.5f, c.X + w * 0.5f, c.Y + h * 0.5f);
            }
        }
        for (int i = 0; i < t.childCount; i++) DrawUiTree(t.GetChild(i), childClip);
    }

    /// <summary>The element's centre (pixels, y down) and size in pixels.</summary>
    void PixelRect(UIElement e, out Vector2 centre, out float w, out float h)
    {
        var c = e.center;
        // UI positions have y up from the bottom, so it is flipped. With a vertical scale of 2 on
        // a target 1920 high, y = 100 becomes 1920 - 200 = 1720.
        centre = new Vector2(c.X * uiX, height - c.Y * uiY);
        var s = e.scaledSize;
        w = s.X * uiX;
        h = s.Y * uiY;
    }

    void DrawElement(UIElement e, in Clip clip)
    {
        switch (e)
        {
            case UIImage image: DrawImage(image, clip); break;
            case UIText text: DrawUiText(text, clip); break;
            case Slider slider: DrawSlider(slider, clip); break;
            case Toggle toggle: DrawToggle(toggle, clip); break;
        }
    }

    void DrawImage(UIImage image, in Clip clip)
    {
        var color = image.drawColor;
        if (color.a <= 0f || image.fillAmount <= 0f) return;
        PixelRect(image, out var c, out float w, out float h);
        if (w <= 0f || h <= 0f) return;
        float fill = Mathf.Clamp01(image.fillAmount);
        var rgba = Rgba.From(color, 1f, image.additive);
        float rot = image.transform.rotation;
        var sprite = image.sprite;
        if (sprite == null)
        {
            // With no sprite the image is a plain rounded box, and the fill shortens it from the
            // right. The full image's centre goes along as the pivot, so a part-filled bar turns
            // about the same point as a full one.
            float fw = w * fill;
            RoundedRect(new Vector2(c.X - w * 0.5f + fw * 0.5f, c.Y), fw, h, image.cornerRadius * uiX, rot, rgba, clip, c);
            return;
        }
        float sw = w, sh = h;
        if (image.preserveAspect && sprite.size.X > 0f && sprite.size.Y > 0f)
        {
            // The same fit as in Prepare; the two must stay alike, or a picture made ahead would
            // have another size than the one asked for here.
            float aspect = sprite.size.X / sprite.size.Y;
            if (w / h > aspect) sw = h * aspect;
            else sh = w / aspect;
        }
        // Fill crops from the left edge of the sprite's frame.
        float fillEdge = -0.5f + fill;
        foreach (ref readonly var piece in sprites.Get(sprite, sw, sh, glow: false))
        {
            float right = MathF.Min(piece.right, fillEdge);
            // Leaves out pieces wholly past the fill, and with them any piece of no width, which
            // the next line would divide by.
            if (right <= piece.left) continue;
            // Shortens the texture by the same share as the piece, so the fill uncovers the
            // picture without squeezing it.
            float du = (piece.region.u1 - piece.region.u0) * (right - piece.left) / (piece.right - piece.left);
            var region = piece.region with { u1 = piece.region.u0 + du };
            LocalQuad(c, rot, piece.left * sw, right * sw, piece.top * sh, piece.bottom * sh, region, rgba, clip);
        }
    }

    /// <summary>
    /// A quad given in pixels around a centre (y up in the local frame), turned about the centre (degrees,
    /// counter-clockwise on screen) and cut to the clip when unturned.
    /// </summary>
    void LocalQuad(Vector2 centre, float rotation, float left, float right, float top, float bottom, in TexRegion r, in Rgba rgba, in Clip clip)
    {
        // An unturned quad stays upright on screen, so it can be cut exactly to the clip along
        // with its texture.
        if (rotation == 0f)
        {
            float px0 = centre.X + left, px1 = centre.X + right, py0 = centre.Y - top, py1 = centre.Y - bottom;
            float u0 = r.u0, v0 = r.v0, u1 = r.u1, v1 = r.v1;
            if (!clip.Apply(ref px0, ref py0, ref px1, ref py1, ref u0, ref v0, ref u1, ref v1)) return;
            gfx.Quad(r.texture,
                new Vtx(px0, py0, u0, v0, rgba),
                new Vtx(px0, py1, u0, v1, rgba),
                new Vtx(px1, py1, u1, v1, rgba),
                new Vtx(px1, py0, u1, v0, rgba));
            return;
        }
        // Turned quads are kept or dropped whole by the centre they turn about. The slices of one
        // rounded box share that centre, so they stay or go together.
        if (!clip.Contains(centre)) return;
        float rad = -rotation * Mathf.Deg2Rad;
        float cs = MathF.Cos(rad), sn = MathF.Sin(rad);
        var tl = centre + Turn(left, -top, cs, sn);
        var bl = centre + Turn(left, -bottom, cs, sn);
        var br = centre + Turn(right, -bottom, cs, sn);
        var tr = centre + Turn(right, -top, cs, sn);
        gfx.Quad(r.texture,
            new Vtx(tl.X, tl.Y, r.u0, r.v0, rgba),
            new Vtx(bl.X, bl.Y, r.u0, r.v1, rgba),
            new Vtx(br.X, br.Y, r.u1, r.v1, rgba),
            new Vtx(tr.X, tr.Y, r.u1, r.v0, rgba));
    }

    /// <summary>
    /// A rounded rectangle in nine slices of a rasterized rounded square: exact corners at any size. Turned
    /// rectangles turn about <paramref name="pivot"/>.
    /// </summary>
    void RoundedRect(Vector2 centre, float w, float h, float radius, float rotation, in Rgba rgba, in Clip clip, Vector2 pivot)
    {
        if (w <= 0f || h <= 0f || rgba.IsInvisible) return;
        // A radius above half the shorter side is brought down to it, so a large one gives a pill
        // or a circle.
        int r = (int)MathF.Round(MathF.Min(radius, MathF.Min(w, h) * 0.5f));
        // Offset from the pivot with y down. The sign of its y is turned below, as LocalQuad takes
        // y up.
        var off = centre - pivot;
        if (r < 1)
        {
            LocalQuad(pivot, rotation, off.X - w * 0.5f, off.X + w * 0.5f, -off.Y + h * 0.5f, -off.Y - h * 0.5f, atlas.White, rgba, clip);
            return;
        }
        var sq = sprites.RoundedSquare(r);
        if (!sq.IsValid) return;
        // The picture is read as r texels of corner, two of middle and r of corner on each axis,
        // 2r + 2 in all.
        float n = 2 * r + 2;
        float du = (sq.u1 - sq.u0) / n, dv = (sq.v1 - sq.v0) / n;
        Span<float> xs = stackalloc float[4];
        Span<float> ys = stackalloc float[4];
        Span<float> us = stackalloc float[4];
        Span<float> vs = stackalloc float[4];
        float left = off.X - w * 0.5f, top = -off.Y + h * 0.5f;
        xs[0] = left; xs[1] = left + r; xs[2] = left + w - r; xs[3] = left + w;
        ys[0] = top; ys[1] = top - r; ys[2] = top - h + r; ys[3] = top - h;
        // The inner cuts fall on the centres of the two middle texels, 8.5 and 9.5 for a radius of
        // 8. The stretched middle is sampled between those two alone, so no corner pixels smear
        // into it.
        us[0] = sq.u0; us[1] = sq.u0 + du * (r + 0.5f); us[2] = sq.u0 + du * (r + 1.5f); us[3] = sq.u1;
        vs[0] = sq.v0; vs[1] = sq.v0 + dv * (r + 0.5f); vs[2] = sq.v0 + dv * (r + 1.5f); vs[3] = sq.v1;
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                // Leaves out slices with no size. A knob of 20 by 20 with radius 10 has no middle
                // row or column, so it is drawn from its four corners.
                if (xs[col + 1] - xs[col] <= 0f || ys[row] - ys[row + 1] <= 0f) continue;
                var region = new TexRegion(sq.texture, us[col], vs[row], us[col + 1], vs[row + 1]);
                LocalQuad(pivot, rotation, xs[col], xs[col + 1], ys[row], ys[row + 1], region, rgba, clip);
            }
    }

    void DrawUiText(UIText text, in Clip clip)
    {
        var color = text.drawColor;
        if (text.text.Length == 0 || color.a <= 0f || !layouter.HasFont) return;
        // The wrap width is in horizontal pixels, while the glyph size follows the vertical scale.
        float wrap = text.wrap ? text.size.X * uiX : 0f;
        var layout = LayoutFor(text, text.text, text.richText, uiY, text.fontSize, wrap, text.alignment);
        if (layout.count == 0) return;
        var c = text.center;
        var at = new Vector2(c.X * uiX, height - c.Y * uiY);
        var scale = text.transform.lossyScale;
        // Without wrapping the block is only as wide as the text; place it by the alignment inside the box.
        float boxWidth = text.size.X * uiX;
        // With a box of 200 and a text 60 wide, Left gives 100, so the text starts at the box's
        // left edge. Right gives 60 - 100 = -40, so it runs from 40 to 100 right of the centre and
        // ends at the right edge.
        float ax = text.wrap ? layout.blockWidth * 0.5f : text.alignment switch
        {
            TextAlign.Left => boxWidth * 0.5f,
            TextAlign.Right => layout.blockWidth - boxWidth * 0.5f,
            _ => layout.blockWidth * 0.5f,
        };
        DrawLayout(layout, at, ax, layout.blockHeight * 0.5f, scale.X, scale.Y, text.transform.rotation, color, clip);
    }

    void DrawSlider(Slider slider, in Clip clip)
    {
        PixelRect(slider, out var c, out float w, out float h);
        if (w <= 0f || h <= 0f) return;
        var tint = slider.drawColor;
        float track = h * 0.4f;
        float t = Mathf.Clamp01(slider.normalizedValue);
        float rot = slider.transform.rotation;
        RoundedRect(c, w, track, track * 0.5f, rot, Rgba.From(Multiply(slider.backgroundColor, tint)), clip, c);
        // The fill grows from the left end. At a width of 200 and a value of 0.25 it is 50 wide
        // with its middle 75 left of the centre, and the knob sits at its end, 50 left of the
        // centre.
        float fw = w * t;
        if (fw > 0.5f)
            RoundedRect(new Vector2(c.X - w * 0.5f + fw * 0.5f, c.Y), fw, track, track * 0.5f, rot, Rgba.From(Multiply(slider.fillColor, tint)), clip, c);
        if (!slider.showsKnob) return;
        float knob = h;
        // A square with a radius of half its side comes out round. All the parts share the
        // slider's centre as pivot, so a turned slider keeps its shape.
        RoundedRect(new Vector2(c.X - w * 0.5f + fw, c.Y), knob, knob, knob * 0.5f, rot, Rgba.From(tint), clip, c);
    }

    void DrawToggle(Toggle toggle, in Clip clip)
    {
        PixelRect(toggle, out var c, out float w, out float h);
        if (w <= 0f || h <= 0f) return;
        var tint = toggle.drawColor;
        float rot = toggle.transform.rotation;
        RoundedRect(c, w, h, h * 0.5f, rot, Rgba.From(Multiply(toggle.isOn ? toggle.onColor : toggle.offColor, tint)), clip, c);
        float knob = h * 0.78f;
        // The knob's centre stays half the height in from the end, which is the centre of the
        // track's rounded cap. At 100 by 50 it moves 25 pixels to either side, and the knob of 39
        // leaves a rim of 5.5.
        float x = toggle.isOn ? c.X + w * 0.5f - h * 0.5f : c.X - w * 0.5f + h * 0.5f;
        RoundedRect(new Vector2(x, c.Y), knob, knob, knob * 0.5f, rot, Rgba.From(tint), clip, c);
    }

    /// <summary>
    /// Multiplies alpha too, so an element's tint fades its parts as well as colouring them.
    /// </summary>
    static Color Multiply(Color a, Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);

    /// <summary>
    /// Releases the atlas and the font files this object made. The Gfx it was given is left to its
    /// owner.
    /// </summary>
    public void Dispose()
    {
        atlas.Dispose();
        regular?.Dispose();
        bold?.Dispose();
    }
}
