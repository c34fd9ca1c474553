using Driftlink.Core;
using Driftlink.Platform;
using Driftlink.Services.Ads;

namespace Driftlink.Services;

/// <summary>
/// The continue offer after the ship is destroyed: shows the panel with its countdown, plays the rewarded video
/// when asked, plays a plain video every third destruction, and reports the outcome as "RewardedAdFinished"
/// or "AdFinished".
/// </summary>
public sealed class AdsController : Behaviour
{
    const float ReadyWait = 2f;

    public string androidID = AdvertSettings.AndroidGameId;
    public string iOSID = AdvertSettings.IosGameId;
    public string gameID = "";
    public bool testMode;
    public string nonRewardVideoID = AdvertSettings.PlainPlacement;
    // "rewaredVideoID" is spelled as the game's own names have it.
    public string rewaredVideoID = AdvertSettings.RewardedPlacement;
    public BooleanStruct videoComplete;
    public AdPanelController adPanel = null!;
    public bool adPanelRunning;
    public bool playedRewardedAd;
    /// <summary>The advert service; when none is set, the local one is found or made on the first frame.</summary>
    public IAdvertService? advertService;

    const string LoadingNotice = "loading the video...";
    const string NoVideoNotice = "no video to watch right now";

    RoutineHandle countdown;
    RoutineHandle watching;
    bool waitingForVideo;
    // Where the countdown stands: the number shown and when it was shown (scaled time), so a countdown held while
    // a video loads goes on from there.
    int counterShown;
    float counterShownAt;
    float heldSecondLeft;

    Action<ShowResult>? rewardedFinished;
    Action<ShowResult>? plainFinished;

    protected internal override void Awake()
    {
        this.Listen(EventNames.PlayerDied, PlayerDestroyedEventHandler);
        rewardedFinished = RewardedAdFinished;
        plainFinished = AdFinished;
    }

    protected internal override void Start()
    {
        gameID = androidID;
        GameLog.Log("Playing Android");
        advertService ??= LocalAdvertService.FindOrCreate();
        advertService.Initialize(gameID, testMode);
        adPanel.SetButtonListener(ShowRewardedAd);
        adPanel.SetDeclineListener(Decline);

        Display(false);
    }

    public void Display(bool display) => Display(display, 5);

    public void Display(bool display, int seconds)
    {
        adPanel.gameObject.SetActive(display);
        if (display) countdown = StartRoutine(DisplayAdPanel(seconds, 1f));
    }

    public void PlayerDestroyedEventHandler()
    {
        var data = GameData2.instance;
        if (data == null)
        {
            GameLog.Log("AdsController cannot count the destruction: no GameData2");
            return;
        }
        data.PlayerDestroyedCount++;
        GameLog.Log("PlayerDestroyed : " + data.PlayerDestroyedCount);
    }

    /// <summary>Shows <paramref name="seconds"/> down to 0, one a second; the first number stays <paramref name="firstWait"/> seconds.</summary>
    IEnumerator<Wait> DisplayAdPanel(int seconds, float firstWait)
    {
        adPanelRunning = true;
        float wait = firstWait;
        for (int counter = seconds; counter >= 0; counter--)
        {
            counterShown = counter;
            counterShownAt = Time.time - (1f - wait);
            adPanel.SetTimeCounterValue(counter);
            yield return Wait.Seconds(wait);
            wait = 1f;
        }
        countdown = default;
        EndOffer();
    }

    /// <summary>WATCH holds the countdown while its video loads, so the offer running out cannot cut the video off.</summary>
    void HoldCountdown()
    {
        if (!countdown.IsValid) return;
        StopRoutine(countdown);
        countdown = default;
        heldSecondLeft = Mathf.Clamp01(1f - (Time.time - counterShownAt));
    }

    /// <summary>No video came for WATCH: the countdown goes on from where it was held.</summary>
    void ResumeCountdown()
    {
        if (!countdown.IsValid) countdown = StartRoutine(DisplayAdPanel(counterShown, heldSecondLeft));
    }

    /// <summary>The offer's "no thanks" control: the countdown ends at once, as if it had run out.</summary>
    public void Decline()
    {
        if (!adPanelRunning) return;
        if (countdown.IsValid) StopRoutine(countdown);
        countdown = default;
        EndOffer();
    }

    void EndOffer()
    {
        // The offer is declined: a video still loading for it comes too late.
        if (waitingForVideo)
        {
            StopRoutine(watching);
            waitingForVideo = false;
        }
        Display(false);
        if (SettleDestructionCount())
        {
            if (!playedRewardedAd) StartRoutine(WaitForAd(ReadyWait));
        }
        else
        {
            if (adPanelRunning) Publish(EventNames.RewardedAdFinished, false);
            adPanelRunning = false;
        }
    }

    /// <summary>At three destructions or more the count starts again; true when it did (a plain video is due).</summary>
    static bool SettleDestructionCount()
    {
        var data = GameData2.instance;
        if (data == null || data.PlayerDestroyedCount < 3) return false;
        data.PlayerDestroyedCount = 0;
        return true;
    }

    /// <summary>
    /// The play control of the offer. It holds the countdown; the panel goes when the video starts; while the
    /// video loads the offer stays up and says so, and when none can play it says that and stays, its countdown
    /// going on, so the player can press again, take "no thanks" or let the countdown run out.
    /// </summary>
    public void ShowRewardedAd()
    {
        if (waitingForVideo) return;
        HoldCountdown();
        watching = StartRoutine(WaitForRewardedAd(ReadyWait));
    }

    IEnumerator<Wait> WaitForRewardedAd(float waitTime)
    {
        waitingForVideo = true;
        if (adPanelRunning && !IsReady(rewaredVideoID)) adPanel.SetStatus(LoadingNotice);
        for (float elapsed = 0f; elapsed < waitTime && !IsReady(rewaredVideoID); elapsed += Time.deltaTime)
            yield return Wait.NextFrame;
        waitingForVideo = false;
        if (advertService?.GetPlacementContent(rewaredVideoID) is ShowAdPlacementContent video)
        {
            if (adPanelRunning)
            {
                // The offer ends with the video: the count starts again, with no plain video after a rewarded one.
                adPanelRunning = false;
                adPanel.gameObject.SetActive(false);
                SettleDestructionCount();
            }
            advertService.Show(video, rewardedFinished!);
            playedRewardedAd = true;
            yield break;
        }
        GameLog.Log("AdsController: no video to show for " + rewaredVideoID);
        // With the offer still up, its countdown or "no thanks" ends the run; without it, this is the outcome.
        if (adPanelRunning)
        {
            adPanel.SetStatus(NoVideoNotice);
            ResumeCountdown();
        }
        else
        {
            Publish(EventNames.RewardedAdFinished, false);
        }
    }

    IEnumerator<Wait> WaitForAd(float waitTime)
    {
        for (float elapsed = 0f; elapsed < waitTime && !IsReady(nonRewardVideoID); elapsed += Time.deltaTime)
            yield return Wait.NextFrame;
        if (advertService?.GetPlacementContent(nonRewardVideoID) is ShowAdPlacementContent video)
        {
            advertService.Show(video, plainFinished!);
        }
        else
        {
            GameLog.Log("AdsController: no video to show for " + nonRewardVideoID);
            Publish(EventNames.AdFinished, false);
        }
    }

    bool IsReady(string placementId) => advertService != null && advertService.IsReady(placementId);

    public void RewardedAdFinished(ShowResult result) => Publish(EventNames.RewardedAdFinished, result == ShowResult.Finished);

    public void AdFinished(ShowResult result) => Publish(EventNames.AdFinished, true);

    void Publish(EventKey<BooleanStruct> outcomeEvent, bool outcome)
    {
        // An advert can outlast the play scene; its result then has no one to go to.
        if (!IsAlive) return;
        videoComplete.boolean = outcome;
        EventManager.TriggerEvent(outcomeEvent, videoComplete);
    }
}
