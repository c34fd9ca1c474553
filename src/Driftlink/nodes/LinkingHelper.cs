using System.Numerics;
using Driftlink.Core;
using Driftlink.Hazards;
using Driftlink.Platform;

namespace Driftlink.Nodes;

/// <summary>
/// The linking hint: slows the game to a fifth, darkens the screen, spotlights the nearest asteroid that
/// would continue the link and draws a dotted line to it from the expected node. A tap after the stay time
/// dismisses it; the fog then fades out while the game speeds back up.
/// </summary>
public sealed class LinkingHelper : Behaviour
{
    const float HintTimeScale = 0.2f;
    const float FadeOutTime = 0.5f;
    const float FogAlpha = 0.7f;

    public GameObject fog = null!;
    public GameObject mask = null!;
    public DottedLine dottedLine = null!;
    public ScreenNodesManager? screenNodes;
    public float screenWidth, screenHeight;
    /// <summary>What the hint asks, in words, shown while it is on.</summary>
    public GameObject? words;
    public GameObject? currentTarget;
    public List<GameObject>? targetsList;
    public Transform? playerTransform;
    public bool activeHelping;
    public int helpCount;
    public Color lightColour = Color.white, mediumColour = Color.white, heavyColour = Color.white;
    public Transform? validTarget;
    public List<GameObject> tempTargetsList = new(16);
    /// <summary>Seconds a hint shows before a tap may dismiss it.</summary>
    public float stayTime = 0.2f;
    public float stayCount;
    public Vector3 overlapBoxSize;
    /// <summary>Not used by the search (0 to 10).</summary>
    public float collisionBoxOffsetWidth;
    /// <summary>Band taken off the search box's height (0 to 10).</summary>
    public float collisionBoxOffsetHeight;

    readonly List<Collider2D> hits = new(64);
    SpriteRenderer? fogSprite;
    bool initialised;

    bool fading;
    float fadeDuration, fadeTime, fadeStartAlpha, fadeStartScale;
    long fadeStartFrame;

    public bool ActiveHelping => activeHelping;

    /// <summary>Draw order the hinted asteroid is lifted to, so it shows above the fog; 0 leaves it where it is.</summary>
    public int targetSortingOrder;
    readonly SortingLift lift = new();

    public int HelpCount
    {
        get => helpCount;
        set => helpCount = value;
    }

    protected internal override void Awake()
    {
        var cam = Camera.main;
        if (cam == null)
        {
            GameLog.Log("LinkingHelper found no main camera");
            screenHeight = 19.2f;
            screenWidth = screenHeight * Screen.width / Screen.height;
            return;
        }
        screenHeight = 2f * cam.orthographicSize;
        screenWidth = screenHeight * cam.aspect;
    }

    protected internal override void Start() => Initialise();

    void Initialise()
    {
        if (initialised) return;
        initialised = true;
        dottedLine.gameObject.SetActive(false);
        words?.SetActive(false);
        fog.SetActive(false);
        mask.SetActive(false);
        overlapBoxSize = new Vector3(screenWidth, screenHeight - 2f, 0f);
        screenNodes = ScreenNodesManager.instance;
    }

    protected internal override void OnDisable()
    {
        activeHelping = false;
        lift.Drop();
        fading = false;
        dottedLine.gameObject.SetActive(false);
        words?.SetActive(false);
        fog.SetActive(false);
        mask.SetActive(false);
        SetFogAlpha(FogAlpha);
        Time.timeScale = 1f;
    }

    /// <summary>Shows a hint when an asteroid of the expected class with more than half its health is in view.</summary>
    public void Activate(GameObject? player, GameObject? currentTarget, List<GameObject>? targetsList)
    {
        Initialise();
        this.currentTarget = currentTarget;
        this.targetsList = targetsList;
        playerTransform = player?.transform;
        stayCount = 0f;
        if (CheckValidTarget(currentTarget, targetsList))
        {
            if (fading)
            {
                // A new hint takes over from the fade of the last one.
                fading = false;
                SetFogAlpha(FogAlpha);
            }
            fog.SetActive(true);
            mask.SetActive(true);
            dottedLine.gameObject.SetActive(true);
            words?.SetActive(true);
            SetDottedLineColour(Nodes()!.CurrentTarget);
            validTarget = GetValidTarget();
            lift.Lift(validTarget?.gameObject, targetSortingOrder);
            activeHelping = true;
            helpCount++;
            Time.timeScale = HintTimeScale;
            PlaceGuide();
            return;
        }
        activeHelping = false;
        fog.SetActive(false);
        mask.SetActive(false);
        dottedLine.gameObject.SetActive(false);
        words?.SetActive(false);
        validTarget = null;
    }

    /// <summary>Whether the search finds at least one valid target; the arguments are not consulted.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0060", Justification = "The game's callers pass both; the search does not read them.")]
    public bool CheckValidTarget(GameObject? currentTarget, List<GameObject>? targetsList)
    {
        var nodes = Nodes();
        if (nodes == null) return false;
        QueryField();
        for (int i = 0; i < hits.Count; i++)
            if (IsValid(hits[i], nodes.CurrentTarget)) return true;
        return false;
    }

    /// <summary>The valid target nearest the ship; among equal distances the first found.</summary>
    public Transform? GetValidTarget()
    {
        tempTargetsList.Clear();
        var nodes = Nodes();
        if (nodes == null) return null;
        QueryField();
        for (int i = 0; i < hits.Count; i++)
            if (IsValid(hits[i], nodes.CurrentTarget)) tempTargetsList.Add(hits[i].gameObject);
        if (tempTargetsList.Count == 0) return null;
        var from = playerTransform != null ? playerTransform.position : Vector3.Zero;
        float best = 1000f;
        Transform? nearest = null;
        for (int i = 0; i < tempTargetsList.Count; i++)
        {
            var t = tempTargetsList[i].transform;
            float d = Vector3.Distance(from, t.position);
            if (d < best)
            {
                best = d;
                nearest = t;
            }
        }
        return nearest;
    }

    public void SetDottedLineColour(TargetType targetType)
    {
        switch (targetType)
        {
            case TargetType.Light: dottedLine.SetColour(lightColour); break;
            case TargetType.Medium: dottedLine.SetColour(mediumColour); break;
            case TargetType.Heavy: dottedLine.SetColour(heavyColour); break;
        }
    }

    /// <summary>Ends the hint and fades the fog out while time returns to normal speed.</summary>
    public void Disable()
    {
        activeHelping = false;
        lift.Drop();
        dottedLine.gameObject.SetActive(false);
        words?.SetActive(false);
        validTarget = null;
        // Switched off, the helper has already cleared everything and has no fade to run.
        if (!gameObject.activeInHierarchy) return;
        fadeDuration = FadeOutTime;
        fadeTime = 0f;
        fadeStartAlpha = FogSprite()?.color.a ?? FogAlpha;
        fadeStartScale = Time.timeScale;
        fadeStartFrame = Time.frameCount;
        fading = true;
    }

    protected internal override void Update()
    {
        if (fading && Time.frameCount != fadeStartFrame) StepFade();
        if (!activeHelping) return;
        stayCount += Time.deltaTime;
        if (stayCount > stayTime) stayCount = stayTime + 0.5f;
        PlaceGuide();
        var input = InputManager.instance;
        if (stayCount > stayTime && input != null && input.Tap())
        {
            // The tap is not consumed: in play it also fires.
            Disable();
            stayCount = 0f;
        }
    }

    void StepFade()
    {
        fadeTime += Time.deltaTime;
        if (fadeTime < fadeDuration)
        {
            float k = fadeTime / fadeDuration;
            SetFogAlpha(Mathf.Lerp(fadeStartAlpha, 0f, k));
            Time.timeScale = Mathf.Lerp(fadeStartScale, 1f, k);
            return;
        }
        fading = false;
        fog.SetActive(false);
        mask.SetActive(false);
        SetFogAlpha(FogAlpha);
        Time.timeScale = 1f;
    }

    /// <summary>Moves the spotlight and the line onto the target while it is in play.</summary>
    void PlaceGuide()
    {
        var target = validTarget;
        if (target == null || !target.gameObject.activeInHierarchy) return;
        var at = target.position;
        mask.transform.position = at;
        var nodes = Nodes();
        if (nodes != null) dottedLine.ArrangeDots(nodes.GetTargetNodesPosition(), at);
    }

    void QueryField()
    {
        overlapBoxSize = new Vector3(screenWidth, screenHeight - collisionBoxOffsetHeight, 0f);
        hits.Clear();
        Physics2D.OverlapBoxAll(Vector2.Zero, new Vector2(overlapBoxSize.X, overlapBoxSize.Y), 0f, hits);
    }

    static bool IsValid(Collider2D hit, TargetType expected)
    {
        var obj = hit.gameObject;
        if (obj.tag != ObjectTags.Enemy) return false;
        var asteroid = obj.GetComponent<Asteriod>();
        return asteroid != null
            && asteroid.Type == expected
            && asteroid.CurrentState == Asteriod.State.Active
            && asteroid.HealthPercent > 0.5f
            && !FieldBand.Hides(obj.transform.position);
    }

    // The row set by the scene while it lives, else the live one.
    ScreenNodesManager? Nodes() => screenNodes is { IsAlive: true } ? screenNodes : screenNodes = ScreenNodesManager.instance;

    SpriteRenderer? FogSprite()
    {
        if (fogSprite == null) fogSprite = fog.GetComponent<SpriteRenderer>();
        return fogSprite;
    }

    void SetFogAlpha(float alpha)
    {
        var sprite = FogSprite();
        if (sprite != null) sprite.color = sprite.color.WithAlpha(alpha);
    }

}
