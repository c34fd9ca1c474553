using Driftlink.Core;
using Driftlink.Platform;

namespace Driftlink.Results;

/// <summary>Dresses the pooled unlock animation with one ship: its child tagged "Player" and its child tagged "Bullet".</summary>
public sealed class ShipUnlockAnimation : Behaviour
{
    public const string ShipTag = ObjectTags.Player;
    public const string BulletTag = PoolTags.Bullet;

    public Sprite[] shipSprites = [];
    public Sprite[] bulletSprites = [];
    /// <summary>The ship's tint, by ship number; the art is white. Optional.</summary>
    public Color[] shipColours = [];
    /// <summary>The ship's name, by ship number, written into <see cref="nameText"/>. Optional.</summary>
    public string[] shipNames = [];
    public UIText? nameText;

    public void SetShipIndex(int index)
    {
        if (index < 0 || index >= shipSprites.Length || index >= bulletSprites.Length)
        {
            GameLog.Log("No unlock picture for ship " + index);
            return;
        }
        if (nameText != null && index < shipNames.Length) nameText.text = shipNames[index];
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i).gameObject;
            if (child.CompareTag(BulletTag)) SetPicture(child, bulletSprites[index], null);
            else if (child.CompareTag(ShipTag)) SetPicture(child, shipSprites[index], index < shipColours.Length ? shipColours[index] : null);
        }
    }

    static void SetPicture(GameObject child, Sprite sprite, Color? tint)
    {
        if (child.GetComponent<SpriteRenderer>() is { } renderer)
        {
            renderer.sprite = sprite;
            if (tint is { } c) renderer.color = c;
        }
        if (child.GetComponent<UIImage>() is { } image)
        {
            image.sprite = sprite;
            if (tint is { } c) image.color = c;
        }
    }
}
