using System.Numerics;
using Driftlink.Platform;

namespace Driftlink.Results;

/// <summary>Plays the shop panel's slide: eases between its hidden and shown places as the animator's flags say.</summary>
public sealed class ShopPanelSlide : Behaviour
{
    public Animator? animator;
    public Vector3 hiddenPosition;
    public Vector3 shownPosition;
    /// <summary>Seconds for a whole slide.</summary>
    public float slideTime = 0.35f;

    float shown;

    protected internal override void Awake()
    {
        animator ??= GetComponent<Animator>();
        transform.localPosition = hiddenPosition;
    }

    protected internal override void Update()
    {
        if (animator == null) return;
        float target = animator.GetBool(ShopContoller.MoveIn) ? 1f : 0f;
        if (shown == target) return;
        float step = slideTime > 0f ? Time.unscaledDeltaTime / slideTime : 1f;
        shown = target > shown ? MathF.Min(target, shown + step) : MathF.Max(target, shown - step);
        // Ease out on the way in, ease in on the way out.
        float e = Mathf.EaseOut(shown);
        transform.localPosition = Vector3.Lerp(hiddenPosition, shownPosition, e);
    }
}
