using Driftlink.Platform;

namespace Driftlink.Frontend;

/// <summary>The menu's ship picture, flipping to a random ship sprite every <see cref="flipTime"/> seconds.</summary>
public sealed class ShipFlipper : Behaviour
{
    public Sprite[] shipSprites = [];
    public SpriteRenderer? spriteRenderer;
    public float flipTime = 0.5f;
    public float flipCounter;
    /// <summary>Turn about the screen axis applied on the first frame, in degrees (the only axis sprites turn about).</summary>
    public float eulerAngles = 90f;

    protected internal override void Start()
    {
        spriteRenderer = GetComponent<SpriteRenderer>();
        transform.rotation = eulerAngles;
        if (spriteRenderer == null) GameLog.Log("ShipFlipper has no sprite renderer");
        if (shipSprites.Length == 0) GameLog.Log("ShipFlipper has no ship sprites");
    }

    protected internal override void Update()
    {
        flipCounter += Time.deltaTime;
        if (flipCounter <= flipTime) return;
        flipCounter = 0f;
        // An empty list leaves the picture as it is.
        if (spriteRenderer != null && shipSprites.Length > 0)
            spriteRenderer.sprite = shipSprites[GameRandom.Range(0, shipSprites.Length)];
    }
}
