using Driftlink.Core;
using Driftlink.Platform;

namespace Driftlink.Frontend;

/// <summary>
/// The menu's ship before play: the ships the player has unlocked in turn, in shop order from the one chosen,
/// each in its own colour, then the next one to unlock as a dark silhouette; each is held a while and faded into
/// the next.
/// </summary>
public sealed class ShipFlipper : Behaviour
{
    public Sprite[] shipSprites = [];
    /// <summary>Each ship's own colour, by shop order; a ship without one shows white.</summary>
    public Color[] shipColours = [];
    public Color lockedColour = new(0.10f, 0.13f, 0.22f);
    public SpriteRenderer? spriteRenderer;
    /// <summary>Seconds each ship shows, its fades in and out included.</summary>
    public float flipTime = 2.4f;
    public float fadeTime = 0.4f;
    public float flipCounter;
    /// <summary>Turn about the screen axis applied on the first frame, in degrees (the only axis sprites turn about).</summary>
    public float eulerAngles = 90f;
    /// <summary>The ship shown, by shop order.</summary>
    public int shown;

    int unlockedUpTo = int.MaxValue;

    protected internal override void Start()
    {
        spriteRenderer = GetComponent<SpriteRenderer>();
        transform.rotation = eulerAngles;
        if (spriteRenderer == null) GameLog.Log("ShipFlipper has no sprite renderer");
        if (shipSprites.Length == 0)
        {
            GameLog.Log("ShipFlipper has no ship sprites");
            return;
        }
        var save = GameData2.instance;
        if (save != null)
        {
            unlockedUpTo = save.GetProgressLevel();
            shown = save.GetSelectedShipIndex();
        }
        shown = Math.Clamp(shown, 0, shipSprites.Length - 1);
        // The first ship starts fully shown.
        flipCounter = fadeTime;
        Show();
    }

    protected internal override void Update()
    {
        // An empty list leaves the picture as it is.
        if (spriteRenderer == null || shipSprites.Length == 0) return;
        flipCounter += Time.deltaTime;
        if (flipCounter >= flipTime)
        {
            flipCounter = 0f;
            // The ships the player has, then the next one to unlock, round again.
            int last = Math.Min(shipSprites.Length - 1, unlockedUpTo == int.MaxValue ? shipSprites.Length - 1 : unlockedUpTo + 1);
            shown = shown >= last ? 0 : shown + 1;
        }
        Show();
    }

    void Show()
    {
        if (spriteRenderer == null) return;
        spriteRenderer.sprite = shipSprites[shown];
        var colour = shown > unlockedUpTo ? lockedColour : shown < shipColours.Length ? shipColours[shown] : Color.white;
        float fade = fadeTime > 0f ? Math.Clamp(Math.Min(flipCounter, flipTime - flipCounter) / fadeTime, 0f, 1f) : 1f;
        spriteRenderer.color = colour.WithAlpha(colour.a * fade);
    }
}
