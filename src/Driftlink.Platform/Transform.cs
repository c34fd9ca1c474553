/*
 * Places an object in a tree by storing only values relative to the parent and working out world
 * values on each read. Those reads climb the parent chain recursively, so nothing is cached, a
 * change to a parent shows in its descendants at once, and deep chains cost more. World setters go
 * the other way, turning the value into the parent's space before storing it. SetParent keeps both
 * ends of the parent-child link in step and reports a change of active state to the engine's
 * lifecycle.
 */
using System.Numerics;

namespace Driftlink.Platform;

/// <summary>Position, rotation about z in degrees and local scale, with a parent and ordered children.</summary>
public sealed class Transform
{
    readonly List<Transform> children = new(0);

    internal Transform(GameObject owner) => gameObject = owner;

    public readonly GameObject gameObject;
    public Transform? parent { get; private set; }
    public Vector3 localPosition;
    public float localRotation;
    public Vector3 localScale = Vector3.One;

    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];

    public Vector3 position
    {
        get => parent == null ? localPosition : parent.TransformPoint(localPosition);
        set => localPosition = parent == null ? value : parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation about z in degrees.</summary>
    public float rotation
    {
        get => parent == null ? localRotation : parent.rotation + localRotation;
        set => localRotation = parent == null ? value : value - parent.rotation;
    }

    /// <summary>
    /// Multiplied axis by axis without regard to rotation, so a turned child under an unevenly
    /// scaled parent is not skewed.
    /// </summary>
    public Vector3 lossyScale => parent == null ? localScale : parent.lossyScale * localScale;

    /// <summary>The object's local +y axis in the world.</summary>
    public Vector3 up
    {
        get
        {
            var v = Mathf.Rotate(Vector2.UnitY, rotation);
            return new Vector3(v, 0f);
        }
        // The y axis lies a quarter turn from x, hence the 90 taken off; z is ignored.
        set => rotation = Mathf.Angle(new Vector2(value.X, value.Y)) - 90f;
    }

    public Vector3 right
    {
        get
        {
            var v = Mathf.Rotate(Vector2.UnitX, rotation);
            return new Vector3(v, 0f);
        }
    }

    /// <summary>
    /// Scale, then turn, then shift: with position (10, 0), rotation 180 and scale 2, local (1, 0)
    /// becomes (2, 0), (-2, 0), then (8, 0).
    /// </summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        var scale = lossyScale;
        var scaled = new Vector2(local.X * scale.X, local.Y * scale.Y);
        var turned = Mathf.Rotate(scaled, rotation);
        var origin = position;
        return new Vector3(origin.X + turned.X, origin.Y + turned.Y, origin.Z + local.Z * scale.Z);
    }

    /// <summary>
    /// Undoes TransformPoint in reverse order. An axis with zero scale cannot be undone and gives 0
    /// instead of dividing by zero.
    /// </summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var origin = position;
        var turned = Mathf.Rotate(new Vector2(world.X - origin.X, world.Y - origin.Y), -rotation);
        var scale = lossyScale;
        return new Vector3(
            scale.X == 0 ? 0 : turned.X / scale.X,
            scale.Y == 0 ? 0 : turned.Y / scale.Y,
            scale.Z == 0 ? 0 : (world.Z - origin.Z) / scale.Z);
    }

    public void Rotate(float degrees) => localRotation += degrees;

    public void SetPositionAndRotation(Vector3 worldPosition, float worldRotation)
    {
        position = worldPosition;
        rotation = worldRotation;
    }

    /// <summary>Re-parents this transform, keeping its world placement unless told otherwise.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        // Checked before anything changes; a loop would make the recursive world reads endless.
        for (var t = newParent; t != null; t = t.parent)
            if (t == this) throw new InvalidOperationException("A transform cannot be its own ancestor.");
        bool wasActive = gameObject.activeInHierarchy;
        // World values must be read before the parent changes, since they are computed through it.
        var worldPos = position;
        float worldRot = rotation;
        var worldScale = lossyScale;
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        if (worldPositionStays)
        {
            position = worldPos;
            rotation = worldRot;
            var parentScale = newParent?.lossyScale ?? Vector3.One;
            // World scale 2 under a parent of scale 4 gives local 0.5.
            localScale = new Vector3(
                parentScale.X == 0 ? 0 : worldScale.X / parentScale.X,
                parentScale.Y == 0 ? 0 : worldScale.Y / parentScale.Y,
                parentScale.Z == 0 ? 0 : worldScale.Z / parentScale.Z);
        }
        bool isActive = gameObject.activeInHierarchy;
        if (wasActive != isActive) gameObject.engine.Lifecycle.HierarchyActivationChanged(gameObject, isActive);
    }

    /// <summary>
    /// Leaves the child's own parent reference set and sends no activation change.
    /// </summary>
    internal void DetachChildForDestroy(Transform child) => children.Remove(child);
}
