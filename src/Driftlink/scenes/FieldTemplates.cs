/*
 * Builds the templates for the objects of the playfield, each a name, a tag and a delegate that
 * makes one new object. Calling a template method creates nothing in the scene; the delegate later
 * assembles the GameObject, adds its components and wires their references to one another. The
 * weight class drives the look: ColourOf, SizeOf and HealthOf feed the asteroids, and the same
 * three colours go to the markers. The fragment sprites are built once and shared by the asteroids
 * and the debris. Sorting orders are plain numbers that only make sense together, so compare them
 * across the methods before changing one.
 */
using System.Numerics;
using Driftlink.Collectibles;
using Driftlink.Content;
using Driftlink.Core;
using Driftlink.Hazards;
using Driftlink.Nodes;
using Driftlink.Platform;

namespace Driftlink.Scenes;

/// <summary>Everything that flies about the field: asteroids and their debris, gems, markers, comets, signals.</summary>
public static class FieldTemplates
{
    /// <summary>Each weight class's colour, used by asteroids, nodes, markers and the hint alike.</summary>
    public static readonly Color LightColour = Color.FromHex(0xFFD23F);
    public static readonly Color MediumColour = Color.FromHex(0x3FA9FF);
    public static readonly Color HeavyColour = Color.FromHex(0xFF4F7B);

    /// <summary>
    /// Anything other than Light or Medium falls to the heavy colour rather than throwing. HealthOf
    /// and SizeOf fall through the same way, so a further class needs an arm in all three or it
    /// comes out as a heavy rock.
    /// </summary>
    public static Color ColourOf(TargetType type) => type switch
    {
        TargetType.Light => LightColour,
        TargetType.Medium => MediumColour,
        _ => HeavyColour,
    };

    /// <summary>Hits each class takes: heavier rocks last longer.</summary>
    public static float HealthOf(TargetType type) => type switch
    {
        TargetType.Light => 1f,
        TargetType.Medium => 2f,
        _ => 3f,
    };

    /// <summary>Drawn size in world units by class.</summary>
    public static float SizeOf(TargetType type) => type switch
    {
        TargetType.Light => 1.0f,
        TargetType.Medium => 1.25f,
        _ => 1.55f,
    };

    /// <summary>
    /// One array instance handed to the asteroids and to the debris renderer, so replacing an
    /// element in place would change both.
    /// </summary>
    static readonly Sprite[] Fragments = [Art.Fragment(TargetType.Light), Art.Fragment(TargetType.Medium), Art.Fragment(TargetType.Heavy)];

    /// <summary>
    /// The name, colour, size and sprites are worked out once per call and captured by the
    /// delegate, so the objects made from one template share them. The components are created
    /// inside the delegate, one set per object.
    /// </summary>
    public static Template Asteroid(TargetType type, TargetSubType subType)
    {
        string name = type + "-" + subType;
        var colour = ColourOf(type);
        float size = SizeOf(type);
        var sprite = Art.Asteroid(type, subType, size);
        var crosshair = Art.Crosshair();
        return new Template("Asteroid " + name, ObjectTags.Enemy, () =>
        {
            var obj = new GameObject("Asteroid " + name);
            var look = SceneKit.Look(obj, sprite, colour, 10);
            // The collider follows the drawn size but stays inside it: a Heavy rock is 1.55
            // across, so half is 0.775 and the radius is 0.62.
            obj.AddComponent<CircleCollider2D>().radius = size * 0.4f;
            var movement = obj.AddComponent<Movement>();

            // Parented to the rock so it travels with it, scaled by the class size to fit, and
            // drawn at 15, over the rock's 10.
            var aim = SceneKit.SpriteObject("Crosshair", crosshair, Color.white, order: 15, parent: obj.transform, scale: size);
            aim.gameObject.AddComponent<Crosshair>().rotationSpeed = 60f;

            var sparks = SceneKit.Object("Hit Sparks", obj.transform);
            var ps = sparks.AddComponent<ParticleSystem>();
            ps.sprite = Art.Spark();
            ps.startColor = colour;
            // Ends on the same hue at zero alpha, so the sparks fade out without shifting colour.
            ps.endColor = colour.WithAlpha(0f);
            ps.burstCount = 8;
            ps.minSpeed = 1.5f;
            ps.maxSpeed = 4f;
            ps.minLifetime = 0.15f;
            ps.maxLifetime = 0.35f;

            var asteroid = obj.AddComponent<Asteriod>();
            asteroid.type = type;
            asteroid.subType = subType;
            asteroid.name = name;
            asteroid.health = HealthOf(type);
            asteroid.spriteVariations = [sprite];
            asteroid.spriteRenderer = look;
            asteroid.movement = movement;
            asteroid.crosshair = aim.gameObject;
            asteroid.particleSystem = ps;
            // All three shapes go to the asteroid whatever its class; the colour on the next line
            // ties the debris to the rock.
            asteroid.fragmentSprites = Fragments;
            asteroid.fragmentColour = colour;
            return obj;
        });
    }

    public static Template Fragment() => new(PoolTags.Fragment, PoolTags.Fragment, () =>
    {
        var obj = new GameObject(PoolTags.Fragment);
        var look = SceneKit.Look(obj, Fragments[0], Color.white, 12);
        // Shown as any asteroid's debris, at a fifth of its size up to all of it.
        look.alsoShows = Fragments;
        // The namespace is spelled out because a bare Fragment in this expression would mean the
        // method of that name, not the component type.
        look.scaledFrom = Hazards.Fragment.SmallestScale;
        var body = obj.AddComponent<Rigidbody2D>();
        body.drag = 2f;
        var f = obj.AddComponent<Fragment>();
        f.rigidBody = body;
        f.activeTime = 1.2f;
        f.rotationSpeed = 220f;
        return obj;
    });

    public static Template Gem() => new(PoolTags.Gem, PoolTags.Gem, () =>
    {
        var obj = new GameObject(PoolTags.Gem);
        // Over the HUD's band, so a collected gem is seen all the way to the counter.
        SceneKit.Look(obj, Art.Gem(), Color.FromHex(0x7DF9FF), PlayParts.BandOrder + 2);
        obj.AddComponent<CircleCollider2D>().radius = 0.3f;
        obj.AddComponent<Gem>().lerpTime = 5f;
        var trail = obj.AddComponent<TrailRenderer>();
        trail.time = 0.18f;
        trail.startWidth = 0.12f;
        trail.startColor = Color.FromHex(0x7DF9FF, 0.6f);
        trail.endColor = Color.FromHex(0x7DF9FF, 0f);
        // Must match the gem's own order above, or the trail would part from the gem where it
        // crosses the HUD's band.
        trail.sortingOrder = PlayParts.BandOrder + 2;
        return obj;
    });

    public static Template Marker() => new(PoolTags.Marker, PoolTags.Marker, () =>
    {
        var obj = new GameObject(PoolTags.Marker);
        // Starts with no sprite, since the class is not known here; the component holds a sprite
        // and a colour for each class to pick from.
        var r = SceneKit.Look(obj, null, Color.white, 8, additive: true);
        var m = obj.AddComponent<Marker>();
        m.sprite = r;
        m.yellow = LightColour;
        m.blue = MediumColour;
        m.red = HeavyColour;
        m.lightSprite = Art.Marker(TargetType.Light);
        m.mediumSprite = Art.Marker(TargetType.Medium);
        m.heavySprite = Art.Marker(TargetType.Heavy);
        // Reads the three fields just assigned, so it has to stay after them; moved up, it would
        // not list these sprites.
        r.alsoShows = [m.lightSprite, m.mediumSprite, m.heavySprite];
        return obj;
    });

    public static Template TextPopUp() => new(PoolTags.TextPopUp, PoolTags.TextPopUp, () =>
    {
        var obj = new GameObject(PoolTags.TextPopUp);
        var text = obj.AddComponent<WorldText>();
        text.sortingOrder = 120;
        // The tallies it shows, at the size most of them are shown.
        text.alsoShows = ["+" + SceneKit.Digits];
        var popup = obj.AddComponent<TextPopUp>();
        popup.text = text;
        popup.colour = Color.FromHex(0xB8FBFF);
        return obj;
    });

    public static Template Comet() => new(PoolTags.Comet, PoolTags.Comet, () =>
    {
        var obj = new GameObject(PoolTags.Comet);
        var look = SceneKit.Look(obj, Art.CometHead(), Color.FromHex(0xFF9A5C), 35);
        look.scaledFrom = CometManager.SmallestCometScale;
        look.scaledTo = CometManager.LargestCometScale;
        var line = obj.AddComponent<LineRenderer>();
        line.startWidth = line.endWidth = 0.06f;
        // Dash and gap together repeat every 0.55 units.
        line.dashLength = 0.35f;
        line.gapLength = 0.2f;
        // Keeps the line beneath markers at 8 and rocks at 10, while the trail at 34 sits just
        // under the comet's head at 35.
        line.sortingOrder = 2;
        var trail = obj.AddComponent<TrailRenderer>();
        trail.time = 0.28f;
        trail.startWidth = 0.45f;
        trail.startColor = Color.FromHex(0xFFB066, 0.85f);
        trail.endColor = Color.FromHex(0xFF4F2E, 0f);
        trail.sortingOrder = 34;
        obj.AddComponent<CircleCollider2D>().radius = 0.3f;
        var comet = obj.AddComponent<Comet>();
        comet.lineColour = Color.FromHex(0xFF5C5C, 1f);
        comet.line = line;
        comet.trail = trail;
        return obj;
    });

    public static Template MessageSignal() => new(PoolTags.MessageSignal, PoolTags.MessageSignal, () =>
    {
        var obj = new GameObject(PoolTags.MessageSignal);
        SceneKit.Look(obj, Art.Signal(), Color.FromHex(0x9DFFB0), 28);
        obj.AddComponent<CircleCollider2D>().radius = 0.45f;
        obj.AddComponent<MessageSignal>();
        var pulse = obj.AddComponent<ParticleSystem>();
        pulse.sprite = Art.Dot();
        pulse.startColor = Color.FromHex(0x9DFFB0, 0.8f);
        pulse.endColor = Color.FromHex(0x9DFFB0, 0f);
        // No burst: the signal gives off a steady 12 particles a second, starting when the object
        // is enabled.
        pulse.burstCount = 0;
        pulse.ratePerSecond = 12f;
        pulse.minSpeed = 0.3f;
        pulse.maxSpeed = 0.8f;
        pulse.playOnEnable = true;
        return obj;
    });

    public static Template MessageCollectedText() => new(PoolTags.MessageCollectedText, PoolTags.MessageCollectedText, () =>
    {
        var obj = new GameObject(PoolTags.MessageCollectedText);
        var icon = SceneKit.Look(obj, Art.Signal(), Color.FromHex(0x9DFFB0), 121);
        var label = SceneKit.Object("Label", obj.transform, new Vector3(0f, -0.7f, 0f)).AddComponent<WorldText>();
        label.text = "Message found";
        label.color = Color.FromHex(0x9DFFB0);
        label.sortingOrder = 121;
        var fade = obj.AddComponent<FadeText>();
        fade.spriteRenderer = icon;
        fade.distance = 2f;
        // The fade is given only the icon, so the label gets its alpha through this component.
        // Both must point at the same renderer, or the words and the icon would fade apart.
        var follow = obj.AddComponent<TextAlphaFromSprite>();
        follow.sprite = icon;
        follow.text = label;
        return obj;
    });

    /// <summary>One dot of the hint's dotted line.</summary>
    public static Template HintDot() => new("HintDot", "Untagged", () =>
    {
        var obj = new GameObject("HintDot");
        // Order 215 puts the dots over the pop-up tallies at 120 and the message label at 121.
        SceneKit.Look(obj, Art.Dot(), Color.white, 215, additive: true);
        obj.transform.localScale = new Vector3(1.4f, 1.4f, 1f);
        return obj;
    });
}
