using System.Numerics;
using Driftlink.Core;
using Driftlink.Frontend;
using Driftlink.Hazards;
using Driftlink.Nodes;
using Driftlink.Platform;
using Driftlink.Session;
using Driftlink.Ship;

namespace Driftlink.Tutorial;

/// <summary>
/// The guided first run: four lessons (move, shoot, target, link), each opened by an instruction picture that
/// freezes the game until it is closed. Five collected gem points count a tutorial played and go to "Main 1".
/// Plays the session controller's part for the ship, the asteroids and the scoring.
/// </summary>
public sealed class TutorialManager : Behaviour
{
    /// <summary>
    /// The numbers are not the order of play: Shooting (4) comes before Targeting (3). Transition
    /// covers the gaps, when Update reads no swipes or taps.
    /// </summary>
    public enum States
    {
        Welcome = 0,
        Transition = 1,
        Movement = 2,
        Targeting = 3,
        Shooting = 4,
        Linking = 5,
    }

    /// <summary>
    /// These ids are matched exactly against InstructionSprite.id, so a change here needs the same
    /// change in the instruction list.
    /// </summary>
    public const string MovementPicture = "Movement";
    public const string ShootingPicture = "Shooting";
    public const string TargetingPicture = "Targeting";
    public const string LinkingPicture = "Linking";
    public const string CollectingPicture = "Collecting";

    const int SwipesToLearn = 8;
    const int ShotsBeforeGestureHides = 6;
    const int ShotsToLearn = 7;
    const int AsteroidsToLearn = 3;
    /// <summary>The tutorial ends once the score is above this.</summary>
    const int ScoreToBeat = 4;
    const float NodeRowSlideWait = 1f;
    const float CurtainTime = 1f;
    /// <summary>A respawn point must be this far from every asteroid in play.</summary>
    const float RespawnClearance = 2.2f;
    /// <summary>
    /// Radii tried around the origin, nearest first. Even the smallest exceeds RespawnClearance, so
    /// an asteroid exactly on the origin blocks none of the spots.
    /// </summary>
    static readonly float[] RespawnRings = [2.5f, 4f, 5.5f];
    const int RespawnDirections = 8;

    States currentState = States.Welcome;
    public PlayerCombat playerCombat = null!;
    public Player playerStats = null!;
    public TapFire tapFire = null!;
    public Scoring scoring = null!;
    public GameObject welcomeText = null!;
    public GameObject readyText = null!;
    public InstructionPanel instructionPanel = null!;
    public UIText multiplierValue = null!;
    public GameObject uiPanel = null!;
    public UIText scoreText = null!;
    public ScreenNodesManager screenNodes = null!;
    public HealthSlider enemyHealth = null!;
    public GameObject swipeAnimation = null!;
    public GameObject tapAnimation = null!;
    public GameObject nodePulseAnimation = null!;
    public List<GameObject> asteroidsList = new();
    public List<InstructionSprite> instructionSprites = new();
    GameObject? targetMarkerAnimation;
    int asteroidsDestroyed;
    int score;
    int swipeGestureCount;
    int shotsFired;
    /// <summary>The gestures' captions, which also name the keys (or the pad's controls) that do the same.</summary>
    public UIText swipeCaption = null!, tapCaption = null!;
    /// <summary>How far the counted lesson has come ("SWIPES  3 / 8"); hidden between lessons.</summary>
    public UIText lessonCount = null!;
    public TargetingHelperTutorial targetingHelper = null!;
    public LinkingHelper linkingHelper = null!;

    PlayerMovement? movement;
    /// <summary>
    /// Set once by the winning score and not cleared, so later points still update the text but
    /// cannot start a second ending.
    /// </summary>
    bool ending;
    bool counted;
    /// <summary>
    /// Starts at a value the time scale does not take here, so the first check in Transition logs.
    /// </summary>
    float loggedTimeScale = -1f;

    public States CurrentState => currentState;
    public int Score => score;
    public int SwipeGestureCount => swipeGestureCount;
    public int ShotsFired => shotsFired;

    protected internal override void Awake()
    {
        this.Listen(EventNames.PlayerDied, PlayerDiedEventHandler);
        this.Listen(EventNames.DestroyEnemy, AsteroidDestroyedHandler);
        this.Listen(EventNames.Scored, ScoredEventHandler);
        this.Listen(EventNames.LinkComplete, LinkCompleteEventHandler);
        this.Listen(EventNames.ResetNodes, NodeResetEventHadler);
        this.Listen(EventNames.InstructionalPanel, InstructionalPanelEventHandler);
        // Reached straight from a launch the save may not be in memory yet; saving unread defaults would wipe it.
        var data = Data;
        if (data != null && !data.DataIsLoaded) data.Load();
        movement = playerStats.GetComponent<PlayerMovement>();
        EnableAsteroids(false);
        readyText.SetActive(false);
        uiPanel.SetActive(false);
        tapAnimation.SetActive(false);
        swipeAnimation.SetActive(false);
        nodePulseAnimation.SetActive(false);
        playerStats.gameObject.SetActive(false);
    }

    protected internal override void Start()
    {
        instructionPanel.ClosePanel();
        var keys = PlayerSettings.Current.Keys;
        bool pad = Input.padConnected;
        swipeCaption.text = "swipe  (" + (pad ? "stick" : "keys: " + KeyHints.DashKeys(keys)) + ")";
        tapCaption.text = "tap  (" + (pad ? "A" : "key: " + KeyHints.NameOf(keys.KeyOf(GameAction.Fire))) + ")";
        linkingHelper.gameObject.SetActive(false);
        targetMarkerAnimation = ObjectPool.Take(PoolTags.TargetMarkerAnimation);
        multiplierValue.text = NumberText.GemMultiplierCaption(playerStats.GetGemMultiplier());
        ObjectPool.Show(PoolTags.TransitionSceneOpen, Vector3.Zero);
    }

    /// <summary>A slowdown or freeze cut short by leaving the scene must not carry into the next one.</summary>
    protected internal override void OnDestroy()
    {
        Time.timeScale = 1f;
        // Update may have left key navigation off for a lesson, and the next scene's menu needs it
        // back.
        Engine.Current!.Ui.keyNavigation = true;
    }

    protected internal override void Update()
    {
        SetKeyNavigation();
        ShowLessonCount();
        switch (currentState)
        {
            case States.Welcome:
                // A question asked as the tutorial opens (the sign-in) is answered before the welcome runs.
                if (Engine.Current!.Ui.topModal != null) break;
                StartRoutine(TransitionToMovement(2f));
                SetState(States.Transition);
                break;
            case States.Transition:
                LogTimeScale();
                break;
            case States.Movement:
                var input = InputManager.instance;
                if (input != null && input.SwipedOnThisFrame) swipeGestureCount++;
                if (swipeGestureCount >= SwipesToLearn) StartRoutine(TransitionToShooting(0.5f));
                break;
            case States.Shooting:
                if (Time.timeScale > 0f && tapFire.FireOnTap()) shotsFired++;
                if (shotsFired >= ShotsBeforeGestureHides && tapAnimation.activeSelf) tapAnimation.SetActive(false);
                if (shotsFired >= ShotsToLearn) StartRoutine(TransitionToTargeting(0.5f));
                break;
            case States.Targeting:
            case States.Linking:
                AimAndFire();
                break;
        }
    }

    void AimAndFire()
    {
        playerCombat.TargetEnemies(asteroidsList);
        if (Time.timeScale > 0f) tapFire.FireOnTap();
        var target = playerCombat.Target;
        if (target != null && target.activeInHierarchy) enemyHealth.ShowHealthOf(target);
    }

    // The counts' texts, made once: a lesson's count changes allocate nothing.
    static readonly NumberTexts SwipeCounts = new("SWIPES  ", SwipesToLearn + 1, " / " + SwipesToLearn);
    static readonly NumberTexts ShotCounts = new("SHOTS  ", ShotsToLearn + 1, " / " + ShotsToLearn);
    static readonly NumberTexts RockCounts = new("ROCKS  ", AsteroidsToLearn + 1, " / " + AsteroidsToLearn);

    /// <summary>Shows the count of the lesson under way, as it changes.</summary>
    void ShowLessonCount()
    {
        string? text = currentState switch
        {
            States.Movement => SwipeCounts.Of(Math.Min(swipeGestureCount, SwipesToLearn)),
            States.Shooting => ShotCounts.Of(Math.Min(shotsFired, ShotsToLearn)),
            States.Targeting => RockCounts.Of(Math.Min(asteroidsDestroyed, AsteroidsToLearn)),
            _ => null,
        };
        bool shown = text != null;
        if (lessonCount.gameObject.activeSelf != shown) lessonCount.gameObject.SetActive(shown);
        if (text != null && !ReferenceEquals(lessonCount.text, text)) lessonCount.text = text;
    }

    /// <summary>Switches every asteroid of the set on or off, held still; each one switched on appears with a flash.</summary>
    public void EnableAsteroids(bool enable)
    {
        for (int i = 0; i < asteroidsList.Count; i++)
        {
            var obj = asteroidsList[i];
            if (obj == null || !obj.IsAlive) continue;
            obj.SetActive(enable);
            obj.GetComponent<Asteriod>()?.SetSpeedMultiplier(0f);
            if (enable) ObjectPool.Show(PoolTags.CreateEnemy, obj.transform.position);
        }
    }

    /// <summary>The picture with this id; nothing when no entry has it.</summary>
    public Sprite? GetInstructionalImage(string imageID) => FindInstruction(imageID)?.sprite;

    /// <summary>
    /// Returns the first entry with the id, so a later duplicate is not reached.
    /// </summary>
    InstructionSprite? FindInstruction(string imageID)
    {
        for (int i = 0; i < instructionSprites.Count; i++)
            if (instructionSprites[i].id == imageID) return instructionSprites[i];
        return null;
    }

    void ShowInstruction(string imageID)
    {
        var entry = FindInstruction(imageID);
        if (entry == null) GameLog.Log("No instruction picture with id " + imageID);
        instructionPanel.SetImage(entry?.sprite);
        instructionPanel.SetCaption(entry?.caption ?? "");
        instructionPanel.OpenPanel();
    }

    // Event handlers.

    public void PlayerDiedEventHandler()
    {
        CameraController.instance?.Shake(1f, 1f);
        ObjectPool.Show(PoolTags.ExplosionPlayer, playerStats.transform.position);
        movement?.SetRespawn(RespawnPoint());
    }

    /// <summary>The origin, or when an asteroid sits near it the first point around it clear of every asteroid.</summary>
    Vector3 RespawnPoint()
    {
        if (ClearOfAsteroids(Vector3.Zero)) return Vector3.Zero;
        for (int ring = 0; ring < RespawnRings.Length; ring++)
        {
            for (int i = 0; i < RespawnDirections; i++)
            {
                float angle = (270f + 360f * i / RespawnDirections) * Mathf.Deg2Rad;
                var spot = new Vector3(SimMath.Cos(angle), SimMath.Sin(angle), 0f) * RespawnRings[ring];
                if (ClearOfAsteroids(spot)) return spot;
            }
        }
        return Vector3.Zero;
    }

    /// <summary>
    /// Switched-off and destroyed asteroids do not block a spot, and one at exactly the clearance
    /// distance counts as clear.
    /// </summary>
    bool ClearOfAsteroids(Vector3 spot)
    {
        for (int i = 0; i < asteroidsList.Count; i++)
        {
            var obj = asteroidsList[i];
            if (obj != null && obj.IsAlive && obj.activeInHierarchy && Vector3.Distance(obj.transform.position, spot) < RespawnClearance) return false;
        }
        return true;
    }

    public void AsteroidDestroyedHandler(GameObject asteroid)
    {
        if (asteroid == null) return;
        asteroidsDestroyed++;
        asteroid.SetActive(false);
        ObjectPool.Show(PoolTags.ExplosionEnemy, asteroid.transform.position);
        if (currentState == States.Targeting && asteroidsDestroyed >= AsteroidsToLearn)
        {
            asteroidsDestroyed = 0;
            SetState(States.Transition);
            StartRoutine(TransitionToLinking(1f));
        }
        else if (currentState == States.Linking)
        {
            scoring.AddToStack(asteroid.GetComponent<Asteriod>());
        }
    }

    /// <summary>Counts gem points; the first time the score passes the mark, the tutorial ends (once).</summary>
    public void ScoredEventHandler(int points)
    {
        score += points;
        scoreText.text = NumberText.Of(score);
        if (score <= ScoreToBeat || ending) return;
        ending = true;
        StartRoutine(TransitionToEnd(2f));
    }

    public void LinkCompleteEventHandler() => StartRoutine(TransitionToCollecting(1f));

    // "NodeResetEventHadler" is spelled as the game's own names have it.
    public void NodeResetEventHadler() => StartRoutine(RestLinking(0.5f));

    /// <summary>While a lesson plays the arrows and Enter play, as in a run; with a panel open they press its control.</summary>
    void SetKeyNavigation()
    {
        bool panelOpen = instructionPanel.CurrentState == InstructionPanel.State.Open;
        Engine.Current!.Ui.keyNavigation = panelOpen || ending || currentState is States.Welcome or States.Transition;
    }

    public void InstructionalPanelEventHandler(BooleanStruct isOpen)
    {
        SetKeyNavigation();
        if (isOpen.boolean) return;
        if (currentState == States.Targeting && targetingHelper.HelpCount <= 0 && !targetingHelper.ActiveHelping)
            StartRoutine(ActivateTargetingHelper(1f));
        else if (currentState == States.Linking) StartRoutine(ActivateLinkingHelper(2f));
        Time.timeScale = 1f;
    }

    // The timed steps; every wait is in scaled time, so none runs on while a picture is open.

    IEnumerator<Wait> TransitionToMovement(float wait)
    {
        yield return Wait.Seconds(wait);
        welcomeText.SetActive(false);
        ObjectPool.Show(PoolTags.ShipAppearAnimation, playerStats.transform.position);
        playerStats.gameObject.SetActive(true);
        AudioManager.Play(SoundNames.ShipAppear);
        yield return Wait.Seconds(wait);
        ShowInstruction(MovementPicture);
        swipeAnimation.SetActive(true);
        SetState(States.Movement);
    }

    IEnumerator<Wait> TransitionToShooting(float wait)
    {
        SetState(States.Shooting);
        swipeAnimation.SetActive(false);
        yield return Wait.Seconds(wait);
        tapAnimation.SetActive(true);
        ShowInstruction(ShootingPicture);
        uiPanel.SetActive(true);
        targetMarkerAnimation?.SetActive(false);
    }

    IEnumerator<Wait> TransitionToTargeting(float wait)
    {
        SetState(States.Targeting);
        yield return Wait.Seconds(wait);
        // The asteroids come on before the picture, so they are in play when its closing leads to
        // the targeting hint.
        EnableAsteroids(true);
        ShowInstruction(TargetingPicture);
    }

    IEnumerator<Wait> TransitionToLinking(float wait)
    {
        EnableAsteroids(false);
        yield return Wait.Seconds(wait);
        SetState(States.Linking);
        ShowInstruction(LinkingPicture);
        screenNodes.ScreenInTransition();
        yield return Wait.Seconds(NodeRowSlideWait);
        // Where the row comes to rest: its slide may still be on its last frame.
        nodePulseAnimation.transform.position = screenNodes.endPos;
        nodePulseAnimation.SetActive(true);
        EnableAsteroids(true);
    }

    IEnumerator<Wait> TransitionToCollecting(float wait)
    {
        // Firing stops here, and since the state is no longer Linking, closing the collecting
        // picture starts no helper. The state then stays at Transition until the score ends the
        // tutorial.
        SetState(States.Transition);
        yield return Wait.Seconds(wait);
        ShowInstruction(CollectingPicture);
    }

    IEnumerator<Wait> RestLinking(float wait)
    {
        yield return Wait.Seconds(wait);
        EnableAsteroids(true);
    }

    IEnumerator<Wait> TransitionToEnd(float wait)
    {
        SetState(States.Transition);
        uiPanel.SetActive(false);
        EnableAsteroids(false);
        nodePulseAnimation.SetActive(false);
        readyText.SetActive(true);
        // The ready caption shows first; the curtain closes over the rest of the wait.
        float beforeCurtain = MathF.Max(0f, wait - CurtainTime);
        yield return Wait.Seconds(beforeCurtain);
        ObjectPool.Show(PoolTags.TransitionSceneClose, Vector3.Zero);
        yield return Wait.Seconds(wait - beforeCurtain);
        CountPlayed();
        Scene.Load(SceneNames.Main);
    }

    /// <summary>Leaves for the menu at once, counting the tutorial as played like its end does.</summary>
    public void Skip()
    {
        AudioManager.Play(SoundNames.ButtonClick);
        CountPlayed();
        Scene.Load(SceneNames.Main);
    }

    /// <summary>Raises the saved count of tutorials played and saves, once however the tutorial is left.</summary>
    void CountPlayed()
    {
        if (counted) return;
        // Set before the save is looked up, so Skip pressed during the ending's waits adds nothing
        // more, and a missing save is not tried again.
        counted = true;
        var data = Data;
        if (data == null) return;
        data.TutorialsPlayed += 1;
        data.Save();
    }

    IEnumerator<Wait> ActivateTargetingHelper(float wait)
    {
        yield return Wait.Seconds(wait);
        targetingHelper.ActivateInTutorial(playerCombat.gameObject, playerCombat.Target, asteroidsList);
    }

    IEnumerator<Wait> ActivateLinkingHelper(float wait)
    {
        yield return Wait.Seconds(wait);
        linkingHelper.gameObject.SetActive(true);
        linkingHelper.Activate(playerCombat.gameObject, playerCombat.Target, asteroidsList);
    }

    void SetState(States state) => currentState = state;

    /// <summary>Between lessons the time scale is logged whenever it changes.</summary>
    void LogTimeScale()
    {
        float scale = Time.timeScale;
        if (scale == loggedTimeScale) return;
        loggedTimeScale = scale;
        GameLog.Log("TimeScale : " + scale);
    }

    static GameData2? Data => GameData2.For(nameof(TutorialManager));

}
