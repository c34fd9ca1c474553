/*
 * Makes the objects that session fixtures would otherwise each assemble by hand: pool items, a
 * camera, the node row with its scoring, and a single asteroid. Each method creates its objects,
 * wires the references between their components and returns what the caller must keep or register.
 * Nothing is stored here, so repeated calls give independent objects.
 */
using System.Numerics;
using Driftlink.Collectibles;
using Driftlink.Core;
using Driftlink.Hazards;
using Driftlink.Nodes;
using Driftlink.Platform;
using Driftlink.Session;

namespace Driftlink.Tests.Rigs;

/// <summary>The pieces the session fixtures share; call them inside a build.</summary>
public static class SceneParts
{
    /// <summary>A pool item that may grow; a bare object unless a builder is given.</summary>
    public static ObjectPoolItem Item(string tag, int count = 1, Func<GameObject>? build = null) =>
        new(new Template(tag, tag, build ?? (() => new GameObject(tag))), count, true);

    /// <summary>
    /// The lambda is the pool's recipe for one marker, so each copy gets its own object and
    /// components; count is only the starting number, since Item lets the pool grow.
    /// </summary>
    public static ObjectPoolItem Markers(int count) => Item("Marker", count, () =>
    {
        var marker = new GameObject("Marker");
        marker.AddComponent<SpriteRenderer>();
        marker.AddComponent<Marker>();
        return marker;
    });

    public static ObjectPoolItem Gems(int count) => Item("Gem", count, () =>
    {
        var gem = new GameObject("Gem");
        gem.AddComponent<Gem>();
        return gem;
    });

    public static void CameraWithShake()
    {
        var camera = new GameObject("Camera");
        camera.AddComponent<Camera>();
        camera.AddComponent<CameraController>();
    }

    /// <summary>Three nodes a unit apart with a selection frame, and the scoring that arranges them.</summary>
    public static (ScreenNodesManager row, Scoring scoring) NodeRowAndScoring()
    {
        var row = new GameObject("Nodes").AddComponent<ScreenNodesManager>();
        row.nodes = new ScreenNode[3];
        for (int i = 0; i < 3; i++)
        {
            var node = new GameObject("Node" + i);
            node.transform.SetParent(row.transform);
            // Centres the row on its parent: i - 1 gives x = -1, 0 and 1.
            node.transform.localPosition = new Vector3(i - 1, 0, 0);
            node.AddComponent<SpriteRenderer>();
            row.nodes[i] = node.AddComponent<ScreenNode>();
        }
        // The frame is not a child of the row, so moving the row does not carry it along.
        row.selection = new GameObject("Selection");
        var link = new GameObject("Scoring");
        link.AddComponent<LineRenderer>();
        var scoring = link.AddComponent<Scoring>();
        // Scoring needs the row to find the nodes it arranges, so the two are linked here and
        // returned as a pair.
        scoring.nodes = row;
        return (row, scoring);
    }

    /// <summary>An asteroid that stays where it is put.</summary>
    public static Asteriod Asteroid(TargetType type, TargetSubType subType, Vector3 at, float health = 3f)
    {
        var obj = new GameObject("Asteroid " + type);
        obj.tag = "Enemy";
        obj.transform.position = at;
        var look = obj.AddComponent<SpriteRenderer>();
        var movement = obj.AddComponent<Movement>();
        var crosshair = new GameObject("Crosshair");
        // Passing false keeps the child's local position at zero, so it sits on the asteroid.
        // Keeping the world position would leave it at the origin, since the asteroid has already
        // been moved.
        crosshair.transform.SetParent(obj.transform, false);
        var sparks = new GameObject("Hit Sparks");
        sparks.transform.SetParent(obj.transform, false);
        var asteroid = obj.AddComponent<Asteriod>();
        // The asteroid's references are assigned by hand, because there is no scene data to fill
        // them in. The movement is given no destination.
        asteroid.spriteRenderer = look;
        asteroid.movement = movement;
        asteroid.crosshair = crosshair;
        asteroid.particleSystem = sparks.AddComponent<ParticleSystem>();
        asteroid.type = type;
        asteroid.subType = subType;
        asteroid.health = health;
        asteroid.collisionTime = 1000f;
        return asteroid;
    }
}
