using Driftlink.Platform;

namespace Driftlink.Content;

/// <summary>Keeps a world text as transparent as the sprite beside it, so both fade together.</summary>
public sealed class TextAlphaFromSprite : Behaviour
{
    public SpriteRenderer? sprite;
    public WorldText? text;

    protected internal override void Update()
    {
        if (sprite != null && text != null) text.color = text.color.WithAlpha(sprite.color.a);
    }
}
