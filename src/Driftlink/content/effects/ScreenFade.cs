using Driftlink.Platform;

namespace Driftlink.Content;

/// <summary>
/// A full-screen curtain between scenes: its image fades from one alpha to another; an opening curtain
/// switches itself off when clear, a closing one stays drawn until the scene changes.
/// </summary>
public sealed class ScreenFade : Behaviour
{
    UIImage? curtain;
    float age;

    public float duration = 0.8f;
    /// <summary>Seconds the curtain stays as it starts before it begins to fade.</summary>
    public float hold;
    public float fromAlpha = 1f, toAlpha;
    public bool deactivateWhenDone = true;

    protected internal override void Awake() => curtain = GetComponentInChildren<UIImage>(includeInactive: true);

    protected internal override void OnEnable()
    {
        age = 0f;
        SetAlpha(fromAlpha);
    }

    protected internal override void Update()
    {
        age += Time.unscaledDeltaTime;
        float faded = Math.Max(0f, age - hold);
        float t = duration > 0f ? Mathf.Clamp01(faded / duration) : 1f;
        SetAlpha(Mathf.SmoothStep(fromAlpha, toAlpha, t));
        if (t >= 1f && deactivateWhenDone) gameObject.SetActive(false);
    }

    void SetAlpha(float alpha)
    {
        if (curtain != null) curtain.color = curtain.color.WithAlpha(alpha);
    }
}
