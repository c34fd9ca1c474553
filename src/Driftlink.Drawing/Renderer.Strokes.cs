/*
 * Turns line and trail components into quads sent to Sink. DrawLine and DrawTrail convert points
 * to pixels and fill parallel buffers with position, width and colour; then Strip draws them as
 * one joined band, or Dashes cuts a line into pieces that Segment draws one by one. The buffers
 * are shared and overwritten by the next draw, so they hold one line at a time. Only DrawLine
 * fills lineDistances, which Dashes needs.
 */
using System.Numerics;
using Driftlink.Platform;

namespace Driftlink.Drawing;

/// <summary>Lines and trails as feathered strips and dashes.</summary>
internal sealed partial class Renderer
{
    Vector2[] linePoints = new Vector2[128];
    float[] lineWidths = new float[128];
    Rgba[] lineColors = new Rgba[128];
    float[] lineDistances = new float[128];

    /// <summary>
    /// Replaces the four buffers together, keeping their lengths equal, and copies nothing over, so
    /// it has to run before any of them is filled. From 128, a need of 130 gives 256 and a need of
    /// 300 gives 300.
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
        // One more than the points, for the closing point of a loop.
        EnsureLineCapacity(n + 1);
        float total = 0f;
        for (int i = 0; i < n; i++)
        {
            linePoints[i] = ToPixels(line.GetWorldPosition(i));
            if (i > 0) total += Vector2.Distance(linePoints[i], linePoints[i - 1]);
            lineDistances[i] = total;
        }
        int count = n;
        if (line.loop)
        {
            // The first point is repeated at the end, so the closing segment is drawn like any
            // other and its length counts towards the fractions below.
            linePoints[n] = linePoints[0];
            total += Vector2.Distance(linePoints[n], linePoints[n - 1]);
            lineDistances[n] = total;
            count = n + 1;
        }
        for (int i = 0; i < count; i++)
        {
            // Width and colour follow the distance travelled, not the point index, so unevenly
            // spaced points still taper evenly. When the points all coincide, total is 0 and the
            // start values apply.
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
        if (n < 2 || trail.time <= 0f) return;
        EnsureLineCapacity(n);
        for (int i = 0; i < n; i++)
        {
            var p = trail.GetPoint(i, out float age);
            // Unlike a line, a trail fades by age: a point of age 0 takes the start values, and
            // one as old as trail.time or older takes the end values.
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
        var white = atlas.White;
        Vector2 prevInner = default, prevOuter = default, prevInner2 = default, prevOuter2 = default;
        Rgba prevCore = default, prevEdge = default;
        for (int i = 0; i < n; i++)
        {
            var nrm = JoinNormal(i, n, closed, out float miter);
            float half = lineWidths[i] * 0.5f;
            // The feather is centred on the true edge: a width of 4 pixels gives a core reaching
            // 1.5 and an outer edge at 2.5 from the middle. The miter stretches both alike at a
            // bend.
            float core = MathF.Max(0f, half - 0.5f) * miter;
            float outer = (half + 0.5f) * miter;
            var colour = lineColors[i];
            // Below one pixel the core has no width left, so thinness shows as faintness instead:
            // a width of 0.4 draws at 40% of the colour.
            if (half < 0.5f) colour = colour.Scaled(MathF.Max(half * 2f, 0f));
            var p = linePoints[i];
            var inner = p + nrm * core;
            var outerP = p + nrm * outer;
            var inner2 = p - nrm * core;
            var outer2 = p - nrm * outer;
            // The first point only seeds the prev values. Later segments start from the corners
            // the last one ended on, so joints have neither gaps nor overlaps.
            if (i > 0)
            {
                var edge = new Rgba(0, 0, 0, 0);
                // Core, then the two feathers.
                Sink.Quad(white.texture,
                    new Vtx(prevInner.X, prevInner.Y, white.u0, white.v0, prevCore),
                    new Vtx(inner.X, inner.Y, white.u0, white.v0, colour),
                    new Vtx(inner2.X, inner2.Y, white.u0, white.v0, colour),
                    new Vtx(prevInner2.X, prevInner2.Y, white.u0, white.v0, prevCore));
                Sink.Quad(white.texture,
                    new Vtx(prevOuter.X, prevOuter.Y, white.u0, white.v0, edge),
                    new Vtx(outerP.X, outerP.Y, white.u0, white.v0, edge),
                    new Vtx(inner.X, inner.Y, white.u0, white.v0, colour),
                    new Vtx(prevInner.X, prevInner.Y, white.u0, white.v0, prevCore));
                Sink.Quad(white.texture,
                    new Vtx(prevInner2.X, prevInner2.Y, white.u0, white.v0, prevCore),
                    new Vtx(inner2.X, inner2.Y, white.u0, white.v0, colour),
                    new Vtx(outer2.X, outer2.Y, white.u0, white.v0, edge),
                    new Vtx(prevOuter2.X, prevOuter2.Y, white.u0, white.v0, edge));
                _ = prevEdge;
            }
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
        // In a closed strip the last point equals the first, so the neighbour before point 0 is n
        // - 2 and the one after the last is 1.
        bool lastIsFirst = closed && n > 2;
        if (i > 0) before = Direction(linePoints[i - 1], linePoints[i]);
        else if (lastIsFirst) before = Direction(linePoints[n - 2], linePoints[0]);
        if (i < n - 1) after = Direction(linePoints[i], linePoints[i + 1]);
        else if (lastIsFirst) after = Direction(linePoints[0], linePoints[1]);
        var dir = before + after;
        // Directions that cancel, as in a line doubling back, leave no usable sum, so one
        // segment's own direction is taken. If neither segment has a length, a fixed normal avoids
        // normalizing zero.
        if (dir.LengthSquared() < 1e-8f) dir = before.LengthSquared() > 0f ? before : after;
        if (dir.LengthSquared() < 1e-8f) return new Vector2(0f, 1f);
        dir = Vector2.Normalize(dir);
        var nrm = new Vector2(-dir.Y, dir.X);
        if (before != Vector2.Zero && after != Vector2.Zero)
        {
            // dot is the cosine of half the turn. A right angle gives 0.707 and a miter of 1.41,
            // which keeps the band's width through the corner; the limit of 3 stops sharp turns
            // from growing long spikes.
            float dot = Vector2.Dot(nrm, new Vector2(-after.Y, after.X));
            miter = Math.Clamp(1f / MathF.Max(dot, 0.25f), 1f, 3f);
        }
        return nrm;
    }

    /// <summary>
    /// The unit vector from a to b, or exactly zero when they nearly coincide; callers test for
    /// that zero instead of dividing by the length.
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
        // Refusing dashes under half a pixel also guarantees a positive step, without which the
        // loop below could not end.
        if (dash < 0.5f || period <= 0f) return;
        for (int i = 0; i + 1 < n; i++)
        {
            float d0 = lineDistances[i], d1 = lineDistances[i + 1];
            float len = d1 - d0;
            if (len <= 1e-4f) continue;
            // The pattern is counted from the start of the whole line, so it runs on through the
            // points. With dash 6 and gap 4, a segment from 8 to 25 starts at s = 0, skips that
            // dash, then draws 10 to 16 and 20 to 25; the next segment draws the rest, 25 to 26.
            float start = MathF.Floor(d0 / period) * period;
            for (float s = start; s < d1; s += period)
            {
                float a = MathF.Max(s, d0), b = MathF.Min(s + dash, d1);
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
    /// Blends premultiplied bytes. With t from 0 to 1 the results stay between the two inputs, so
    /// the casts can't wrap.
    /// </summary>
    static Rgba Lerp(Rgba a, Rgba b, float t) => new(
        (byte)(a.r + (b.r - a.r) * t), (byte)(a.g + (b.g - a.g) * t), (byte)(a.b + (b.b - a.b) * t), (byte)(a.a + (b.a - a.a) * t));

    /// <summary>
    /// Draws one straight piece as Strip does, a core and two side feathers, but with a single
    /// normal and no miter, as it joins nothing.
    /// </summary>
    void Segment(Vector2 a, Vector2 b, float wa, float wb, Rgba ca, Rgba cb)
    {
        var dir = Direction(a, b);
        if (dir == Vector2.Zero) return;
        var nrm = new Vector2(-dir.Y, dir.X);
        // Feather the ends too: push them out half a pixel.
        a -= dir * 0.5f;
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
        Sink.Quad(white.texture, new Vtx(a1.X, a1.Y, u, v, ca), new Vtx(b1.X, b1.Y, u, v, cb), new Vtx(b2.X, b2.Y, u, v, cb), new Vtx(a2.X, a2.Y, u, v, ca));
        Sink.Quad(white.texture, new Vtx(ao1.X, ao1.Y, u, v, edge), new Vtx(bo1.X, bo1.Y, u, v, edge), new Vtx(b1.X, b1.Y, u, v, cb), new Vtx(a1.X, a1.Y, u, v, ca));
        Sink.Quad(white.texture, new Vtx(a2.X, a2.Y, u, v, ca), new Vtx(b2.X, b2.Y, u, v, cb), new Vtx(bo2.X, bo2.Y, u, v, edge), new Vtx(ao2.X, ao2.Y, u, v, edge));
    }
}
