using Driftlink.Core;
using Driftlink.Platform;

namespace Driftlink.Nodes;

/// <summary>One node of the row: shows a weight class by colour and by shape.</summary>
public sealed class ScreenNode : Behaviour
{
    public Color lightColour = new(0.5f, 0.5f, 0.5f);
    public Color mediumColour = new(0.5f, 0.5f, 0.5f);
    public Color heavyColour = new(0.5f, 0.5f, 0.5f);
    /// <summary>Shape per class, so the class reads without colour; null keeps the current picture.</summary>
    public Sprite? lightSprite, mediumSprite, heavySprite;
    public SpriteRenderer? sprite;
    /// <summary>Used instead of a sprite renderer when the node sits on a canvas.</summary>
    public UIImage? image;
    public TargetType currentType = TargetType.Light;

    public TargetType Type => currentType;

    // Found when created rather than on the first frame: the scoring may arrange the row before that.
    protected internal override void Awake() => FindPicture();

    public void SetType(TargetType type)
    {
        FindPicture();
        Color colour;
        Sprite? shape;
        switch (type)
        {
            case TargetType.Light: colour = lightColour; shape = lightSprite; break;
            case TargetType.Medium: colour = mediumColour; shape = mediumSprite; break;
            case TargetType.Heavy: colour = heavyColour; shape = heavySprite; break;
            default: colour = Color.white; shape = null; break;
        }
        if (sprite != null)
        {
            sprite.color = colour;
            if (shape != null) sprite.sprite = shape;
        }
        else if (image != null)
        {
            image.color = colour;
            if (shape != null) image.sprite = shape;
        }
        currentType = type;
    }

    void FindPicture()
    {
        sprite ??= GetComponent<SpriteRenderer>();
        if (sprite == null) image ??= GetComponent<UIImage>();
    }
}
