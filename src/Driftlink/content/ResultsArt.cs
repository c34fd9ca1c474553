/*
 * Builds small vector sprites in code, with no image files. Each public method takes outlines from
 * Shapes, from the heart and arc helpers here or from literal points, turns them into paths
 * through Fill and Stroke, and returns a new Sprite under a fixed name, to which the rays add
 * their count. Coordinates centre on the origin with y pointing up and stay within about half a
 * unit each way. The methods share no changing state, so they can be called in any order.
 */
using System.Numerics;
using Driftlink.Platform;
using static Driftlink.Content.Shapes;

namespace Driftlink.Content;

/// <summary>The art of the high-score and results screens, drawn in white so images and renderers tint it.</summary>
public static class ResultsArt
{
    static readonly Color Soft = Art.Soft;

    static VectorPath Fill(Vector2[] pts, Color? color = null) => Art.Fill(pts, color);
    /// <summary>
    /// Outlines are closed unless told otherwise, so open lines such as the lock's shackle, the
    /// chevrons and the arcs pass closed: false.
    /// </summary>
    static VectorPath Stroke(Vector2[] pts, float width = 0.06f, Color? color = null, bool closed = true) =>
        Art.Stroke(pts, width, color, closed);

    /// <summary>A heart: two lobes and a point, traced as one outline.</summary>
    static Vector2[] HeartOutline(float scale)
    {
        var pts = new Vector2[48];
        for (int i = 0; i < pts.Length; i++)
        {
            // Dividing by the length stops one step short of a full turn, so the first point is
            // not repeated at the end.
            float t = i / (float)pts.Length * MathF.Tau;
            float s = MathF.Sin(t);
            float x = 16f * s * s * s;
            float y = 13f * MathF.Cos(t) - 5f * MathF.Cos(2f * t) - 2f * MathF.Cos(3f * t) - MathF.Cos(4f * t);
            // The raw curve spans x from -16 to 16 and y from -17 to about 12; adding 2 roughly
            // centres it. Dividing by 34 makes scale close to the final size: 0.92 gives a heart
            // about 0.87 wide.
            pts[i] = new Vector2(x, y + 2f) * (scale / 34f);
        }
        return pts;
    }

    public static Sprite Heart() => new("results-heart", new Vector2(1f, 1f),
        [Fill(HeartOutline(0.92f)), Stroke(HeartOutline(0.6f), 0.04f, Soft)], glow: 0.7f);

    /// <summary>
    /// Shapes.Star has to be written in full, because this class's own Star method hides the
    /// statically imported one.
    /// </summary>
    public static Sprite Star() => new("results-star", new Vector2(1f, 1f),
        [Fill(Shapes.Star(5, 0.48f, 0.2f)), Stroke(Shapes.Star(5, 0.3f, 0.12f), 0.035f, Soft)], glow: 0.7f);

    /// <summary>
    /// The body spans y from -0.42 to 0.02 and the shackle's legs end at -0.02, so the two overlap
    /// without a gap. The keyhole's circle and slot overlap as well, between -0.22 and -0.19. Scale
    /// by 1 serves only to move the circle, which has no centre parameter.
    /// </summary>
    public static Sprite Lock() => new("results-lock", new Vector2(1f, 1f),
    [
        Stroke([new(-0.2f, -0.02f), new(-0.2f, 0.2f), new(-0.14f, 0.33f), new(0f, 0.4f), new(0.14f, 0.33f), new(0.2f, 0.2f), new(0.2f, -0.02f)], 0.07f, closed: false),
        Fill(Rect(0.6f, 0.44f, new Vector2(0f, -0.2f))),
        Fill(Scale(Circle(0.06f, 12), 1f, 1f, new Vector2(0f, -0.16f)), new Color(0.1f, 0.12f, 0.2f, 1f)),
        Fill(Rect(0.05f, 0.14f, new Vector2(0f, -0.26f)), new Color(0.1f, 0.12f, 0.2f, 1f)),
    ]);

    /// <summary>Three rising bars: the leaderboard.</summary>
    public static Sprite LeaderboardIcon() => new("results-leaderboard", new Vector2(1f, 1f),
    [
        Fill(Rect(0.22f, 0.36f, new Vector2(-0.28f, -0.2f))),
        Fill(Rect(0.22f, 0.62f, new Vector2(0f, -0.07f))),
        Fill(Rect(0.22f, 0.48f, new Vector2(0.28f, -0.14f))),
    ]);

    /// <summary>A ship nose up inside a hangar arch: the ship shop.</summary>
    public static Sprite HangarIcon() => new("results-hangar", new Vector2(1f, 1f),
    [
        Stroke([new(-0.42f, -0.38f), new(-0.42f, 0.08f), new(-0.28f, 0.3f), new(0f, 0.42f), new(0.28f, 0.3f), new(0.42f, 0.08f), new(0.42f, -0.38f)], 0.06f, closed: false),
        Fill(Mirror(new(0f, 0.2f), new(0.16f, -0.16f), new(0.06f, -0.1f), new(0f, -0.2f))),
    ]);

    /// <summary>A chevron pointing down: closes the shop.</summary>
    public static Sprite CloseIcon() => new("results-close", new Vector2(1f, 1f),
        [Stroke([new(-0.32f, 0.14f), new(0f, -0.16f), new(0.32f, 0.14f)], 0.1f, closed: false)]);

    /// <summary>Home: back to the menu.</summary>
    public static Sprite HomeIcon() => new("results-home", new Vector2(1f, 1f),
    [
        Stroke([new(-0.42f, 0.02f), new(0f, 0.4f), new(0.42f, 0.02f)], 0.08f, closed: false),
        Stroke([new(-0.28f, 0.06f), new(-0.28f, -0.38f), new(0.28f, -0.38f), new(0.28f, 0.06f)], 0.08f, closed: false),
        Fill(Rect(0.16f, 0.24f, new Vector2(0f, -0.26f))),
    ]);

    /// <summary>A ring of tapered rays behind a celebration.</summary>
    public static Sprite Rays(int count = 16)
    {
        var paths = new VectorPath[count];
        for (int i = 0; i < count; i++)
        {
            float a = i * MathF.Tau / count;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var side = new Vector2(-dir.Y, dir.X);
            // Long, stronger rays alternate with short, fainter ones. An even count keeps the
            // pattern unbroken round the ring; an odd one puts two long rays side by side where it
            // closes.
            float length = i % 2 == 0 ? 0.5f : 0.36f;
            // A triangle with its base at radius 0.16, 0.07 wide, and its tip at the ray's length.
            paths[i] = Fill([dir * 0.16f + side * 0.035f, dir * length, dir * 0.16f - side * 0.035f], new Color(1f, 1f, 1f, i % 2 == 0 ? 0.5f : 0.3f));
        }
        return new Sprite("results-rays-" + count, new Vector2(1f, 1f), paths, glow: 0.5f);
    }

    /// <summary>The picture for the completed progression: a crowned star inside a laurel of ship chevrons.</summary>
    public static Sprite CompletionBadge()
    {
        var paths = new List<VectorPath>
        {
            Stroke(Circle(0.46f, 64), 0.025f, Soft),
            Stroke(Circle(0.4f, 64), 0.04f),
            Fill(Shapes.Star(5, 0.26f, 0.11f)),
        };
        // Twelve chevrons around the ring, one for each ship.
        for (int i = 0; i < 12; i++)
        {
            // Starts at the top and goes counter-clockwise in steps of 30 degrees.
            float a = MathF.PI / 2f + i * MathF.Tau / 12f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var side = new Vector2(-dir.Y, dir.X);
            var c = dir * 0.32f;
            // The tip points outward to radius 0.365 and the tail corners lie 0.29 along the same
            // direction, which keeps the chevron between the star's tips at 0.26 and the ring at
            // 0.4.
            paths.Add(Fill([c + dir * 0.045f, c - dir * 0.03f + side * 0.035f, c - dir * 0.01f, c - dir * 0.03f - side * 0.035f]));
        }
        return new Sprite("results-complete", new Vector2(1f, 1f), paths.ToArray(), glow: 0.8f);
    }

    /// <summary>A faint signal that never came: a broken ring with a slash.</summary>
    public static Sprite NoSignal() => new("results-no-signal", new Vector2(1f, 1f),
    [
        Stroke(Arc(0.36f, 0.5f, 2.7f), 0.05f, closed: false),
        Stroke(Arc(0.36f, 3.6f, 5.8f), 0.05f, closed: false),
        Stroke(Arc(0.22f, 0.6f, 2.6f), 0.05f, Soft, closed: false),
        Fill(Circle(0.07f, 16)),
        Stroke([new(-0.34f, -0.34f), new(0.34f, 0.34f)], 0.05f, closed: false),
    ]);

    /// <summary>
    /// Angles are in radians, counter-clockwise from the right. The extra point puts a vertex on
    /// both ends: 16 segments give 17 points.
    /// </summary>
    static Vector2[] Arc(float radius, float from, float to, int segments = 16)
    {
        var pts = new Vector2[segments + 1];
        for (int i = 0; i <= segments; i++)
        {
            float a = from + (to - from) * i / segments;
            pts[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
        return pts;
    }

    /// <summary>A card's frame: a rounded outline with a soft inner panel.</summary>
    public static Sprite CardFrame() => new("results-card-frame", new Vector2(1f, 1f),
        [Fill(Rect(0.94f, 0.94f), new Color(1f, 1f, 1f, 0.08f)), Stroke(Rect(0.94f, 0.94f), 0.03f)]);
}
