using System.Numerics;
using Driftlink.Platform;

namespace Driftlink.Drawing;

/// <summary>Texts in the world and on the canvas, laid out once per change and drawn glyph by glyph.</summary>
internal sealed partial class Renderer
{
    readonly Dictionary<Component, TextLayout> layouts = new(256);
    readonly List<Component> deadLayouts = new(256);

    void DrawWorldText(WorldText wt)
    {
        if (wt.text.Length == 0 || wt.color.a <= 0f || !layouter.HasFont) return;
        var layout = LayoutFor(wt, wt.text, false, pixelsPerUnit, wt.fontSize, 0f, wt.alignment);
        if (layout.count == 0) return;
        var t = wt.transform;
        var centre = ToPixels(t.position);
        var scale = t.lossyScale;
        float ax = wt.alignment switch { TextAlign.Left => 0f, TextAlign.Right => layout.blockWidth, _ => layout.blockWidth * 0.5f };
        DrawLayout(layout, centre, ax, layout.blockHeight * 0.5f, scale.X, scale.Y, t.rotation, wt.color, noClip);
    }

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
        if (plain) at = new Vector2(MathF.Round(at.X - ax) + ax, MathF.Round(at.Y - ay) + ay);
        float rad = -rotation * Mathf.Deg2Rad;
        float cs = MathF.Cos(rad), sn = MathF.Sin(rad);
        var baseRgba = Rgba.From(baseColor);
        for (int i = 0; i < layout.count; i++)
        {
            ref readonly var g = ref layout.glyphs[i];
            var rgba = g.hasColor ? Rgba.From(g.color, baseColor.a) : baseRgba;
            float x0 = (g.x - ax) * sx, y0 = (g.y - ay) * sy, x1 = (g.x + g.w - ax) * sx, y1 = (g.y + g.h - ay) * sy;
            var r = g.region;
            if (plain)
            {
                float u0 = r.u0, v0 = r.v0, u1 = r.u1, v1 = r.v1;
                float px0 = at.X + x0, py0 = at.Y + y0, px1 = at.X + x1, py1 = at.Y + y1;
                if (!clip.Apply(ref px0, ref py0, ref px1, ref py1, ref u0, ref v0, ref u1, ref v1)) continue;
                Sink.Quad(r.texture,
                    new Vtx(px0, py0, u0, v0, rgba),
                    new Vtx(px0, py1, u0, v1, rgba),
                    new Vtx(px1, py1, u1, v1, rgba),
                    new Vtx(px1, py0, u1, v0, rgba));
                continue;
            }
            if (clip.active && !clip.Contains(at + Turn((x0 + x1) * 0.5f, (y0 + y1) * 0.5f, cs, sn))) continue;
            var tl = at + Turn(x0, y0, cs, sn);
            var bl = at + Turn(x0, y1, cs, sn);
            var br = at + Turn(x1, y1, cs, sn);
            var tr = at + Turn(x1, y0, cs, sn);
            Sink.Quad(r.texture,
                new Vtx(tl.X, tl.Y, r.u0, r.v0, rgba),
                new Vtx(bl.X, bl.Y, r.u0, r.v1, rgba),
                new Vtx(br.X, br.Y, r.u1, r.v1, rgba),
                new Vtx(tr.X, tr.Y, r.u1, r.v0, rgba));
        }
    }

    /// <summary>Turns a point given in pixels (y down) by the angle whose cosine and sine are given.</summary>
    static Vector2 Turn(float x, float y, float cs, float sn) => new(x * cs - y * sn, x * sn + y * cs);

    void SweepLayouts()
    {
        deadLayouts.Clear();
        foreach (var pair in layouts)
            if (!pair.Key.IsAlive) deadLayouts.Add(pair.Key);
        for (int i = 0; i < deadLayouts.Count; i++) layouts.Remove(deadLayouts[i]);
    }
}
