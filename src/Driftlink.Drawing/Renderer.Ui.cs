using System.Numerics;
using Driftlink.Platform;

namespace Driftlink.Drawing;

/// <summary>The canvases in hierarchy order: images, rounded rectangles, texts, sliders and toggles, cut to scroll lists.</summary>
internal sealed partial class Renderer
{
    /// <summary>While set, this element and the ones drawn before it are left out: the frame's clear shows it.</summary>
    UIImage? hiddenUntil;

    void DrawUiTree(Transform t, Clip clip)
    {
        var obj = t.gameObject;
        if (!obj.activeSelf) return;
        var list = obj.components;
        var childClip = clip;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not UIElement e || !e.isActiveAndEnabled) continue;
            // The awaited element is left out too, and drawing resumes with the next one. It has
            // to be one this walk reaches, active and enabled, or nothing would be drawn at all.
            if (hiddenUntil == e) hiddenUntil = null;
            else if (hiddenUntil == null) DrawElement(e, clip);
            // Runs even while elements are being left out, since children drawn later still need
            // the clip. Only childClip narrows, so the list's own components and its siblings
            // aren't cut by it, while nested lists intersect.
            if (e is ScrollList scroll)
            {
                PixelRect(scroll, out var c, out float w, out float h);
                childClip = childClip.Intersect(c.X - w * 0.5f, c.Y - h * 0.5f, c.X + w * 0.5f, c.Y + h * 0.5f);
            }
        }
        for (int i = 0; i < t.childCount; i++) DrawUiTree(t.GetChild(i), childClip);
    }

    /// <summary>
    /// The last image in drawing order that hides everything drawn before it, or null: a plain rectangle with
    /// square corners, unturned, outside any scroll list, fully opaque and covering the whole target.
    /// </summary>
    UIImage? FindCover(List<Canvas> canvases)
    {
        UIImage? cover = null;
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i].drawn) FindCover(canvases[i].transform, ref cover);
        return cover;
    }

    /// <summary>
    /// Later finds overwrite earlier ones, so cover ends as the last match in drawing order. The
    /// checks for inactive objects and disabled images must match DrawUiTree, which has to meet the
    /// image again.
    /// </summary>
    void FindCover(Transform t, ref UIImage? cover)
    {
        var obj = t.gameObject;
        if (!obj.activeSelf) return;
        var list = obj.components;
        for (int i = 0; i < list.Count; i++)
        {
            // Ends this subtree only, because anything inside may be cut to the list; siblings are
            // still searched.
            if (list[i] is ScrollList) return;
            if (list[i] is UIImage image && image.isActiveAndEnabled && Covers(image)) cover = image;
        }
        for (int i = 0; i < t.childCount; i++) FindCover(t.GetChild(i), ref cover);
    }

    bool Covers(UIImage image)
    {
        if (image.sprite != null || image.additive || image.fillAmount < 1f || image.transform.rotation != 0f) return false;
        // Tests the byte that would be drawn, so an alpha of 0.999 rounds to 255 and passes.
        if (Rgba.From(image.drawColor).a != 255) return false;
        PixelRect(image, out var c, out float w, out float h);
        // Same rounding as in RoundedRect: a radius of 0.4 pixels is drawn with square corners, so
        // it may cover.
        if (MathF.Round(MathF.Min(image.cornerRadius * uiX, MathF.Min(w, h) * 0.5f)) >= 1f) return false;
        return c.X - w * 0.5f <= 0f && c.X + w * 0.5f >= width && c.Y - h * 0.5f <= 0f && c.Y + h * 0.5f >= height;
    }

    /// <summary>The element's centre (pixels, y down) and size in pixels.</summary>
    void PixelRect(UIElement e, out Vector2 centre, out float w, out float h)
    {
        var c = e.center;
        // The flip to y down: with height 600 and uiY 2, a centre at y 100 lands on pixel row 400.
        centre = new Vector2(c.X * uiX, height - c.Y * uiY);
        var s = e.scaledSize;
        w = s.X * uiX;
        h = s.Y * uiY;
    }

    /// <summary>
    /// Dispatches on the runtime type; an element of another kind draws nothing here.
    /// </summary>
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
            float fw = w * fill;
            // The left edge stays put as the fill shrinks: at width 200 and fill 0.25 the bar is
            // 50 wide, centred 75 left of c. The pivot remains c, so a turned bar turns with its
            // full frame.
            RoundedRect(new Vector2(c.X - w * 0.5f + fw * 0.5f, c.Y), fw, h, image.cornerRadius * uiX, rot, rgba, clip, c);
            return;
        }
        float sw = w, sh = h;
        if (image.preserveAspect && sprite.size.X > 0f && sprite.size.Y > 0f)
        {
            float aspect = sprite.size.X / sprite.size.Y;
            // Fits the sprite inside the box: a square sprite in a 200 by 100 box is drawn 100 by
            // 100.
            if (w / h > aspect) sw = h * aspect;
            else sh = w / aspect;
        }
        // Fill crops from the left edge of the sprite's frame.
        float fillEdge = -0.5f + fill;
        foreach (ref readonly var piece in sprites.Get(sprite, sw, sh, glow: false))
        {
            float right = MathF.Min(piece.right, fillEdge);
            if (right <= piece.left) continue;
            // Cuts the texture in the same proportion as the piece, so filling crops rather than
            // squeezes. The check above leaves only pieces with right above left, which keeps the
            // divisor positive.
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
        if (rotation == 0f)
        {
            ClippedQuad(r, centre.X + left, centre.Y - top, centre.X + right, centre.Y - bottom, rgba, clip);
            return;
        }
        // A turned quad isn't cut at the clip's edges; it is kept or dropped whole by its centre.
        // Slices of one rounded rectangle share that centre, so they stay or go together.
        if (!clip.Contains(centre)) return;
        float rad = -rotation * Mathf.Deg2Rad;
        float cs = MathF.Cos(rad), sn = MathF.Sin(rad);
        var tl = centre + Turn(left, -top, cs, sn);
        var bl = centre + Turn(left, -bottom, cs, sn);
        var br = centre + Turn(right, -bottom, cs, sn);
        var tr = centre + Turn(right, -top, cs, sn);
        CornerQuad(r, tl, bl, br, tr, rgba);
    }

    /// <summary>
    /// A rounded rectangle in nine slices of a rasterized rounded square: exact corners at any size. Turned
    /// rectangles turn about <paramref name="pivot"/>.
    /// </summary>
    void RoundedRect(Vector2 centre, float w, float h, float radius, float rotation, in Rgba rgba, in Clip clip, Vector2 pivot)
    {
        if (w <= 0f || h <= 0f || rgba.IsInvisible) return;
        // Whole pixels, at most about half the shorter side, so large radii give a pill or a
        // circle.
        int r = (int)MathF.Round(MathF.Min(radius, MathF.Min(w, h) * 0.5f));
        // Offsets are taken from the pivot, not the rectangle's own centre, so that LocalQuad
        // turns an off-centre part, such as a knob, along with its element.
        var off = centre - pivot;
        if (r < 1)
        {
            LocalQuad(pivot, rotation, off.X - w * 0.5f, off.X + w * 0.5f, -off.Y + h * 0.5f, -off.Y - h * 0.5f, atlas.White, rgba, clip);
            return;
        }
        var sq = sprites.RoundedSquare(r);
        if (!sq.IsValid) return;
        float n = 2 * r + 2;
        float du = (sq.u1 - sq.u0) / n, dv = (sq.v1 - sq.v0) / n;
        Span<float> xs = stackalloc float[4];
        Span<float> ys = stackalloc float[4];
        Span<float> us = stackalloc float[4];
        Span<float> vs = stackalloc float[4];
        float left = off.X - w * 0.5f, top = -off.Y + h * 0.5f;
        // Corners keep r pixels and only the middle stretches: width 40 and radius 8 around the
        // pivot give -20, -12, 12 and 20.
        xs[0] = left; xs[1] = left + r; xs[2] = left + w - r; xs[3] = left + w;
        ys[0] = top; ys[1] = top - r; ys[2] = top - h + r; ys[3] = top - h;
        // The texture is cut in 2r + 2 steps: radius 8 gives cuts at 8.5 and 9.5 of 18, so the
        // stretched middle samples a single step at the centre.
        us[0] = sq.u0; us[1] = sq.u0 + du * (r + 0.5f); us[2] = sq.u0 + du * (r + 1.5f); us[3] = sq.u1;
        vs[0] = sq.v0; vs[1] = sq.v0 + dv * (r + 0.5f); vs[2] = sq.v0 + dv * (r + 1.5f); vs[3] = sq.v1;
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                // At full radius the middle has no size: width 16 and radius 8 give -8, 0, 0, 8.
                if (xs[col + 1] - xs[col] <= 0f || ys[row] - ys[row + 1] <= 0f) continue;
                var region = new TexRegion(sq.texture, us[col], vs[row], us[col + 1], vs[row + 1]);
                LocalQuad(pivot, rotation, xs[col], xs[col + 1], ys[row], ys[row + 1], region, rgba, clip);
            }
        }
    }

    void DrawUiText(UIText text, in Clip clip)
    {
        var color = text.drawColor;
        if (text.text.Length == 0 || color.a <= 0f || !layouter.HasFont) return;
        var layout = PlaceUiText(text, out var at, out float ax);
        if (layout.count == 0) return;
        var scale = text.transform.lossyScale;
        DrawLayout(layout, at, ax, layout.blockHeight * 0.5f, scale.X, scale.Y, text.transform.rotation, color, additive: false, clip);
    }

    /// <summary>A canvas text laid out as it is drawn, with where its block goes: <paramref name="at"/> in pixels and the block's point there.</summary>
    TextLayout PlaceUiText(UIText text, out Vector2 at, out float ax)
    {
        float wrap = text.wrap ? text.size.X * uiX : 0f;
        float unit = uiY * TextGrowth(text, wrap, uiTextScale);
        var layout = LayoutFor(layouts, text, text.text, text.richText, unit, text.fontSize, wrap, text.alignment);
        var c = text.center;
        at = new Vector2(c.X * uiX, height - c.Y * uiY);
        // Without wrapping the block is only as wide as the text; place it by the alignment inside the box.
        float boxWidth = text.size.X * uiX;
        ax = text.wrap ? layout.blockWidth * 0.5f : text.alignment switch
        {
            TextAlign.Left => boxWidth * 0.5f,
            TextAlign.Right => layout.blockWidth - boxWidth * 0.5f,
            _ => layout.blockWidth * 0.5f,
        };
        return layout;
    }

    /// <summary>
    /// Where an unturned canvas text's glyphs land, in pixels (y down), as the last frame drew it; false when it
    /// shows none. For checking that texts keep to their panels at every text size.
    /// </summary>
    internal bool InkBounds(UIText text, out float x0, out float y0, out float x1, out float y1)
    {
        x0 = y0 = float.MaxValue;
        x1 = y1 = float.MinValue;
        if (text.text.Length == 0 || !layouter.HasFont) return false;
        var layout = PlaceUiText(text, out var at, out float ax);
        var scale = text.transform.lossyScale;
        float ay = layout.blockHeight * 0.5f;
        for (int i = 0; i < layout.count; i++)
        {
            ref readonly var g = ref layout.glyphs[i];
            x0 = MathF.Min(x0, at.X + (g.x - ax) * scale.X);
            x1 = MathF.Max(x1, at.X + (g.x + g.w - ax) * scale.X);
            y0 = MathF.Min(y0, at.Y + (g.y - ay) * scale.Y);
            y1 = MathF.Max(y1, at.Y + (g.y + g.h - ay) * scale.Y);
        }
        return layout.count > 0;
    }

    /// <summary>
    /// How much larger than its size a canvas text is drawn at the player's text size: <paramref name="scale"/>,
    /// or less where its widest line or its lines' height would then outgrow its box (never below 1), so a text
    /// keeps to the room its screen gives it. Measured on the text laid out at its own size, kept apart, so that
    /// neither layout is made again while the text stays as it is.
    /// </summary>
    float TextGrowth(UIText text, float wrap, float scale)
    {
        if (scale <= 1f) return 1f;
        var measured = LayoutFor(measureLayouts, text, text.text, text.richText, uiY, text.fontSize, wrap, text.alignment);
        if (measured.widestLine <= 0f || measured.blockHeight <= 0f) return scale;
        // A little room for glyphs that do not grow exactly with their size (whole pixels, hinting).
        float wide = text.size.X * uiX * 0.96f / measured.widestLine;
        float high = text.size.Y * uiY / measured.blockHeight;
        return Math.Clamp(MathF.Min(wide, high), 1f, scale);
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
        float fw = w * t;
        if (fw > 0.5f)
            RoundedRect(new Vector2(c.X - w * 0.5f + fw * 0.5f, c.Y), fw, track, track * 0.5f, rot, Rgba.From(Multiply(slider.fillColor, tint)), clip, c);
        if (!slider.showsKnob) return;
        float knob = h * slider.knobScale;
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
        // The knob's centre sits half a height in from the end, leaving an equal margin at the
        // end, top and bottom: a height of 30 gives a 23.4 knob with 3.3 around it.
        float x = toggle.isOn ? c.X + w * 0.5f - h * 0.5f : c.X - w * 0.5f + h * 0.5f;
        RoundedRect(new Vector2(x, c.Y), knob, knob, knob * 0.5f, rot, Rgba.From(tint), clip, c);
    }

    /// <summary>
    /// Alpha is multiplied as well, so a fading tint fades the part with it.
    /// </summary>
    static Color Multiply(Color a, Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);
}
