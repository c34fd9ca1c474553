/*
 * Holds the keys by which callers and the object pool agree on a kind of copy.
 * ObjectPool.GetObject compares the requested string with the tags of its copies, then of its
 * templates, by exact, case-sensitive equality. A value here must therefore match its template's
 * tag character for character, or the request logs a line and returns null. All is filled by hand,
 * so a new constant has to be added there too.
 */
namespace Driftlink.Core;

/// <summary>Every tag the object pool is asked for; each needs a template in the scene that uses it.</summary>
public static class PoolTags
{
    public const string Bullet = "Bullet";
    /// <summary>
    /// The value has an underscore that the constant's name lacks; a template tagged
    /// ExplosionBullet would not match.
    /// </summary>
    public const string ExplosionBullet = "Explosion_Bullet";
    public const string ExplosionEnemy = "Explosion_Enemy";
    public const string ExplosionPlayer = "Explosion_Player";
    public const string CreateEnemy = "Create_Enemy";
    public const string Fragment = "Fragment";
    public const string CentreCirclePulse = "Centre_Circle_Pulse";
    public const string DashParticle = "Dash_Particle";
    public const string TargetAnimation = "TargetAnimation";
    public const string Marker = "Marker";
    public const string NodeFlash = "Node_Flash";
    public const string Comet = "Comet";
    public const string Gem = "Gem";
    public const string MessageSignal = "Message_Signal";
    public const string MessageCollectedText = "Message_Collected_Text";
    public const string TextPopUp = "TextPopUp";
    public const string ShipAppearAnimation = "Ship_Appear_Animation";
    public const string ShipFlipper = "ShipFlipper";
    public const string TransitionSceneOpen = "Transition_SceneOpen";
    public const string TransitionSceneClose = "Transition_SceneClose";
    /// <summary>
    /// A separate key from TargetAnimation: tags are compared whole, so neither request can return
    /// the other's copy.
    /// </summary>
    public const string TargetMarkerAnimation = "Target_Marker_Animation";
    public const string HeartAnimation = "HeartAnimation";
    public const string Wall = "Wall";

    /// <summary>Every tag above.</summary>
    public static readonly IReadOnlyList<string> All =
    [
        Bullet, ExplosionBullet, ExplosionEnemy, ExplosionPlayer, CreateEnemy, Fragment, CentreCirclePulse,
        DashParticle, TargetAnimation, Marker, NodeFlash, Comet, Gem, MessageSignal, MessageCollectedText,
        TextPopUp, ShipAppearAnimation, ShipFlipper, TransitionSceneOpen, TransitionSceneClose,
        TargetMarkerAnimation, HeartAnimation, Wall,
    ];
}
