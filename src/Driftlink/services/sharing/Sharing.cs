using Driftlink.Core;
using Driftlink.Platform;

namespace Driftlink.Services.Sharing;

/// <summary>
/// Shares a new high score: a screenshot of the screen with the game's logo on it, or a challenge text with the
/// game's page address when one is set. The share, challenge and close controls appear when the high-score animation
/// reports that it finished, or after <see cref="controlsFallbackTime"/> if it never does. A picture is shared once:
/// its control stays hidden afterwards (unless the picture could not be saved), while the challenge can still be sent.
/// </summary>
public sealed class Sharing : Behaviour
{
    public const string ScreenshotFileName = "TestScreenShot.png";
    public const string ScreenshotSubject = "New High Score";
    public const string TextSubject = "My new High Score!";
    public const string ChallengeText = " I challenge you to beat it.\n Get it on the PlayStore, link below \n ";
    /// <summary>The challenge while the game has no page to point at: it ends without a link.</summary>
    public const string ChallengeTextWithoutLink = " I challenge you to beat it.";
    public const string ChooserTitle = "Share your High Score";
    public const string ToastText = "This is a Toast";
    /// <summary>Scaled seconds the screenshot is given to reach its file.</summary>
    public const float CaptureWait = 0.5f;
    /// <summary>Real seconds a picture still being written is waited for past <see cref="CaptureWait"/>.</summary>
    public const float WriteTimeout = 5f;
    /// <summary>The notice when the picture could not be written, before the reason.</summary>
    public const string NotSavedText = "The picture could not be saved: ";

    public bool isProcessing;
    public string screenShotName = "";
    public GameObject? shareButton;
    /// <summary>The challenge control: no part of a picture, and back once one is shared.</summary>
    public GameObject? challengeButton;
    /// <summary>The screen's other controls, no part of a picture either: each comes back after it if it was shown.</summary>
    public GameObject?[] otherControls = [];
    public GameObject? closeButton;
    public GameObject? gameLogo;
    public IShareSheet? shareSheet;
    /// <summary>Shows <see cref="MakeToast"/>'s text.</summary>
    public Notice? notice;
    /// <summary>Real seconds after which the controls show even if the animation never reports.</summary>
    public float controlsFallbackTime = 3f;

    bool controlsShown;
    bool[] otherShown = [];
    // The line along the bottom that says the game does not save is no part of a picture for others either.
    GameObject? band;
    bool bandShown;

    protected internal override void Awake() => this.Listen(EventNames.HighScoreAnimComplete, AnimationEventHandler);

    protected internal override void Start() => StartRoutine(ShowControlsIfNeverReported());

    public void AnimationEventHandler() => EnableButtons();

    public void EnableButtons()
    {
        controlsShown = true;
        shareButton?.SetActive(true);
        challengeButton?.SetActive(true);
        closeButton?.SetActive(true);
    }

    public void ShareScreenShot()
    {
        screenShotName = ScreenshotFileName;
        if (!isProcessing) StartRoutine(TakeScreenshotAndShare());
    }

    /// <summary>Shares the challenge, with the game's page when the settings name one (never a made-up one).</summary>
    public void ShareText()
    {
        string page = PlayerSettings.Current.PageAddress;
        shareSheet?.ShareText(TextSubject, page.Length > 0 ? ChallengeText + page : ChallengeTextWithoutLink, ChooserTitle);
    }

    public void MakeToast() => notice?.Show(ToastText, Notice.LongDuration);

    IEnumerator<Wait> ShowControlsIfNeverReported()
    {
        yield return Wait.RealSeconds(controlsFallbackTime);
        if (!controlsShown) EnableButtons();
    }

    IEnumerator<Wait> TakeScreenshotAndShare()
    {
        shareButton?.SetActive(false);
        challengeButton?.SetActive(false);
        closeButton?.SetActive(false);
        SetOthersAside();
        // A notice still up from an earlier share is no part of the picture.
        notice?.Hide();
        gameLogo?.SetActive(true);
        isProcessing = true;
        yield return Wait.EndOfFrame;

        string path = App.persistentDataPath + "/" + screenShotName;
        var picture = App.CaptureScreenshot(screenShotName);
        yield return Wait.Seconds(CaptureWait);
        // The picture is encoded off the frame thread: it is offered only once it is written, whole.
        for (float waited = 0f; !picture.IsDone && waited < WriteTimeout; waited += Time.unscaledDeltaTime)
            yield return Wait.NextFrame;

        if (picture.Written)
        {
            try
            {
                shareSheet?.ShareFile(path, ScreenshotSubject);
            }
            catch (Exception ex)
            {
                // Whatever the sheet did, the screen comes back and the next share may go.
                GameLog.Log("Share failed: " + ex.Message);
            }
        }
        else
        {
            notice?.Show(ScreenshotSubject + "\n" + NotSavedText + (picture.IsDone ? picture.Failure : "it is taking too long"), Notice.LongDuration);
            // Nothing was shared: the player may try again.
            shareButton?.SetActive(true);
        }
        gameLogo?.SetActive(false);
        closeButton?.SetActive(true);
        challengeButton?.SetActive(true);
        BringOthersBack();
        isProcessing = false;
    }

    void SetOthersAside()
    {
        band = SaveNotice.instance?.panel;
        bandShown = band != null && band.activeSelf;
        band?.SetActive(false);
        if (otherShown.Length != otherControls.Length) otherShown = new bool[otherControls.Length];
        for (int i = 0; i < otherControls.Length; i++)
        {
            var control = otherControls[i];
            otherShown[i] = control != null && control.activeSelf;
            control?.SetActive(false);
        }
    }

    void BringOthersBack()
    {
        if (bandShown) band?.SetActive(true);
        for (int i = 0; i < otherControls.Length; i++)
            if (otherShown[i]) otherControls[i]?.SetActive(true);
    }
}
