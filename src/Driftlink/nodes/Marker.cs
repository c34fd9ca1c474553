using Driftlink.Core;
using Driftlink.Platform;

namespace Driftlink.Nodes;

/// <summary>The dot left where a matched asteroid died, in its class colour and shape.</summary>
public sealed class Marker : Behaviour
{
    public SpriteRenderer? sprite;
    public Color red = Color.red;
    public Color blue = Color.blue;
    public Color yellow = Color.yellow;
    /// <summary>Shape per class; null keeps the current picture.</summary>
    public Sprite? lightSprite, mediumSprite, heavySprite;

    protected internal override void Awake() => sprite ??= GetComponent<SpriteRenderer>();

    protected internal override void OnEnable() => sprite ??= GetComponent<SpriteRenderer>();

    /// <summary>Light is yellow, Medium blue, Heavy red.</summary>
    public void SetColour(TargetType type)
    {
        sprite ??= GetComponent<SpriteRenderer>();
        if (sprite == null) return;
        switch (type)
        {
            case TargetType.Light: Apply(yellow, lightSprite); break;
            case TargetType.Medium: Apply(blue, mediumSprite); break;
            case TargetType.Heavy: Apply(red, heavySprite); break;
        }
    }

    void Apply(Color colour, Sprite? shape)
    {
        sprite!.color = colour;
        if (shape != null) sprite.sprite = shape;
    }
}
