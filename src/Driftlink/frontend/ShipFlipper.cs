using Driftlink.Platform;

namespace Driftlink.Frontend;

/// <summary>The menu's ship picture, flipping to a random ship sprite every <see cref="flipTime"/> seconds.</summary>
public sealed class ShipFlipper : Behaviour
{
    public Sprite[] shipSprites = [];
    public SpriteRenderer? spriteRenderer;
    public float flipTime = 0.5f;
    public float flipCounter;
    public float eulerAngles = 90f;

    protected internal override void Start()
    {
        spriteRenderer = GetComponent<SpriteRenderer>();
        transform.rotation = eulerAngles;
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
