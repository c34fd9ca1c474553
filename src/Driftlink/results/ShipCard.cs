using Driftlink.Platform;

namespace Driftlink.Results;

/// <summary>One card of the ship shop: the ship's picture when available, a locked picture otherwise.</summary>
public sealed class ShipCard : Behaviour
{
    bool locked = true;

    public Sprite cardSprite = null!;
    public Sprite lockedSprite = null!;
    /// <summary>Tints of the two pictures (the art is drawn in white).</summary>
    public Color cardColour = Color.white;
    public Color lockedColour = Color.white;
    /// <summary>Shown only while the card is locked (what unlocks it), and only while available; both optional.</summary>
    public GameObject? lockedLabel;
    public GameObject? cardLabel;
    public UIImage? image;

    public bool Locked => locked;

    protected internal override void Awake()
    {
        image ??= GetComponent<UIImage>();
        SetCardLocked(false);
    }

    public void SetCardLocked(bool locked)
    {
        this.locked = locked;
        if (image != null)
        {
            image.sprite = locked ? lockedSprite : cardSprite;
            image.color = locked ? lockedColour : cardColour;
        }
        lockedLabel?.SetActive(locked);
        cardLabel?.SetActive(!locked);
    }
}
