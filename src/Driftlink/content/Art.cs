/*
 * Builds the game's sprites in code: each public factory puts together filled and stroked paths
 * and wraps them in a new Sprite with a name, a world size and usually a glow. Points are laid out
 * in a unit square around the origin, about -0.5 to 0.5 on each axis, and the size stretches them
 * to the world. The point lists come from Shapes or are written out here, and Fill, Stroke and
 * FillStroke turn them into paths. Nothing is cached here, so each call allocates afresh, and only
 * the colours and hull table are shared.
 */
using System.Numerics;
using Driftlink.Core;
using Driftlink.Platform;
using static Driftlink.Content.Shapes;

namespace Driftlink.Content;

/// <summary>
/// The game's vector art, drawn in white and greys so renderers tint it. Each weight class has its own
/// outline as well as its colour: light asteroids are triangles, medium ones squares, heavy ones hexagons.
/// </summary>
public static class Art
{
    /// <summary>
    /// Full white takes a renderer's tint unchanged, while the greys used elsewhere come out as
    /// darker shades of the same tint.
    /// </summary>
    static readonly Color White = Color.white;
    /// <summary>
    /// White at 28% opacity, for secondary lines that should stay fainter than the main outline.
    /// </summary>
    internal static readonly Color Soft = new(1f, 1f, 1f, 0.28f);
    static readonly Color Mid = new(0.8f, 0.8f, 0.85f, 1f);

    /// <summary>
    /// Passes no stroke, so the shape has no rim; leaving the colour out gives white.
    /// </summary>
    internal static VectorPath Fill(Vector2[] pts, Color? color = null) => new(pts, true, color ?? White);
    /// <summary>
    /// The null is the fill, so only the line is drawn. Width is in the same unit-square measure as
    /// the points, and the path joins its last point to its first unless closed is false.
    /// </summary>
    internal static VectorPath Stroke(Vector2[] pts, float width = 0.05f, Color? color = null, bool closed = true) =>
        new(pts, closed, null, color ?? White, width);
    /// <summary>
    /// The rim is white whatever the fill, so the edge keeps the full tint even when the body is
    /// dark.
    /// </summary>
    static VectorPath FillStroke(Vector2[] pts, Color fill, float width = 0.05f) => new(pts, true, fill, White, width);

    // --- Weight classes ---------------------------------------------------------------------------------

    /// <summary>Corners of the outline that marks a class everywhere: 3, 4 or 6.</summary>
    public static int ClassCorners(TargetType type) => type switch
    {
        TargetType.Light => 3,
        TargetType.Medium => 4,
        _ => 6,
    };

    /// <summary>
    /// Degrees. A square with a corner on an axis would stand as a diamond; turning it by 45 lays
    /// its sides level.
    /// </summary>
    static float ClassTurn(TargetType type) => type == TargetType.Medium ? 45f : 90f;

    /// <summary>
    /// Asteroids, fragments, nodes and markers get their class shape from here at different radii,
    /// so a change to the corners or the turn reaches them all together.
    /// </summary>
    static Vector2[] ClassOutline(TargetType type, float radius) => RegularPolygon(ClassCorners(type), radius, ClassTurn(type));

    /// <summary>An asteroid: a rough rock whose rim follows its class's outline; a multiplier carries a star.</summary>
    public static Sprite Asteroid(TargetType type, TargetSubType subType, float size)
    {
        // Any type other than Light or Medium counts as six-cornered.
        int corners = ClassCorners(type);
        var rock = new List<Vector2>();
        // The seed depends only on type and subtype, so repeated calls give the same rock whatever
        // the size. The rim draws from it first and the craters after; adding, removing or
        // reordering a draw changes everything that follows.
        var rng = new Random(17 + (int)type * 7 + (int)subType);
        var outline = ClassOutline(type, 0.47f);
        // Walk the class outline, denting the edges a little so it reads as a rock but keeps its shape.
        for (int i = 0; i < corners; i++)
        {
            var a = outline[i];
            // The remainder joins the last corner back to the first: with 3 corners, i = 2 runs
            // from outline[2] to outline[0].
            var b = outline[(i + 1) % corners];
            const int steps = 5;
            // Stops short of b, which the next edge adds as its own first point, so no corner
            // appears twice. The rim has 15, 20 or 30 points.
            for (int s = 0; s < steps; s++)
            {
                var p = Vector2.Lerp(a, b, s / (float)steps);
                // Corners keep a fixed 0.97 and use no random draw, which keeps the class
                // readable; the points between are pulled in to between 0.88 and 0.98 of their
                // distance from the centre.
                float dent = s == 0 ? 0.97f : 0.88f + (float)rng.NextDouble() * 0.1f;
                rock.Add(p * dent);
            }
        }
        var paths = new List<VectorPath>
        {
            FillStroke(rock.ToArray(), new Color(0.22f, 0.24f, 0.3f, 1f), 0.05f),
            Stroke(ClassOutline(type, 0.28f), 0.035f, Soft),
        };
        // Craters.
        for (int i = 0; i < 3; i++)
        {
            // Each axis falls between -0.18 and 0.18, and the radius below between 0.045 and
            // 0.075.
            var c = new Vector2((float)rng.NextDouble() * 0.36f - 0.18f, (float)rng.NextDouble() * 0.36f - 0.18f);
            // Scale with factors of 1 only moves the circle to c.
            paths.Add(Fill(Scale(Circle(0.045f + (float)rng.NextDouble() * 0.03f, 14), 1, 1, c), new Color(0.1f, 0.1f, 0.14f, 0.9f)));
        }
        // Added last so that the star comes after the craters in the path list.
        if (subType == TargetSubType.Multiplier)
            paths.Add(FillStroke(Star(5, 0.2f, 0.09f), new Color(1f, 1f, 1f, 0.95f), 0.02f));
        return new Sprite($"asteroid-{type}-{subType}", new Vector2(size, size), paths.ToArray(), glow: 0.35f);
    }

    /// <summary>A shard of a burst asteroid, in its class's outline.</summary>
    public static Sprite Fragment(TargetType type) =>
        new($"fragment-{type}", new Vector2(0.22f, 0.22f), [FillStroke(ClassOutline(type, 0.42f), new Color(0.5f, 0.5f, 0.55f), 0.08f)], glow: 0.4f);

    /// <summary>A node of the row: the class outline, hollow, with a dot in the middle.</summary>
    public static Sprite Node(TargetType type, float size = 1f) =>
        new($"node-{type}", new Vector2(size, size),
            [Stroke(ClassOutline(type, 0.42f), 0.07f), Fill(ClassOutline(type, 0.16f))], glow: 0.5f);

    /// <summary>The marker left where a linked asteroid died.</summary>
    public static Sprite Marker(TargetType type) =>
        new($"marker-{type}", new Vector2(0.8f, 0.8f),
            [Stroke(ClassOutline(type, 0.44f), 0.05f), Stroke(ClassOutline(type, 0.3f), 0.03f, Soft)], glow: 0.6f);

    // --- Ship and combat ---------------------------------------------------------------------------------

    static readonly Vector2[][] ShipHulls =
    [
        Mirror(new(0, 0.5f), new(0.16f, 0.05f), new(0.42f, -0.38f), new(0.14f, -0.24f), new(0, -0.3f)),
        Mirror(new(0, 0.5f), new(0.1f, 0.2f), new(0.45f, -0.1f), new(0.38f, -0.42f), new(0.1f, -0.28f), new(0, -0.36f)),
        Mirror(new(0, 0.5f), new(0.22f, -0.12f), new(0.22f, -0.45f), new(0.08f, -0.3f), new(0, -0.3f)),
        Mirror(new(0, 0.48f), new(0.12f, 0.3f), new(0.18f, -0.05f), new(0.46f, -0.3f), new(0.46f, -0.45f), new(0.12f, -0.35f), new(0, -0.4f)),
        Mirror(new(0, 0.5f), new(0.3f, 0.0f), new(0.3f, -0.2f), new(0.12f, -0.12f), new(0.2f, -0.45f), new(0, -0.32f)),
        Mirror(new(0, 0.5f), new(0.08f, 0.36f), new(0.1f, 0.0f), new(0.44f, 0.08f), new(0.44f, -0.1f), new(0.12f, -0.3f), new(0.16f, -0.46f), new(0, -0.42f)),
        Mirror(new(0, 0.46f), new(0.24f, 0.24f), new(0.3f, -0.1f), new(0.46f, -0.44f), new(0.2f, -0.3f), new(0, -0.38f)),
        Mirror(new(0, 0.5f), new(0.14f, 0.12f), new(0.38f, 0.12f), new(0.46f, -0.28f), new(0.2f, -0.22f), new(0.1f, -0.46f), new(0, -0.4f)),
        Mirror(new(0, 0.5f), new(0.06f, 0.3f), new(0.34f, -0.06f), new(0.26f, -0.16f), new(0.46f, -0.46f), new(0.08f, -0.3f), new(0, -0.34f)),
        Mirror(new(0, 0.5f), new(0.2f, 0.3f), new(0.2f, 0.05f), new(0.46f, -0.2f), new(0.36f, -0.46f), new(0.16f, -0.36f), new(0, -0.42f)),
        Mirror(new(0, 0.5f), new(0.1f, 0.34f), new(0.32f, 0.26f), new(0.26f, -0.06f), new(0.46f, -0.32f), new(0.28f, -0.46f), new(0.08f, -0.34f), new(0, -0.38f)),
        Mirror(new(0, 0.5f), new(0.18f, 0.16f), new(0.46f, 0.2f), new(0.32f, -0.12f), new(0.44f, -0.46f), new(0.14f, -0.3f), new(0, -0.44f)),
    ];

    /// <summary>
    /// Follows the hull table, so a new row counts at once. A row lists one side from nose to tail,
    /// starting and ending at x = 0, and Mirror supplies the other.
    /// </summary>
    public static int ShipCount => ShipHulls.Length;

    /// <summary>Ship i of the shop, nose up.</summary>
    public static Sprite Ship(int index)
    {
        // Wraps any index into the table, negatives included, since C#'s remainder keeps the sign:
        // with 12 hulls, -1 gives -1 + 12 = 11, the last, and 12 gives 0.
        var hull = ShipHulls[((index % ShipHulls.Length) + ShipHulls.Length) % ShipHulls.Length];
        // The name keeps the index as passed, not the wrapped one.
        return new Sprite($"ship-{index}", new Vector2(0.9f, 0.9f),
        [
            FillStroke(hull, new Color(0.16f, 0.18f, 0.26f, 1f), 0.045f),
            Fill(Scale(Capsule(0.1f, 0.24f), 1, 1, new Vector2(0, 0.1f)), Mid),
            Fill(Scale(Circle(0.05f, 12), 1, 1, new Vector2(0, -0.3f)), new Color(1f, 1f, 1f, 0.8f)),
        ], glow: 0.45f);
    }

    /// <summary>
    /// Styles other than 1 and 2 fall back to the plain capsule. The uneven sizes stretch the
    /// shapes, so the four-cornered bolt becomes a long, narrow diamond.
    /// </summary>
    public static Sprite Bullet(int style = 0) => style switch
    {
        1 => new Sprite("bullet-bolt", new Vector2(0.14f, 0.36f), [Fill(RegularPolygon(4, 0.5f, 90f))], glow: 0.9f),
        2 => new Sprite("bullet-orb", new Vector2(0.2f, 0.2f), [Fill(Circle(0.45f, 16)), Fill(Circle(0.2f, 12), Soft)], glow: 1f),
        _ => new Sprite("bullet", new Vector2(0.1f, 0.34f), [Fill(Capsule(0.9f, 1f))], glow: 0.9f),
    };

    /// <summary>
    /// Each tick is 0.16 long and centred 0.42 out, so it runs from 0.34 to 0.5 and crosses the
    /// ring at 0.4.
    /// </summary>
    public static Sprite Crosshair() => new("crosshair", new Vector2(1.3f, 1.3f),
    [
        Stroke(Circle(0.4f, 40), 0.035f),
        Fill(Rect(0.04f, 0.16f, new Vector2(0, 0.42f))),
        Fill(Rect(0.04f, 0.16f, new Vector2(0, -0.42f))),
        Fill(Rect(0.16f, 0.04f, new Vector2(0.42f, 0))),
        Fill(Rect(0.16f, 0.04f, new Vector2(-0.42f, 0))),
    ], glow: 0.4f);

    public static Sprite CentreRing() => new("centre-ring", new Vector2(1.6f, 1.6f), [Stroke(Circle(0.46f, 48), 0.025f, Soft)]);

    // --- Collectibles and hazards --------------------------------------------------------------------------

    public static Sprite Gem() => new("gem", new Vector2(0.34f, 0.4f),
    [
        FillStroke([new(0, 0.5f), new(0.42f, 0.12f), new(0, -0.5f), new(-0.42f, 0.12f)], new Color(0.7f, 0.9f, 1f, 0.85f), 0.05f),
        Fill([new(0, 0.5f), new(0.16f, 0.12f), new(0, -0.5f), new(-0.16f, 0.12f)], Soft),
    ], glow: 0.8f);

    /// <summary>
    /// A half-transparent disc around a smaller opaque one gives a bright core with a halo.
    /// </summary>
    public static Sprite CometHead() => new("comet", new Vector2(0.55f, 0.55f),
        [Fill(Circle(0.45f, 24), new Color(1f, 1f, 1f, 0.5f)), Fill(Circle(0.3f, 20))], glow: 1.2f);

    public static Sprite Signal() => new("signal", new Vector2(0.8f, 0.8f),
    [
        Stroke(Circle(0.44f, 36), 0.03f, Soft),
        Stroke(Circle(0.3f, 30), 0.04f),
        Fill(Circle(0.12f, 16)),
    ], glow: 0.9f);

    public static Sprite Dot() => new("dot", new Vector2(0.1f, 0.1f), [Fill(Circle(0.5f, 12))]);

    public static Sprite Spark() => new("spark", new Vector2(0.12f, 0.12f), [Fill(Star(4, 0.5f, 0.14f))], glow: 0.6f);

    // --- Interface ---------------------------------------------------------------------------------------

    public static Sprite PlayIcon() => new("icon-play", new Vector2(1f, 1f), [Fill(RegularPolygon(3, 0.42f, 0f))]);

    /// <summary>
    /// Bars 0.16 wide centred at 0.14 either side cover 0.06 to 0.22, leaving a gap of 0.12.
    /// </summary>
    public static Sprite PauseIcon() => new("icon-pause", new Vector2(1f, 1f),
        [Fill(Rect(0.16f, 0.6f, new Vector2(-0.14f, 0))), Fill(Rect(0.16f, 0.6f, new Vector2(0.14f, 0)))]);

    /// <summary>
    /// The very gem of the field, name and size included, so a change to Gem changes the icon too.
    /// </summary>
    public static Sprite GemIcon() => Gem();

    public static Sprite GearIcon()
    {
        var teeth = new List<Vector2>();
        for (int i = 0; i < 8; i++)
        {
            // Eight teeth, one every 45 degrees (about 0.785 radians).
            float a0 = i * MathF.PI / 4f;
            // Offsets in radians with their radii: up from the root at 0.3 to the tip at 0.42 and
            // back down. The angles must keep rising or the outline would cross itself; a tooth
            // ends at +0.2 and the next begins at 0.785 - 0.2 = 0.585.
            foreach (var (da, r) in new[] { (-0.2f, 0.3f), (-0.12f, 0.42f), (0.12f, 0.42f), (0.2f, 0.3f) })
                teeth.Add(new Vector2(MathF.Cos(a0 + da), MathF.Sin(a0 + da)) * r);
        }
        return new Sprite("icon-gear", new Vector2(1f, 1f), [Stroke(teeth.ToArray(), 0.07f), Stroke(Circle(0.12f, 20), 0.07f)]);
    }

    /// <summary>A plain filled rectangle of the given world size.</summary>
    public static Sprite Block(float width, float height) => new($"block-{width}x{height}", new Vector2(width, height), [Fill(Rect(1f, 1f))], solid: true);

    /// <summary>A soft ring of light that picks out the hint's target through the fog.</summary>
    public static Sprite Spotlight() => new("spotlight", new Vector2(1.6f, 1.6f),
    [
        Fill(Circle(0.46f, 40), new Color(1f, 1f, 1f, 0.08f)),
        Stroke(Circle(0.44f, 40), 0.04f),
        Stroke(Circle(0.36f, 40), 0.015f, Soft),
    ], glow: 0.8f);

    /// <summary>The thin frame around the node row, nodes the given distance apart.</summary>
    public static Sprite RowOutline(float spacing) => new("row-outline", new Vector2(spacing * 3f, 1.7f), [Stroke(Rect(0.98f, 0.9f), 0.03f)]);

    public static Sprite Frame(float size = 1f) => new("frame", new Vector2(size, size), [Stroke(Rect(0.9f, 0.9f), 0.05f)]);
}
