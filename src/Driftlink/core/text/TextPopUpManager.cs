using System.Numerics;
using Driftlink.Platform;

namespace Driftlink.Core;

/// <summary>
/// The scene's entry point for floating texts, taken from the pool's "TextPopUp" copies. Amounts that come in a
/// burst at about the same spot add up on one text ("+1", "+2", ... "+8") instead of piling up into a blur.
/// </summary>
public sealed class TextPopUpManager : Behaviour
{
    public static TextPopUpManager? instance => Singleton.Of<TextPopUpManager>();

    /// <summary>An amount this soon (seconds of real time) after the last, and this near it, joins its tally.</summary>
    public float burstTime = 0.35f, burstDistance = 2f;

    // Tally texts made once, so a burst allocates nothing. The static constructor builds them when the
    // first manager is made with its scene; a plain initializer would wait for the launch's first gem.
    static readonly NumberTexts tallyTexts;

    static TextPopUpManager() => tallyTexts = new NumberTexts("+", 500);

    TextPopUp? tally;
    Vector3 tallyAt;
    int tallyAmount;
    float lastTallyTime = float.MinValue;

    protected internal override void Awake() => Singleton.Claim(this);

    protected internal override void OnDestroy() => Singleton.Release(this);

    /// <summary>Shows a text at a point; it rises and fades over the fade time. Does nothing when no copy is free.</summary>
    public void SpawnText(Vector3 position, string text, int fontSize, float fadeTime) => Spawn(position, text, fontSize, fadeTime);

    /// <summary>Shows "+amount" at a point, or adds the amount to the tally of a burst it joins.</summary>
    public void SpawnTally(Vector3 position, int amount, int fontSize, float fadeTime)
    {
        float now = Time.unscaledTime;
        bool joins = tally != null && tally.isActiveAndEnabled && now - lastTallyTime <= burstTime
            && Vector3.Distance(position, tallyAt) <= burstDistance;
        lastTallyTime = now;
        if (joins)
        {
            tallyAmount += amount;
            tally!.SetText(tallyTexts.Of(tallyAmount));
            // The tally stays readable while the burst lasts: its fade starts again from where it has risen to.
            tally.FadeOut(fadeTime);
            return;
        }
        tallyAmount = amount;
        tallyAt = position;
        tally = Spawn(position, tallyTexts.Of(amount), fontSize, fadeTime);
    }

    TextPopUp? Spawn(Vector3 position, string text, int fontSize, float fadeTime)
    {
        var pool = ObjectPool.instance;
        if (pool is null)
        {
            GameLog.Log("No ObjectPool for text pop-ups");
            return null;
        }
        var obj = pool.GetObject(PoolTags.TextPopUp);
        if (obj is null) return null;
        var popUp = obj.GetComponent<TextPopUp>();
        obj.transform.position = position;
        obj.SetActive(true);
        if (popUp is null)
        {
            GameLog.Log("TextPopUp copy " + obj.name + " has no TextPopUp");
            return null;
        }
        popUp.SetText(text);
        popUp.SetFontSize(fontSize);
        popUp.FadeOut(fadeTime);
        return popUp;
    }
}
