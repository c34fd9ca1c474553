using Driftlink.Core;
using Driftlink.Nodes;
using Driftlink.Platform;

namespace Driftlink.Tutorial;

/// <summary>
/// The targeting hint: dims the scene, marks the asteroid to aim at, points a swipe gesture from the ship to
/// it and slows time until the player swipes, or the marked asteroid is gone; the fog then fades out while time
/// speeds back up.
/// </summary>
public sealed class TargetingHelperTutorial : Behaviour
{
    const int HintedEntry = 2;
    const float HintTimeScale = 0.2f;
    const float FadeTime = 2f;
    /// <summary>The gesture's facing when the ship sits on the asteroid and there is no direction to point.</summary>
    const float UpwardAngle = 90f;

    public GameObject fog = null!;
    public GameObject mask = null!;
    public GameObject swipeGesture = null!;
    public GameObject targetingText = null!;
    public bool activeHelping;
    public int helpCount;
    /// <summary>Draw order the marked asteroid is lifted to, so it shows above the fog; 0 leaves it.</summary>
    public int targetSortingOrder;

    GameObject? marked;
    SpriteRenderer? fogSprite;
    SpriteRenderer? maskSprite;
    readonly SortingLift lift = new();
    bool panelOpen;
    // An instruction panel opened during the fade owns the time scale from then on.
    bool timeScaleTaken;

    public bool ActiveHelping => activeHelping;

    public int HelpCount
    {
        get => helpCount;
        set => helpCount = value;
    }

    protected internal override void Awake() => this.Listen(EventNames.InstructionalPanel, InstructionalPanelEventHandler);

    protected internal override void Start() => HideAll();

    protected internal override void Update()
    {
        if (!activeHelping) return;
        // With the marked asteroid shot (or otherwise gone) there is nothing left to swipe towards.
        var input = InputManager.instance;
        if ((input != null && input.SwipedOnThisFrame) || !InPlay(marked)) Disable();
    }

    public void Disable()
    {
        activeHelping = false;
        StartRoutine(DisableRoutine(FadeTime));
    }

    /// <summary>
    /// Marks the third asteroid of the list; when that one is gone, the ship's target or the first asteroid
    /// still in play. With none in play nothing is shown.
    /// </summary>
    public void ActivateInTutorial(GameObject? player, GameObject? currentTarget, List<GameObject>? targetsList)
    {
        var target = HintTarget(currentTarget, targetsList);
        if (target == null)
        {
            GameLog.Log("TargetingHelperTutorial has no asteroid in play to point at");
            return;
        }
        var at = target.transform.position;
        var from = player != null ? player.transform.position : System.Numerics.Vector3.Zero;
        var direction = at - from;
        float angle = direction.LengthSquared() > 1e-6f ? SimMath.Atan2(direction.Y, direction.X) * Mathf.Rad2Deg : UpwardAngle;
        swipeGesture.transform.rotation = angle;
        swipeGesture.transform.position = from;
        mask.transform.position = at;
        marked = target;
        lift.Lift(target, targetSortingOrder);
        targetingText.SetActive(true);
        fog.SetActive(true);
        mask.SetActive(true);
        swipeGesture.SetActive(true);
        activeHelping = true;
        helpCount++;
        Time.timeScale = HintTimeScale;
    }

    static GameObject? HintTarget(GameObject? currentTarget, List<GameObject>? targetsList)
    {
        if (targetsList != null && targetsList.Count > HintedEntry && InPlay(targetsList[HintedEntry])) return targetsList[HintedEntry];
        if (InPlay(currentTarget)) return currentTarget;
        if (targetsList == null) return null;
        for (int i = 0; i < targetsList.Count; i++)
            if (InPlay(targetsList[i])) return targetsList[i];
        return null;
    }

    static bool InPlay(GameObject? asteroid) => asteroid != null && asteroid.IsAlive && asteroid.activeInHierarchy;

    /// <summary>
    /// Fades the fog and the mark out over the wait in scaled time while the time scale climbs back to 1. The
    /// swipe has been made, so its gesture and caption go at once.
    /// </summary>
    public IEnumerator<Wait> DisableRoutine(float waitTime)
    {
        swipeGesture.SetActive(false);
        targetingText.SetActive(false);
        var fogLook = FogSprite();
        var maskLook = MaskSprite();
        float fogAlpha = fogLook != null ? fogLook.color.a : 0f;
        float maskAlpha = maskLook != null ? maskLook.color.a : 0f;
        float startScale = Time.timeScale;
        float elapsed = 0f;
        timeScaleTaken = panelOpen;
        while (elapsed < waitTime)
        {
            float k = elapsed / waitTime;
            if (fogLook != null) fogLook.color = fogLook.color.WithAlpha(Mathf.Lerp(fogAlpha, 0f, k));
            if (maskLook != null) maskLook.color = maskLook.color.WithAlpha(Mathf.Lerp(maskAlpha, 0f, k));
            if (!timeScaleTaken) Time.timeScale = Mathf.Lerp(startScale, 1f, k);
            yield return Wait.NextFrame;
            elapsed += Time.deltaTime;
        }
        HideAll();
        if (maskLook != null) maskLook.color = maskLook.color.WithAlpha(maskAlpha);
        if (!timeScaleTaken) Time.timeScale = 1f;
    }

    void InstructionalPanelEventHandler(BooleanStruct isOpen)
    {
        panelOpen = isOpen.boolean;
        if (panelOpen) timeScaleTaken = true;
    }

    void HideAll()
    {
        lift.Drop();
        fog.SetActive(false);
        mask.SetActive(false);
        swipeGesture.SetActive(false);
        targetingText.SetActive(false);
    }

    SpriteRenderer? FogSprite()
    {
        if (fogSprite == null) fogSprite = fog.GetComponent<SpriteRenderer>();
        return fogSprite;
    }

    SpriteRenderer? MaskSprite()
    {
        if (maskSprite == null) maskSprite = mask.GetComponent<SpriteRenderer>();
        return maskSprite;
    }

}
