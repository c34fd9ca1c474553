using Driftlink.Platform;

namespace Driftlink.Nodes;

/// <summary>
/// A countdown overlay: slows the game, darkens the screen and counts whole seconds of real time down
/// (with the defaults the scaled frame time is multiplied back up by five).
/// </summary>
public sealed class FocusTimer : Behaviour
{
    static readonly string[] digits = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9"];

    // "coundDownText" is spelled as the game's own names have it.
    public UIText? coundDownText;
    public UIImage? fog;
    /// <summary>Seconds counted down.</summary>
    public float countTime = 3f;
    /// <summary>Time scale held while counting (0 to 1).</summary>
    public float counterTimeScale = 0.2f;
    public float counterSpeedMultiplier = 5f;

    bool counting;
    long startFrame;
    float counter;
    int shown = int.MinValue;

    protected internal override void Start() => StartTimer();

    /// <summary>Starts the countdown again.</summary>
    public void StartTimer()
    {
        if (!gameObject.activeInHierarchy) return;
        SetShown(true);
        Time.timeScale = counterTimeScale;
        counter = countTime;
        counting = true;
        startFrame = Time.frameCount;
        if (counter > 0f) Show(counter);
        else Finish();
    }

    protected internal override void Update()
    {
        // The count moves from the next frame on, as a routine resumed after its first step would.
        if (!counting || Time.frameCount == startFrame) return;
        counter -= Time.deltaTime * counterSpeedMultiplier;
        if (counter > 0f) Show(counter);
        else Finish();
    }

    protected internal override void OnDisable()
    {
        // Switched off mid-count, the countdown ends with the object.
        counting = false;
    }

    void Finish()
    {
        counting = false;
        Time.timeScale = 1f;
        SetShown(false);
    }

    void Show(float value)
    {
        int whole = (int)value;
        if (whole == shown || coundDownText == null) return;
        shown = whole;
        coundDownText.text = whole >= 0 && whole < digits.Length ? digits[whole] : whole.ToString();
    }

    void SetShown(bool shown)
    {
        if (fog != null) fog.enabled = shown;
        if (coundDownText != null) coundDownText.enabled = shown;
    }
}
