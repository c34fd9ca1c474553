using System.Numerics;
using Driftlink.Content;
using Driftlink.Platform;
using Driftlink.Scenes;

namespace Driftlink.Drawing.Tests;

/// <summary>
/// The renderer draws the engine's objects into a quad recorder: world sprites where the camera puts them and
/// in sorting order, UI quads cut to their scroll list, and texts laid out glyph by glyph.
/// </summary>
public sealed class RendererTests : IDisposable
{
    // A 540×960 target: 50 pixels a world unit (orthographic size 9.6), half a pixel a reference pixel.
    const int Width = 540, Height = 960;



    readonly GameHost host = new(SceneRegistry.RegisterAll);
    readonly QuadRecorder quads = new();
    readonly Renderer renderer;
    // The renderer's one face, regular and bold alike.
    readonly FontFace face = new("box", new BoxFont());

    public RendererTests()
    {
        renderer = new Renderer(quads, new NumberedPages(), face, face);
        host.Build(() => new GameObject("camera").AddComponent<Camera>());
    }

    public void Dispose()
    {
        renderer.Dispose();
        host.Dispose();
    }

    static readonly Sprite Square = new("square", Vector2.One, [new VectorPath(Shapes.Rect(1f, 1f), true, Color.white, Color.white, 0.02f)]);

    SpriteRenderer AddSprite(Vector2 at, Color color, int order = 0) => host.Build(() =>
    {
        var obj = new GameObject("sprite");
        obj.transform.position = new Vector3(at.X, at.Y, 0f);
        var sr = obj.AddComponent<SpriteRenderer>();
        sr.sprite = Square;
        sr.color = color;
        sr.sortingOrder = order;
        return sr;
    });

    /// <summary>A canvas with an element at a reference point, under <paramref name="parent"/> when given.</summary>
    T AddUi<T>(Vector2 at, Vector2 size, Transform? parent = null) where T : UIElement, new() => host.Build(() =>
    {
        if (parent == null)
        {
            var canvas = new GameObject("canvas");
            canvas.AddComponent<Canvas>();
            parent = canvas.transform;
        }
        var obj = new GameObject(typeof(T).Name);
        obj.transform.SetParent(parent);
        obj.transform.position = new Vector3(at.X, at.Y, 0f);
        var e = obj.AddComponent<T>();
        e.size = size;
        return e;
    });

    void Draw() => renderer.Draw(host.Engine, Width, Height);

    /// <summary>The axis-aligned box of quad <paramref name="q"/> and its texture coordinates.</summary>
    (float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1) Box(int q)
    {
        var v = quads.Vertices.Slice(q * 4, 4);
        float x0 = v[0].x, y0 = v[0].y, x1 = v[0].x, y1 = v[0].y, u0 = v[0].u, v0 = v[0].v, u1 = v[0].u, v1 = v[0].v;
        foreach (var c in v)
        {
            (x0, x1, y0, y1) = (MathF.Min(x0, c.x), MathF.Max(x1, c.x), MathF.Min(y0, c.y), MathF.Max(y1, c.y));
            (u0, u1, v0, v1) = (MathF.Min(u0, c.u), MathF.Max(u1, c.u), MathF.Min(v0, c.v), MathF.Max(v1, c.v));
        }
        return (x0, y0, x1, y1, u0, v0, u1, v1);
    }

    [Theory]
    [InlineData(0f, 0f, 270f, 480f)]
    [InlineData(2f, 3f, 370f, 330f)]
    [InlineData(-4f, -6f, 70f, 780f)]
    public void SpriteLandsWhereTheCameraShowsItWithYUp(float x, float y, float px, float py)
    {
        AddSprite(new Vector2(x, y), Color.white);
        Draw();
        Assert.Equal(1, quads.Textures.Length);
        var b = Box(0);
        Assert.Equal(px, (b.x0 + b.x1) * 0.5f, 0.5f);
        Assert.Equal(py, (b.y0 + b.y1) * 0.5f, 0.5f);
        // A one-unit square is 50 pixels, with at most a few pixels of stroke and padding around it.
        Assert.InRange(b.x1 - b.x0, 50f, 56f);
        Assert.InRange(b.y1 - b.y0, 50f, 56f);
    }

    [Fact]
    public void ABlockIsOneFlatQuadOverItsExactBoxWithNoPictureMade()
    {
        var fog = AddSprite(Vector2.Zero, Color.black.WithAlpha(0.7f));
        fog.sprite = Art.Block(10.8f, 19.2f);
        Draw();
        Assert.Equal(1, quads.Textures.Length);
        var b = Box(0);
        Assert.Equal(0f, b.x0, 0.01f);
        Assert.Equal(0f, b.y0, 0.01f);
        Assert.Equal(540f, b.x1, 0.01f);
        Assert.Equal(960f, b.y1, 0.01f);
        // From inside the atlas's white square, so every pixel takes the block's colour alone.
        Assert.InRange((b.u1 - b.u0) * Atlas.PageSize, 0f, 1f);
        Assert.Equal(0, renderer.CachedSprites);
    }

    [Fact]
    public void SpritesOffScreenAreLeftOut()
    {
        AddSprite(new Vector2(7f, 0f), Color.white);
        AddSprite(new Vector2(0f, -12f), Color.white);
        Draw();
        Assert.Equal(0, quads.Textures.Length);
    }

    [Fact]
    public void WorldDrawsBySortingOrderThenCreation()
    {
        AddSprite(Vector2.Zero, new Color(1f, 0f, 0f), order: 5);
        AddSprite(Vector2.Zero, new Color(0f, 1f, 0f), order: -2);
        AddSprite(Vector2.Zero, new Color(0f, 0f, 1f), order: 5);
        AddSprite(Vector2.Zero, new Color(1f, 1f, 1f), order: 0);
        // A text sorts among the sprites by the same order.
        host.Build(() =>
        {
            var text = new GameObject("text").AddComponent<WorldText>();
            text.text = "A";
            text.color = new Color(1f, 0f, 1f);
            text.sortingOrder = -5;
            return text;
        });
        Draw();
        var order = new List<string>();
        for (int q = 0; q < quads.Textures.Length; q++)
        {
            var c = quads.Vertices[q * 4];
            order.Add(c is { r: 255, g: 255, b: 255 } ? "white" : c is { r: 255, b: 255 } ? "text" : c.r == 255 ? "red" : c.g == 255 ? "green" : "blue");
        }
        Assert.Equal(["text", "green", "white", "red", "blue"], order);
    }

    [Fact]
    public void AdditiveWorldRenderersAddTheirLight()
    {
        // Premultiplied colour with zero alpha adds to what is below.
        AddSprite(Vector2.Zero, Color.white).additive = true;
        host.Build(() =>
        {
            var text = new GameObject("text").AddComponent<WorldText>();
            text.text = "A";
            text.additive = true;
            return text;
        });
        Draw();
        Assert.Equal(2, quads.Textures.Length);
        foreach (var v in quads.Vertices) Assert.Equal((255, 0), (v.r, v.a));
    }

    [Fact]
    public void UiQuadsWhollyOffTheTargetAreLeftOutAndOnesOverItsEdgeKept()
    {
        // A panel parked below the screen (reference y below 0), and one whose top edge shows.
        AddUi<UIImage>(new Vector2(540f, -700f), new Vector2(1000f, 1300f));
        AddUi<UIImage>(new Vector2(540f, -40f), new Vector2(1000f, 100f));
        Draw();
        Assert.Equal(1, quads.Textures.Length);
        Assert.Equal(955f, Box(0).y0, 0.01f);
    }

    [Fact]
    public void UiQuadsAreCutToTheirScrollList()
    {
        // The list covers reference x 440..640, y 910..1010: pixels 220..320 across, 455..505 down.
        var list = AddUi<ScrollList>(new Vector2(540f, 960f), new Vector2(200f, 100f));
        // Half in (reference y 950..1050, pixels 435..485), wholly out, and wholly in.
        AddUi<UIImage>(new Vector2(540f, 1000f), new Vector2(100f, 100f), list.transform);
        AddUi<UIImage>(new Vector2(540f, 1200f), new Vector2(100f, 100f), list.transform);
        AddUi<UIImage>(new Vector2(500f, 960f), new Vector2(20f, 20f), list.transform);
        // Beside the list, and not under it: drawn whole.
        AddUi<UIImage>(new Vector2(540f, 1200f), new Vector2(100f, 100f));
        Draw();
        Assert.Equal(3, quads.Textures.Length);
        var cut = Box(0);
        Assert.Equal((245f, 455f, 295f, 485f), (cut.x0, cut.y0, cut.x1, cut.y1));
        var whole = Box(2);
        Assert.Equal((245f, 335f, 295f, 385f), (whole.x0, whole.y0, whole.x1, whole.y1));
        // The cut quad keeps the lower 30 of its 50 pixels, so it keeps that share of its texture.
        Assert.Equal(0.6f, (cut.v1 - cut.v0) / (whole.v1 - whole.v0), 0.01f);
        Assert.Equal(cut.u1 - cut.u0, whole.u1 - whole.u0, 1e-5f);
        Assert.Equal((245f, 475f, 255f, 485f), (Box(1).x0, Box(1).y0, Box(1).x1, Box(1).y1));
    }

    /// <summary>The texture rectangle of a quad drawn, and the quad's width in pixels.</summary>
    readonly record struct TexQuad(float u0, float v0, float u1, float v1, float width);

    /// <summary>The one quad drawn.</summary>
    TexQuad DrawOne()
    {
        Draw();
        Assert.Equal(1, quads.Textures.Length);
        var b = Box(0);
        return new TexQuad(b.u0, b.v0, b.u1, b.v1, b.x1 - b.x0);
    }

    [Fact]
    public void ASpriteGrownToASizeNotMadeIsDrawnFromItsLastSizeUntilTheNewOneIsMade()
    {
        var sprite = AddSprite(Vector2.Zero, Color.white);
        var (first, made) = GrowByATenth(sprite, 1f);

        // Three times as large is too far to stand in for: that picture is made at once.
        sprite.transform.localScale = new Vector3(3f, 3f, 1f);
        var far = DrawOne();
        Assert.NotEqual((first.u0, first.v0), (far.u0, far.v0));
        Assert.NotEqual((made.u0, made.v0), (far.u0, far.v0));
    }

    [Fact]
    public void ASmallPictureMadeWhileDrawingAllocatesNothing()
    {
        var sprite = AddSprite(Vector2.Zero, Color.white);
        sprite.transform.localScale = new Vector3(0.5f, 0.5f, 1f);
        Draw();
        // Each time twice as large has no size near enough to stand in: it is made during the frame (the first
        // time with its code compiled, the second measured, about 100 pixels).
        sprite.transform.localScale = Vector3.One;
        Draw();
        sprite.transform.localScale = new Vector3(2f, 2f, 1f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Draw();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.InRange(Box(0).x1 - Box(0).x0, 100f, 106f);
    }

    [Fact]
    public void ATextThatTakesTheLayoutOfOneGoneAllocatesNothing()
    {
        WorldText Popup(string text) => host.Build(() =>
        {
            var t = new GameObject("popup").AddComponent<WorldText>();
            t.text = text;
            return t;
        });
        void Gone(WorldText text)
        {
            host.Build(() => Scene.Destroy(text.gameObject));
            host.Step();
        }
        // A score popping up again and again, its glyphs already made: more often than layouts are made up
        // front, first with the code compiled, then measured.
        long drawn = 0;
        for (int i = -20; i < 40; i++)
        {
            var next = Popup(i % 2 == 0 ? "+21" : "+11");
            long before = GC.GetAllocatedBytesForCurrentThread();
            Draw();
            if (i >= 0) drawn += GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(3, quads.Textures.Length);
            Gone(next);
        }
        Assert.Equal(0, drawn);
    }

    [Fact]
    public void AHiddenPanelsLongTextFirstShownLaysOutWithoutGrowingItsLayout()
    {
        // Longer than a layout holds before it grows, as an advert's caption is; its glyphs are made already,
        // by a text on show at the same size.
        const string Caption = "Rewarded advert: watch to the end for your gems";
        var shown = AddUi<UIText>(new Vector2(540f, 300f), new Vector2(1000f, 60f));
        var hidden = AddUi<UIText>(ScreenMiddle, new Vector2(1000f, 60f));
        foreach (var text in new[] { shown, hidden })
        {
            text.text = Caption;
            text.fontSize = 36f;
        }
        hidden.gameObject.SetActive(false);
        for (int i = 0; i < 5; i++) Draw();
        int oneText = quads.Textures.Length;
        hidden.gameObject.SetActive(true);
        int glyphs = renderer.CachedGlyphs;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Draw();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(glyphs, renderer.CachedGlyphs);
        Assert.Equal(2 * oneText, quads.Textures.Length);
    }

    [Theory]
    [InlineData("on the canvas")]
    [InlineData("in the world")]
    public void ACountsDigitsItSaysItShowsAreMadeAheadSoCountingUpMakesNoGlyphWhileDrawing(string where)
    {
        const string Digits = "0123456789";
        Action<string> write;
        if (where == "on the canvas")
        {
            var count = AddUi<UIText>(ScreenMiddle, new Vector2(400f, 100f));
            (count.text, count.alsoShows) = ("0", [Digits]);
            write = text => count.text = text;
        }
        else
        {
            var count = host.Build(() => new GameObject("count").AddComponent<WorldText>());
            (count.text, count.alsoShows) = ("0", [Digits]);
            write = text => count.text = text;
        }
        // Every digit at the one size the count is drawn at.
        Assert.True(SpinWait.SpinUntil(() =>
        {
            Draw();
            return face.Count == Digits.Length;
        }, 5000), "the digits were not made ahead");
        foreach (string shown in new[] { "7", "48", "1965", "2302" })
        {
            write(shown);
            Draw();
            Assert.Equal(Digits.Length, face.Count);
            Assert.Equal(shown.Length, quads.Textures.Length);
        }
    }

    [Fact]
    public void APooledBurstOfParticlesShrinkingThroughItsSizesDrawsOnlyPicturesMadeAhead()
    {
        AddSprite(new Vector2(3f, 3f), Color.white);
        // At 50 pixels a world unit: sparks of 6-20 pixels shrinking to a fifth of that, kept hidden in a pool.
        var burst = host.Build(() =>
        {
            var ps = new GameObject("sparks").AddComponent<ParticleSystem>();
            ps.sprite = new Sprite("spark", new Vector2(0.2f, 0.2f), [new VectorPath(Shapes.Circle(0.5f, 12), true, Color.white)]);
            (ps.minSize, ps.maxSize, ps.endSizeFactor, ps.burstCount) = (0.12f, 0.4f, 0.2f, 60);
            (ps.minLifetime, ps.maxLifetime) = (0.5f, 1f);
            ps.gameObject.SetActive(false);
            return ps;
        });
        // Made ahead on workers, then stored a few a frame: the square, and the sparks at every whole pixel
        // size from 2 (1.2, rounded up) to 20.
        const int Made = 1 + 19;
        Assert.True(SpinWait.SpinUntil(() =>
        {
            Draw();
            return renderer.CachedSprites >= Made;
        }, 5000), "the particles' pictures were not made ahead");
        host.Build(() =>
        {
            burst.gameObject.SetActive(true);
            burst.Play();
        });
        long bytes = 0;
        for (int frame = 0; frame < 70; frame++)
        {
            host.Step();
            long before = GC.GetAllocatedBytesForCurrentThread();
            Draw();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal((0L, Made), (bytes, renderer.CachedSprites));
    }

    [Theory]
    // Each look at every whole pixel size from 4 to 20.
    [InlineData("any scale of a range", 1 + 2 * 17)]
    // Each look at 20 pixels and 5.
    [InlineData("other scales", 1 + 2 * 2)]
    public void PooledCopiesShownInAnyLookAndScaleTheirRendererSaysAreDrawnFromPicturesMadeAhead(string declared, int made)
    {
        AddSprite(new Vector2(3f, 3f), Color.white);
        Sprite[] looks =
        [
            new("chip", new Vector2(0.4f, 0.4f), [new VectorPath(Shapes.Circle(0.5f, 12), true, Color.white)]),
            new("shard", new Vector2(0.4f, 0.4f), [new VectorPath(Shapes.Rect(0.6f, 1f), true, Color.white)]),
        ];
        bool range = declared.Contains("range");
        float[] shownAt = range ? [.. Enumerable.Range(0, 81).Select(i => 0.2f + i * 0.01f)] : [1f, 0.25f];
        var pool = host.Build(() => shownAt.Select(_ =>
        {
            var copy = new GameObject("debris").AddComponent<SpriteRenderer>();
            (copy.sprite, copy.alsoShows) = (looks[0], looks);
            if (range) copy.scaledFrom = 0.2f;
            else copy.alsoScaled = [0.25f];
            copy.gameObject.SetActive(false);
            return copy;
        }).ToList());
        Assert.True(SpinWait.SpinUntil(() =>
        {
            Draw();
            return renderer.CachedSprites >= made;
        }, 5000), "the pictures were not made ahead");
        for (int i = 0; i < pool.Count; i++)
        {
            pool[i].sprite = looks[i % 2];
            pool[i].transform.localScale = new Vector3(shownAt[i], shownAt[i], 1f);
            pool[i].gameObject.SetActive(true);
        }
        for (int frame = 0; frame < 10; frame++) Draw();
        Assert.Equal(made, renderer.CachedSprites);
        Assert.Equal(1 + pool.Count, quads.Textures.Length);
    }

    [Theory]
    [InlineData("hidden", 400f)]
    [InlineData("switched", 400f)]
    // 500 pixels a side: past the size up to which hidden images and sprites are made ahead unasked.
    [InlineData("large, asked to be made ahead", 1000f)]
    [InlineData("a large sprite off stage, asked to be made ahead", 1000f)]
    public void WhatIsHiddenOrAnImageSaysItWillShowIsMadeAheadSoShowingItMakesNothingWhileDrawing(string which, float side)
    {
        var shown = AddUi<UIImage>(new Vector2(300f, 300f), new Vector2(100f, 100f));
        shown.sprite = Square;
        var art = new Sprite("panel art", Vector2.One, [new VectorPath(Shapes.Circle(0.5f, 24), true, Color.white)]);
        bool switched = which == "switched";
        UIImage? image = null;
        GameObject? hidden = null;
        if (which.Contains("sprite"))
        {
            // As large as the image: half a pixel a reference pixel, 50 pixels a world unit.
            var sprite = AddSprite(Vector2.Zero, Color.white);
            sprite.sprite = art;
            sprite.transform.localScale = new Vector3(side / 100f, side / 100f, 1f);
            sprite.makeAhead = true;
            hidden = sprite.gameObject;
        }
        else
        {
            // 200 pixels a side and more at this size: more than a picture made while drawing fits without growing its buffers.
            image = AddUi<UIImage>(ScreenMiddle, new Vector2(side, side));
            if (switched)
            {
                image.sprite = Square;
                image.alsoShows = [art];
            }
            else
            {
                image.sprite = art;
                image.makeAhead = side > 400f;
                hidden = image.gameObject;
            }
        }
        hidden?.SetActive(false);
        int before = 0;
        Assert.True(SpinWait.SpinUntil(() =>
        {
            Draw();
            before = renderer.CachedSprites;
            return before >= (switched ? 3 : 2);
        }, 5000), "the picture was not made ahead");
        if (switched) image!.sprite = art;
        else hidden!.SetActive(true);
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        Draw();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - bytes);
        Assert.Equal(before, renderer.CachedSprites);
    }

    [Fact]
    public void AHiddenImageIsMadeAheadAgainOnceTheWindowHasGrownPastWhatItsPictureStandsInFor()
    {
        var image = AddUi<UIImage>(ScreenMiddle, new Vector2(200f, 200f));
        image.sprite = new Sprite("panel art", Vector2.One, [new VectorPath(Shapes.Circle(0.5f, 24), true, Color.white)]);
        image.gameObject.SetActive(false);
        Assert.True(SpinWait.SpinUntil(() =>
        {
            Draw();
            return renderer.CachedSprites >= 1;
        }, 5000), "the picture was not made ahead");
        int made = 0;
        Assert.True(SpinWait.SpinUntil(() =>
        {
            renderer.Draw(host.Engine, 2 * Width, 2 * Height);
            made = renderer.CachedSprites;
            return made >= 2;
        }, 5000), "the picture was not made ahead at the new size");
        image.gameObject.SetActive(true);
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        renderer.Draw(host.Engine, 2 * Width, 2 * Height);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - bytes);
        Assert.Equal(made, renderer.CachedSprites);
    }

    [Fact]
    public void PooledTextsFirstShownInPlayLayOutIntoLayoutsKeptForThem()
    {
        // More copies in the pool than layouts are made up front, and one copy already showing.
        var pool = host.Build(() =>
        {
            var copies = new List<WorldText>();
            for (int i = 0; i < 25; i++)
            {
                var t = new GameObject("popup").AddComponent<WorldText>();
                t.text = "+1";
                copies.Add(t);
            }
            return copies;
        });
        for (int i = 1; i < pool.Count; i++) pool[i].gameObject.SetActive(false);
        for (int i = 0; i < 3; i++) Draw();
        long drawn = 0;
        for (int i = 1; i < pool.Count; i++)
        {
            var copy = pool[i];
            copy.gameObject.SetActive(true);
            long before = GC.GetAllocatedBytesForCurrentThread();
            Draw();
            // The first with the code compiled.
            if (i > 1) drawn += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(2 * pool.Count, quads.Textures.Length);
        Assert.Equal(0, drawn);
    }

    [Fact]
    public void AGlowStandsInFromAnySizeWhileItsOutlineIsMadeAtOnce()
    {
        var glowing = new Sprite("glowing", Vector2.One, Square.paths, glow: 0.5f);
        var sprite = AddSprite(Vector2.Zero, Color.white);
        sprite.sprite = glowing;
        Draw();
        Assert.Equal(2, quads.Textures.Length);
        var glow = Box(0);
        var outline = Box(1);

        sprite.transform.localScale = new Vector3(4f, 4f, 1f);
        Draw();
        // The halo is the small one stretched; the outline, four times as large, is a new picture.
        Assert.Equal((glow.u0, glow.v0, glow.u1, glow.v1), (Box(0).u0, Box(0).v0, Box(0).u1, Box(0).v1));
        Assert.Equal(4f * (glow.x1 - glow.x0), Box(0).x1 - Box(0).x0, 2f);
        Assert.NotEqual((outline.u0, outline.v0), (Box(1).u0, Box(1).v0));
    }

    [Fact]
    public void ALargeSpriteGrownToASizeNotMadeIsDrawnFromItsLastSizeToo()
    {
        // 325 pixels, over a quarter of the target's width, grown past the next size: a ring growing out of the logo.
        GrowByATenth(AddSprite(Vector2.Zero, Color.white), 6.5f);
    }

    /// <summary>
    /// Draws the sprite at this scale, then a tenth larger: another size of picture, made on a worker while the
    /// last one stands in, stretched. The first picture and the one made.
    /// </summary>
    (TexQuad first, TexQuad made) GrowByATenth(SpriteRenderer sprite, float scale)
    {
        sprite.transform.localScale = new Vector3(scale, scale, 1f);
        var first = DrawOne();
        sprite.transform.localScale = new Vector3(scale * 1.1f, scale * 1.1f, 1f);
        var standIn = DrawOne();
        Assert.Equal((first.u0, first.v0, first.u1, first.v1), (standIn.u0, standIn.v0, standIn.u1, standIn.v1));
        Assert.Equal(first.width * 1.1f, standIn.width, 0.5f * scale);
        var made = standIn;
        Assert.True(SpinWait.SpinUntil(() => (made = DrawOne()).u0 != first.u0 || made.v0 != first.v0, 5000), "the new size was never made");
        Assert.Equal(standIn.width, made.width, 1f * scale);
        return (first, made);
    }

    /// <summary>The glyph boxes of a text drawn alone, left to right.</summary>
    List<(float x0, float y0, float x1, float y1)> DrawText(string text, float width, bool wrap, TextAlign align, bool rich = false)
    {
        var t = AddUi<UIText>(new Vector2(540f, 960f), new Vector2(width, 400f));
        t.text = text;
        t.fontSize = 40f;
        t.wrap = wrap;
        t.alignment = align;
        t.richText = rich;
        Draw();
        var boxes = new List<(float, float, float, float)>();
        for (int q = 0; q < quads.Textures.Length; q++)
        {
            var b = Box(q);
            boxes.Add((b.x0, b.y0, b.x1, b.y1));
        }
        return boxes;
    }

    [Theory]
    [InlineData(TextAlign.Left, 220f)]
    [InlineData(TextAlign.Center, 260f)]
    [InlineData(TextAlign.Right, 300f)]
    public void TextSitsOnOneLineAlignedInItsBox(TextAlign align, float left)
    {
        // 40 reference pixels are 20 pixels: glyphs 10 wide, side by side; the box is 100 pixels wide from x 220.
        var glyphs = DrawText("AB", 200f, wrap: false, align);
        Assert.Equal(2, glyphs.Count);
        Assert.Equal(left, glyphs[0].x0, 0.5f);
        Assert.Equal(glyphs[0].x1, glyphs[1].x0, 0.01f);
        Assert.Equal(glyphs[0].y0, glyphs[1].y0);
        Assert.Equal(20f, glyphs[0].y1 - glyphs[0].y0, 0.01f);
    }

    [Fact]
    public void WrappedTextBreaksAtSpacesIntoLinesBelowEachOther()
    {
        // Each word is 40 pixels; a 100-pixel box holds two words and the space between them.
        var glyphs = DrawText("abcd efgh ijkl", 200f, wrap: true, TextAlign.Center);
        Assert.Equal(12, glyphs.Count);
        Assert.Equal(glyphs[0].y0, glyphs[7].y0);
        Assert.True(glyphs[8].y0 > glyphs[7].y1 - 0.01f, "the third word starts a line below the first two");
        // Each line is centred in the box on its own.
        Assert.Equal(270f, (glyphs[0].x0 + glyphs[7].x1) * 0.5f, 1f);
        Assert.Equal(270f, (glyphs[8].x0 + glyphs[11].x1) * 0.5f, 1f);
        Assert.All(glyphs, g => Assert.InRange(g.x0, 220f, 320f));
    }

    [Fact]
    public void RichTextColoursItsTaggedPart()
    {
        DrawText("<color=#ff0000>A</color>B", 200f, wrap: false, TextAlign.Center, rich: true);
        Assert.Equal(2, quads.Textures.Length);
        var red = quads.Vertices[0];
        var plain = quads.Vertices[4];
        Assert.Equal((255, 0, 0, 255), (red.r, red.g, red.b, red.a));
        Assert.Equal((255, 255, 255, 255), (plain.r, plain.g, plain.b, plain.a));
    }
    static readonly Vector2 ScreenMiddle = new(540f, 960f), WholeScreen = new(1080f, 1920f);

    [Fact]
    public void AnOpaqueCurtainOverTheWholeScreenHidesWhatIsDrawnBeforeIt()
    {
        AddSprite(Vector2.Zero, Color.white);
        AddUi<UIImage>(ScreenMiddle, new Vector2(100f, 100f)).color = new Color(1f, 0f, 0f);
        var curtain = AddUi<UIImage>(ScreenMiddle, WholeScreen);
        curtain.color = new Color(0f, 0f, 1f);
        // On the curtain's own canvas, after it: still drawn.
        AddUi<UIImage>(ScreenMiddle, new Vector2(100f, 100f), curtain.transform).color = new Color(0f, 1f, 0f);
        Draw();
        // The frame is cleared to the curtain's colour, and only what lies on it is drawn.
        Assert.Equal((0, 0, 255, 255), (quads.Clear.r, quads.Clear.g, quads.Clear.b, quads.Clear.a));
        Assert.Equal(1, quads.Textures.Length);
        Assert.Equal((0, 255, 0), (quads.Vertices[0].r, quads.Vertices[0].g, quads.Vertices[0].b));

        // Lifting it a little shows everything again, once the pictures made behind it (the frame under it did
        // not wait for them) have come.
        curtain.color = curtain.color.WithAlpha(0.99f);
        Assert.True(SpinWait.SpinUntil(() =>
        {
            Draw();
            return quads.Textures.Length == 4;
        }, 5000), "drew " + quads.Textures.Length + " quads");
    }

    public static TheoryData<string> SeeThroughCurtains => new() { "short of an edge", "turned", "rounded", "a picture", "additive", "cropped", "in a scroll list" };

    [Theory]
    [MemberData(nameof(SeeThroughCurtains))]
    public void ACurtainThatMayShowWhatIsBelowHidesNothing(string kind)
    {
        AddSprite(Vector2.Zero, Color.white);
        var parent = kind == "in a scroll list" ? AddUi<ScrollList>(ScreenMiddle, WholeScreen).transform : null;
        var curtain = AddUi<UIImage>(ScreenMiddle, kind == "short of an edge" ? WholeScreen - new Vector2(0f, 4f) : WholeScreen, parent);
        switch (kind)
        {
            case "turned": curtain.transform.rotation = 1f; break;
            case "rounded": curtain.cornerRadius = 40f; break;
            case "a picture": curtain.sprite = Square; break;
            case "additive": curtain.additive = true; break;
            case "cropped": curtain.fillAmount = 0.999f; break;
        }
        Draw();
        Assert.True(quads.Textures.Length > 1, "the sprite under the curtain was left out");
        var sprite = Box(0);
        Assert.Equal(270f, (sprite.x0 + sprite.x1) * 0.5f, 0.5f);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void AGameOpeningUnderACurtainGivesTheGpuOneQuadThatChangesNothing(bool opensUnderCurtain, int primers)
    {
        if (!opensUnderCurtain) Draw();
        AddUi<UIImage>(ScreenMiddle, WholeScreen).color = Color.black;
        int drawn = 0;
        for (int f = 0; f < 10; f++)
        {
            Draw();
            Assert.True(quads.Textures.IsEmpty, "the frame under the curtain drew quads itself");
            // As the window does after each frame is shown; only the priming quad, when due, is drawn.
            renderer.Prime();
            foreach (var v in quads.Vertices) Assert.Equal((0, 0, 0, 0), (v.r, v.g, v.b, v.a));
            drawn += quads.Textures.Length;
        }
        Assert.Equal(primers, drawn);
    }

    [Fact]
    public void TextsFilledByTheFirstFramesStartsAreMadeAheadUnderTheCurtain()
    {
        var text = AddUi<UIText>(ScreenMiddle, new Vector2(400f, 100f));
        AddUi<UIImage>(ScreenMiddle, WholeScreen).color = Color.black;
        // Made ahead before the first frame, as the game starts; then the first frame's starts fill the text.
        renderer.Prepare(host.Engine, Width, Height, waitForPictures: false);
        text.text = "abc";
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (renderer.CachedGlyphs < 3 && clock.Elapsed.TotalSeconds < 5) Draw();
        Assert.True(renderer.CachedGlyphs >= 3, "the hidden text's glyphs were not made ahead");
    }
}
