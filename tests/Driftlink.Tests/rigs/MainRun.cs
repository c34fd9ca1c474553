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
/// The real "Main 1" in the headless host on the game's scene catalogue, and what a player (or a test that
/// needs a known field) does in it.
/// </summary>
public sealed class MainRun : IDisposable
{
    public static readonly Vector2 StartAt = new(540, 640);
    public static readonly Vector2 PauseAt = new(990, 1830);
    public static readonly Vector2 PlayAt = new(540, 750);
    public static readonly Vector2 NoThanksAt = new(540, 580);
    public static readonly Vector2 SkipAt = new(880, 220);
    public static readonly Vector2 FieldAt = new(540, 1200);
    /// <summary>Off every comet lane and outside the gems' scatter.</summary>
    public static readonly Vector3 SafeSpot = new(-4.8f, 0f, 0f);

    public readonly GameHost host;
    public readonly EventLog events;
    public readonly GameManager game;
    public readonly Scoring scoring;
    public readonly ScreenNodesManager row;
    public readonly AsteriodManager field;
    public readonly DeployAsteriod deployer;
    public readonly ObjectPool pool;
    public readonly GemManager gems;
    public readonly CometManager comets;
    public readonly LinkingHelper hint;
    public readonly AdsController ads;
    public readonly LocalAdvertService adverts;

    public MainRun(int seed = 1, SaveData? save = null)
    {
        host = new GameHost(SceneRegistry.RegisterAll, seed);
        if (save != null) SaveFileStore.Write(SaveFileStore.BuildPath(host.DataFolder, Survivors.SaveFileName), save);
        host.Load(MainScene.Name);
        mainLoads = host.Engine.Scenes.loadCount;
        events = host.Build(EventLog.Make);
        host.StepDecliningSignIn();
        game = Find<GameManager>();
        scoring = Find<Scoring>();
        row = Find<ScreenNodesManager>();
        field = Find<AsteriodManager>();
        deployer = Find<DeployAsteriod>();
        pool = Find<ObjectPool>();
        gems = Find<GemManager>();
        comets = Find<CometManager>();
        hint = Find<LinkingHelper>();
        ads = Find<AdsController>();
        adverts = Find<LocalAdvertService>();
    }

    public void Dispose() => host.Dispose();

    T Find<T>() where T : Behaviour => host.Find<T>() ?? throw new InvalidOperationException("Main 1 has no " + typeof(T).Name);

    // The ship.

    public GameObject Ship => game.playerStats!.gameObject;
    public PlayerMovement Movement => Ship.GetComponent<PlayerMovement>()!;
    public PlayerCombat Combat => game.playerCombat!;
    public Vector3 ShipPosition => Ship.transform.position;

    /// <summary>Puts the ship at a point, at rest.</summary>
    public void ShipAt(Vector3 at)
    {
        Ship.transform.position = at;
        Ship.GetComponent<Rigidbody2D>()!.velocity = Vector2.Zero;
    }

    // Player actions.

    public void Tap(Vector2 at)
    {
        host.Tap(at);
        host.Flush();
    }

    public void TapField() => Tap(FieldAt);

    /// <summary>Presses the offer's watch control once its controls answer.</summary>
    public void PressWatch()
    {
        host.RunSeconds(Offer.armTime);
        Tap(PlayAt);
    }

    /// <summary>A swipe of 160 pixels from the middle of the screen, over four frames.</summary>
    public void Swipe(Vector2 direction)
    {
        var from = new Vector2(540, 960);
        host.Swipe(from, from + Vector2.Normalize(direction) * 160f, 4);
        host.Flush();
    }

    /// <summary>Scaled time at the end of the frame the run started in.</summary>
    public float startedAt;

    public void StartRun()
    {
        host.Tap(StartAt);
        Assert.True(host.RunUntil(() => GameManager.CurrentGameState == GameState.Playing, 3));
        startedAt = Now;
        host.Flush();
    }

    /// <summary>A run with no deployments, the ship at rest on the safe spot and its controls on.</summary>
    public void StartQuietRun()
    {
        StartRun();
        deployer.isActive = false;
        ShipAt(SafeSpot);
        Assert.True(host.RunUntil(() => Movement.activeControls, 60));
    }

    // The field.

    /// <summary>
    /// A pool asteroid of a known kind started at a point, listed as the deployer lists it; it stands still
    /// unless given a point to drift to over a thousand seconds.
    /// </summary>
    public Asteriod Place(TargetType type, Vector3 at, TargetSubType subType = TargetSubType.Base, float? health = null, Vector3? to = null)
    {
        var asteroid = host.Engine.MakeCurrentAnd(() =>
        {
            field.GenerateEnemy(type, subType, at, to ?? at, 1f, 1000f);
            return field.enemies[^1].GetComponent<Asteriod>()!;
        });
        Assert.Equal(type, asteroid.Type);
        Assert.Equal(subType, asteroid.SubType);
        if (health is float h) asteroid.health = h;
        return asteroid;
    }

    /// <summary>Places an asteroid a few units above the ship and shoots it until it is destroyed.</summary>
    public Asteriod Destroy(TargetType type, TargetSubType subType = TargetSubType.Base)
    {
        var asteroid = Place(type, ShipPosition + new Vector3(0f, 3f, 0f), subType, health: 1f);
        host.RunSeconds(0.2f);
        for (int shot = 0; shot < 5 && asteroid.gameObject.activeSelf; shot++)
        {
            TapField();
            host.RunUntil(() => !asteroid.gameObject.activeSelf, 40);
        }
        Assert.False(asteroid.gameObject.activeSelf);
        return asteroid;
    }

    /// <summary>Gems dropped one by one on the ship, which collects them; runs until each has been scored.</summary>
    public void CollectGems(int count)
    {
        int before = events.Of("Scored").Count;
        float spread = gems.distributionDistance;
        gems.distributionDistance = 0f;
        host.Engine.MakeCurrentAnd(() => gems.SpawnGemsCluster(count, ShipPosition));
        Assert.True(host.RunUntil(() => events.Of("Scored").Count == before + count, 600));
        gems.distributionDistance = spread;
    }

    // Observations.

    public List<GameObject> ActiveCopies(string tag) => pool.pooledObjects.FindAll(o => o.tag == tag && o.activeInHierarchy);
    public int Active(string tag) => ActiveCopies(tag).Count;
    public float TimeScale => host.Engine.MakeCurrentAnd(() => Time.timeScale);
    public float Now => host.Engine.MakeCurrentAnd(() => Time.time);
    public string Score => game.scoreText!.text;
    public AdPanelController Offer => ads.adPanel!;
    public bool Shown(Component? element) => element != null && element.gameObject.activeInHierarchy;
    readonly int mainLoads;

    /// <summary>The scene loaded since this "Main 1" opened, or null while it is still on.</summary>
    public string? Loaded => host.Engine.Scenes.loadCount > mainLoads ? host.Engine.Scenes.activeSceneName : null;
    public GameData2 Save => GameData2.instance!;
}
