using Driftlink.Platform;

namespace Driftlink.Services.Sharing;

/// <summary>
/// The game's own short notice (a toast): a text on a panel for a few seconds of real time, fading out at the end.
/// A new notice replaces the one showing.
/// </summary>
public sealed class Notice : Behaviour
{
    /// <summary>Seconds a long notice stays up, as the system's long toast.</summary>
    public const float LongDuration = 3.5f;
    public const float ShortDuration = 2f;
    const float FadeTime = 0.3f;

    public GameObject? panel;
    public UIText? label;
    public UIImage? background;

    float remaining;
    Color labelColour = Color.white, backgroundColour = Color.white;

    public bool isShowing => panel != null && panel.activeSelf;

    protected internal override void Awake()
    {
        if (label != null) labelColour = label.color;
        if (background != null) backgroundColour = background.color;
        panel?.SetActive(false);
    }

    public void Show(string text, float seconds)
    {
        if (panel == null || label == null) return;
        label.richText = false;
        label.text = text;
        remaining = seconds;
        SetAlpha(1f);
        panel.SetActive(true);
    }

    public void Hide()
    {
        remaining = 0f;
        panel?.SetActive(false);
    }

    protected internal override void Update()
    {
        if (!isShowing) return;
        remaining -= Time.unscaledDeltaTime;
        if (remaining <= 0f) Hide();
        else if (remaining < FadeTime) SetAlpha(remaining / FadeTime);
    }

    void SetAlpha(float alpha)
    {
        if (label != null) label.color = labelColour.WithAlpha(labelColour.a * alpha);
        if (background != null) background.color = backgroundColour.WithAlpha(backgroundColour.a * alpha);
    }
}
