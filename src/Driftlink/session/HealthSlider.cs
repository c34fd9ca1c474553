using Driftlink.Hazards;
using Driftlink.Platform;

namespace Driftlink.Session;

/// <summary>The targeted asteroid's health gauge: filled and tinted by current over full health.</summary>
public sealed class HealthSlider : Behaviour
{
    public Color maxColour = Color.green;
    public Color minColour = Color.red;
    /// <summary>The slider's fill image; the slider's own fill is tinted as well.</summary>
    public UIImage? fill;

    Slider? slider;
    bool loggedBadMaximum;
    long fedOnFrame = -2;

    protected internal override void Awake()
    {
        slider = GetComponent<Slider>();
        SetFillColour(maxColour);
        if (slider != null) slider.enabled = false;
    }

    /// <summary>The gauge shows only while it is fed: no target, no bar.</summary>
    protected internal override void Update()
    {
        if (slider != null) slider.enabled = fedOnFrame >= Time.frameCount - 1;
    }

    /// <summary>Feeds the gauge with an aimed object's health; one that is no asteroid leaves it unfed.</summary>
    public void ShowHealthOf(GameObject target)
    {
        var asteroid = target.GetComponent<Asteriod>();
        if (asteroid != null) SetHealth(asteroid.Health, asteroid.MaxHealth);
    }

    public void SetHealth(float currentHealth, float maxHealth)
    {
        fedOnFrame = Time.frameCount;
        float ratio;
        if (maxHealth > 0f && float.IsFinite(currentHealth))
        {
            ratio = currentHealth / maxHealth;
        }
        else
        {
            if (!loggedBadMaximum) GameLog.Log("HealthSlider: full health must be above 0, got " + maxHealth);
            loggedBadMaximum = true;
            ratio = 0f;
        }
        if (slider != null) slider.value = ratio;
        SetFillColour(Color.Lerp(minColour, maxColour, ratio).WithAlpha(1f));
    }

    void SetFillColour(Color colour)
    {
        if (slider != null) slider.fillColor = colour;
        if (fill != null) fill.color = colour;
    }
}
