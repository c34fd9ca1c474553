using System.Numerics;
using Driftlink.Core;
using Driftlink.Platform;
using Driftlink.Services.GameServices;

namespace Driftlink.Results;

/// <summary>
/// The results screen after every run: shows the run as it was booked when it ended (see <see cref="RunBooking"/>),
/// counting its score down while the total counts up along the level bar, playing a ship unlock at each
/// threshold it passes. A collected message signal reveals the next line of the pilot's log.
/// </summary>
public sealed class EndGame : Behaviour, ICountUpView
{
    public const float CountingTime = 3f;
    public const float RevealTime = 3f;
    /// <summary>
    /// Scores up to this tick at a fixed 0.1 seconds, so 10 points count in about a second. With
    /// CountingTime both rules of GetWaitTime meet here, as 3 / 30 is also 0.1.
    /// </summary>
    public const int ShortScore = 30;

    public UIText sessionScore = null!;
    /// <summary>Under the run's score once it has drained into the bar: what the run added ("+6 banked").</summary>
    public UIText bankedText = null!;
    public UIText highScore = null!;
    public Slider progressSlider = null!;
    public UIText progressValue = null!;
    public bool progressComplete;
    public UIText progressLevel = null!;
    public GameObject unlockStar = null!;
    public GameObject progressPanel = null!;
    public UIImage progressCompleteImage = null!;
    public UIImage messageNotFoundText = null!;
    public ShopContoller shop = null!;
    public UIText messageText = null!;
    public UIText messagesCollected = null!;
    public string allMessages = "";
    public UIText logIDText = null!;
    public GameObject ratingPanel = null!;
    public UIImage rateButtonImage = null!;
    public UIElement rateButtonPos = null!;
    public Sprite? starImage, heartImage;
    public Color starColour = Color.white, heartColour = Color.white;

    float waitTime;
    readonly LevelCountUp countUp = new();
    string[] lines = [];
    int revealedLine = -1;
    int shownCounter = -1, shownNextLevel = -1;

    protected internal override void Awake()
    {
        // The back key closes the rating panel, whose own panel takes every key while it is up.
        ModalPanel.Answer(ratingPanel, this);
        this.Listen(EventNames.ShopButtonPressed, ShopButtonPressedEventManager);
        this.Listen(EventNames.RateGame, RateGameEventHandeler);
    }

    protected internal override void Start()
    {
        var save = GameData2.instance;
        if (save is null)
        {
            GameLog.Log("EndGame found no GameData2");
            return;
        }
        RunBooking.LoadIfNeverRead(save);
        lines = SplitLines(allMessages);
        // The run was booked when it ended; a screen opened with none counts nothing.
        var run = RunBooking.TakeUnshown();
        int gained = run?.Score ?? 0;
        int total = save.GetTotalGems();
        int before = run?.TotalBefore ?? total;
        revealedLine = run?.RevealedLine ?? -1;

        progressCompleteImage.gameObject.SetActive(false);
        unlockStar.SetActive(false);
        ShowRateIcon(save.GetRatedGame());
        progressLevel.text = "LEVEL " + (run?.LevelBefore ?? save.GetProgressLevel());
        CheckMessages();
        progressComplete = CheckProgressComplete(total);

        shop.SetShipUnlocking(save.GetProgressLevel());
        // The booking stored the flown ship's index; the record holds it even when no play scene ran first.
        shop.SetCurrentShip(save.GetSelectedShipIndex());
        highScore.text = NumberText.Of(save.GetHighScore());
        waitTime = GetWaitTime(CountingTime, gained);
        bankedText.gameObject.SetActive(false);
        StartRoutine(CountDownThenBank(gained));
        StartRoutine(CountUpThenReveal(Thresholds(save), before, before + gained));
    }

    /// <summary>The run's score drains into the bar; then what it added stays written under it.</summary>
    IEnumerator<Wait> CountDownThenBank(int gained)
    {
        var countDown = LevelCountUp.CountDown(gained, waitTime, ShowSessionScore);
        while (countDown.MoveNext()) yield return countDown.Current;
        if (gained <= 0) yield break;
        bankedText.text = "+" + NumberText.Of(gained) + " banked";
        bankedText.gameObject.SetActive(true);
    }

    /// <summary>
    /// The total counts up, and a found line of the log fades in after it and after the last unlock, whose banner
    /// covers the log panel: nothing the banner hides is still changing.
    /// </summary>
    IEnumerator<Wait> CountUpThenReveal(int[] thresholds, int from, int to)
    {
        var counting = countUp.Run(thresholds, from, to, waitTime, completeAbove: true, this);
        while (counting.MoveNext()) yield return counting.Current;
        if (revealedLine < 0 || revealedLine >= lines.Length) yield break;
        while (ObjectPool.instance is { } pool && pool.IsActiveInHierarchy(PoolTags.Wall)) yield return Wait.NextFrame;
        var reveal = ResultsEffects.Reveal(messageText, lines[revealedLine], RevealTime);
        while (reveal.MoveNext()) yield return reveal.Current;
    }

    protected internal override void Update()
    {
        var input = InputManager.instance;
        if (input != null && input.Esacpe()) Back();
    }

    /// <summary>The back key closes the rating panel over the results, else it leaves; the open shop takes the key itself.</summary>
    void Back()
    {
        if (ratingPanel.activeSelf)
        {
            var rating = ratingPanel.GetComponent<RatingPanel>();
            if (rating != null) rating.ClosePanel();
            else ratingPanel.SetActive(false);
        }
        else
        {
            BackToMenu();
        }
    }

    /// <summary>Straight into a new run: "Main 1" opens on it, not on its menu.</summary>
    public void PlayAgainNow()
    {
        AudioManager.Play(SoundNames.ButtonClick);
        PlayAgain.Ask();
        Scene.Load(SceneNames.Main);
    }

    /// <summary>Back to "Main 1"; the back key and the menu control both come here.</summary>
    public void BackToMenu()
    {
        AudioManager.Play(SoundNames.ButtonClick);
        Scene.Load(SceneNames.Main);
    }

    public void ShopButtonPressedEventManager()
    {
        if (unlockStar.activeSelf) unlockStar.SetActive(false);
    }

    // "RateGameEventHandeler" is spelled as the game's own names have it.
    public void RateGameEventHandeler() => ShowRateIcon(true);

    public void OpenRatingPanel()
    {
        AudioManager.Play(SoundNames.ButtonClick);
        var save = GameData2.instance;
        if (save is not null && save.GetRatedGame())
        {
            var at = rateButtonPos.transform.position;
            ObjectPool.Show(PoolTags.HeartAnimation, new Vector3(at.X + 0.05f, at.Y, -1f));
        }
        else
        {
            ratingPanel.SetActive(true);
        }
    }

    public void ShowLeaderBoards()
    {
        AudioManager.Play(SoundNames.ButtonClick);
        GameServicesController.ShowLeaderBoardOfAny();
    }

    /// <summary>
    /// Seconds per counted point. Zero and negative scores take the fixed branch too, so the
    /// division only sees scores above ShortScore; 300 points over 3 seconds give 0.01, which means
    /// several ticks in one frame.
    /// </summary>
    public static float GetWaitTime(float calculationTime, int score) => score <= ShortScore ? 0.1f : calculationTime / score;

    /// <summary>
    /// Works without a save as well, falling back to the default base score and a generated
    /// multiplier sequence.
    /// </summary>
    public static int GetProgressLevel(int totalGems)
    {
        var save = GameData2.instance;
        int baseScore = save is not null ? save.GetBaseScore() : SaveData.DefaultBaseScore;
        var multipliers = save is not null ? save.GetLevelMutipliers() : LevelProgression.FibonaciSequence(0, 1, LevelProgression.TotalLevels);
        return LevelProgression.GetProgressLevel(totalGems, baseScore, multipliers);
    }

    /// <summary>
    /// Compares with the last threshold; a total equal to it counts as complete.
    /// </summary>
    public bool CheckProgressComplete(int totalGems)
    {
        int final = FinalLevelScore();
        GameLog.Log("Final Level Score : " + final);
        return totalGems >= final;
    }

    /// <summary>
    /// Drawn afresh on each call and not stored, so the number shown does not identify the message.
    /// </summary>
    public static int GenerateRandomLogID(int min, int max) => GameRandom.Range(min, max);

    /// <summary>Shows what the run found: the revealed line fading in with a log number, or that none was found.</summary>
    public void CheckMessages()
    {
        var save = GameData2.instance;
        int index = save is not null ? save.GetMessageIndex() : 0;
        if (revealedLine >= 0)
        {
            logIDText.text = "Message ID : " + GenerateRandomLogID(100, 800);
            messageNotFoundText.gameObject.SetActive(false);
            messageText.gameObject.SetActive(true);
            GameLog.Log("Collected Message");
            // Faded in once the counting is done (see CountUpThenReveal); clear until then.
            messageText.color = Color.white.WithAlpha(0f);
        }
        else
        {
            logIDText.text = "Message ID : Unknown";
            GameLog.Log("No Message Found");
            messageText.gameObject.SetActive(false);
            messageNotFoundText.gameObject.SetActive(true);
        }
        messagesCollected.text = "Collected: " + Math.Min(index, lines.Length) + "/" + lines.Length;
    }

    /// <summary>
    /// Empty text must give no lines; Split alone would return one empty line, which would count as
    /// a message to collect.
    /// </summary>
    static string[] SplitLines(string text) => text.Length == 0 ? [] : text.Split('\n');

    /// <summary>The totals at which the levels are reached, from the save's base score and multipliers.</summary>
    public static int[] Thresholds(GameData2 save)
    {
        var multipliers = save.GetLevelMutipliers();
        var thresholds = new int[multipliers.Length];
        for (int k = 0; k < thresholds.Length; k++) thresholds[k] = (int)LevelProgression.Threshold(save.GetBaseScore(), multipliers, k);
        return thresholds;
    }

    static int FinalLevelScore()
    {
        var save = GameData2.instance;
        if (save is null) return 0;
        var thresholds = Thresholds(save);
        return thresholds.Length > 0 ? thresholds[^1] : 0;
    }

    void ShowRateIcon(bool rated)
    {
        rateButtonImage.sprite = rated ? heartImage : starImage;
        rateButtonImage.color = rated ? heartColour : starColour;
    }

    /// <summary>Each level reached shows its own ship; the label follows.</summary>
    public void LevelReached(int level)
    {
        ResultsEffects.PlayShipUnlock(level, unlockStar);
        progressLevel.text = "LEVEL " + level;
    }

    public void ShowBar(float fill)
    {
        progressSlider.value = fill;
    }

    public void ShowComplete()
    {
        progressComplete = true;
        progressPanel.SetActive(false);
        progressCompleteImage.gameObject.SetActive(true);
    }

    void ShowSessionScore(int value)
    {
        sessionScore.text = NumberText.Of(value);
    }

    /// <summary>The gems into the level and the level's size: the same part of the level as the bar.</summary>
    public void ShowCounter(int counter, int levelStart, int nextLevelScore)
    {
        if (counter == shownCounter && nextLevelScore == shownNextLevel) return;
        shownCounter = counter;
        shownNextLevel = nextLevelScore;
        progressValue.text = NumberText.Of(counter - levelStart) + " / " + NumberText.Of(nextLevelScore - levelStart);
    }
}
