using System.Numerics;
using Driftlink.Core;
using Driftlink.Platform;
using static Driftlink.Content.Shapes;

namespace Driftlink.Content;

/// <summary>
/// The tutorial's instruction pictures and gesture marks. Each picture is a small scene in the game's own look,
/// composed from its ship, asteroid, gem and node art, laid out in picture units (the picture's size in world
/// units) and drawn in full colour, so it is shown untinted.
/// </summary>
public static class TutorialArt
{
    /// <summary>Size of every instruction picture in world units (shown at 100 canvas pixels a unit).</summary>
    public static readonly Vector2 PictureSize = new(8.4f, 5.6f);

    static readonly Color Touch = Color.FromHex(0xE8F1FF);
    static readonly Color Faint = new(1f, 1f, 1f, 0.35f);

    /// <summary>The scene's colours and sizes the pictures repeat: each class's, the ship's and the gems'.</summary>
    public sealed record Look(Func<TargetType, Color> ClassColour, Func<TargetType, float> ClassSize, Color Ship, Color Gem);

    /// <summary>Lays out one picture: shapes are added in picture units and mapped to sprite units on build.</summary>
    sealed class Canvas
    {
        readonly List<VectorPath> paths = new();
        readonly Vector2 size;

        public Canvas(Vector2 size) => this.size = size;

        float MinSide => MathF.Min(size.X, size.Y);

        Vector2[] Map(Vector2[] points, float scale, Vector2 at, float degrees)
        {
            float c = MathF.Cos(degrees * MathF.PI / 180f), s = MathF.Sin(degrees * MathF.PI / 180f);
            var mapped = new Vector2[points.Length];
            for (int i = 0; i < points.Length; i++)
            {
                var p = points[i] * scale;
                var turned = new Vector2(p.X * c - p.Y * s, p.X * s + p.Y * c) + at;
                mapped[i] = new Vector2(turned.X / size.X, turned.Y / size.Y);
            }
            return mapped;
        }

        /// <summary>A filled outline given in picture units.</summary>
        public void Fill(Vector2[] points, Color colour, Vector2 at = default, float degrees = 0f) =>
            paths.Add(new VectorPath(Map(points, 1f, at, degrees), true, colour));

        /// <summary>A stroked outline; the width is in picture units.</summary>
        public void Stroke(Vector2[] points, Color colour, float width, Vector2 at = default, bool closed = true, float degrees = 0f) =>
            paths.Add(new VectorPath(Map(points, 1f, at, degrees), closed, null, colour, width / MinSide));

        /// <summary>A game sprite drawn into the picture at a point, tinted as its renderer would tint it.</summary>
        public void Place(Sprite sprite, Color tint, Vector2 at, float degrees = 0f, float scale = 1f)
        {
            float spriteScale = MathF.Min(sprite.size.X, sprite.size.Y) * scale;
            foreach (var path in sprite.paths)
            {
                var points = new Vector2[path.points.Length];
                for (int i = 0; i < points.Length; i++)
                    points[i] = new Vector2(path.points[i].X * sprite.size.X, path.points[i].Y * sprite.size.Y);
                paths.Add(new VectorPath(Map(points, scale, at, degrees), path.closed, Tint(path.fill, tint), Tint(path.stroke, tint),
                    path.strokeWidth * spriteScale / MinSide));
            }
        }

        /// <summary>A dotted line between two points.</summary>
        public void Dots(Vector2 from, Vector2 to, float gap, float radius, Color colour)
        {
            float length = Vector2.Distance(from, to);
            int count = Math.Max(2, (int)(length / gap));
            for (int i = 0; i <= count; i++) Fill(Circle(radius, 10), colour, Vector2.Lerp(from, to, i / (float)count));
        }

        /// <summary>A line ending in an arrowhead at <paramref name="to"/>.</summary>
        public void Arrow(Vector2 from, Vector2 to, Color colour, float width)
        {
            Stroke([from, to], colour, width, closed: false);
            var back = Vector2.Normalize(from - to) * (width * 4f);
            var side = new Vector2(-back.Y, back.X) * 0.6f;
            Fill([to + Vector2.Normalize(to - from) * width, to + back + side, to + back - side], colour);
        }

        public Sprite Build(string name) => new(name, size, paths.ToArray(), glow: 0.35f);

        static Color Tint(Color c, Color tint) => new(c.r * tint.r, c.g * tint.g, c.b * tint.b, c.a * tint.a);
    }

    /// <summary>Where a finger touches: a bright dot in a soft ring.</summary>
    static void Finger(Canvas c, Vector2 at)
    {
        c.Fill(Circle(0.42f, 32), Touch.WithAlpha(0.18f), at);
        c.Stroke(Circle(0.42f, 32), Touch.WithAlpha(0.7f), 0.05f, at);
        c.Fill(Circle(0.18f, 20), Touch, at);
    }

    /// <summary>A ship nose-first along <paramref name="heading"/> degrees (0 is to the right).</summary>
    static void Ship(Canvas c, Look look, Vector2 at, float heading, float alpha = 1f, float scale = 1.5f) =>
        c.Place(Art.Ship(0), look.Ship.WithAlpha(alpha), at, heading - 90f, scale);

    static void Asteroid(Canvas c, Look look, TargetType type, Vector2 at, float alpha = 1f)
    {
        float size = look.ClassSize(type);
        c.Place(Art.Asteroid(type, TargetSubType.Base, size), look.ClassColour(type).WithAlpha(alpha), at);
    }

    /// <summary>Swipe to dash: a finger's stroke above the ship's dash from here to there.</summary>
    public static Sprite Movement(Look look)
    {
        var c = new Canvas(PictureSize);
        var start = new Vector2(-2.6f, -1.1f);
        var end = new Vector2(1.9f, -1.1f);
        Ship(c, look, end, 0f, 0.3f);
        c.Dots(start + new Vector2(0.8f, 0f), end - new Vector2(0.8f, 0f), 0.32f, 0.05f, look.Ship.WithAlpha(0.8f));
        c.Stroke(Circle(0.8f, 40), look.Ship.WithAlpha(0.4f), 0.04f, start);
        Ship(c, look, start, 0f);
        c.Arrow(new Vector2(-2.2f, 1.4f), new Vector2(1.8f, 1.4f), Touch.WithAlpha(0.8f), 0.1f);
        Finger(c, new Vector2(-2.2f, 1.4f));
        return c.Build("tutorial-movement");
    }

    /// <summary>Tap to fire: a tap's ripple beside the ship and its shots streaming out.</summary>
    public static Sprite Shooting(Look look)
    {
        var c = new Canvas(PictureSize);
        var ship = new Vector2(-1.6f, -1.6f);
        Ship(c, look, ship, 90f);
        var bullet = Art.Bullet();
        for (int i = 0; i < 3; i++) c.Place(bullet, look.Ship.WithAlpha(1f - i * 0.25f), ship + new Vector2(0f, 1.2f + i * 1.0f), 0f, 1.8f);
        var tap = new Vector2(2.2f, -0.6f);
        c.Stroke(Circle(0.75f, 40), Touch.WithAlpha(0.35f), 0.04f, tap);
        c.Stroke(Circle(1.1f, 48), Touch.WithAlpha(0.15f), 0.04f, tap);
        Finger(c, tap);
        return c.Build("tutorial-shooting");
    }

    /// <summary>The ship aims itself: its crosshair on the nearest asteroid, the others farther off.</summary>
    public static Sprite Targeting(Look look)
    {
        var c = new Canvas(PictureSize);
        var ship = new Vector2(-2.4f, -1.5f);
        var near = new Vector2(0.2f, 0.7f);
        Asteroid(c, look, TargetType.Heavy, new Vector2(3.0f, -1.6f), 0.55f);
        Asteroid(c, look, TargetType.Light, new Vector2(3.1f, 1.8f), 0.55f);
        var heading = near - ship;
        c.Dots(ship + Vector2.Normalize(heading) * 0.8f, near - Vector2.Normalize(heading) * 0.9f, 0.3f, 0.045f, Touch.WithAlpha(0.6f));
        Asteroid(c, look, TargetType.Medium, near);
        c.Place(Art.Crosshair(), Color.white, near, 0f, 1.25f);
        Ship(c, look, ship, MathF.Atan2(heading.Y, heading.X) * 180f / MathF.PI);
        return c.Build("tutorial-targeting");
    }

    /// <summary>Link in order: the node row's three classes, and the asteroids joined in that order.</summary>
    public static Sprite Linking(Look look)
    {
        var c = new Canvas(PictureSize);
        TargetType[] order = [TargetType.Medium, TargetType.Light, TargetType.Heavy];
        Vector2[] rocks = [new(-2.8f, -1.4f), new(0f, -0.5f), new(2.8f, -1.6f)];
        const float rowY = 1.9f, spacing = 1.3f;
        c.Stroke(Rect(spacing * 3f, 1.3f), Faint, 0.03f, new Vector2(0f, rowY));
        for (int i = 0; i < 3; i++)
        {
            var node = new Vector2((i - 1) * spacing, rowY);
            c.Place(Art.Node(order[i], 1.1f), look.ClassColour(order[i]), node);
            // Pips under each node count its place in the link.
            for (int p = 0; p <= i; p++) c.Fill(Circle(0.06f, 10), Touch.WithAlpha(0.8f), node + new Vector2((p - i / 2f) * 0.2f, -0.72f));
        }
        c.Place(Art.Frame(1.1f), Color.white.WithAlpha(0.9f), new Vector2(-spacing, rowY));
        for (int i = 0; i < 2; i++) c.Stroke([rocks[i], rocks[i + 1]], Color.white.WithAlpha(0.5f), 0.05f, closed: false);
        for (int i = 0; i < 3; i++)
        {
            Asteroid(c, look, order[i], rocks[i]);
            c.Place(Art.Marker(order[i]), look.ClassColour(order[i]), rocks[i], 0f, 1.6f);
        }
        return c.Build("tutorial-linking");
    }

    /// <summary>Collect: the ship flies a path through a line of gems.</summary>
    public static Sprite Collecting(Look look)
    {
        var c = new Canvas(PictureSize);
        var ship = new Vector2(-2.9f, -1.7f);
        var heading = new Vector2(1f, 0.55f);
        var gem = Art.Gem();
        for (int i = 0; i < 4; i++)
        {
            var at = ship + heading * (1.6f + i * 1.25f);
            c.Place(gem, look.Gem, at, 0f, 2.2f);
            c.Place(Art.Spark(), Color.white, at + new Vector2(0.35f, 0.35f), 0f, 1.8f);
        }
        c.Dots(ship + Vector2.Normalize(heading) * 0.7f, ship + heading * 5.6f, 0.3f, 0.04f, look.Ship.WithAlpha(0.6f));
        Ship(c, look, ship, MathF.Atan2(heading.Y, heading.X) * 180f / MathF.PI);
        return c.Build("tutorial-collecting");
    }

    /// <summary>The touch mark of the gesture animations.</summary>
    public static Sprite TouchMark() => new("tutorial-touch", new Vector2(1f, 1f),
    [
        new VectorPath(Circle(0.46f, 40), true, new Color(1f, 1f, 1f, 0.16f), Color.white, 0.05f),
        new VectorPath(Circle(0.2f, 24), true, Color.white),
    ], glow: 0.7f);

    /// <summary>A ring for tap ripples and pulses.</summary>
    public static Sprite Ring() => new("tutorial-ring", new Vector2(1f, 1f), [new VectorPath(Circle(0.46f, 48), true, null, Color.white, 0.05f)], glow: 0.6f);

    /// <summary>A long arrow pointing along +x, the swipe gesture's path.</summary>
    public static Sprite SwipePath() => new("tutorial-swipe-path", new Vector2(3f, 0.5f),
    [
        new VectorPath([new(-0.5f, 0f), new(0.42f, 0f)], false, null, new Color(1f, 1f, 1f, 0.55f), 0.1f),
        new VectorPath([new(0.5f, 0f), new(0.38f, 0.42f), new(0.38f, -0.42f)], true, new Color(1f, 1f, 1f, 0.7f)),
    ], glow: 0.4f);

    /// <summary>A frame around the node row for its pulse; the row's nodes sit the given distance apart.</summary>
    public static Sprite RowPulse(float spacing) => new("tutorial-row-pulse", new Vector2(spacing * 3.1f, 1.55f),
        [new VectorPath(Rect(0.98f, 0.92f), true, null, Color.white, 0.06f)], glow: 0.8f);
}
