using System.Numerics;
using Driftlink.Collectibles;
using Driftlink.Core;
using Driftlink.Daily;
using Driftlink.Hazards;
using Driftlink.Nodes;
using Driftlink.Platform;
using Driftlink.Replays;
using Driftlink.Results;
using Driftlink.Services;
using Driftlink.Ship;

namespace Driftlink.Session;

/// <summary>
/// Runs one play session: makes the chosen ship, waits for the start, aims and fires while playing, keeps the
/// score, pauses, answers the ship's death with the continue offer and leaves for the next scene.
/// </summary>
public class GameManager : Behaviour
{
    const float DeathWait = 1.2f;
    const int OfferSeconds = 5;
    const int RewardGems = 15;
    const float RewardGemsWait = 3f;
    const float CloseTransitionWait = 1.2f;
    const float LinkSlowAmount = 0.2f;
    const float LinkSlowWait = 0.1f;

    static SessionState session => SessionState.Current;

    // The session's shared values, kept in core (SessionState) so the game folders that read them need not reach the session.
    public static GameState CurrentGameState => SessionState.CurrentGameState;
    public static TargetType Target => SessionState.Target;
    public static float ScreenHeight => SessionState.ScreenHeight;
    public static float ScreenWidth => SessionState.ScreenWidth;
    public static int GemMultiplier => SessionState.GemMultiplier;

    public readonly TargetType[] targetTypes = [TargetType.Light, TargetType.Medium, TargetType.Heavy];
    public int score;
    public bool paused;
    public BooleanStruct isgamePausedStruct;
    public Player playerStats = null!;
    public PlayerCombat playerCombat = null!;
    public TapFire tapFire = null!;
    public GameObject? shipFlipper;

    public AsteriodManager asteroidManager = null!;
    public DeployAsteriod deployEnemies = null!;
    public ScreenNodesManager screenNodes = null!;
    public HealthSlider enemyHealth = null!;
    public ShotManager shotManager = null!;
    public AdsController adsController = null!;
    public GamePlayAssistance gameplayAssistance = null!;
    public Scoring scoring = null!;
    public GemManager gems = null!;

    public Button startButton = null!;
    public Button pauseButton = null!;
    public Button settingsButton = null!;
    public UIText scoreText = null!;
    /// <summary>Beside the score while the menu shows the player's best in its place.</summary>
    public UIText? bestLabel;
    /// <summary>The gem beside the score, left out of a menu with no best to show.</summary>
    public UIImage? scoreIcon;
    public UIText gemMultiplierText = null!;
    public UIText tapToStartText = null!;
    public UIText pausedText = null!;
    public UIText adGemsValue = null!;

    /// <summary>Gems collected this run (before the ship's multiplier), links completed, and whether the offer's video was watched.</summary>
    public int gemsCollected;
    public int linksCompleted;
    public bool videoWatched;

    bool runStarted;
    int placedShipIndex = -1;
    // The run began as the scene opened (PLAY AGAIN), not from the menu.
    bool startedOnLoad;
    // This scene plays a recording back (watched or proved), even as it is torn down after the playback.
    bool playsBack;
    bool playerDead;
    bool leaving;
    bool booked;
    /// <summary>What the score comes to once a reward being paid has all arrived; 0 with none.</summary>
    int scoreWithReward;
    BookedRun? bookedRun;
    // One made up front: the first link of a run allocates nothing either.
    readonly List<DramaticPause> dramaticPauses = new(2) { new DramaticPause() };

    /// <summary>The flying ship's gem multiplier.</summary>
    int ShipMultiplier => playerStats.GetGemMultiplier();

    protected internal override void Awake()
    {
        this.Listen(EventNames.DestroyEnemy, AsteroidDestroyedEventHandler);
        this.Listen(EventNames.PlayerDied, PlayerDiedEventHandler);
        this.Listen(EventNames.Scored, ScoredEventHandler);
        this.Listen(EventNames.RewardedAdFinished, RewardedAdFinishedEventHandler);
        this.Listen(EventNames.AdFinished, AdFinishedEventHandler);
        this.Listen(EventNames.LinkComplete, LinkCompleteEventHandler);
        playsBack = RunRecorder.PlaysBack;
        var data = Data;
        data?.Load();
        MakeShip(data != null ? data.GetSelectedShipIndex() : 0);
        pauseButton.gameObject.SetActive(false);
        gemMultiplierText.text = NumberText.GemMultiplierCaption(ShipMultiplier);
        shipFlipper = ObjectPool.Show(PoolTags.ShipFlipper, Vector3.Zero);
        pausedText.gameObject.SetActive(false);
        var camera = Camera.main;
        if (camera != null)
        {
            session.height = 2f * camera.orthographicSize;
            session.width = session.height * camera.aspect;
        }
        else
        {
            GameLog.Log("GameManager found no main camera");
        }

        session.gemMultiplier = ShipMultiplier;
        gameplayAssistance.Initialize(playerCombat, asteroidManager);
    }

    /// <summary>Places the saved ship; the ship selector is one of the objects every scene that may come first makes.</summary>
    void MakeShip(int shipIndex)
    {
        var selector = ShipSelector.instance!;
        selector.SetPlayerShip(shipIndex);
        PlaceShip(selector.GetPlayerShip(), shipIndex);
    }

    /// <summary>Puts this ship in place of the one made for the menu, leaving the player's choice as it is.</summary>
    void FlyShip(int shipIndex)
    {
        var selector = ShipSelector.instance;
        if (selector == null || shipIndex < 0 || shipIndex >= selector.shipTemplates.Length)
        {
            GameLog.Log("GameManager: no ship template at index " + shipIndex);
            return;
        }
        Scene.Destroy(playerStats.gameObject);
        PlaceShip(selector.shipTemplates[shipIndex], shipIndex);
        session.gemMultiplier = ShipMultiplier;
        gemMultiplierText.text = NumberText.GemMultiplierCaption(ShipMultiplier);
        gameplayAssistance.Initialize(playerCombat, asteroidManager);
    }

    void PlaceShip(Template? template, int shipIndex)
    {
        if (template == null)
        {
            GameLog.Log("GameManager: no ship template at index " + shipIndex);
            return;
        }
        var ship = Scene.Instantiate(template, Vector3.Zero);
        if (placedShipIndex < 0) MenuShipIndex = shipIndex;
        placedShipIndex = shipIndex;
        playerCombat = ship.GetComponent<PlayerCombat>()!;
        playerStats = ship.GetComponent<Player>()!;
        tapFire = ship.GetComponent<TapFire>()!;
        tapFire.shots = shotManager;
        ship.SetActive(false);
    }

    /// <summary>
    /// A slowdown cut short by leaving the scene must not carry into the next one, nor the key play. A dead ship's
    /// run that the scene is left without booking is booked on the way out.
    /// </summary>
    protected internal override void OnDestroy()
    {
        if (playerDead) BookRun();
        RunRecorder.Abandon();
        Time.timeScale = 1f;
        Engine.Current!.Ui.keyNavigation = true;
    }

    /// <summary>The game closing at any moment of a run, or after it, books the run, before anything is torn down.</summary>
    protected internal override void OnApplicationQuit()
    {
        // Closing the game mid-run ends the run as quitting to the menu does: the gems gathered are kept.
        if (runStarted) BookRun();
    }

    protected internal override void Start()
    {
        ObjectPool.Show(PoolTags.TransitionSceneOpen, Vector3.Zero);
        SetState(GameState.Start);
        ShowBest();
        // PLAY AGAIN on the results: straight into a run of the kind just played, with no stop at the menu.
        if (!PlayAgain.Take()) return;
        startedOnLoad = true;
        if (DailyRun.IsDaily) StartDaily();
        else StartGame();
    }

    /// <summary>The menu's top bar: the player's best, or nothing before a first score.</summary>
    void ShowBest()
    {
        var data = Data;
        int best = data != null ? data.GetHighScore() : 0;
        scoreText.text = best > 0 ? NumberText.Of(best) : "";
        bestLabel?.gameObject.SetActive(best > 0);
        scoreIcon?.gameObject.SetActive(best > 0);
        // The ship's multiplier belongs to a run: the menu's bar shows only the best.
        gemMultiplierText.gameObject.SetActive(false);
    }

    /// <summary>Starts an ordinary run: the player's own ship, on a field of its own.</summary>
    public void StartGame()
    {
        // A ship chosen in the menu's shop since the menu opened flies this run.
        var selector = ShipSelector.instance;
        if (!runStarted && selector != null && selector.SelectedShipIndex != placedShipIndex) FlyShip(selector.SelectedShipIndex);
        BeginRun(null);
    }

    /// <summary>
    /// Starts the day's run: the day's ship and field, the same for every player whatever the save holds, so
    /// the assistance is off too. The player's own choice of ship is kept for the next ordinary run.
    /// </summary>
    public void StartDaily() => StartDaily(RunRecorder.PlayedBackDay ?? DailyChallenge.DayOf(App.utcNow));

    /// <summary>Starts the run of this day (a recording of a daily run starts it with the day it was played on).</summary>
    public void StartDaily(DateOnly day)
    {
        if (runStarted) return;
        FlyShip(DailyChallenge.ShipOf(day));
        gameplayAssistance.SetUseAssistance(false);
        BeginRun(day);
    }

    void BeginRun(DateOnly? dailyDay)
    {
        if (runStarted) return;
        runStarted = true;
        // The day's field comes from the day's seed; an ordinary run's from an offered seed or a fresh one.
        RunRecorder.BeginRun(this, dailyDay is { } day ? DailyChallenge.SeedOf(day) : null, dailyDay?.DayNumber ?? 0, startedOnLoad);
        DailyRun.Begin(dailyDay);
        Data?.IncrementGameSession();
        deployEnemies.IsActive = true;
        SetState(GameState.Playing);
        shipFlipper?.SetActive(false);
        playerStats.gameObject.SetActive(true);
        ObjectPool.Show(PoolTags.ShipAppearAnimation, playerStats.transform.position);
        AudioManager.Play(SoundNames.ShipAppear);
        screenNodes.ScreenInTransition();
        scoreText.text = NumberText.Of(score);
        bestLabel?.gameObject.SetActive(false);
        scoreIcon?.gameObject.SetActive(true);
        gemMultiplierText.gameObject.SetActive(true);
        tapToStartText.gameObject.SetActive(false);
        startButton.gameObject.SetActive(false);
        settingsButton.gameObject.SetActive(false);
        pauseButton.gameObject.SetActive(true);
    }

    protected internal override void Update()
    {
        if (session.currentGameState == GameState.Playing)
        {
            playerCombat.TargetEnemies(asteroidManager.Enemies);
            // A hidden ship fires nothing: not while paused, not in the wait after its death.
            if (!paused && !playerDead) tapFire.FireOnTap();
            var target = playerCombat.Target;
            if (target != null)
            {
                enemyHealth.ShowHealthOf(target);
                var pool = ObjectPool.instance;
                asteroidManager.EnemySpeedMultiplier(pool != null && pool.IsActiveInHierarchy(PoolTags.Bullet) ? 1f : 0.5f);
            }
            var input = InputManager.instance;
            if (input != null && input.Esacpe() && !playerDead) Pause();
        }
        // While the run is live the arrows and Enter play; in the menu, when paused and on the offer they walk the controls.
        Engine.Current!.Ui.keyNavigation = session.currentGameState != GameState.Playing || paused || playerDead;
        if (!App.isDevelopment) return;
        if (Input.GetKeyDown(KeyCode.O)) ScoredEventHandler(100);
        if (DevKeys.ResetPressed)
        {
            GameLog.Log("Reset Game Data");
            Data?.ResetData();
        }
    }

    public void Pause()
    {
        // The dead ship's run is over: a pause now would freeze the wait for the offer.
        if (playerDead) return;
        AudioManager.Play(SoundNames.ButtonClick);
        SetPaused(!paused);
    }

    void SetPaused(bool value)
    {
        paused = value;
        isgamePausedStruct.boolean = paused;
        EventManager.TriggerEvent(EventNames.GamePaused, isgamePausedStruct);
        pausedText.gameObject.SetActive(paused);
        Time.timeScale = paused ? 0f : 1f;
    }

    /// <summary>Losing focus mid-run pauses it; regaining focus leaves it paused.</summary>
    protected internal override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus && session.currentGameState == GameState.Playing && !paused && !playerDead) Pause();
    }

    public void PlayTutorial() => Scene.Load(SceneNames.Tutorial);

    /// <summary>
    /// Ends the live run from the pause screen as a death would, without the offer: the ship goes, the run is
    /// booked once, and the menu comes back behind the closing transition.
    /// </summary>
    public void QuitToMenu()
    {
        if (!runStarted || playerDead || leaving) return;
        AudioManager.Play(SoundNames.ButtonClick);
        if (paused) SetPaused(false);
        playerDead = true;
        leaving = true;
        playerStats.gameObject.SetActive(false);
        pauseButton.gameObject.SetActive(false);
        BookRun();
        StartRoutine(LeaveForMenu());
    }

    IEnumerator<Wait> LeaveForMenu()
    {
        ObjectPool.Show(PoolTags.TransitionSceneClose, Vector3.Zero);
        yield return Wait.RealSeconds(CloseTransitionWait);
        Scene.Load(SceneNames.Main);
    }

    public TargetType GetNextTarget(TargetType current)
    {
        int index = Array.IndexOf(targetTypes, current);
        session.currentTarget = index < 0 ? TargetType.Light : targetTypes[(index + 1) % targetTypes.Length];
        return session.currentTarget;
    }

    public TargetType GetPreviousTarget(TargetType current)
    {
        int index = Array.IndexOf(targetTypes, current);
        session.currentTarget = index < 0 ? TargetType.Light : targetTypes[(index + targetTypes.Length - 1) % targetTypes.Length];
        return session.currentTarget;
    }

    /// <summary>The session's die, kept under the name the game's callers know; the roll is <see cref="GameRandom.Dice"/>.</summary>
    public static int Dice(int diceValue) => GameRandom.Dice(diceValue);

    public virtual void PlayerDiedEventHandler()
    {
        if (playerDead || session.currentGameState != GameState.Playing) return;
        // A pause pressed in the frame of the hit ends here: its control goes and the back key no longer answers.
        if (paused) SetPaused(false);
        playerDead = true;
        CameraController.instance?.Shake(1f, 1f);
        ObjectPool.Show(PoolTags.ExplosionPlayer, playerStats.transform.position);
        playerStats.gameObject.SetActive(false);
        pauseButton.gameObject.SetActive(false);
        StartRoutine(Death(DeathWait));
    }

    /// <summary>Waits in real time, so no slowdown running at the moment of death holds the offer back.</summary>
    IEnumerator<Wait> Death(float wait)
    {
        yield return Wait.RealSeconds(wait);
        // A slowdown started just before the hit has nothing left to slow: the offer counts in full seconds.
        Time.timeScale = 1f;
        adGemsValue.text = "+" + NumberText.Of(RewardGems * ShipMultiplier);
        adsController.Display(true, OfferSeconds);
        SetState(GameState.End);
    }

    public virtual void AsteroidDestroyedEventHandler(GameObject enemy)
    {
        if (enemy == null) return;
        asteroidManager.RemoveEnemy(enemy);
        scoring.AddToStack(enemy.GetComponent<Asteriod>());
    }

    public virtual void ScoredEventHandler(int points)
    {
        // A booked score is final.
        if (booked) return;
        gemsCollected += points;
        score += points * ShipMultiplier;
        scoreText.text = NumberText.Of(score);
    }

    public virtual void RewardedAdFinishedEventHandler(BooleanStruct completed)
    {
        GameLog.Log("FinishedEventHandler");
        if (leaving) return;
        videoWatched = completed.boolean;
        leaving = true;
        StartRoutine(Leave(completed.boolean));
    }

    public virtual void AdFinishedEventHandler(BooleanStruct completed)
    {
        if (leaving) return;
        leaving = true;
        StartRoutine(Leave(false));
    }

    public virtual void LinkCompleteEventHandler()
    {
        linksCompleted++;
        StartRoutine(ReusableRoutine.Free(dramaticPauses).Begin(LinkSlowAmount, LinkSlowWait));
    }

    /// <summary>The ship this run flies, as the ship registry's index (a daily run's is the day's).</summary>
    public int ShipIndex => placedShipIndex;

    /// <summary>The ship the scene was built with, before a ship chosen in the menu or the day's took its place.</summary>
    public int MenuShipIndex { get; private set; }

    /// <summary>What this run has come to, over the frames a recording counted.</summary>
    public RunOutcome Outcome(int frames, double lengthSeconds) => new(score, gemsCollected, linksCompleted, frames, lengthSeconds, videoWatched);

    /// <summary>Sets the time scale, waits in scaled time, sets it back to 1; reused, so a link allocates nothing.</summary>
    sealed class DramaticPause : ReusableRoutine
    {
        float amount, wait;
        bool slowed;

        public DramaticPause Begin(float amount, float wait)
        {
            Take();
            this.amount = amount;
            this.wait = wait;
            slowed = false;
            return this;
        }

        public override bool MoveNext()
        {
            if (!slowed)
            {
                slowed = true;
                Time.timeScale = Mathf.Clamp01(amount);
                Current = Wait.Seconds(wait);
                return true;
            }
            Time.timeScale = 1f;
            return false;
        }
    }

    IEnumerator<Wait> Leave(bool rewarded)
    {
        if (rewarded)
        {
            scoreWithReward = score + RewardGems * ShipMultiplier;
            gems.SpawnGemsCluster(RewardGems, Vector3.Zero, true);
            yield return Wait.Seconds(RewardGemsWait);
        }
        // The score is final: booked and saved before the next screens show it.
        BookRun();
        ObjectPool.Show(PoolTags.TransitionSceneClose, Vector3.Zero);
        yield return Wait.Seconds(CloseTransitionWait);
        Scene.Load(bookedRun is { NewBest: true } ? SceneNames.HighScore : SceneNames.GameEnd);
    }

    /// <summary>
    /// Books the run into the save once it is over, through <see cref="RunBooking"/>: its score as it stands, with
    /// a reward being paid counted in full. Called when the offer is settled, and when the scene is left or the
    /// game closed after the ship died; a run ended another way (from the pause screen) calls it once it has
    /// ended. Does nothing before a run started or once it is booked.
    /// </summary>
    public void BookRun()
    {
        if (booked || !runStarted) return;
        booked = true;
        score = Math.Max(score, scoreWithReward);
        scoreText.text = NumberText.Of(score);
        // A recording played back is watched or proved, never booked: nothing saved, submitted or counted.
        if (playsBack) return;
        var data = Data;
        if (data == null) return;
        var selector = ShipSelector.instance;
        int ship = selector != null ? selector.SelectedShipIndex : data.GetSelectedShipIndex();
        var messages = MessageData.instance;
        bookedRun = RunBooking.Book(data, score, ship, messages != null && messages.GetMessageFound());
    }

    /// <summary>Whether a run has started in this scene.</summary>
    public bool RunStarted => runStarted;

    /// <summary>Whether this run has been booked into the save.</summary>
    public bool RunBooked => booked;

    static void SetState(GameState state)
    {
        session.currentGameState = state;
        GameLog.Log("GameState : " + state);
    }

    static GameData2? Data => GameData2.For(nameof(GameManager));


}
