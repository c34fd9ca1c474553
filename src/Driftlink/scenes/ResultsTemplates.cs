using System.Numerics;
using Driftlink.Content;
using Driftlink.Core;
using Driftlink.Platform;
using Driftlink.Results;

namespace Driftlink.Scenes;

/// <summary>The pooled effects of the results screen: the ship-unlock animation and the rate button's hearts.</summary>
public static class ResultsTemplates
{
    public static readonly Color HeartColour = Color.FromHex(0xFF5C8A);
    public static readonly Color StarColour = Color.FromHex(0xFFD95C);

    /// <summary>The unlock's band lies over the results' log panel, clear of the counters and the bar still counting.</summary>
    const float CentreX = 540f, BandY = 820f, BandHeight = 520f;

    /// <summary>
    /// "Wall": a band across the screen in which the newly earned ship appears and fires its shot. On a canvas of
    /// its own above the results; the caller places it at the origin.
    /// </summary>
    public static Template Wall() => new(PoolTags.Wall, PoolTags.Wall, () =>
    {
        var obj = new GameObject(PoolTags.Wall);
        obj.AddComponent<Canvas>().sortingOrder = 40;
        var t = obj.transform;
        var band = SceneKit.Image(t, "Band", CentreX, BandY, Screen.width, BandHeight, Color.FromHex(0x060A1A, 0.985f));
        band.raycastTarget = false;
        var topEdge = Edge(t, "Top Edge");
        var bottomEdge = Edge(t, "Bottom Edge");
        var halo = SceneKit.Image(t, "Halo", CentreX, BandY - 20f, 360, 360, SceneKit.Accent.WithAlpha(0.55f), Art.Spotlight());
        halo.additive = true;
        halo.raycastTarget = false;

        var ship = SceneKit.Image(t, "Ship", CentreX, BandY - 20f, 230, 230, Color.white, Art.Ship(0));
        ship.gameObject.tag = ShipUnlockAnimation.ShipTag;
        ship.raycastTarget = false;
        var bullet = SceneKit.Image(t, "Bullet", CentreX, BandY + 90f, 40, 100, Color.white, Art.Bullet());
        bullet.gameObject.tag = ShipUnlockAnimation.BulletTag;
        bullet.raycastTarget = false;
        var caption = SceneKit.Text(t, "Caption", CentreX, BandY + 200f, "NEW SHIP UNLOCKED", 52, SceneKit.Accent);
        caption.raycastTarget = false;
        var name = SceneKit.Text(t, "Name", CentreX, BandY - 195f, "", 64, SceneKit.Ink);
        name.raycastTarget = false;

        var dressing = obj.AddComponent<ShipUnlockAnimation>();
        dressing.shipSprites = ShipTemplates.ShipSprites();
        dressing.bulletSprites = new Sprite[ShipTemplates.Ships.Length];
        dressing.shipColours = new Color[ShipTemplates.Ships.Length];
        dressing.shipNames = new string[ShipTemplates.Ships.Length];
        dressing.nameText = name;
        for (int i = 0; i < ShipTemplates.Ships.Length; i++)
        {
            dressing.bulletSprites[i] = Art.Bullet(ShipTemplates.Ships[i].bulletStyle);
            dressing.shipColours[i] = ShipTemplates.ColourOf(i);
            dressing.shipNames[i] = ShipTemplates.Ships[i].name.ToUpperInvariant();
        }
        var reveal = obj.AddComponent<UnlockReveal>();
        reveal.sounds = obj.AddComponent<UnlockAnimation>();
        reveal.band = band;
        reveal.topEdge = topEdge;
        reveal.bottomEdge = bottomEdge;
        reveal.halo = halo;
        reveal.ship = ship;
        reveal.bullet = bullet;
        // The shot flies to the band's top edge and no further.
        reveal.shotDistance = BandHeight / 2f - 110f;
        reveal.captions = [caption, name];
        return obj;
    });

    static UIImage Edge(Transform parent, string name)
    {
        // Both edges start on the band's centre line, not at its borders; UnlockReveal receives
        // them along with the band.
        var edge = SceneKit.Image(parent, name, CentreX, BandY, Screen.width, 6, SceneKit.Accent);
        edge.additive = true;
        edge.raycastTarget = false;
        return edge;
    }

    /// <summary>"HeartAnimation": a heart that swells and fades, throwing small hearts out; placed on the rate button.</summary>
    public static Template HeartAnimation() => new(PoolTags.HeartAnimation, PoolTags.HeartAnimation, () =>
    {
        var obj = new GameObject(PoolTags.HeartAnimation);
        obj.AddComponent<Canvas>().sortingOrder = 60;
        var heart = ResultsArt.Heart();
        var core = SceneKit.Image(obj.transform, "Heart", 0, 0, 120, 120, HeartColour, heart);
        core.raycastTarget = false;
        const int sparkCount = 8;
        var sparks = new UIImage[sparkCount];
        for (int i = 0; i < sparkCount; i++)
        {
            float a = MathF.PI / 2f + i * MathF.Tau / sparkCount;
            sparks[i] = SceneKit.Image(obj.transform, "Spark " + i, SimMath.Cos(a) * 30f, SimMath.Sin(a) * 30f, 38, 38, i % 2 == 0 ? HeartColour : Color.white, heart);
            sparks[i].raycastTarget = false;
        }
        var burst = obj.AddComponent<UiBurst>();
        burst.core = core;
        burst.sparks = sparks;
        burst.distance = 170f;
        return obj;
    });

    /// <summary>A firework for the celebration: a burst of sparks that arcs down a little as it fades.</summary>
    public static ParticleSystem Firework(Transform parent)
    {
        var ps = SceneKit.Object("Firework", parent).AddComponent<ParticleSystem>();
        ps.sprite = Art.Spark();
        ps.burstCount = 64;
        ps.minSpeed = 2.5f;
        ps.maxSpeed = 7f;
        ps.minLifetime = 0.8f;
        ps.maxLifetime = 1.5f;
        ps.minSize = 0.16f;
        ps.maxSize = 0.34f;
        ps.endSizeFactor = 0.5f;
        ps.endColor = Color.white.WithAlpha(0f);
        ps.gravity = new Vector2(0f, -3f);
        ps.damping = 1.6f;
        ps.sortingOrder = 40;
        return ps;
    }
}
