using System.Numerics;
using Driftlink.Content;
using Driftlink.Core;
using Driftlink.Platform;

namespace Driftlink.Services.Ads;

/// <summary>
/// The game's own advert service: the placements "video" and "rewardedVideo" become ready a short load after
/// initialising (and again after each showing), and a shown advert is a full-screen house promotion with a
/// countdown and a skip control. Results reach the caller from this component's frame step.
/// </summary>
public sealed class LocalAdvertService : Behaviour, IAdvertService
{
    // Frame times summed in floats fall a hair short of whole seconds.
    const float Epsilon = 1e-4f;
    static readonly string[] Placements = [AdvertSettings.PlainPlacement, AdvertSettings.RewardedPlacement];

    /// <summary>Real seconds a placement takes to load.</summary>
    public float loadTime = 1f;
    /// <summary>Real seconds an advert runs when nobody skips it.</summary>
    public float advertLength = 5f;
    /// <summary>Real seconds before the skip control shows.</summary>
    public float skipAfter = 1.5f;
    /// <summary>Placements that never get anything to show (no fill).</summary>
    public string[] unfilledPlacements = [];
    public int sortingOrder = 1000;

    // Real seconds each placement has still to load, counted down frame by frame.
    readonly float[] loadLeft = new float[Placements.Length];
    readonly ShowAdPlacementContent[] contents =
    [
        new(AdvertSettings.PlainPlacement, false),
        new(AdvertSettings.RewardedPlacement, true),
    ];
    readonly List<(Action<ShowResult> callback, ShowResult result)> pending = new(2);

    string gameId = "";
    bool initialised;
    // The overlay's captions, made when the service starts, so showing an advert allocates none.
    string rewardedCaption = "", plainCaption = "";

    ShowAdPlacementContent? showing;
    Action<ShowResult>? showingCallback;
    float shownFor;
    int shownSeconds;
    NumberTexts? countdownTexts;

    GameObject? overlay;
    UIText? countdownText;
    UIText? placementText;
    UIImage? progressFill;
    GameObject? skipControl;

    public bool IsInitialised => initialised;
    public string GameId => gameId;
    public bool IsShowing => showing != null;

    /// <summary>The service in the loaded scenes, or null.</summary>
    public static LocalAdvertService? Find() => Scene.FindObjectOfType<LocalAdvertService>();

    /// <summary>The service in the loaded scenes, made (and kept across loads) when there is none.</summary>
    public static LocalAdvertService FindOrCreate()
    {
        var found = Find();
        if (found != null) return found;
        var obj = new GameObject("AdvertService");
        Scene.DontDestroyOnLoad(obj);
        return obj.AddComponent<LocalAdvertService>();
    }

    public void Initialize(string gameId, bool testMode)
    {
        if (!AdvertSettings.IsValidGameId(gameId))
        {
            GameLog.Log("Advert service: the game id '" + gameId + "' is not seven decimal digits");
            return;
        }
        if (initialised && gameId == this.gameId) return;
        this.gameId = gameId;
        string test = testMode ? " (test)" : "";
        rewardedCaption = "Rewarded advert: watch to the end for your gems" + test;
        plainCaption = "Advert" + test;
        initialised = true;
        for (int i = 0; i < loadLeft.Length; i++) loadLeft[i] = loadTime;
        BuildOverlay();
    }

    public bool IsReady(string placementId)
    {
        int index = IndexOf(placementId);
        return index >= 0 && initialised && showing == null && !IsUnfilled(placementId)
            && loadLeft[index] <= 0f;
    }

    public PlacementContent? GetPlacementContent(string placementId)
    {
        int index = IndexOf(placementId);
        if (index < 0)
        {
            GameLog.Log("Advert service: no placement named " + placementId);
            return null;
        }
        return IsReady(placementId) ? contents[index] : null;
    }

    public void Show(ShowAdPlacementContent content, Action<ShowResult> finished)
    {
        if (finished == null) return;
        if (content == null || !IsReady(content.placementId))
        {
            GameLog.Log("Advert service: nothing ready to show for " + (content?.placementId ?? "no content"));
            pending.Add((finished, ShowResult.Failed));
            return;
        }
        showing = content;
        showingCallback = finished;
        shownFor = 0f;
        shownSeconds = -1;
        int seconds = (int)MathF.Ceiling(MathF.Max(advertLength, 0f));
        if (countdownTexts?.Count != seconds + 1) countdownTexts = new NumberTexts("Ends in ", seconds + 1);
        placementText!.text = content.rewarded ? rewardedCaption : plainCaption;
        skipControl!.SetActive(false);
        progressFill!.fillAmount = 0f;
        overlay!.SetActive(true);
        ShowCountdown();
    }

    /// <summary>The skip control's press handler.</summary>
    public void Skip()
    {
        if (showing != null) End(ShowResult.Skipped);
    }

    /// <summary>Whether the advert is drawn; a replay runs it as it ran but shows none.</summary>
    public bool OverlayDrawn
    {
        get => overlayDrawn;
        set
        {
            overlayDrawn = value;
            if (overlay != null && overlay.GetComponent<Canvas>() is { } canvas) canvas.drawn = value;
        }
    }

    bool overlayDrawn = true;

    /// <summary>Seconds each placement ("video", "rewardedVideo") has still to load; a recording keeps and restores them.</summary>
    public float[] LoadingLeft => loadLeft;

    protected internal override void Update()
    {
        for (int i = 0; i < loadLeft.Length; i++)
            if (loadLeft[i] > 0f) loadLeft[i] = MathF.Max(0f, loadLeft[i] - Time.unscaledDeltaTime);
        if (showing != null)
        {
            shownFor += Time.unscaledDeltaTime;
            progressFill!.fillAmount = advertLength > 0f ? Mathf.Clamp01(shownFor / advertLength) : 1f;
            if (shownFor >= skipAfter - Epsilon && !skipControl!.activeSelf) skipControl.SetActive(true);
            ShowCountdown();
            if (shownFor >= advertLength - Epsilon) End(ShowResult.Finished);
        }
        // A callback may show another advert; take the results as they stood.
        int count = pending.Count;
        for (int i = 0; i < count; i++)
        {
            var (callback, result) = pending[0];
            pending.RemoveAt(0);
            callback(result);
        }
    }

    void ShowCountdown()
    {
        int left = (int)MathF.Ceiling(MathF.Max(advertLength - shownFor - Epsilon, 0f));
        if (left == shownSeconds) return;
        shownSeconds = left;
        countdownText!.text = countdownTexts!.Of(left);
    }

    void End(ShowResult result)
    {
        int index = IndexOf(showing!.placementId);
        if (index >= 0) loadLeft[index] = loadTime;
        pending.Add((showingCallback!, result));
        showing = null;
        showingCallback = null;
        overlay!.SetActive(false);
    }

    static int IndexOf(string placementId)
    {
        for (int i = 0; i < Placements.Length; i++)
            if (Placements[i] == placementId) return i;
        return -1;
    }

    bool IsUnfilled(string placementId)
    {
        foreach (var id in unfilledPlacements)
            if (id == placementId) return true;
        return false;
    }

    // The full-screen house promotion, made hidden with the service and reused: its pictures are made ahead
    // with the scene's, not on the frame the advert opens (a screen-sized ring: 27 MB and a long frame at 1080x1920).
    void BuildOverlay()
    {
        if (overlay != null) return;
        var ink = Color.FromHex(0xE8F1FF);
        var dim = Color.FromHex(0x8A97B8);
        var accent = Color.FromHex(0x39D5FF);
        var gold = Color.FromHex(0xFFC94A);

        overlay = new GameObject("AdvertOverlay");
        overlay.transform.SetParent(transform, false);
        var overlayCanvas = overlay.AddComponent<Canvas>();
        overlayCanvas.sortingOrder = sortingOrder;
        overlayCanvas.drawn = overlayDrawn;
        overlay.AddComponent<ModalPanel>();
        var root = overlay.transform;

        Image(root, "Backdrop", 540, 960, 1080, 1920, Color.FromHex(0x070B1E), null).raycastTarget = true;
        Image(root, "Halo", 540, 1120, 900, 900, accent.WithAlpha(0.12f), Art.CentreRing()).makeAhead = true;
        Image(root, "Ship", 540, 1120, 460, 460, accent, Art.Ship(3)).makeAhead = true;
        for (int i = 0; i < 6; i++)
        {
            float angle = i * 60f + 30f;
            var at = new Vector2(540, 1120) + Mathf.Rotate(new Vector2(380, 0), angle);
            Image(root, "Gem" + i, at.X, at.Y, 90, 105, gold, Art.Gem());
        }
        Text(root, "Title", 540, 1640, "DRIFTLINK", 130, ink);
        Text(root, "Tagline", 540, 660, "Twelve ships. One perfect link.", 58, ink);
        Text(root, "Pitch", 540, 580, "Unlock them all by linking asteroids in order.", 40, dim);
        // Made with the longer caption, so its layout is made with room for either before an advert opens.
        placementText = Text(root, "Placement", 540, 1830, rewardedCaption, 36, dim);
        countdownText = Text(root, "Countdown", 860, 1740, "", 44, ink, 360);

        Image(root, "ProgressTrack", 540, 40, 1080, 16, Color.FromHex(0x1B2238), null);
        progressFill = Image(root, "Progress", 540, 40, 1080, 16, accent, null);

        var face = Image(root, "Skip", 880, 220, 300, 110, Color.FromHex(0x1C2A4A), null);
        face.cornerRadius = 30f;
        face.raycastTarget = true;
        var skip = face.gameObject.AddComponent<Button>();
        skip.size = face.size;
        skip.AddListener(Skip);
        Text(face.transform, "Label", 0, 0, "Skip", 52, ink, 300);
        skipControl = face.gameObject;
        overlay.SetActive(false);
    }

    static UIImage Image(Transform parent, string name, float x, float y, float width, float height, Color color, Sprite? sprite)
    {
        var obj = new GameObject(name);
        obj.transform.SetParent(parent, false);
        obj.transform.localPosition = new Vector3(x, y, 0f);
        var image = obj.AddComponent<UIImage>();
        image.size = new Vector2(width, height);
        image.color = color;
        image.sprite = sprite;
        image.raycastTarget = false;
        return image;
    }

    static UIText Text(Transform parent, string name, float x, float y, string text, float fontSize, Color color, float width = 1000f)
    {
        var obj = new GameObject(name);
        obj.transform.SetParent(parent, false);
        obj.transform.localPosition = new Vector3(x, y, 0f);
        var label = obj.AddComponent<UIText>();
        label.text = text;
        label.fontSize = fontSize;
        label.color = color;
        label.size = new Vector2(width, fontSize * 1.4f);
        return label;
    }
}
