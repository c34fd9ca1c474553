/*
 * Toggles, disables and destroys objects at random and after each round compares the engine's own
 * lists of renderers, bodies and colliders with sets worked out afresh from the objects' flags. A
 * list that misses an update or keeps a dead entry shows up in the round that caused it.
 */
using Driftlink.Platform;

namespace Driftlink.Tests.Platform;

public class RegistryListTests
{
    [Fact]
    public void RenderersBodiesAndCollidersListedAreExactlyTheSwitchedOnOnes()
    {
        using var host = new GameHost();
        var objects = host.Build(() =>
        {
            var made = new List<GameObject>();
            for (int i = 0; i < 60; i++)
            {
                var o = new GameObject("o" + i);
                o.AddComponent<SpriteRenderer>();
                o.AddComponent<Rigidbody2D>();
                o.AddComponent<CircleCollider2D>();
                made.Add(o);
            }
            return made;
        });
        var random = new Random(3);
        for (int round = 0; round < 400; round++)
        {
            var o = objects[random.Next(objects.Count)];
            switch (random.Next(3))
            {
                case 0: o.SetActive(!o.activeSelf); break;
                case 1: o.GetComponent<SpriteRenderer>()!.enabled ^= true; break;
                default:
                    // Destruction is let through on every fortieth round at most, so no more than
                    // ten of the 60 objects can go in 400 rounds.
                    if (round % 40 != 0) break;
                    Scene.Destroy(o);
                    // Destruction waits for the end of the frame, so a step must pass before the
                    // lists are compared.
                    host.Step(1);
                    objects.Remove(o);
                    break;
            }

            var sprites = host.Engine.Rendering.sprites;
            var expected = objects.Select(x => x.GetComponent<SpriteRenderer>()!)
                .Where(s => s.isActiveAndEnabled).ToHashSet();
            // The count is compared as well because SetEquals ignores duplicates in the list.
            Assert.Equal(expected.Count, sprites.Count);
            Assert.True(expected.SetEquals(sprites));
            // Nothing here switches a body or collider off by itself, so the object's active state
            // alone decides.
            var bodies = objects.Where(x => x.activeInHierarchy).Select(x => x.GetComponent<Rigidbody2D>()!).ToHashSet();
            Assert.Equal(bodies.Count, host.Engine.Physics.bodies.Count);
            Assert.True(bodies.SetEquals(host.Engine.Physics.bodies));
            var colliders = objects.Where(x => x.activeInHierarchy).Select(x => (Collider2D)x.GetComponent<CircleCollider2D>()!).ToHashSet();
            Assert.Equal(colliders.Count, host.Engine.Physics.ColliderCount);
            Assert.True(colliders.SetEquals(host.Engine.Physics.colliders));
        }
    }
}
