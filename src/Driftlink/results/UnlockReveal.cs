using System.Numerics;
using Driftlink.Core;
using Driftlink.Platform;

namespace Driftlink.Results;

/// <summary>
/// The timeline of the ship-unlock animation: a band sweeps open across the screen, the new ship rises into it
/// and fires its shot, then the band closes and the object goes back to the pool. Its two sound events play
/// through <see cref="UnlockAnimation"/>.
/// </summary>
public sealed class UnlockReveal : Behaviour
{
    const float RiseSoundAt = 0f, ShipSoundAt = 0.45f;

    public UnlockAnimation sounds = null!;
    public UIImage band = null!;
    /// <summary>Bright lines riding the band's top and bottom edges. Optional.</summary>
    public UIImage? topEdge, bottomEdge;
    /// <summary>A soft light behind the ship that swells with it. Optional.</summary>
    public UIImage? halo;
    public UIImage ship = null!;
    public UIImage bullet = null!;
    /// <summary>Texts that fade in once the band is half open.</summary>
    public UIText[] captions = [];
    public float openTime = 0.35f;
    public float holdTime = 1.6f;
    public float closeTime = 0.3f;
    /// <summary>How far the shot flies up from the ship, in reference pixels.</summary>
    public float shotDistance = 520f;

    float age;
    bool riseSoundPlayed, shipSoundPlayed;
    Vector2 bandSize, shipSize, haloSize;
    Vector3 shipHome, bulletHome;
    Color[] captionColours = [];

    protected internal override void Awake()
    {
        bandSize = band.size;
        shipSize = ship.size;
        shipHome = ship.transform.localPosition;
        bulletHome = bullet.transform.localPosition;
        captionColours = new Color[captions.Length];
        for (int i = 0; i < captions.Length; i++) captionColours[i] = captions[i].color;
        if (halo != null) haloSize = halo.size;
    }

    protected internal override void OnEnable()
    {
        age = 0f;
        riseSoundPlayed = shipSoundPlayed = false;
        Apply();
    }

    protected internal override void Update()
    {
        age += Time.deltaTime;
        if (!riseSoundPlayed && age >= RiseSoundAt)
        {
            riseSoundPlayed = true;
            sounds.PlaySound(SoundNames.UnlockRise);
        }
        if (!shipSoundPlayed && age >= ShipSoundAt)
        {
            shipSoundPlayed = true;
            sounds.PlaySound(SoundNames.ShipUnlock);
        }
        Apply();
        if (age >= openTime + holdTime + closeTime) gameObject.SetActive(false);
    }

    void Apply()
    {
        float open = Mathf.Clamp01(age / openTime) * (1f - Mathf.Clamp01((age - openTime - holdTime) / closeTime));
        float eased = Mathf.EaseOut(open);
        band.size = new Vector2(bandSize.X, bandSize.Y * eased);
        var centre = band.transform.localPosition;
        float half = band.size.Y * 0.5f;
        if (topEdge != null) topEdge.transform.localPosition = centre + new Vector3(0f, half, 0f);
        if (bottomEdge != null) bottomEdge.transform.localPosition = centre - new Vector3(0f, half, 0f);

        // The ship pops in after the band opens, overshooting a little before it settles.
        float pop = Mathf.Clamp01((age - ShipSoundAt) / 0.3f);
        float scale = pop < 1f ? pop * (1.25f - 0.25f * pop) : 1f;
        ship.size = shipSize * (scale * open);
        float bob = SimMath.Sin(age * 5f) * 8f * pop;
        ship.transform.localPosition = shipHome + new Vector3(0f, bob, 0f);

        if (halo != null) halo.size = haloSize * (0.6f + 0.4f * scale) * open * (1f + 0.06f * SimMath.Sin(age * 7f));

        // The shot leaves the nose once the ship is in, and fades as it flies.
        float shot = Mathf.Clamp01((age - ShipSoundAt - 0.35f) / 0.45f);
        bullet.transform.localPosition = bulletHome + new Vector3(0f, shotDistance * shot, 0f);
        bullet.color = bullet.color.WithAlpha(shot > 0f && shot < 1f ? 1f - shot * shot : 0f);
        float shown = Mathf.Clamp01(open * 2f - 1f);
        for (int i = 0; i < captions.Length; i++) captions[i].color = captionColours[i].WithAlpha(captionColours[i].a * shown);
    }
}
