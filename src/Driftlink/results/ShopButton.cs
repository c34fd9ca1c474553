using Driftlink.Platform;

namespace Driftlink.Results;

/// <summary>The button that opens and closes the ship shop; its icon says which it will do.</summary>
public sealed class ShopButton : Behaviour
{
    public Sprite openSprite = null!;
    public Sprite closedSprite = null!;
    public UIImage? buttonImage;

    protected internal override void Start() => buttonImage ??= GetComponent<UIImage>();

    public void SetOpenSprite() => Show(openSprite);

    public void SetClosedSprite() => Show(closedSprite);

    void Show(Sprite? sprite)
    {
        buttonImage ??= GetComponent<UIImage>();
        if (buttonImage != null) buttonImage.sprite = sprite;
    }
}
