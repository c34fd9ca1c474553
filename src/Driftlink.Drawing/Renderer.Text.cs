using System.Numerics;
using Driftlink.Platform;

namespace Driftlink.Drawing;

/// <summary>Texts in the world and on the canvas, laid out once per change and drawn glyph by glyph.</summary>
internal sealed partial class Renderer
{
    readonly Dictionary<Component, TextLayout> layouts = new(256);
    /// <summary>Canvas texts laid out at their own size while the player's text size draws them larger, to measure them.</summary>
    readonly Dictionary<Component, TextLayout> measureLayouts = new(64);
    readonly List<Component> deadLayouts = new(256);
    // Layouts whose texts are gone (and a few made up front), for the next new text: texts that come and go (a
    // score popping up) lay out into these rather than into new ones.
    const int SparesKept = 64;
    readonly Stack<TextLayout> spareLayouts = Spares(16);

    static Stack<TextLayout> Spares(int count)
    {
        var spares = new Stack<TextLayout>(SparesKept);
        for (int i = 0; i < count; i++) spares.Push(new TextLayout());
        return spares;
    }

    void DrawWorldText(WorldText wt)
    {
        if (wt.text.Length == 0 || wt.color.a <= 0f || !layouter.HasFont) return;
        var layout = LayoutFor(layouts, wt, wt.text, false, pixelsPerUnit, wt.fontSize, 0f, wt.alignment);
        if (layout.count == 0) return;
        var t = wt.transform;
        var centre = ToPixels(t.position);
        var scale = t.lossyScale;
        float ax = wt.alignment switch { TextAlign.Left => 0f, TextAlign.Right => layout.blockWidth, _ => layout.blockWidth * 0.5f };
        DrawLayout(layout, centre, ax, layout.blockHeight * 0.5f, scale.X, scale.Y, t.rotation, wt.color, wt.additive, noClip);
    }

    TextLayout LayoutFor(Dictionary<Component, TextLayout> cache, Component owner, string text, bool rich, float unit, float size, float wrap, TextAlign align)
    {
        if (!cache.TryGetValue(owner, out var layout))
        {
            if (spareLayouts.Count == 0) SweepLayouts();
            cache[owner] = layout = SpareOrNew();
        }
        if (!layout.Matches(text, rich, unit, size, wrap, align, generation))
            layouter.Layout(layout, text, rich, unit, size, wrap, align, generation);
        return layout;
    }

    /// <summary>
    /// Draws a laid-out text with the block point (ax, ay), in layout pixels from its top left, at
    /// <paramref name="at"/>; unturned, unscaled text lands on whole pixels to stay sharp.
    /// </summary>
    void DrawLayout(TextLayout layout, Vector2 at, float ax, float ay, float sx, float sy, float rotation, Color baseColor, bool additive, in Clip clip)
    {
        bool plain = rotation == 0f && sx == 1f && sy == 1f;
        if (plain) at = new Vector2(MathF.Round(at.X - ax) + ax, MathF.Round(at.Y - ay) + ay);
        float rad = -rotation * Mathf.Deg2Rad;
        float cs = MathF.Cos(rad), sn = MathF.Sin(rad);
        var baseRgba = Rgba.From(baseColor, 1f, additive);
        for (int i = 0; i < layout.count; i++)
        {
            ref readonly var g = ref layout.glyphs[i];
            var rgba = g.hasColor ? Rgba.From(g.color, baseColor.a, additive) : baseRgba;
            float x0 = (g.x - ax) * sx, y0 = (g.y - ay) * sy, x1 = (g.x + g.w - ax) * sx, y1 = (g.y + g.h - ay) * sy;
            var r = g.region;
            if (plain)
            {
                ClippedQuad(r, at.X + x0, at.Y + y0, at.X + x1, at.Y + y1, rgba, clip);
                continue;
            }
            if (clip.active && !clip.Contains(at + Turn((x0 + x1) * 0.5f, (y0 + y1) * 0.5f, cs, sn))) continue;
            var tl = at + Turn(x0, y0, cs, sn);
            var bl = at + Turn(x0, y1, cs, sn);
            var br = at + Turn(x1, y1, cs, sn);
            var tr = at + Turn(x1, y0, cs, sn);
            CornerQuad(r, tl, bl, br, tr, rgba);
        }
    }

    /// <summary>
    /// A layout kept for a text not shown yet, with room for the text it holds, so its first showing lays out
    /// into it without growing it.
    /// </summary>
    void ReserveLayout(Component owner, int characters)
    {
        if (!layouts.TryGetValue(owner, out var layout)) layouts[owner] = layout = SpareOrNew();
        layout.Reserve(characters);
    }

    TextLayout SpareOrNew() => spareLayouts.Count > 0 ? spareLayouts.Pop() : new TextLayout();

    void SweepLayouts()
    {
        Sweep(layouts);
        Sweep(measureLayouts);
    }

    void Sweep(Dictionary<Component, TextLayout> cache)
    {
        deadLayouts.Clear();
        foreach (var pair in cache)
            if (!pair.Key.IsAlive) deadLayouts.Add(pair.Key);
        for (int i = 0; i < deadLayouts.Count; i++)
        {
            cache.Remove(deadLayouts[i], out var layout);
            if (spareLayouts.Count == SparesKept) continue;
            // A spare matches no text until it is laid out again.
            layout!.generation = -1;
            spareLayouts.Push(layout);
        }
    }
}
