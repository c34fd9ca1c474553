/*
 * Builds a whole play session in code, without loading a scene, and gives tests handles to drive
 * and read it. The constructor makes the host, runs Build inside it to fill the fields, then steps
 * one frame so the first frame sees the finished object graph. Build makes the shared services
 * first, then the ship template, pool, field, nodes and screen controls, and hands these to
 * SessionBuilder last, since it takes them as arguments. Tests then act through Tap, StartRun,
 * Publish and Asteroid, and read the outcome from the fields and properties.
 */
using System.Numerics;
using Driftlink.Collectibles;
using Driftlink.Core;
using Driftlink.Hazards;
using Driftlink.Nodes;
using Driftlink.Platform;
using Driftlink.Scenes;
using Driftlink.Services;
using Driftlink.Services.Ads;
using Driftlink.Session;
using Driftlink.Ship;

namespace Driftlink.Tests.Rigs;

/// <summary>
/// A small play field of plain stand-ins, with the session controller wired to it by the play scene's own
/// builder, and a ship whose gems count three, on the game's scene catalogue: a run leaves for the real next scene.
/// </summary>
public sealed class RunFixture : IDisposable
{
    /// <summary>
    /// Build places the start, pause and play buttons at these same points, so changing one moves
    /// both the button and the tap. FieldAt has to stay clear of the buttons: the nearest, decline
    /// at (540, 1000), is 240 across and 200 down from it, more than a button's 200 by 140.
    /// </summary>
    public static readonly Vector2 StartAt = new(540, 400);
    public static readonly Vector2 PauseAt = new(980, 1820);
    public static readonly Vector2 PlayAt = new(540, 700);
    public static readonly Vector2 FieldAt = new(300, 1200);

    public readonly GameHost host;
    /// <summary>
    /// This field and the ones below are null only until Build has run inside the constructor, so a
    /// test never meets them unset.
    /// </summary>
    public EventLog events = null!;
    public GameData2 data = null!;
    public GameManager game = null!;
    public ObjectPool pool = null!;
    public AsteriodManager field = null!;
    public DeployAsteriod deployer = null!;
    public ScreenNodesManager row = null!;
    public AdsController ads = null!;
    public LocalAdvertService adverts = null!;
    public Slider gauge = null!;

    public RunFixture(bool development = false, int gemMultiplier = 3, int highScore = 0)
    {
        host = new GameHost(SceneRegistry.RegisterAll, development: development);
        // Objects have to be created inside host.Build so that they belong to this host's engine.
        host.Build(() => Build(gemMultiplier, highScore));
        host.Step();
    }

    public void Dispose() => host.Dispose();

    void Build(int gemMultiplier, int highScore)
    {
        events = EventLog.Make();
        data = new GameObject("GameData2").AddComponent<GameData2>();
        data.savefileName = Survivors.SaveFileName;
        // The best score is seeded straight on the component, so a test needs no save file on disk
        // to start from a given record.
        data.SetHighScore(highScore);
        new GameObject("Input").AddComponent<InputManager>();
        new GameObject("Audio").AddComponent<AudioManager>();
        SceneParts.CameraWithShake();

        var selector = new GameObject("Ships").AddComponent<ShipSelector>();
        // The template holds a builder, not a ship: the lambda runs when a ship is wanted and
        // captures gemMultiplier, so every ship made from it scores gems with the constructor's
        // value. No PlayerMovement is added, so tests of steering need another rig.
        selector.shipTemplates[0] = new Template("Ship", "Player", () =>
        {
            var ship = new GameObject("Ship");
            ship.AddComponent<SpriteRenderer>();
            ship.AddComponent<Rigidbody2D>();
            ship.AddComponent<CircleCollider2D>().radius = 0.3f;
            var player = ship.AddComponent<Player>();
            player.shipStats.gemMultiplier = gemMultiplier;
            var combat = ship.AddComponent<PlayerCombat>();
            combat.shotSpeed = 5f;
            var trigger = ship.AddComponent<TapFire>();
            trigger.combat = combat;
            trigger.player = player;
            return ship;
        });

        pool = new GameObject("Pool").AddComponent<ObjectPool>();
        // Each of these tags gets one bare object that may grow in number. They answer requests
        // for effects by tag and carry no behaviour of their own, so nothing here switches them
        // off again.
        foreach (var tag in new[] { "ShipFlipper", "Transition_SceneOpen", "Transition_SceneClose", "Ship_Appear_Animation",
                     "Explosion_Player", "Create_Enemy", "Explosion_Enemy", "Node_Flash", "TargetAnimation" })
        {
            pool.poolItems.Add(SceneParts.Item(tag));
        }

        pool.poolItems.Add(SceneParts.Markers(3));
        pool.poolItems.Add(SceneParts.Item("Bullet", 2, () =>
        {
            var bullet = new GameObject("Bullet");
            bullet.AddComponent<SpriteRenderer>();
            bullet.AddComponent<Rigidbody2D>();
            bullet.AddComponent<CircleCollider2D>().radius = 0.1f;
            bullet.AddComponent<Bullet>();
            return bullet;
        }));
        pool.poolItems.Add(SceneParts.Gems(15));

        var fieldObject = new GameObject("Field");
        field = fieldObject.AddComponent<AsteriodManager>();
        deployer = fieldObject.AddComponent<DeployAsteriod>();
        var shotManager = PlayParts.Shots();
        var gems = new GameObject("Gems").AddComponent<GemManager>();

        (row, var scoring) = SceneParts.NodeRowAndScoring();
        // The nodes are children of the row, so moving the row carries them along: node 0, at
        // local x -1, starts at (-1, 12, 0) and would stand at (-1, 8, 0) with the row at endPos.
        row.startPos = new Vector3(0, 12, 0);
        row.endPos = new Vector3(0, 8, 0);
        row.transform.position = row.startPos;

        var canvas = new GameObject("Hud").AddComponent<Canvas>().transform;
        var health = new GameObject("EnemyHealth");
        health.transform.SetParent(canvas);
        // The slider and the HealthSlider added below share this one object, so gauge shows what
        // the session's health display does.
        gauge = health.AddComponent<Slider>();
        // The panel object has to exist before the initializer below, which adds the offer
        // controller to it and hangs the gem text under it.
        var panelObject = new GameObject("AdPanel");
        panelObject.transform.SetParent(canvas);
        var hud = new SessionHud
        {
            start = ButtonAt(canvas, "Start", StartAt),
            pause = ButtonAt(canvas, "Pause", PauseAt),
            settings = ButtonAt(canvas, "Settings", new Vector2(100, 1820)),
            health = health.AddComponent<HealthSlider>(),
            offer = panelObject.AddComponent<AdPanelController>(),
            score = TextUnder(canvas, "Score"),
            multiplier = TextUnder(canvas, "Multiplier"),
            tapToStart = TextUnder(canvas, "TapToStart"),
            paused = TextUnder(canvas, "Paused"),
            offerGems = TextUnder(panelObject.transform, "AdGems"),
        };
        // The offer's own controls are wired after the initializer because hud.offer is only
        // created there.
        hud.offer.timeCounterText = TextUnder(panelObject.transform, "Counter");
        hud.offer.playButton = ButtonAt(panelObject.transform, "Play", PlayAt);
        hud.offer.declineButton = ButtonAt(panelObject.transform, "Decline", new Vector2(540, 1000));
        hud.offer.statusText = TextUnder(panelObject.transform, "Hint");
        adverts = LocalAdvertService.FindOrCreate();
        // Fixed durations let a test work out how long to run, 0.5 to load and 3 to play, whatever
        // the service's own defaults are.
        adverts.loadTime = 0.5f;
        adverts.advertLength = 3f;
        var assistance = new GameObject("Assistance").AddComponent<GamePlayAssistance>();

        // The ads controller is read from the finished session, because the builder supplies it
        // and Build does not.
        game = SessionBuilder.Build(field, deployer, row, scoring, shotManager, gems, assistance, hud);
        ads = game.adsController!;
    }

    /// <summary>
    /// The position is given in the same coordinates as the taps. Image and button get the same
    /// size, so the area drawn and the area that answers stay equal; change both together.
    /// </summary>
    static Button ButtonAt(Transform parent, string name, Vector2 at)
    {
        var obj = new GameObject(name);
        obj.transform.SetParent(parent);
        obj.transform.position = new Vector3(at, 0);
        obj.AddComponent<UIImage>().size = new Vector2(200, 140);
        var button = obj.AddComponent<Button>();
        button.size = new Vector2(200, 140);
        return button;
    }

    static UIText TextUnder(Transform parent, string name)
    {
        var obj = new GameObject(name);
        obj.transform.SetParent(parent);
        return obj.AddComponent<UIText>();
    }

    // Player actions and observations.

    public void Tap(Vector2 at)
    {
        // Two frames run after the tap, so the caller reads the state after the game has had time
        // to respond.
        host.Tap(at);
        host.Step(2);
    }

    /// <summary>
    /// Only taps; whether the game really entered play is for the test to assert.
    /// </summary>
    public void StartRun() => Tap(StartAt);

    /// <summary>
    /// The event bus is reached through static calls, so the host's engine is made current for the
    /// length of the call. The overloads below do the same for events that carry a value.
    /// </summary>
    public void Publish(EventKey eventName) => host.Engine.MakeCurrentAnd(() => EventManager.TriggerEvent(eventName));

    public void Publish(EventKey<int> eventName, int value) => host.Engine.MakeCurrentAnd(() => EventManager.TriggerEvent(eventName, value));

    public void Publish(EventKey<BooleanStruct> eventName, bool value) => host.Engine.MakeCurrentAnd(() => EventManager.TriggerEvent(eventName, new BooleanStruct(value)));

    /// <summary>
    /// Usable only once the session has a ship; before that playerStats is null and this throws.
    /// </summary>
    public GameObject Ship => game.playerStats!.gameObject;
    public float TimeScale => host.Engine.MakeCurrentAnd(() => Time.timeScale);
    public float Now => host.Engine.MakeCurrentAnd(() => Time.time);
    /// <summary>
    /// Counts copies by their own active flag, so one under an inactive parent still counts. Shown
    /// is stricter and needs the parents to be active too.
    /// </summary>
    public int Active(string tag) => pool.pooledObjects.FindAll(o => o.tag == tag && o.activeSelf).Count;
    public bool Shown(Component? element) => element != null && element.gameObject.activeInHierarchy;
    /// <summary>How many scenes were loaded since the field was made, and the last of them.</summary>
    public int LoadCount => host.Engine.Scenes.loadCount;
    /// <summary>
    /// Null means that the session is still on the built field, because the field itself did not
    /// come from a scene load.
    /// </summary>
    public string? Loaded => LoadCount > 0 ? host.Engine.Scenes.activeSceneName : null;

    /// <summary>An asteroid put straight into the live list, as the deployer would.</summary>
    public Asteriod Asteroid(TargetType type, Vector3 at, float health = 3f) => host.Build(() =>
    {
        // The asteroid goes into the field's list but not into the pool, so Active does not count
        // it.
        var asteroid = SceneParts.Asteroid(type, TargetSubType.Base, at, health);
        field.enemies.Add(asteroid.gameObject);
        return asteroid;
    });
}
