using System.Numerics;

namespace Driftlink.Platform;

/// <summary>One outline of a vector sprite, in sprite units where the sprite spans -0.5..0.5 on each axis.</summary>
public sealed class VectorPath
{
    public VectorPath(Vector2[] points, bool closed = true, Color? fill = null, Color? stroke = null, float strokeWidth = 0.04f)
    {
        this.points = points;
        this.closed = closed;
        this.fill = fill ?? Color.clear;
        this.stroke = stroke ?? Color.clear;
        this.strokeWidth = strokeWidth;
    }

    public readonly Vector2[] points;
    public readonly bool closed;
    public readonly Color fill;
    public readonly Color stroke;
    /// <summary>Stroke width as a fraction of the sprite's smaller side.</summary>
    public readonly float strokeWidth;
}

/// <summary>
/// A picture made of vector paths. The backend rasterizes it once at the size it is shown and tints it
/// with the renderer's colour, so art is drawn in white and greys.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, Vector2 size, VectorPath[] paths, float glow = 0f, bool solid = false)
    {
        this.name = name;
        this.size = size;
        this.paths = paths;
        this.glow = glow;
        this.solid = solid;
    }

    public readonly string name;
    /// <summary>Size in world units at scale 1.</summary>
    public readonly Vector2 size;
    public readonly VectorPath[] paths;
    /// <summary>Strength of an additive halo drawn under the sprite (0 for none).</summary>
    public readonly float glow;
    /// <summary>A plain rectangle filling its box, drawn as one flat quad: no picture is made of it.</summary>
    public readonly bool solid;
}
