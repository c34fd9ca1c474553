/*
 * Turns a value and its total into a fraction that sets the bar sprite's width and colour. Setup
 * runs once, from the first frame or the first value, whichever comes first, and records the full
 * width. Each frame then reads the stored fraction to decide on the jitter.
 */
using System.Numerics;
using Driftlink.Platform;

namespace Driftlink.Nodes;

/// <summary>A sprite bar whose length and colour follow a value; it jitters while full.</summary>
public sealed class ValueBar : Behaviour
{
    public GameObject? scaleBar;
    public SpriteRenderer? sprite;
    public Color startColour = Color.white;
    public Color endColour = Color.white;
    public Color currentColour;
    public float valuePercent;
    public float totalScaleX;
    public Vector3 scale;
    public float angle;
    /// <summary>Degrees of the jitter while full.</summary>
    public float minRotation = -1f, maxRotation = 1f;
    public Vector3 eulerAngles;
    public bool doShake;

    bool initialised;

    public bool IsFull => valuePercent == 1f;

    protected internal override void Start() => Initialise();

    void Initialise()
    {
        // Without a bar object the flag stays unset, so a later call tries again. Running twice
        // would take an already shortened bar as full width.
        if (initialised || scaleBar == null) return;
        initialised = true;
        sprite = scaleBar.GetComponent<SpriteRenderer>();
        if (sprite != null) sprite.color = startColour;
        scale = scaleBar.transform.localScale;
        totalScaleX = scale.X;
    }

    // "SetVale" is spelled as the game's own names have it.
    public void SetVale(float currentValue, float totalValue)
    {
        Initialise();
        // A rejected value leaves the previous fraction, width and colour standing.
        if (totalValue == 0f || float.IsNaN(currentValue) || float.IsNaN(totalValue))
        {
            GameLog.Log("ValueBar needs a total other than zero");
            return;
        }
        valuePercent = currentValue / totalValue;
        // With a full width of 2, 5 of 20 gives 0.25 and a width of 0.5.
        scale.X = Mathf.Lerp(0f, totalScaleX, valuePercent);
        currentColour = Color.Lerp(endColour, startColour, valuePercent);
        if (scaleBar != null) scaleBar.transform.localScale = scale;
        if (sprite != null) sprite.color = currentColour;
    }

    protected internal override void Update()
    {
        if (!IsFull || !doShake) return;
        angle = GameRandom.Range(minRotation, maxRotation);
        eulerAngles = new Vector3(0f, 0f, angle);
        transform.rotation = angle;
    }
}
