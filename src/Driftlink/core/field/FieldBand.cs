using System.Numerics;
using Driftlink.Platform;

namespace Driftlink.Core;

/// <summary>
/// The opaque band along the top of the view that holds the HUD. The playable field ends at its lower edge:
/// the ship is kept below it, and what passes under it is neither aimed at nor hit. One per scene; a scene
/// without one plays on the whole view.
/// </summary>
public sealed class FieldBand : Behaviour
{
    public static FieldBand? instance => Singleton.Of<FieldBand>();

    /// <summary>World y of the band's lower edge, the top of the field.</summary>
    public float fieldTop = float.PositiveInfinity;

    /// <summary>The top of the field in this scene: above everything when it has no band.</summary>
    public static float Top => instance is { } band ? band.fieldTop : float.PositiveInfinity;

    /// <summary>Whether a point lies under the band, out of play.</summary>
    public static bool Hides(Vector3 position) => position.Y > Top;

    protected internal override void Awake() => Singleton.Claim(this);

    protected internal override void OnDestroy() => Singleton.Release(this);
}
