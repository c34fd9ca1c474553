using System.Numerics;
using Driftlink.Content;
using Driftlink.Frontend;
using Driftlink.Platform;

namespace Driftlink.Scenes;

/// <summary>The deep-space background: three star layers scrolling down at different speeds.</summary>
public static class Backdrop
{
    const float Width = 10.8f, Height = 19.2f;

    /// <summary>A tile of scattered stars covering the whole view, seeded so each layer differs.</summary>
    static Sprite StarTile(int seed, int count, float minRadius, float maxRadius)
    {
        var rng = new Random(seed);
        var paths = new VectorPath[count];
        for (int i = 0; i < count; i++)
        {
            var c = new Vector2((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f);
            float r = minRadius + (float)rng.NextDouble() * (maxRadius - minRadius);
            float a = 0.35f + (float)rng.NextDouble() * 0.65f;
            // Radii are in units of the tile's width; the y radius is corrected for the tall tile.
            paths[i] = new VectorPath(Shapes.Scale(Shapes.Circle(1f, 8), r, r * Width / Height, c), true, new Color(1f, 1f, 1f, a));
        }
        return new Sprite("stars-" + seed, new Vector2(Width, Height), paths);
    }

    public static void Build(Transform? parent = null)
    {
        var root = SceneKit.Object("Backdrop", parent);
        var parallax = root.AddComponent<Parallax>();
        var layers = new (int seed, int count, float min, float max, float speed, Color tint)[]
        {
            (11, 140, 0.0012f, 0.0025f, 0.15f, Color.FromHex(0x6F7FAF)),
            (23, 70, 0.0022f, 0.004f, 0.35f, Color.FromHex(0xA9B8E8)),
            (37, 26, 0.0035f, 0.006f, 0.7f, Color.FromHex(0xE6F0FF)),
        };
        int order = -100;
        foreach (var layer in layers)
        {
            var sprite = StarTile(layer.seed, layer.count, layer.min, layer.max);
            var tiles = new GameObject[2];
            for (int i = 0; i < 2; i++)
                tiles[i] = SceneKit.SpriteObject("Stars", sprite, layer.tint, new Vector3(0, i * Height, 0), order, root.transform).gameObject;
            parallax.parallaxComponents.Add(new ParallaxComponent { tiles = tiles, moveSpeed = layer.speed });
            order++;
        }
    }
}
