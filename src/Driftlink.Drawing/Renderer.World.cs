/*
 * Draws one camera's view as textured quads in back-to-front order. DrawWorld sets the
 * world-to-pixel matrix and scale that the other methods read, so it must run before them, and
 * after Draw has stored the target's width and height. Collect then gathers the five renderer
 * lists into one pair of parallel arrays, which is sorted and handed item by item to a draw method
 * for its kind. Sprites and pictured particles go through WorldPieces, which leaves out hidden
 * cells of large pictures, and WorldQuad, which places each piece's corners.
 */
using System.Numerics;
using Driftlink.Platform;

namespace Driftlink.Drawing;

/// <summary>The world through the main camera: sprites and particles, sorted by sorting order then creation.</summary>
internal sealed partial class Renderer
{
    enum Kind : byte { Sprite, Line, Trail, Particles, Text }

    struct Item
    {
        public Kind kind;
        public int index;
    }

    /// <summary>
    /// Sort keys and their items share an index and must stay equal in length. Both are kept
    /// between frames, so entries past the current count are leftovers.
    /// </summary>
    long[] keys = new long[1024];
    Item[] items = new Item[1024];

    void DrawWorld(RenderRegistry r, Camera cam)
    {
        // A size of zero or less becomes 1, which keeps the division below finite. The size is
        // half the view's height: 5 on a 960 pixel target gives 96 pixels per unit.
        float size = cam.orthographicSize > 0f ? cam.orthographicSize : 1f;
        pixelsPerUnit = height / (2f * size);
        var c = cam.transform.position;
        float rot = cam.transform.rotation;
        // Applied left to right: camera to the origin, its turn undone, scaled with Y flipped
        // because pixels run downwards, then moved to the target's middle. At 96 pixels per unit
        // and height 960, a point one unit above an unturned camera lands at y = 480 - 96 = 384.
        worldToPixels = Matrix3x2.CreateTranslation(-c.X, -c.Y)
            * Matrix3x2.CreateRotation(-rot * Mathf.Deg2Rad)
            * Matrix3x2.CreateScale(pixelsPerUnit, -pixelsPerUnit)
            * Matrix3x2.CreateTranslation(width * 0.5f, height * 0.5f);

        int n = 0;
        n = Collect(r.sprites, Kind.Sprite, n);
        n = Collect(r.lines, Kind.Line, n);
        n = Collect(r.trails, Kind.Trail, n);
        n = Collect(r.particles, Kind.Particles, n);
        n = Collect(r.texts, Kind.Text, n);
        // Sorts only the n entries filled this frame, moving items along with their keys.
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

    int Collect<T>(List<T> list, Kind kind, int n) where T : WorldRenderer
    {
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            int order = b.sortingOrder;
            if (n == keys.Length)
            {
                Array.Resize(ref keys, n * 2);
                Array.Resize(ref items, n * 2);
            }
            // The order sits above the low 40 bits, which hold the id, so ids only decide between
            // equal orders. Negative orders still sort first: order -1 with any id stays below
            // order 0. The shift keeps 24 bits of order, so the sequence holds from -8,388,608 to
            // 8,388,607.
            keys[n] = ((long)order << 40) + (b.id & 0xFF_FFFF_FFFF);
            items[n] = new Item { kind = kind, index = i };
            n++;
        }
        return n;
    }

    Vector2 ToPixels(Vector3 world) => Vector2.Transform(new Vector2(world.X, world.Y), worldToPixels);

    /// <summary>
    /// Tests the square around a circle, so callers pass a radius that covers their shape at any
    /// turn.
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
        float sx = sprite.size.X * scale.X * (sr.flipX ? -1f : 1f);
        float sy = sprite.size.Y * scale.Y * (sr.flipY ? -1f : 1f);
        float wPx = MathF.Abs(sx) * pixelsPerUnit, hPx = MathF.Abs(sy) * pixelsPerUnit;
        // The same limit as in WantSprite, so sizes skipped here are not made ahead either.
        if (wPx < 0.25f || hPx < 0.25f) return;
        var centre = ToPixels(pos);
        // Half the diagonal is at most half of width plus height, so this covers any turn with
        // room to spare, more for a glow. A 100 by 100 pixel sprite reaches 71 and is given 150,
        // or 180 with glow.
        float reach = (wPx + hPx) * (sprite.glow > 0f ? 0.9f : 0.75f);
        if (OffScreen(centre, reach)) return;
        float rot = t.rotation;
        // The glow goes first so the picture lies over it.
        if (sprite.glow > 0f)
            WorldPieces(pos, rot, sx, sy, sprites.Get(sprite, wPx, hPx, glow: true), Rgba.From(sr.color, MathF.Min(1f, sprite.glow * 0.7f), additive: true));
        WorldPieces(pos, rot, sx, sy, sprites.Get(sprite, wPx, hPx, glow: false), Rgba.From(sr.color, 1f, sr.additive));
    }

    void WorldPieces(Vector3 pos, float rotation, float sx, float sy, ReadOnlySpan<SpritePiece> pieces, in Rgba color)
    {
        if (pieces.Length == 1)
        {
            WorldQuad(pos, rotation, sx, sy, pieces[0], color);
            return;
        }
        // The cells of a large picture: each one off screen is left out.
        float rad = rotation * Mathf.Deg2Rad;
        float cs = MathF.Cos(rad), sn = MathF.Sin(rad);
        for (int i = 0; i < pieces.Length; i++)
        {
            ref readonly var p = ref pieces[i];
            // Piece edges are fractions of the sprite's size measured from its centre, so the
            // cell's middle is scaled, then turned with the sprite.
            float cx = (p.left + p.right) * 0.5f * sx, cy = (p.top + p.bottom) * 0.5f * sy;
            var centre = ToPixels(new Vector3(pos.X + cx * cs - cy * sn, pos.Y + cx * sn + cy * cs, 0f));
            float reach = (MathF.Abs((p.right - p.left) * sx) + MathF.Abs((p.top - p.bottom) * sy)) * 0.5f * pixelsPerUnit;
            if (!OffScreen(centre, reach)) WorldQuad(pos, rotation, sx, sy, p, color);
        }
    }

    /// <summary>A sprite picture placed at a world position, turned and sized (sx, sy in world units, signed for flips).</summary>
    void WorldQuad(Vector3 pos, float rotation, float sx, float sy, in SpritePiece e, in Rgba color)
    {
        float rad = rotation * Mathf.Deg2Rad;
        float cs = MathF.Cos(rad), sn = MathF.Sin(rad);
        // The picture's own axes in pixels: a corner is the centre plus so much of each.
        var centre = ToPixels(pos);
        // TransformNormal leaves out the matrix's translation, as these are directions. A negative
        // sx or sy reverses its axis, which mirrors the picture.
        var across = Vector2.TransformNormal(new Vector2(cs, sn), worldToPixels) * sx;
        var up = Vector2.TransformNormal(new Vector2(-sn, cs), worldToPixels) * sy;
        CornerQuad(e.region, centre + e.left * across + e.top * up, centre + e.left * across + e.bottom * up,
            centre + e.right * across + e.bottom * up, centre + e.right * across + e.top * up, color);
    }

    /// <summary>The size in pixels below which a particle is not drawn.</summary>
    const float ParticleHidden = 0.3f;

    void DrawParticles(ParticleSystem ps)
    {
        var list = ps.Particles;
        if (list.Length == 0) return;
        var sprite = ps.sprite;
        var dot = sprites.SoftDot();
        for (int i = 0; i < list.Length; i++)
        {
            ref readonly var p = ref list[i];
            var color = ps.ColorOf(p);
            if (color.a <= 0.004f) continue;
            float size = ps.SizeOf(p);
            float px = size * pixelsPerUnit;
            if (px < ParticleHidden) continue;
            var pos = new Vector3(p.position, 0f);
            if (sprite != null)
            {
                // Size is the longer side and the other keeps its proportion: a 2 by 1 sprite at
                // size 0.5 becomes 0.5 by 0.25.
                float sx = sprite.size.X * size / MathF.Max(sprite.size.X, sprite.size.Y);
                float sy = sprite.size.Y * size / MathF.Max(sprite.size.X, sprite.size.Y);
                WorldPieces(pos, p.rotation, sx, sy, sprites.Get(sprite, sx * pixelsPerUnit, sy * pixelsPerUnit, glow: false), Rgba.From(color, 1f, ps.additive));
            }
            else
            {
                // The soft dot's visible body is about half its square, so draw it twice the size.
                var c = ToPixels(pos);
                // Used as a half side, so a 10 pixel particle gets a 20 pixel square.
                float h = px;
                ClippedQuad(dot, c.X - h, c.Y - h, c.X + h, c.Y + h, Rgba.From(color, 1f, ps.additive), noClip);
            }
        }
    }
}
