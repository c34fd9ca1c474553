/*
 * Moves 2D bodies by their velocity and gives circle and box colliders their world shape, bounds
 * and exact overlap tests. Switching a component on or off enters it in the engine's physics world
 * or takes it out. On a step the world integrates the bodies first, then hands each collider's
 * bounds to the broad phase, calls NoteIndexed, and passes the candidate pairs to
 * Intersect.Overlap. Between steps, box queries use IndexHolds to tell which colliders the grid
 * still describes. Angles are in degrees, and shapes that only touch count as overlapping.
 */
using System.Numerics;

namespace Driftlink.Platform;

/// <summary>A 2D body moved by the physics step: velocity, one-off forces, mass and linear drag.</summary>
public sealed class Rigidbody2D : Behaviour
{
    /// <summary>
    /// Sum of the forces added since the last step; Integrate spends it and resets it to zero.
    /// </summary>
    internal Vector2 pendingForce;

    public Vector2 velocity;
    public float angularVelocity;
    public float mass = 1f;
    public float drag;
    public float angularDrag = 0.05f;
    public bool isKinematic;

    public Vector2 position
    {
        get
        {
            var p = transform.position;
            return new Vector2(p.X, p.Y);
        }
        set => transform.position = new Vector3(value, transform.position.Z);
    }

    /// <summary>A force applied for the next physics step: it changes velocity by force × step / mass.</summary>
    public void AddForce(Vector2 force)
    {
        if (!isKinematic) pendingForce += force;
    }

    internal override void EngineEnable() => SlotList.Add(gameObject.engine.Physics.bodies, this);

    internal override void EngineDisable()
    {
        SlotList.Remove(gameObject.engine.Physics.bodies, this);
        // Without this, a force queued before switching off would act on the first step after
        // switching on again.
        pendingForce = Vector2.Zero;
    }

    /// <summary>
    /// Velocity is updated before position, so a force already moves the body in the same step:
    /// force 100, mass 2, dt 0.02 and no drag add 1 to velocity and 0.02 to position.
    /// </summary>
    internal void Integrate(float dt)
    {
        // A mass of zero or less ignores forces, which also avoids dividing by zero. A kinematic
        // body still moves by its velocity below.
        if (!isKinematic && mass > 0f) velocity += pendingForce * (dt / mass);
        pendingForce = Vector2.Zero;
        // Dividing by 1 + drag * dt only shrinks the velocity and cannot reverse it, however large
        // the drag: drag 1 at dt 0.02 keeps about 98%.
        if (drag > 0f) velocity *= 1f / (1f + drag * dt);
        if (angularDrag > 0f) angularVelocity *= 1f / (1f + angularDrag * dt);
        var t = transform;
        var p = t.position;
        t.position = new Vector3(p.X + velocity.X * dt, p.Y + velocity.Y * dt, p.Z);
        if (angularVelocity != 0f) t.rotation += angularVelocity * dt;
    }
}

/// <summary>A trigger collider; contacts are reported to the behaviours of both objects.</summary>
public abstract class Collider2D : Behaviour
{
    /// <summary>
    /// Slot in the physics world's table and id in the broad phase; -1 while switched off.
    /// </summary>
    internal int serial = -1;
    /// <summary>Order of switching on: query results follow it.</summary>
    internal long registration;

    public Vector2 offset;

    // What the physics step's broad phase was given for this collider, so a query can tell whether the entry
    // still holds. It holds only on a top-level object, whose placement is its own fields: a child moves with
    // its parents unseen.
    int indexedBuild = -1;
    /// <summary>
    /// Serials are reused, so a collider switched off and on may return under another one, and the
    /// old grid entry is then not its own.
    /// </summary>
    int indexedSerial;
    Vector3 indexedPosition, indexedScale;
    float indexedRotation;
    Vector2 indexedOffset, indexedExtent;

    /// <summary>The shape's own size: the radius, or the box size.</summary>
    internal abstract Vector2 Extent { get; }

    /// <summary>
    /// Must follow the broad phase's Add with nothing moved in between, or the noted placement
    /// would not match the stored bounds.
    /// </summary>
    internal void NoteIndexed(int build)
    {
        var t = transform;
        indexedBuild = build;
        indexedSerial = serial;
        indexedPosition = t.localPosition;
        indexedScale = t.localScale;
        indexedRotation = t.localRotation;
        indexedOffset = offset;
        indexedExtent = Extent;
    }

    /// <summary>Whether this build of the broad phase still holds this collider where it stands now.</summary>
    internal bool IndexHolds(int build)
    {
        // Comparison is exact. A false result only makes the query test the collider directly; a
        // wrong true could make it miss the collider.
        var t = transform;
        return indexedBuild == build && indexedSerial == serial && t.parent == null && t.localPosition == indexedPosition
            && t.localScale == indexedScale && t.localRotation == indexedRotation && offset == indexedOffset
            && Extent == indexedExtent;
    }

    internal override void EngineEnable() => gameObject.engine.Physics.AddCollider(this);
    internal override void EngineDisable() => gameObject.engine.Physics.RemoveCollider(this);

    public Vector2 worldCenter
    {
        get
        {
            var p = transform.TransformPoint(new Vector3(offset, 0f));
            return new Vector2(p.X, p.Y);
        }
    }

    /// <summary>
    /// The box must enclose the whole shape, since a pair whose bounds don't meet never reaches the
    /// exact test.
    /// </summary>
    internal abstract void GetBounds(out Vector2 min, out Vector2 max);
}

public sealed class CircleCollider2D : Collider2D
{
    public float radius = 0.5f;
    internal override Vector2 Extent => new(radius, radius);

    public float worldRadius
    {
        get
        {
            var s = transform.lossyScale;
            // The larger axis scale keeps the shape a circle under uneven scaling: radius 0.5 at
            // scale (2, -3) gives 1.5.
            return radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        }
    }

    internal override void GetBounds(out Vector2 min, out Vector2 max)
    {
        var c = worldCenter;
        float r = worldRadius;
        min = new Vector2(c.X - r, c.Y - r);
        max = new Vector2(c.X + r, c.Y + r);
    }
}

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size = Vector2.One;
    internal override Vector2 Extent => size;

    public Vector2 worldHalfExtents
    {
        get
        {
            var s = transform.lossyScale;
            // Absolute values keep a mirrored box's half extents non-negative, as the clamp in
            // CircleBox needs.
            return new Vector2(MathF.Abs(size.X * s.X) * 0.5f, MathF.Abs(size.Y * s.Y) * 0.5f);
        }
    }

    internal override void GetBounds(out Vector2 min, out Vector2 max)
    {
        Intersect.BoxBounds(worldCenter, worldHalfExtents, transform.rotation, out min, out max);
    }
}

/// <summary>Exact overlap tests of circles and rotated boxes.</summary>
internal static class Intersect
{
    public static void BoxBounds(Vector2 center, Vector2 half, float degrees, out Vector2 min, out Vector2 max)
    {
        float rad = degrees * Mathf.Deg2Rad;
        float c = MathF.Abs(SimMath.Cos(rad)), s = MathF.Abs(SimMath.Sin(rad));
        // Half (2, 1) turned by 90 degrees gives (1, 2); by 45 degrees, about 2.12 on both axes.
        var extent = new Vector2(half.X * c + half.Y * s, half.X * s + half.Y * c);
        min = center - extent;
        max = center + extent;
    }

    public static bool CircleCircle(Vector2 a, float ra, Vector2 b, float rb) =>
        Vector2.DistanceSquared(a, b) <= (ra + rb) * (ra + rb);

    public static bool CircleBox(Vector2 circle, float radius, Vector2 boxCenter, Vector2 half, float degrees)
    {
        // Turning the circle's centre back by the box's angle lets the box be treated as
        // axis-aligned around the origin.
        var local = Mathf.Rotate(circle - boxCenter, -degrees);
        // A centre inside the box is its own closest point, so the distance is zero and they
        // overlap.
        var closest = Vector2.Clamp(local, -half, half);
        return Vector2.DistanceSquared(local, closest) <= radius * radius;
    }

    /// <summary>
    /// Separating axis test: two rotated boxes are apart exactly when their projections on one of
    /// the four edge directions leave a gap.
    /// </summary>
    public static bool BoxBox(Vector2 ca, Vector2 ha, float ra, Vector2 cb, Vector2 hb, float rb)
    {
        Span<Vector2> axes = stackalloc Vector2[4];
        axes[0] = Mathf.Rotate(Vector2.UnitX, ra);
        axes[1] = Mathf.Rotate(Vector2.UnitY, ra);
        axes[2] = Mathf.Rotate(Vector2.UnitX, rb);
        axes[3] = Mathf.Rotate(Vector2.UnitY, rb);
        var d = cb - ca;
        for (int i = 0; i < 4; i++)
        {
            var axis = axes[i];
            // Half the length of the box's shadow on this axis. For unrotated boxes with half
            // extents of 1, centres 3 apart on X are separate (3 > 2), while 2 apart still touch.
            float projA = ha.X * MathF.Abs(Vector2.Dot(axes[0], axis)) + ha.Y * MathF.Abs(Vector2.Dot(axes[1], axis));
            float projB = hb.X * MathF.Abs(Vector2.Dot(axes[2], axis)) + hb.Y * MathF.Abs(Vector2.Dot(axes[3], axis));
            if (MathF.Abs(Vector2.Dot(d, axis)) > projA + projB) return false;
        }
        return true;
    }

    /// <summary>
    /// A collider that is not a circle is cast to a box, so another shape needs its own branches
    /// here and in OverlapsBox.
    /// </summary>
    public static bool Overlap(Collider2D a, Collider2D b)
    {
        if (a is CircleCollider2D ca)
        {
            if (b is CircleCollider2D cb) return CircleCircle(ca.worldCenter, ca.worldRadius, cb.worldCenter, cb.worldRadius);
            var bb = (BoxCollider2D)b;
            return CircleBox(ca.worldCenter, ca.worldRadius, bb.worldCenter, bb.worldHalfExtents, bb.transform.rotation);
        }
        var ba = (BoxCollider2D)a;
        if (b is CircleCollider2D cc) return CircleBox(cc.worldCenter, cc.worldRadius, ba.worldCenter, ba.worldHalfExtents, ba.transform.rotation);
        var bx = (BoxCollider2D)b;
        return BoxBox(ba.worldCenter, ba.worldHalfExtents, ba.transform.rotation, bx.worldCenter, bx.worldHalfExtents, bx.transform.rotation);
    }

    public static bool OverlapsBox(Collider2D c, Vector2 center, Vector2 half, float degrees)
    {
        if (c is CircleCollider2D circle) return CircleBox(circle.worldCenter, circle.worldRadius, center, half, degrees);
        var box = (BoxCollider2D)c;
        return BoxBox(box.worldCenter, box.worldHalfExtents, box.transform.rotation, center, half, degrees);
    }
}
