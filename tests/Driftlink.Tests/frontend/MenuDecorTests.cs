/*
 * Exercises the moving decor of the menu: a ship picture that fades from one ship to the next,
 * background tiles that scroll and wrap, and a shower of falling asteroid pictures. Small helpers
 * build a component with its sprites inside a GameHost, then the test steps the host and reads
 * positions, colours, counts and log lines. Fields are set before the first Step, because the
 * components begin their work with the frames. One test loads the real main scene instead of a
 * built object, and the last runs all three kinds of decor together to measure allocation.
 */
using System.Numerics;
using Driftlink.Core;
using Driftlink.Frontend;
using Driftlink.Platform;
using Driftlink.Scenes;
using Driftlink.Tests.Rigs;

namespace Driftlink.Tests.Frontend;

public sealed class MenuDecorTests
{
    // A frame length that adds up exactly in floats.
    const float Frame = 0.0625f;

    static Sprite Picture(string name, float width = 1f, float height = 1f) => new(name, new Vector2(width, height), []);

    /// <summary>
    /// Everything the flipper reads is in place before the host runs a frame: its renderer already
    /// shows a picture, and the ship list and flip time are set in the same Build call.
    /// </summary>
    static ShipFlipper Flipper(GameHost host, Sprite shown, Sprite[] ships, float flipTime) => host.Build(() =>
    {
        var obj = new GameObject("Flipper");
        obj.AddComponent<SpriteRenderer>().sprite = shown;
        var flipper = obj.AddComponent<ShipFlipper>();
        flipper.shipSprites = ships;
        flipper.flipTime = flipTime;
        return flipper;
    });

    /// <summary>Ships in shop order, each held for the flip time and faded in and out, wrapping round; no flicker between frames.</summary>
    [Fact]
    public void TheFlipperFadesFromShipToShipInShopOrder()
    {
        using var host = new GameHost(frameTime: Frame);
        Sprite[] ships = [Picture("a"), Picture("b"), Picture("c")];
        var flipper = Flipper(host, ships[0], ships, 1f);
        // A fade of 0.25 spans four frames of 0.0625, so alpha may change by at most a quarter per
        // frame, plus a small rounding allowance.
        flipper.fadeTime = 0.25f;
        var renderer = flipper.GetComponent<SpriteRenderer>()!;

        host.Step();
        Assert.Equal(90f, flipper.transform.rotation);
        var order = new List<Sprite>();
        float lastAlpha = renderer.color.a;
        // 64 frames of 0.0625 make 4 seconds, which at a flip time of 1 must be enough to show a,
        // b, c and then a again.
        for (int i = 0; i < 4 * 16; i++)
        {
            host.Step();
            // A sprite is noted only when it differs from the last one noted, so a ship held for
            // many frames counts once.
            if (order.Count == 0 || order[^1] != renderer.sprite) order.Add(renderer.sprite!);
            // A change of alpha is gradual: at most a frame's share of the fade.
            Assert.True(MathF.Abs(renderer.color.a - lastAlpha) <= Frame / 0.25f + 1e-4f, "alpha jumped to " + renderer.color.a);
            lastAlpha = renderer.color.a;
        }
        Assert.Equal([ships[0], ships[1], ships[2], ships[0]], order.Take(4));
    }

    [Fact]
    public void TheOwnedShipsShowInTheirColourAndTheNextToUnlockAsASilhouette()
    {
        using var host = new GameHost(SceneRegistry.RegisterAll);
        host.Load(SceneNames.Main);
        host.StepDecliningSignIn();
        var flipper = host.Find<ShipFlipper>()!;
        var renderer = flipper.GetComponent<SpriteRenderer>()!;
        // A new player's own ship in its colour, then the next to unlock as a silhouette, and no other.
        var seen = new HashSet<int>();
        for (int frame = 0; frame < 60 * 8; frame++)
        {
            host.Step();
            seen.Add(flipper.shown);
            // Frames in the middle of a fade are left out of the colour check, but the ship they
            // show has already been counted in the set.
            if (renderer.color.a < 0.99f) continue;
            // Index 0 is the ship a new player owns, so it must wear its template colour; a higher
            // index must wear the locked colour. Alpha is not compared, as it may still be a
            // little under 1 here.
            var expected = flipper.shown > 0 ? flipper.lockedColour : ShipTemplates.ColourOf(0);
            Assert.Equal((expected.r, expected.g, expected.b), (renderer.color.r, renderer.color.g, renderer.color.b));
        }
        Assert.Equal([0, 1], seen.Order());
    }

    [Fact]
    public void AFlipperWithoutSpritesKeepsItsPicture()
    {
        using var host = new GameHost(frameTime: Frame);
        var before = Picture("before");
        var flipper = Flipper(host, before, [], 0f);

        // Ten frames with an empty ship list and a flip time of 0 must leave the picture alone and
        // log the complaint once, not once a frame.
        host.Step(10);
        Assert.Same(before, flipper.GetComponent<SpriteRenderer>()!.sprite);
        Assert.Equal(1, host.LogCount("ShipFlipper has no ship sprites"));
    }

    static GameObject Tile(string name, Sprite sprite, Vector3 at)
    {
        var obj = new GameObject(name);
        obj.transform.position = at;
        obj.AddComponent<SpriteRenderer>().sprite = sprite;
        return obj;
    }

    [Theory]
    [InlineData(ParallaxComponent.Orientation.Vertical)]
    [InlineData(ParallaxComponent.Orientation.Horizontal)]
    public void ATileOf1280PixelsWrapsAtPlusMinus12Point8(ParallaxComponent.Orientation orientation)
    {
        using var host = new GameHost(frameTime: Frame);
        bool vertical = orientation == ParallaxComponent.Orientation.Vertical;
        // 1280 pixels along the moving axis, 720 across it.
        var sprite = vertical ? Picture("strip", 7.2f, 12.8f) : Picture("strip", 12.8f, 7.2f);
        // Both orientations share one set of numbers: d is the distance along the moving axis and
        // goes to Y or X, while the other axis and the depth of 1 must stay as they are.
        Vector3 Along(float d, float across) => vertical ? new Vector3(across, d, 1f) : new Vector3(d, across, 1f);
        float AlongOf(GameObject o) => vertical ? o.transform.position.Y : o.transform.position.X;

        var (layer, leaving, staying) = host.Build(() =>
        {
            var leaving = Tile("Leaving", sprite, Along(-12.7f, 3f));
            var staying = Tile("Staying", sprite, Along(-12.6f, 3f));
            var layer = new ParallaxComponent { tiles = [leaving, staying], orientation = orientation, moveSpeed = 2f };
            new GameObject("Parallax").AddComponent<Parallax>().parallaxComponents.Add(layer);
            return (layer, leaving, staying);
        });

        host.Step();
        // The wrap length comes from the sprite's size along the moving axis, 12.8, and not from
        // the 7.2 across it.
        Assert.Equal(12.8f, layer.moveLength);
        // The recorded start is the first tile's place before it moved, even though a frame has
        // already run.
        Assert.Equal(Along(-12.7f, 3f), layer.startPos);
        // Both moved 0.125: the first went past -12.8 and comes back exactly at +12.8, the second did not.
        Assert.Equal(Along(12.8f, 3f), leaving.transform.position);
        Assert.Equal(-12.725f, AlongOf(staying), 4);
        Assert.Equal(Along(0f, 3f).Z, staying.transform.position.Z);

        // With time stopped, five frames must move nothing. Once it runs again, one frame takes
        // 0.125 off 12.8 and gives 12.675.
        Time.timeScale = 0f;
        host.Step(5);
        Assert.Equal(Along(12.8f, 3f), leaving.transform.position);
        Time.timeScale = 1f;
        host.Step();
        Assert.Equal(12.675f, AlongOf(leaving), 4);
    }

    /// <summary>
    /// The points differ in X, Y and Z, so a copy that mixed the coordinates of two points would
    /// match none of them.
    /// </summary>
    static readonly Vector3[] Points = [new(-3f, 12f, 2f), new(0.5f, 13f, 4f), new(3f, 11f, 6f)];

    static (AsteroidSpawner spawner, Sprite[] sprites) Shower(GameHost host, float spawnTimer)
    {
        Sprite[] sprites = [Picture("rock a"), Picture("rock b")];
        // The template's factory adds the renderer and the LerpObject that the checks later read
        // from each copy.
        var template = new Template("Rock", "Untagged", () =>
        {
            var obj = new GameObject("Rock");
            obj.AddComponent<SpriteRenderer>();
            obj.AddComponent<LerpObject>();
            return obj;
        });
        var spawner = host.Build(() =>
        {
            var spawner = new GameObject("Shower").AddComponent<AsteroidSpawner>();
            var points = new Transform[Points.Length];
            for (int i = 0; i < Points.Length; i++)
            {
                points[i] = new GameObject("Point " + i).transform;
                points[i].position = Points[i];
            }
            spawner.spawnPoints = points;
            spawner.asteroidSprites = sprites;
            spawner.asteroidSpriteTemplate = template;
            spawner.spawnTimer = spawnTimer;
            return spawner;
        });
        return (spawner, sprites);
    }

    /// <summary>The copy stands at one of the points and is set to fall straight down from it to y = -12.</summary>
    static void AssertAimedFromAPoint(GameObject copy, Sprite[] sprites, float minScale, float maxScale)
    {
        // The fall is judged from where the copy stands now, so this check holds only before the
        // copy has moved: while it waits, or on the frame of its release.
        var at = copy.transform.position;
        Assert.Contains(at, Points);
        var lerp = copy.GetComponent<LerpObject>()!;
        Assert.Equal(new Vector3(at.X, -12f, at.Z), lerp.endPos);
        Assert.True(lerp.disableOnReach);
        Assert.True(lerp.doLerp);
        var scale = copy.transform.localScale;
        Assert.InRange(scale.X, minScale, maxScale);
        Assert.Equal(scale.X, scale.Y);
        Assert.Contains(copy.GetComponent<SpriteRenderer>()!.sprite, sprites);
    }

    [Fact]
    public void TheFirstFrameMakesTwentyInactiveCopiesReadyToFall()
    {
        using var host = new GameHost(frameTime: Frame);
        // A timer of 5 seconds is 80 frames away, so no copy can be released on the first frame.
        var (spawner, sprites) = Shower(host, 5f);

        host.Step();
        Assert.Equal(20, spawner.asteroids.Count);
        foreach (var copy in spawner.asteroids)
        {
            Assert.False(copy.activeSelf);
            Assert.Equal(0f, copy.transform.rotation);
            AssertAimedFromAPoint(copy, sprites, 0.2f, 0.8f);
            Assert.InRange(copy.GetComponent<LerpObject>()!.lerpTime, 25f, 80f);
        }
    }

    [Fact]
    public void APictureIsReleasedWhenTheTimerIsStrictlyExceeded()
    {
        using var host = new GameHost(frameTime: Frame);
        // Eight frames add up to exactly 0.5, the timer's value, and release nothing; the ninth
        // brings 0.5625 and releases one copy. This needs a frame length without rounding error.
        var (spawner, sprites) = Shower(host, 8 * Frame);

        host.Step(8);
        Assert.DoesNotContain(spawner.asteroids, a => a.activeSelf);

        host.Step();
        var first = spawner.asteroids[0];
        Assert.True(first.activeSelf);
        Assert.Single(spawner.asteroids, a => a.activeSelf);
        // On release the scale may reach 1, above the 0.8 allowed for waiting copies, and the lerp
        // time is exactly 25 instead of a value from 25 to 80.
        AssertAimedFromAPoint(first, sprites, 0.2f, 1f);
        Assert.Equal(25f, first.GetComponent<LerpObject>()!.lerpTime);
        Assert.Equal(first.transform.position, first.GetComponent<LerpObject>()!.startPos);
    }

    [Fact]
    public void TheShowerKeepsAtMostTwentyAndReusesItsCopies()
    {
        using var host = new GameHost(frameTime: Frame);
        var (spawner, _) = Shower(host, 0.1f);
        // The first frame makes the copies, so the object count taken after it already includes
        // them and must not change again.
        host.Step();
        int objects = host.Engine.ObjectCount;
        var copies = spawner.asteroids.ToArray();
        var wasActive = new bool[copies.Length];
        var releases = new int[copies.Length];
        int most = 0;

        for (int frame = 0; frame < 600; frame++)
        {
            host.Step();
            int active = 0;
            for (int i = 0; i < copies.Length; i++)
            {
                bool now = copies[i].activeSelf;
                if (now) active++;
                // Only the change from inactive to active counts as a release. Two or more for
                // every copy prove that landed copies are used again.
                if (now && !wasActive[i]) releases[i]++;
                // A picture switches itself off where it landed.
                if (!now && wasActive[i]) Assert.Equal(-12f, copies[i].transform.position.Y);
                wasActive[i] = now;
            }
            most = Math.Max(most, active);
        }

        Assert.Equal(20, most);
        Assert.Equal(objects, host.Engine.ObjectCount);
        Assert.Equal(copies, spawner.asteroids);
        Assert.All(releases, n => Assert.True(n >= 2));
    }

    [Fact]
    public void AShowerWithoutPointsMakesNothing()
    {
        using var host = new GameHost(frameTime: Frame);
        var spawner = host.Build(() => new GameObject("Shower").AddComponent<AsteroidSpawner>());

        host.Step(30);
        Assert.Empty(spawner.asteroids);
        Assert.Equal(1, host.LogCount("AsteroidSpawner needs spawn points, asteroid sprites and a template"));
    }

    [Fact]
    public void SteadyFramesOfTheDecorAllocateNothing()
    {
        using var host = new GameHost(frameTime: Frame);
        Sprite[] ships = [Picture("a"), Picture("b")];
        var flipper = Flipper(host, ships[0], ships, Frame);
        var (spawner, _) = Shower(host, 0.1f);
        var strip = Picture("strip", 7.2f, 12.8f);
        host.Build(() =>
        {
            // The tiles stand 12.8 apart, exactly one strip height, so they meet edge to edge.
            var layer = new ParallaxComponent { tiles = [Tile("A", strip, Vector3.Zero), Tile("B", strip, new Vector3(0f, 12.8f, 0f))], moveSpeed = 3f };
            new GameObject("Parallax").AddComponent<Parallax>().parallaxComponents.Add(layer);
        });
        // The first 25 seconds are left unmeasured, so that objects made at the start and other
        // one-time allocations do not count.
        host.Step(400);

        // The counter covers the current thread only, which is the one that calls Step.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(600);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // An idle shower would also allocate nothing, so an active copy is required to show that
        // it was at work.
        Assert.Contains(spawner.asteroids, a => a.activeSelf);
        Assert.NotNull(flipper.spriteRenderer);
    }
}
