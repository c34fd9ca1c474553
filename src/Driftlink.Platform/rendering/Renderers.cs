using System.Numerics;

namespace Driftlink.Platform;

/// <summary>Draws a sprite at its object's transform; disabled means not visible.</summary>
public sealed class SpriteRenderer : WorldRenderer
{
    public Sprite? sprite;
    public Color color = Color.white;
    public bool flipX, flipY;
    /// <summary>
    /// Made ahead at its size with the scene's other pictures while off stage, however large: one off stage is
    /// otherwise made ahead only when small. For a large picture that play shows (the node row's outline).
    /// </summary>
    public bool makeAhead;
    /// <summary>
    /// The sprites play switches it to (a node's other classes): made ahead with the scene's other pictures at
    /// each size it is made at, so switching to one does not stall a frame.
    /// </summary>
    public Sprite[] alsoShows = [];
    /// <summary>Other uniform local scales play gives it (a node the row shrinks), made ahead so too.</summary>
    public float[] alsoScaled = [];
    /// <summary>
    /// Play eases or throws it through every uniform local scale between these two (debris at a random size,
    /// a ring that grows): it is made ahead at each small size between. Equal: only at the scale it has.
    /// </summary>
    public float scaledFrom = 1f, scaledTo = 1f;

    internal override void EngineEnable() => SlotList.Add(gameObject.engine.Rendering.sprites, this);
    internal override void EngineDisable() => SlotList.Remove(gameObject.engine.Rendering.sprites, this);
}

/// <summary>A polyline with per-end colours and widths; optionally dashed.</summary>
public sealed class LineRenderer : WorldRenderer
{
    Vector3[] positions = new Vector3[4];

    public int positionCount { get; private set; }
    public Color startColor = Color.white, endColor = Color.white;
    public float startWidth = 0.05f, endWidth = 0.05f;
    public bool loop;
    public bool useWorldSpace = true;
    /// <summary>Length of each dash in world units; 0 draws a solid line.</summary>
    public float dashLength;
    public float gapLength;

    public void SetPositionCount(int count)
    {
        if (count > positions.Length) Array.Resize(ref positions, Math.Max(count, positions.Length * 2));
        positionCount = Math.Max(0, count);
    }

    public void SetPosition(int index, Vector3 position)
    {
        if (index >= 0 && index < positionCount) positions[index] = position;
    }

    public Vector3 GetPosition(int index) => positions[index];

    /// <summary>The point in world space, whatever the line's space.</summary>
    public Vector3 GetWorldPosition(int index) => useWorldSpace ? positions[index] : transform.TransformPoint(positions[index]);

    internal override void EngineEnable() => SlotList.Add(gameObject.engine.Rendering.lines, this);
    internal override void EngineDisable() => SlotList.Remove(gameObject.engine.Rendering.lines, this);
}

/// <summary>A fading ribbon behind a moving object; points older than <see cref="time"/> drop off.</summary>
public sealed class TrailRenderer : WorldRenderer
{
    public TrailRenderer() => additive = true;

    const int Capacity = 128;
    readonly Vector3[] points = new Vector3[Capacity];
    readonly float[] stamps = new float[Capacity];
    int head, count;
    float clock;

    public float time = 0.4f;
    public float startWidth = 0.2f, endWidth = 0f;
    public Color startColor = Color.white, endColor = Color.clear;
    public float minVertexDistance = 0.05f;
    public bool emitting = true;

    public int pointCount => count;

    /// <summary>Point i counted from the newest (0) to the oldest, with its age in seconds.</summary>
    public Vector3 GetPoint(int i, out float age)
    {
        int index = (head - 1 - i + Capacity * 2) % Capacity;
        age = clock - stamps[index];
        return points[index];
    }

    public void Clear()
    {
        head = 0;
        count = 0;
    }

    internal void Simulate(float dt)
    {
        clock += dt;
        while (count > 0)
        {
            int oldest = (head - count + Capacity) % Capacity;
            if (clock - stamps[oldest] <= time) break;
            count--;
        }
        if (!emitting) return;
        var p = transform.position;
        if (count > 0)
        {
            int newest = (head - 1 + Capacity) % Capacity;
            if (Vector3.DistanceSquared(points[newest], p) < minVertexDistance * minVertexDistance)
            {
                // Keep the head glued to the object between recorded points.
                if (count > 1) points[newest] = p;
                else Push(p);
                return;
            }
        }
        Push(p);
    }

    void Push(Vector3 p)
    {
        points[head] = p;
        stamps[head] = clock;
        head = (head + 1) % Capacity;
        if (count < Capacity) count++;
    }

    internal override void EngineEnable() => SlotList.Add(gameObject.engine.Rendering.trails, this);
    internal override void EngineDisable() => SlotList.Remove(gameObject.engine.Rendering.trails, this);
}

/// <summary>Text drawn in the world, centred on its object.</summary>
public sealed class WorldText : WorldRenderer
{
    public WorldText() => sortingOrder = 100;

    public string text = "";
    /// <summary>The texts play writes into it later, or their characters: their glyphs are made ahead, as a <see cref="UIText"/>'s.</summary>
    public string[] alsoShows = [];
    /// <summary>Height of a line in world units.</summary>
    public float fontSize = 0.5f;
    public Color color = Color.white;
    public TextAlign alignment = TextAlign.Center;

    internal override void EngineEnable() => SlotList.Add(gameObject.engine.Rendering.texts, this);
    internal override void EngineDisable() => SlotList.Remove(gameObject.engine.Rendering.texts, this);
}

public enum TextAlign : byte { Left, Center, Right }

/// <summary>Named flags an animated object's behaviours read; the engine plays no clips itself.</summary>
public sealed class Animator : Behaviour
{
    readonly Dictionary<string, bool> flags = new();

    public void SetBool(string name, bool value) => flags[name] = value;
    public bool GetBool(string name) => flags.TryGetValue(name, out var v) && v;
}

/// <summary>The orthographic main camera; screens are 1080×1920 reference pixels, origin bottom left.</summary>
public sealed class Camera : Behaviour
{
    public float orthographicSize = 9.6f;
    public float aspect => Screen.width / (float)Screen.height;
    public Color backgroundColor = Color.FromHex(0x05060F);

    /// <summary>The first enabled camera, or null.</summary>
    public static Camera? main
    {
        get
        {
            var cams = Engine.Current!.Rendering.cameras;
            return cams.Count > 0 ? cams[0] : null;
        }
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var c = transform.position;
        float height = orthographicSize * 2f;
        float width = height * aspect;
        return new Vector3(
            c.X + (screen.X / Screen.width - 0.5f) * width,
            c.Y + (screen.Y / Screen.height - 0.5f) * height,
            screen.Z);
    }

    internal override void EngineEnable() => gameObject.engine.Rendering.cameras.Add(this);
    internal override void EngineDisable() => gameObject.engine.Rendering.cameras.Remove(this);
}
