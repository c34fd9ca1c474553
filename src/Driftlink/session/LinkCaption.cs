using Driftlink.Core;
using Driftlink.Platform;

namespace Driftlink.Session;

/// <summary>
/// Says what became of the link: its payout when it completes, "LINK BROKEN" when a wrong class ends one
/// under way. The caption holds, then fades, in real time, so a link's slowdown does not stretch it.
/// </summary>
public sealed class LinkCaption : Behaviour
{
    public UIText? caption;
    public Color completeColour = Color.white;
    public Color brokenColour = Color.white;
    public float holdTime = 0.8f;
    public float fadeTime = 0.4f;

    // Payout captions made once, so a link allocates nothing. The static constructor builds them when the
    // first caption is made with its scene; a plain initializer would wait for the launch's first link.
    static readonly NumberTexts payoutTexts;

    static LinkCaption() => payoutTexts = new NumberTexts("LINK  +", 200);

    int markersInLink;
    float shownFor = float.MaxValue;

    protected internal override void Awake()
    {
        SetAlpha(0f);
        this.Listen(EventNames.MarkerPlaced, () => markersInLink++);
        this.Listen(EventNames.LinkComplete, LinkComplete);
        this.Listen(EventNames.ResetNodes, LinkReset);
    }

    void LinkComplete()
    {
        markersInLink = 0;
        var scoring = Scoring.instance;
        Show(scoring != null ? payoutTexts.Of(scoring.LastLinkValue) : "LINK", completeColour);
    }

    void LinkReset()
    {
        // A wrong class with no link under way breaks nothing.
        if (markersInLink == 0) return;
        markersInLink = 0;
        Show("LINK BROKEN", brokenColour);
    }

    void Show(string text, Color colour)
    {
        if (caption == null) return;
        caption.text = text;
        caption.color = colour;
        shownFor = 0f;
    }

    protected internal override void Update()
    {
        if (shownFor > holdTime + fadeTime) return;
        shownFor += Time.unscaledDeltaTime;
        SetAlpha(shownFor <= holdTime ? 1f : 1f - Mathf.Clamp01((shownFor - holdTime) / fadeTime));
    }

    void SetAlpha(float alpha)
    {
        if (caption != null) caption.color = caption.color.WithAlpha(alpha);
    }
}
