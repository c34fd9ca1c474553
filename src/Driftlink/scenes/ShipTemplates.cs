/*
 * Holds the tuning table of the player's ships and wraps each row, the shot and the dash burst in
 * a Template: a name, a tag and a delegate that builds the game object. A ship's position in the
 * table is its identity, used for its colour, its hull art and its card in the shop. Ship reads
 * its row and art once, outside the delegate, so the objects built from one template share those
 * sprites, while components and stats are made anew for each. Inside the delegates a part is
 * created before the fields that point to it are set.
 */
using System.Numerics;
using Driftlink.Content;
using Driftlink.Core;
using Driftlink.Platform;
using Driftlink.Ship;

namespace Driftlink.Scenes;

/// <summary>The twelve ships in shop order, their projectile and the dash emitter.</summary>
public static class ShipTemplates
{
    /// <summary>One ship's tuning: later ships dash further and quicker and carry larger gem multipliers.</summary>
    public readonly record struct ShipTuning(string name, uint colour, float dashTime, float dashDistance, float drift, int gemMultiplier, int bulletStyle);

    /// <summary>
    /// Order matters: the index also picks the hull through Art.Ship, and the shop prints it after
    /// LEVEL on a locked card, so moving a row changes both. Distance over time gives the dash
    /// speed: 2.4 / 0.30 = 8 for Drifter, and 3.5 / 0.22, about 15.9, for Nova.
    /// </summary>
    public static readonly ShipTuning[] Ships =
    [
        new("Drifter", 0x5CE1FF, 0.30f, 2.4f, 20f, 1, 0),
        new("Sparrow", 0x7CFFB2, 0.29f, 2.5f, 21f, 2, 0),
        new("Needle", 0xFFE066, 0.28f, 2.6f, 22f, 2, 1),
        new("Manta", 0xFF8FD8, 0.28f, 2.7f, 23f, 3, 0),
        new("Hornet", 0xFFA552, 0.27f, 2.8f, 24f, 3, 1),
        new("Kestrel", 0xB69CFF, 0.26f, 2.9f, 25f, 4, 2),
        new("Corsair", 0x4DFFEA, 0.26f, 3.0f, 26f, 5, 0),
        new("Halberd", 0xFF6B6B, 0.25f, 3.1f, 27f, 5, 1),
        new("Wyvern", 0x9DFF5C, 0.24f, 3.2f, 28f, 6, 2),
        new("Aurora", 0x6FA8FF, 0.24f, 3.3f, 29f, 7, 1),
        new("Seraph", 0xFFF3B0, 0.23f, 3.4f, 30f, 8, 2),
        new("Nova", 0xFF5CF0, 0.22f, 3.5f, 32f, 10, 2),
    ];

    /// <summary>Every ship's colour, in shop order.</summary>
    public static Color[] Colours()
    {
        var colours = new Color[Ships.Length];
        for (int i = 0; i < colours.Length; i++) colours[i] = ColourOf(i);
        return colours;
    }

    public static Color ColourOf(int index) => Color.FromHex(Ships[index].colour);

    /// <summary>
    /// Hulls by ship index, as many as the table has rows, so a new row also needs Art.Ship to
    /// answer for its index.
    /// </summary>
    public static Sprite[] ShipSprites()
    {
        var sprites = new Sprite[Ships.Length];
        for (int i = 0; i < sprites.Length; i++) sprites[i] = Art.Ship(i);
        return sprites;
    }

    public static Template[] All()
    {
        var templates = new Template[Ships.Length];
        for (int i = 0; i < templates.Length; i++) templates[i] = Ship(i);
        return templates;
    }

    /// <summary>Ship i: faces +x like every rotation in the world, with its hull drawn nose up on a turned child.</summary>
    public static Template Ship(int index)
    {
        // An index outside the table throws here, when the template is asked for, and not later
        // when a ship is built.
        var tuning = Ships[index];
        var colour = Color.FromHex(tuning.colour);
        var hull = Art.Ship(index);
        var bullet = Art.Bullet(tuning.bulletStyle);
        var ring = Art.CentreRing();
        return new Template("Ship " + tuning.name, ObjectTags.Player, () =>
        {
            var ship = new GameObject("Ship " + tuning.name);
            var body = ship.AddComponent<Rigidbody2D>();
            body.drag = 1f;
            ship.AddComponent<CircleCollider2D>().radius = 0.36f;

            var look = SceneKit.SpriteObject("Hull", hull, colour, order: 20, parent: ship.transform);
            // The art points along +y, and a turn of -90 brings its nose to +x. Only the child is
            // turned, so the ship's own rotation still means its heading, and the muzzle at x =
            // 0.5 lies straight ahead, 0.14 beyond the collider's radius of 0.36.
            look.transform.localRotation = -90f;
            var muzzle = SceneKit.Object("Muzzle", ship.transform, new Vector3(0.5f, 0f, 0f));

            // Sorting order 5 puts the ring under the hull at 20 and just over the trail at 4.
            var centre = SceneKit.SpriteObject("Centre Ring", ring, colour.WithAlpha(0.55f), order: 5, parent: ship.transform);
            centre.gameObject.AddComponent<CentreCircle>();
            centre.scaledFrom = CentreCircle.DashScale;

            var player = ship.AddComponent<Player>();
            player.shipStats = new SpaceShipStats
            {
                bulletSprite = bullet,
                dashTime = tuning.dashTime,
                dashDistance = tuning.dashDistance,
                driftAmount = tuning.drift,
                gemMultiplier = tuning.gemMultiplier,
            };
            var movement = ship.AddComponent<PlayerMovement>();
            movement.dashParticleColour = colour;
            movement.centreCircle = centre.gameObject;
            var combat = ship.AddComponent<PlayerCombat>();
            combat.shotPosition = muzzle.transform;
            // Fast shots and a quick turn: an aimed shot reaches a drifting asteroid before it has moved far.
            combat.shotSpeed = 24f;
            combat.rotationTime = 0.06f;
            // Added after the player and the combat component because it holds references to both.
            var trigger = ship.AddComponent<TapFire>();
            trigger.combat = combat;
            trigger.player = player;

            var trail = ship.AddComponent<TrailRenderer>();
            trail.time = 0.25f;
            trail.startWidth = 0.22f;
            trail.startColor = colour.WithAlpha(0.55f);
            // The same colour at zero alpha, so the tail fades out without a change of hue.
            trail.endColor = colour.WithAlpha(0f);
            trail.sortingOrder = 4;
            return ship;
        });
    }

    /// <summary>The projectile; its sprite is set per shot from the ship's stats, pointing along +x.</summary>
    public static Template Bullet() => new(PoolTags.Bullet, PoolTags.Bullet, () =>
    {
        var obj = new GameObject(PoolTags.Bullet);
        SceneKit.Look(obj, Art.Bullet(), Color.white, 25, additive: true);
        var body = obj.AddComponent<Rigidbody2D>();
        body.drag = 0f;
        obj.AddComponent<CircleCollider2D>().radius = 0.1f;
        obj.AddComponent<Bullet>().damage = 1;
        return obj;
    });

    /// <summary>The burst at each dash's end, streaming back along the path.</summary>
    public static Template DashParticle() => new(PoolTags.DashParticle, PoolTags.DashParticle, () =>
    {
        var obj = new GameObject(PoolTags.DashParticle);
        var emitter = SceneKit.Object("Emitter", obj.transform);
        // The turn sits on the child, so it adds to whatever rotation the root is given when the
        // burst is placed.
        emitter.transform.localRotation = -45f;
        var ps = emitter.AddComponent<ParticleSystem>();
        ps.sprite = Art.Dot();
        ps.burstCount = 24;
        ps.spreadAngle = 40f;
        ps.minSpeed = 0.12f;
        ps.maxSpeed = 0.3f;
        ps.minLifetime = 0.25f;
        ps.maxLifetime = 0.5f;
        ps.minSize = 0.04f;
        ps.maxSize = 0.1f;
        ps.endColor = Color.white.WithAlpha(0f);
        ps.damping = 3f;
        obj.AddComponent<DashParticlesManager>().speedMultiplier = 10f;
        return obj;
    });
}
