using System.Numerics;
using Driftlink.Content;
using Driftlink.Core;
using Driftlink.Frontend;
using Driftlink.Platform;

namespace Driftlink.Scenes;

/// <summary>The pooled one-shot effects of the play scenes: explosions, pulses, flashes and transitions.</summary>
public static class EffectTemplates
{
    static readonly Color Spark = Color.FromHex(0xFFD27A);
    static readonly Color Hot = Color.FromHex(0xFF7A45);
    static readonly Color Cyan = Color.FromHex(0x5CE1FF);

    /// <summary>A burst of particles with an optional expanding, fading ring.</summary>
    /// <summary>How bright a blast's ring and sparks show with reduced motion.</summary>
    const float Dimmed = 0.35f;

    static Template Burst(string tag, Color start, Color end, int count, float minSpeed, float maxSpeed, float life,
        float ringFrom, float ringTo, Color ring, float minSize = 0.05f, float maxSize = 0.13f, float reducedMotionAlpha = 1f) =>
        new(tag, tag, () =>
        {
            var obj = new GameObject(tag);
            if (ringTo > 0f)
            {
                var look = SceneKit.Look(obj, RingSprite, ring, 40, additive: true);
                // Eased from one scale to the other by the effect.
                look.scaledFrom = ringFrom;
                look.scaledTo = ringTo;
            }
            var ps = obj.AddComponent<ParticleSystem>();
            ps.sprite = SparkSprite;
            ps.startColor = start;
            ps.endColor = end;
            ps.burstCount = count;
            ps.minSpeed = minSpeed;
            ps.maxSpeed = maxSpeed;
            ps.minLifetime = life * 0.5f;
            ps.maxLifetime = life;
            ps.minSize = minSize;
            ps.maxSize = maxSize;
            var fx = obj.AddComponent<PooledEffect>();
            fx.lifetime = life + 0.05f;
            fx.startScale = ringFrom;
            fx.endScale = ringTo > 0f ? ringTo : ringFrom;
            fx.reducedMotionAlpha = reducedMotionAlpha;
            return obj;
        });

    static readonly Sprite RingSprite = new("ring", new Vector2(1f, 1f),
        [new VectorPath(Shapes.Circle(0.45f, 48), true, null, Color.white, 0.06f)], glow: 0.6f);
    static readonly Sprite SparkSprite = Art.Spark();

    public static Template ExplosionBullet() =>
        Burst(PoolTags.ExplosionBullet, Cyan, Cyan.WithAlpha(0f), 10, 1.5f, 4f, 0.3f, 0.2f, 0.7f, Cyan.WithAlpha(0.8f), 0.04f, 0.08f, Dimmed);

    public static Template ExplosionEnemy() =>
        Burst(PoolTags.ExplosionEnemy, Spark, Hot.WithAlpha(0f), 36, 2f, 7f, 0.7f, 0.4f, 2.6f, Spark.WithAlpha(0.9f), reducedMotionAlpha: Dimmed);

    /// <summary>The ship's end: a hot, heavy burst well beyond an asteroid's, with a wide shock ring.</summary>
    public static Template ExplosionPlayer() =>
        Burst(PoolTags.ExplosionPlayer, Spark, Hot.WithAlpha(0f), 140, 2.5f, 12f, 1.5f, 0.6f, 7f, Hot.WithAlpha(0.95f), 0.1f, 0.3f, Dimmed);

    public static Template CreateEnemy() =>
        Burst(PoolTags.CreateEnemy, Color.FromHex(0xB7C6FF), Color.FromHex(0x6070FF, 0f), 14, 0.5f, 2f, 0.45f, 1.4f, 0.3f, Color.FromHex(0x9FB0FF, 0.3f), 0.03f, 0.07f);

    public static Template CentreCirclePulse() =>
        Burst(PoolTags.CentreCirclePulse, Cyan.WithAlpha(0f), Cyan.WithAlpha(0f), 0, 0f, 0f, 0.4f, 0.6f, 2.2f, Cyan.WithAlpha(0.7f));

    public static Template NodeFlash() =>
        Burst(PoolTags.NodeFlash, Color.white, Color.white.WithAlpha(0f), 12, 1f, 3f, 0.35f, 0.8f, 2.2f, Color.white.WithAlpha(0.9f), 0.03f, 0.07f, Dimmed);

    public static Template ShipAppearAnimation() =>
        Burst(PoolTags.ShipAppearAnimation, Cyan, Color.white.WithAlpha(0f), 40, 0.5f, 4f, 0.8f, 3f, 0.6f, Cyan.WithAlpha(0.8f), 0.04f, 0.1f);

    /// <summary>A spinning bracket that flares on the newly aimed-at asteroid.</summary>
    public static Template TargetAnimation() => new(PoolTags.TargetAnimation, PoolTags.TargetAnimation, () =>
    {
        var obj = new GameObject(PoolTags.TargetAnimation);
        var look = SceneKit.Look(obj, Art.Crosshair(), Color.white.WithAlpha(0.9f), 45, additive: true);
        var fx = obj.AddComponent<PooledEffect>();
        fx.lifetime = 0.35f;
        look.scaledFrom = fx.startScale = 1.8f;
        look.scaledTo = fx.endScale = 1f;
        fx.spin = 240f;
        return obj;
    });

    /// <summary>The menu's ship picture before play, fading from ship to ship in their own colours.</summary>
    public static Template ShipFlipper(Sprite[] ships, Color[] colours) => new(PoolTags.ShipFlipper, PoolTags.ShipFlipper, () =>
    {
        var obj = new GameObject(PoolTags.ShipFlipper);
        obj.transform.localScale = new Vector3(2.2f, 2.2f, 1f);
        SceneKit.Look(obj, ships[0], colours.Length > 0 ? colours[0] : Color.white, 30).alsoShows = ships;
        var flipper = obj.AddComponent<ShipFlipper>();
        flipper.shipSprites = ships;
        flipper.shipColours = colours;
        // The flipper turns the picture on its side; turn it back so the ship points up.
        flipper.eulerAngles = 0f;
        return obj;
    });

    /// <summary>A full-screen curtain on its own top canvas; the caller places it at the origin.</summary>
    public static Template Transition(string tag, bool opening) => new(tag, tag, () =>
    {
        var obj = new GameObject(tag);
        obj.AddComponent<Canvas>().sortingOrder = 1000;
        var curtain = SceneKit.Image(obj.transform, "Curtain", Screen.width / 2f, Screen.height / 2f, Screen.width, Screen.height, Color.FromHex(0x03040A));
        curtain.raycastTarget = !opening;
        var fade = obj.AddComponent<ScreenFade>();
        fade.fromAlpha = opening ? 1f : 0f;
        fade.toAlpha = opening ? 0f : 1f;
        fade.duration = opening ? 0.7f : 1.0f;
        fade.deactivateWhenDone = opening;
        return obj;
    });
}
