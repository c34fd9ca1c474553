/*
 * Scrolls background layers by moving each tile a little on every Update and sending it to the
 * opposite side once it passes the low limit. Parallax drives the work: Start has each layer
 * measure its wrap length, and Update then moves the tiles from the layer's speed, axis and
 * length. Tiles carry no state of their own beyond their transform position, which is read and
 * written back each frame.
 */
using System.Numerics;
using Driftlink.Platform;

namespace Driftlink.Frontend;

/// <summary>One scrolling layer: its tiles move together and wrap at ± <see cref="moveLength"/>.</summary>
public sealed class ParallaxComponent
{
    public enum Orientation { Vertical = 0, Horizontal = 1 }

    public GameObject[] tiles = [];
    public Orientation orientation = Orientation.Vertical;
    public float moveSpeed = 1f;
    public float moveLength = 10f;
    public Vector3 startPos;

    /// <summary>Records the first tile's position and takes the wrap length from its sprite (100 pixels a unit).</summary>
    public void Initialize()
    {
        if (tiles.Length == 0 || tiles[0] == null)
        {
            GameLog.Log("ParallaxComponent has no tiles");
            return;
        }
        startPos = tiles[0].transform.position;
        var sprite = tiles[0].GetComponent<SpriteRenderer>()?.sprite;
        if (sprite == null)
        {
            GameLog.Log("ParallaxComponent's first tile has no sprite; it wraps at " + moveLength);
            return;
        }
        // The sprite's size along the scroll axis replaces the configured length, so a vertical
        // layer with a 12 unit high sprite wraps from below -12 to 12.
        moveLength = orientation == Orientation.Vertical ? sprite.size.Y : sprite.size.X;
    }
}

/// <summary>Endlessly scrolling background layers, on scaled time.</summary>
public sealed class Parallax : Behaviour
{
    public List<ParallaxComponent> parallaxComponents = new();
    Vector3 pos;

    protected internal override void Start()
    {
        foreach (var layer in parallaxComponents) layer.Initialize();
    }

    protected internal override void Update()
    {
        float dt = Time.deltaTime;
        for (int i = 0; i < parallaxComponents.Count; i++)
        {
            var layer = parallaxComponents[i];
            float step = layer.moveSpeed * dt;
            for (int t = 0; t < layer.tiles.Length; t++)
            {
                var obj = layer.tiles[t];
                if (obj == null) continue;
                var tile = obj.transform;
                pos = tile.position;
                if (layer.orientation == ParallaxComponent.Orientation.Vertical)
                {
                    // Movement is towards negative values and just that side is tested, so
                    // wrapping relies on a positive moveSpeed. With a length of 10 and a step of
                    // 0.02, a tile at -9.99 reaches -10.01 and is placed at 10.
                    pos.Y -= step;
                    if (pos.Y < -layer.moveLength) pos.Y = layer.moveLength;
                }
                else
                {
                    pos.X -= step;
                    if (pos.X < -layer.moveLength) pos.X = layer.moveLength;
                }
                tile.position = pos;
            }
        }
    }
}
