/*
 * Runs a results screen from a stored record: Start hides the optional widgets, loads the record,
 * settles a found message, then starts two routines side by side. One drains the last score to 0
 * through ShowSessionScore; the other is LevelCountUp.Run, which drives the bar, counter, level
 * unlocks and completion by calling back into the ICountUpView methods here. Both get the same
 * wait per tick, so they move in step. Widgets that may be null are checked at each use, so a
 * scene can leave them out.
 */
using Driftlink.Collectibles;
using Driftlink.Core;
using Driftlink.Platform;
using Driftlink.Ship;

namespace Driftlink.Results;

/// <summary>
/// The older results controller, on the older save owner <see cref="GameData"/>: it shows the record as stored
/// (the older owner books runs itself), counts the last score down and the total up, and reveals a found message.
/// </summary>
public sealed class EndGameManager : Behaviour, ICountUpView
{
    public GameObject? progressPanel;
    public UIText? sessionScoreText;
    public UIText? highScoreText;
    public UIText? messageText;
    public UIText? messagesCollected;
    public UIText? logIDText;
    public UIText? progressValue;
    public UIImage? progressCompleteImage;
    public GameObject? messageNotFoundSprite;
    public string gameText = "";
    public Slider? progressSlider;
    public GameObject? unlockStar;
    public ShopContoller? shop;
    public int baseScore = 80;
    public float calculationTime = 2f;
    public int progressLevel = 1;
    public int totalGems;
    public int highScore;
    public string[] alltext = [];
    public SaveData? data;
    public bool progressComplete;

    /// <summary>
    /// Holds the counting state between frames, so only one Run may be in progress on it at a time.
    /// </summary>
    readonly LevelCountUp countUp = new();

    protected internal override void Awake() => this.Listen(EventNames.ShopButtonPressed, ShopButtonPressedEventManager);

    protected internal override void Start()
    {
        // These are hidden before the save owner is looked up, so a missing owner leaves none of
        // them showing.
        messageNotFoundSprite?.SetActive(false);
        messageText?.gameObject.SetActive(false);
        unlockStar?.SetActive(false);
        progressCompleteImage?.gameObject.SetActive(false);
        // Splitting an empty string would give one empty line and a total of 1, hence the separate
        // case.
        alltext = gameText.Length == 0 ? [] : gameText.Split('\n');
        var owner = GameData.instance;
        if (owner is null)
        {
            GameLog.Log("Could not find GameData");
            return;
        }
        data = owner.Load();
        shop?.SetShipUnlocking(data.progressLevel);
        var selector = ShipSelector.instance;
        shop?.SetCurrentShip(selector is not null ? selector.SelectedShipIndex : data.selectedShipIndex);
        if (highScoreText != null) highScoreText.text = data.highscore.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Needs alltext filled, and comes before the early return below so that a found message is
        // booked even when progress is already complete.
        CheckMessage(owner, data);
        if (progressComplete)
        {
            progressCompleteImage?.gameObject.SetActive(true);
            progressPanel?.SetActive(false);
            return;
        }
        // Seconds per tick: with calculationTime 2, a score of 100 gives 0.02, while scores up to
        // 30, including 0, get a fixed 0.1 and avoid a division by zero.
        float wait = EndGame.GetWaitTime(calculationTime, data.lastScore);
        StartRoutine(LevelCountUp.CountDown(data.lastScore, wait, ShowSessionScore));
        var thresholds = new int[data.levelMultipliers.Length];
        for (int k = 0; k < thresholds.Length; k++) thresholds[k] = (int)LevelProgression.Threshold(data.baseScore, data.levelMultipliers, k);
        // The stored total already includes the run, so the start is found by subtraction: total
        // 120 and last score 30 count from 90 to 120. With completeAbove false, a start past the
        // last threshold still enters the loop, whose first pass shows the completion and rests
        // the counter on that threshold.
        StartRoutine(countUp.Run(thresholds, data.totalGems - data.lastScore, data.totalGems, wait, completeAbove: false, this));
    }

    protected internal override void Update()
    {
        if (App.isDevelopment && Input.GetKeyDown(KeyCode.B)) ResultsEffects.PlayShipUnlock(1, unlockStar);
    }

    public void ShopButtonPressedEventManager()
    {
        if (unlockStar != null && unlockStar.activeSelf) unlockStar.SetActive(false);
    }

    /// <summary>A found message counts once: the flag is cleared when it is booked, so showing the screen again adds none.</summary>
    void CheckMessage(GameData owner, SaveData record)
    {
        var messages = MessageData.instance;
        if (messages is not null && messages.GetMessageFound())
        {
            messages.SetMessageFound(false);
            messageText?.gameObject.SetActive(true);
            if (logIDText != null) logIDText.text = "LOG ID : " + EndGame.GenerateRandomLogID(100, 800);
            // The index points at the latest line found, so it moves before the lookup: from 2 to
            // 3 reveals the fourth line, and the text below reads "Collected 4".
            record.messageIndex++;
            owner.Save(record);
            if (messageText != null && record.messageIndex >= 0 && record.messageIndex < alltext.Length)
                StartRoutine(ResultsEffects.Reveal(messageText, alltext[record.messageIndex], EndGame.RevealTime));
        }
        else
        {
            messageNotFoundSprite?.SetActive(true);
        }

        if (messagesCollected != null) messagesCollected.text = "Collected " + (record.messageIndex + 1) + " / " + alltext.Length;
    }

    public void ShowBar(float fill)
    {
        if (progressSlider != null) progressSlider.value = fill;
    }

    /// <summary>
    /// Shows the whole total, not the part within the level: counter 100 in a level from 80 to 160
    /// reads "100 / 160" while the bar stands near a quarter.
    /// </summary>
    public void ShowCounter(int counter, int levelStart, int nextLevelScore)
    {
        if (progressValue != null) progressValue.text = counter + " / " + (float)nextLevelScore;
    }

    /// <summary>Each level reached shows its own ship, not the level the record ended on.</summary>
    public void LevelReached(int level) => ResultsEffects.PlayShipUnlock(level, unlockStar);

    /// <summary>
    /// Run still calls ShowBar and ShowCounter once after this, so both must work with the panel
    /// hidden.
    /// </summary>
    public void ShowComplete()
    {
        progressComplete = true;
        progressCompleteImage?.gameObject.SetActive(true);
        progressPanel?.SetActive(false);
    }

    void ShowSessionScore(int value)
    {
        if (sessionScoreText != null) sessionScoreText.text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
