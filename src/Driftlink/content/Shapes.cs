/*
 * Computes corner lists for vector outlines, each call returning a new array and leaving its input
 * unchanged. The generators do not repeat the first corner at the end, so closing the shape is
 * left to whoever draws it. Scale and Mirror work on points made elsewhere, so they can be chained
 * with the others.
 */
using System.Numerics;

namespace Driftlink.Content;

/// <summary>Outlines in sprite units (-0.5..0.5) for building vector art.</summary>
public static class Shapes
{
    /// <summary>
    /// The radius reaches the corners, not the sides. The first corner lies at the rotation angle,
    /// so the default of 90 puts it at the top and four sides make a diamond.
    /// </summary>
    public static Vector2[] RegularPolygon(int sides, float radius = 0.5f, float rotationDegrees = 90f)
    {
        var points = new Vector2[sides];
        for (int i = 0; i < sides; i++)
        {
            float a = (rotationDegrees + 360f * i / sides) * MathF.PI / 180f;
            points[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
        return points;
    }

    public static Vector2[] Circle(float radius = 0.5f, int segments = 40) => RegularPolygon(segments, radius, 0f);

    public static Vector2[] Star(int tips, float outer = 0.5f, float inner = 0.22f, float rotationDegrees = 90f)
    {
        var points = new Vector2[tips * 2];
        for (int i = 0; i < tips * 2; i++)
        {
            // Tips and notches alternate at half the tip spacing: with 5 tips, a tip at 90
            // degrees, a notch at 126, the next tip at 162.
            float a = (rotationDegrees + 180f * i / tips) * MathF.PI / 180f;
            float r = i % 2 == 0 ? outer : inner;
            points[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return points;
    }

    /// <summary>A polygon with each corner pushed in or out by a seeded amount: a rock outline.</summary>
    public static Vector2[] Rock(int corners, float radius, float roughness, int seed)
    {
        var rng = new Random(seed);
        var points = new Vector2[corners];
        for (int i = 0; i < corners; i++)
        {
            // The angle is drawn before the radius, and swapping the two draws would change the
            // rock a seed gives. The shift is below 12 degrees, so up to 30 corners stay in order
            // round the centre.
            float a = (360f * i / corners + (float)rng.NextDouble() * 12f) * MathF.PI / 180f;
            // Corners never pass radius: 0.5 with roughness 0.2 gives 0.4 to 0.5.
            float r = radius * (1f - roughness + (float)rng.NextDouble() * roughness);
            points[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return points;
    }

    public static Vector2[] Rect(float width, float height, Vector2 center = default)
    {
        float x = width / 2, y = height / 2;
        return [center + new Vector2(-x, -y), center + new Vector2(x, -y), center + new Vector2(x, y), center + new Vector2(-x, y)];
    }

    public static Vector2[] Capsule(float width, float height, int segments = 10)
    {
        // Half the straight part: 0.2 by 0.6 gives r 0.1 and h 0.2. Height must be at least width,
        // or h turns negative.
        float r = width / 2, h = height / 2 - r;
        var points = new Vector2[segments * 2 + 2];
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.PI * i / segments;
            points[i] = new Vector2(MathF.Cos(a) * r, h + MathF.Sin(a) * r);
            // The lower cap is the upper one negated, which continues the outline in the same
            // direction.
            points[segments + 1 + i] = new Vector2(-MathF.Cos(a) * r, -h - MathF.Sin(a) * r);
        }
        return points;
    }

    public static Vector2[] Scale(Vector2[] points, float sx, float sy, Vector2 offset = default)
    {
        var result = new Vector2[points.Length];
        // The offset is added after scaling, so it is not scaled itself.
        for (int i = 0; i < points.Length; i++) result[i] = new Vector2(points[i].X * sx, points[i].Y * sy) + offset;
        return result;
    }

    public static Vector2[] Mirror(params Vector2[] rightHalf)
    {
        // Right half from nose to tail (x ≥ 0); the left half is mirrored back from tail to nose.
        var points = new List<Vector2>(rightHalf);
        // Points on the centre line are not mirrored, which avoids duplicates: four points with
        // two on the line become six.
        for (int i = rightHalf.Length - 1; i >= 0; i--)
            if (rightHalf[i].X > 0f) points.Add(new Vector2(-rightHalf[i].X, rightHalf[i].Y));
        return points.ToArray();
    }
}
