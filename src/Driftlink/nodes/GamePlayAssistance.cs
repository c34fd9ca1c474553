using Driftlink.Core;
using Driftlink.Hazards;
using Driftlink.Platform;
using Driftlink.Ship;

namespace Driftlink.Nodes;

/// <summary>
/// Offers the linking hint after a stretch of play without progress: at most three hints a scene, and none
/// once the player has scored three times. The player can switch it off in the settings.
/// </summary>
public sealed class GamePlayAssistance : Behaviour
{
    public static GamePlayAssistance? instance => Singleton.Of<GamePlayAssistance>();

    public LinkingHelper? linkingHelper;
    public PlayerCombat? playerCombat;
    public AsteriodManager? asteroidManager;
    /// <summary>Seconds of idle play before a hint.</summary>
    public float assistanceTime = 10f;
    public float assistanceCounter;
    public bool gamePaused;
    public bool useAssistance = true;
    public int scoreCount;

    protected internal override void Awake()
    {
        Singleton.Claim(this);
        this.Listen(EventNames.Scored, ScoredEventHandler);
        this.Listen(EventNames.MarkerPlaced, MarkerPlacedEventHandler);
        this.Listen(EventNames.ResetNodes, NodeResetEventHadler);
        this.Listen(EventNames.PlayerDied, PlayerDiedEventHandler);
        this.Listen(EventNames.GamePaused, GamePausedEventHandler);
    }

    protected internal override void OnDestroy() => Singleton.Release(this);

    protected internal override void Start()
    {
        assistanceCounter = 0f;
        // The saved switch holds from the start of the scene; before the first run it is always on.
        var save = GameData2.instance;
        if (save != null) useAssistance = save.GetGameSessions() <= 0 || save.GetUseGameAssist();
        if (linkingHelper == null) GameLog.Log("GamePlayAssistance has no LinkingHelper");
    }

    /// <summary>Handed over by the session controller when it is created.</summary>
    public void Initialize(PlayerCombat? playerCombat, AsteriodManager? asteriodManager)
    {
        this.playerCombat = playerCombat;
        asteroidManager = asteriodManager;
    }

    public void SetUseAssistance(bool arg)
    {
        useAssistance = arg;
        GameLog.Log(arg ? "Game Assist : On" : "Game Assist : Off");
    }

    protected internal override void Update()
    {
        if (!useAssistance || gamePaused || SessionState.CurrentGameState != GameState.Playing)
        {
            assistanceCounter = 0f;
            return;
        }
        assistanceCounter += Time.deltaTime;
        var helper = linkingHelper;
        if (!(assistanceCounter > assistanceTime)
            || helper == null || !helper.IsAlive
            || helper.ActiveHelping
            || helper.HelpCount > 2
            || scoreCount > 2
            || playerCombat == null || !playerCombat.IsAlive
            || asteroidManager == null || !asteroidManager.IsAlive)
        {
            return;
        }

        helper.gameObject.SetActive(true);
        helper.Activate(playerCombat.gameObject, playerCombat.Target, asteroidManager.Enemies);
        assistanceCounter = 0f;
    }

    public void ScoredEventHandler(int points)
    {
        assistanceCounter = 0f;
        scoreCount++;
    }

    public void MarkerPlacedEventHandler() => assistanceCounter = 0f;

    // "NodeResetEventHadler" is spelled as the game's own names have it.
    public void NodeResetEventHadler() => assistanceCounter = 0f;

    public void PlayerDiedEventHandler()
    {
        assistanceCounter = 0f;
        gamePaused = false;
        if (linkingHelper != null && linkingHelper.IsAlive) linkingHelper.Disable();
    }

    public void GamePausedEventHandler(BooleanStruct paused)
    {
        gamePaused = paused.boolean;
        // Switching the helper off ends a hint that is showing.
        if (linkingHelper != null && linkingHelper.IsAlive) linkingHelper.gameObject.SetActive(!paused.boolean);
    }
}
