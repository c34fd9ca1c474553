using System.Numerics;
using Driftlink.Collectibles;
using Driftlink.Core;
using Driftlink.Hazards;
using Driftlink.Nodes;
using Driftlink.Platform;
using Driftlink.Scenes;
using Driftlink.Session;
using Driftlink.Ship;
using Driftlink.Tutorial;

namespace Driftlink.Tests.Rigs;

/// <summary>Records the panel's announcements and the ship's deaths as they arrive.</summary>
public sealed class TutorialEvents : Behaviour
{
    public readonly List<bool> panel = new();
    public int deaths;

    EventManager.BoolDelegate? panelChanged;
    EventManager.StandardDelegate? died;

    protected internal override void OnEnable()
    {
        panelChanged ??= v => panel.Add(v.boolean);
        died ??= () => deaths++;
        EventManager.StartListening(EventNames.InstructionalPanel, panelChanged);
        EventManager.StartListening(EventNames.PlayerDied, died);
    }

    protected internal override void OnDisable()
    {
        EventManager.StopListening(EventNames.InstructionalPanel, panelChanged!);
        EventManager.StopListening(EventNames.PlayerDied, died!);
    }
}

/// <summary>The real "Tutorial" in the headless host, and what a player does in it.</summary>
public sealed class TutorialRun : IDisposable
{
    public static readonly Vector2 FieldAt = new(540, 1200);

    public readonly GameHost host;
    public readonly TutorialManager tutorial;
    public readonly InstructionPanel panel;
    public readonly TargetingHelperTutorial targeting;
    public readonly LinkingHelper linking;
    public readonly Scoring scoring;
    public readonly ObjectPool pool;
    public readonly TutorialEvents events;

    /// <param name="fromLaunch">Start at the game's first scene and follow the launch chain here, as a first launch does.</param>
    public TutorialRun(int seed = 1, bool fromLaunch = false, string? dataFolder = null)
    {
        host = new GameHost(SceneRegistry.RegisterAll, seed, dataFolder);
        if (fromLaunch)
        {
            host.Load(SceneRegistry.FirstScene);
            Assert.True(host.RunUntil(() => Loaded == SceneNames.Tutorial, 600), "the launch did not lead to the tutorial but to " + Loaded);
            events = host.Build(() => new GameObject("Tutorial Events").AddComponent<TutorialEvents>());
            host.StepDecliningSignIn();
        }
        else
        {
            host.Load(SceneNames.Tutorial);
            events = host.Build(() => new GameObject("Tutorial Events").AddComponent<TutorialEvents>());
            host.StepDecliningSignIn();
        }
        tutorial = Find<TutorialManager>();
        panel = Find<InstructionPanel>();
        targeting = Find<TargetingHelperTutorial>();
        linking = tutorial.linkingHelper!;
        scoring = Find<Scoring>();
        pool = Find<ObjectPool>();
    }

    public void Dispose() => host.Dispose();

    T Find<T>() where T : Behaviour => host.Find<T>() ?? throw new InvalidOperationException("Tutorial has no " + typeof(T).Name);

    // What the player sees.

    public TutorialManager.States State => tutorial.CurrentState;
    public bool PanelOpen => panel.CurrentState == InstructionPanel.State.Open && panel.button!.gameObject.activeInHierarchy;
    public Sprite? Picture => panel.image!.enabled ? panel.image.sprite : null;
    public Sprite? PictureOf(string id) => tutorial.GetInstructionalImage(id);
    public float TimeScale => host.Engine.MakeCurrentAnd(() => Time.timeScale);
    public List<GameObject> Asteroids => tutorial.asteroidsList;
    public int AsteroidsOn => Asteroids.FindAll(a => a.activeSelf).Count;
    public GameObject Ship => tutorial.playerStats!.gameObject;
    public int Active(string tag) => pool.pooledObjects.FindAll(o => o.tag == tag && o.activeInHierarchy).Count;
    public List<GameObject> ActiveCopies(string tag) => pool.pooledObjects.FindAll(o => o.tag == tag && o.activeInHierarchy);
    public string Loaded => host.Engine.Scenes.activeSceneName;

    // What the player does.

    public void Close()
    {
        Assert.True(PanelOpen);
        host.Tap(TutorialScene.CloseAt);
        host.Flush();
        Assert.False(PanelOpen);
    }

    public void TapField()
    {
        host.Tap(FieldAt);
        host.Flush();
    }

    /// <summary>A swipe of 100 pixels (one swipe; a longer drag makes several) from the middle of the screen, then the dash plays out.</summary>
    public void Swipe(Vector2 direction)
    {
        var from = new Vector2(540, 960);
        host.Swipe(from, from + Vector2.Normalize(direction) * 100f, 4);
        host.Flush();
    }

    /// <summary>Runs until a picture is open in the given state; false if none opens within the limit.</summary>
    public bool RunUntilPicture(string id, TutorialManager.States state, int maxFrames = 600) =>
        host.RunUntil(() => PanelOpen && Picture == PictureOf(id) && State == state, maxFrames);

    /// <summary>Puts the ship at a point, at rest.</summary>
    public void ShipAt(Vector3 at)
    {
        Ship.transform.position = at;
        Ship.GetComponent<Rigidbody2D>()!.velocity = Vector2.Zero;
        Ship.GetComponent<PlayerMovement>()!.currentState = PlayerMovement.State.Drift;
    }

    /// <summary>Flies the ship just below an asteroid, where it is the nearest, and shoots until it is gone.</summary>
    public void Destroy(GameObject asteroid)
    {
        ShipAt(asteroid.transform.position - new Vector3(0f, 2.5f, 0f));
        host.RunSeconds(0.3f);
        for (int shot = 0; shot < 12 && asteroid.activeSelf; shot++)
        {
            TapField();
            host.RunUntil(() => !asteroid.activeSelf || host.PendingInput == 0 && Active(PoolTags.Bullet) == 0, 60);
        }
        Assert.False(asteroid.activeSelf);
    }

    public GameObject AsteroidOf(TargetType type) => Asteroids.Find(a => a.GetComponent<Asteriod>()!.Type == type)!;

    /// <summary>Plays from the start to the open "Targeting" picture: eight swipes, seven taps.</summary>
    public void PlayToTargeting()
    {
        Assert.True(RunUntilPicture(TutorialManager.MovementPicture, TutorialManager.States.Movement));
        Close();
        for (int i = 0; i < 8; i++) Swipe(i % 2 == 0 ? Vector2.UnitX : -Vector2.UnitX);
        Assert.True(RunUntilPicture(TutorialManager.ShootingPicture, TutorialManager.States.Shooting));
        Close();
        for (int i = 0; i < 7; i++) TapField();
        Assert.True(RunUntilPicture(TutorialManager.TargetingPicture, TutorialManager.States.Targeting));
    }

    /// <summary>From the open "Targeting" picture to the asteroids back in the linking lesson, the hint left out.</summary>
    public void PlayToLinking()
    {
        targeting.HelpCount = 1;
        Close();
        foreach (var asteroid in Asteroids.ToArray()) Destroy(asteroid);
        Assert.True(RunUntilPicture(TutorialManager.LinkingPicture, TutorialManager.States.Linking));
        Close();
        Assert.True(host.RunUntil(() => AsteroidsOn == 3, 120));
        // The linking hint shows a second later; a tap once it has stayed a moment takes it away.
        Assert.True(host.RunUntil(() => linking.ActiveHelping, 180));
        host.RunSeconds(1.2f);
        TapField();
        Assert.True(host.RunUntil(() => TimeScale == 1f, 120));
    }

    /// <summary>Plays every lesson and collects the link's five gem points: the end step has started.</summary>
    public void PlayToTheEnd()
    {
        PlayToTargeting();
        PlayToLinking();
        Link();
        Assert.True(RunUntilPicture(TutorialManager.CollectingPicture, TutorialManager.States.Transition, 90));
        Close();
        CollectGems(5);
    }

    /// <summary>Destroys the three asteroids in the row's order: a link.</summary>
    public void Link()
    {
        var order = (TargetType[])scoring.CurrentCombo.Clone();
        foreach (var type in order) Destroy(AsteroidOf(type));
    }

    /// <summary>Flies the ship through waiting gems, one by one, until this many points have arrived.</summary>
    public void CollectGems(int points)
    {
        int goal = tutorial.Score + points;
        for (int touched = 0; touched < points; touched++)
        {
            GameObject? waiting = null;
            Assert.True(host.RunUntil(() => (waiting = WaitingGem()) != null, 300));
            ShipAt(waiting!.transform.position);
            Assert.True(host.RunUntil(() => waiting.GetComponent<Gem>()!.Move, 10));
        }
        Assert.True(host.RunUntil(() => tutorial.Score >= goal, 600));
    }

    GameObject? WaitingGem() => ActiveCopies(PoolTags.Gem).Find(g => !g.GetComponent<Gem>()!.Move);
}
