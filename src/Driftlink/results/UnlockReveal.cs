using System.Numerics;
using Driftlink.Content;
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

    public UnlockAnimation? sounds;
    public UIImage? band;
    public UIImage? ship;
    public UIImage? bullet;
    public UIText? caption;
    public float openTime = 0.35f;
    public float holdTime = 1.6f;
    public float closeTime = 0.3f;
    /// <summary>How far the shot flies up from the ship, in reference pixels.</summary>
    public float shotDistance = 520f;

    float age;
    bool riseSoundPlayed, shipSoundPlayed;
    Vector2 bandSize, shipSize;
    Vector3 shipHome, bulletHome;
    Color captionColour;

    protected internal override void Awake()
    {
        if (band != null) bandSize = band.size;
        if (ship != null)
        {
            shipSize = ship.size;
            shipHome = ship.transform.localPosition;
        }
        if (bullet != null) bulletHome = bullet.transform.localPosition;
        if (caption != null) captionColour = caption.color;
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
            sounds?.PlaySound(SoundNames.UnlockRise);
        }
        if (!shipSoundPlayed && age >= ShipSoundAt)
        {
            shipSoundPlayed = true;
            sounds?.PlaySound(SoundNames.ShipUnlock);
        }
        Apply();
        if (age >= openTime + holdTime + closeTime) gameObject.SetActive(false);
    }

    void Apply()
    {
        float open = Mathf.Clamp01(age / openTime) * (1f - Mathf.Clamp01((age - openTime - holdTime) / closeTime));
        float eased = 1f - (1f - open) * (1f - open);
        if (band != null) band.size = new Vector2(bandSize.X, bandSize.Y * eased);

        // The ship pops in after the band opens, overshooting a little before it settles.
        float pop = Mathf.Clamp01((age - ShipSoundAt) / 0.3f);
        float scale = pop < 1f ? pop * (1.25f - 0.25f * pop) : 1f;
        if (ship != null)
        {
            ship.size = shipSize * (scale * open);
            float bob = MathF.Sin(age * 5f) * 8f * pop;
            ship.transform.localPosition = shipHome + new Vector3(0f, bob, 0f);
        }

        // The shot leaves the nose once the ship is in, and fades as it flies.
        float shot = Mathf.Clamp01((age - ShipSoundAt - 0.35f) / 0.45f);
        if (bullet != null)
        {
            bullet.transform.localPosition = bulletHome + new Vector3(0f, shotDistance * shot, 0f);
            bullet.color = bullet.color.WithAlpha(shot > 0f && shot < 1f ? 1f - shot * shot : 0f);
        }
        if (caption != null) caption.color = captionColour.WithAlpha(captionColour.a * Mathf.Clamp01(open * 2f - 1f));
    }
}
