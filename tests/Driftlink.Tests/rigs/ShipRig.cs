/*
 * Sets up one ship in a bare field, without a session or scene catalogue, so that steering,
 * dashing and shooting can be tested alone. The constructor builds the bus, input, camera, pool,
 * shot area and ship in one host build, and ShipEvents counts what the ship reports on the bus. A
 * test calls Ready first, so that the controls are live, then adds targets with Asteroid or Comet,
 * acts through Swipe or the components, and reads the fields. Dispose ends the host.
 */
using System.Numerics;
using Driftlink.Content;
using Driftlink.Core;
using Driftlink.Hazards;
using Driftlink.Platform;
using Driftlink.Ship;

namespace Driftlink.Tests.Rigs;

/// <summary>Records "PlayerDied" and "Dash" as they arrive.</summary>
public sealed class ShipEvents : Behaviour
{
    public int deaths;
    /// <summary>
    /// Holds the number carried by each dash event, in order of arrival. The capacity of 256 lets
    /// that many be added before the list has to reallocate.
    /// </summary>
    public readonly List<float> dashes = new(256);

    /// <summary>
    /// The delegates are kept in fields because StopListening must be given the same instances that
    /// StartListening got; a new lambda would not match.
    /// </summary>
    EventManager.StandardDelegate? died;
    EventManager.NumberStructDelegate? dashed;

    protected internal override void OnEnable()
    {
        // Created on the first enable and reused after that, so disabling and enabling again keeps
        // both the counts and the subscription identity.
        died ??= () => deaths++;
        dashed ??= v => dashes.Add(v.number);
        EventManager.StartListening(EventNames.PlayerDied, died);
        EventManager.StartListening(EventNames.Dash, dashed);
    }

    protected internal override void OnDisable()
    {
        EventManager.StopListening(EventNames.PlayerDied, died!);
        EventManager.StopListening(EventNames.Dash, dashed!);
    }
}

/// <summary>
/// A play field for the ship: bus, input, camera (10.8 × 19.2 world units), pool with the ship's tags, a shot
/// manager whose area is a little larger than the view, and one ship with its ring, muzzle and stats.
/// </summary>
public sealed class ShipRig : IDisposable
{
    /// <summary>
    /// World size of the view at 100 pixels to the unit: 540 by 960 pixels from the corner is 5.4
    /// by 9.6 units, the middle of the view.
    /// </summary>
    public const float Width = 10.8f, Height = 19.2f;
    public static readonly Vector2 ScreenCentre = new(540, 960);

    public readonly GameHost host;
    public ObjectPool pool = null!;
    public ShipEvents events = null!;
    public ShotManager shots = null!;
    public GameObject ship = null!;
    public Player player = null!;
    public PlayerMovement movement = null!;
    public PlayerCombat combat = null!;
    public CentreCircle ring = null!;
    public Rigidbody2D body = null!;
    public Camera camera = null!;

    /// <summary>
    /// By default the pool holds four bullets and cannot grow, so a test can use them up; pass
    /// bulletsExpand to lift that limit.
    /// </summary>
    public ShipRig(SpaceShipStats? stats = null, int bullets = 4, bool bulletsExpand = false, float mass = 1f, float drag = 0.5f)
    {
        host = new GameHost();
        host.Build(() =>
        {
            events = new GameObject("events").AddComponent<ShipEvents>();
            events.gameObject.AddComponent<EventManager>();
            new GameObject("input").AddComponent<InputManager>();
            camera = new GameObject("camera").AddComponent<Camera>();
            // An orthographic size is half the view's height, so 19.2 units need 9.6.
            camera.orthographicSize = Height / 2f;

            pool = new GameObject("pool").AddComponent<ObjectPool>();
            pool.poolItems.Add(new ObjectPoolItem(BulletTemplate(), bullets, bulletsExpand));
            pool.poolItems.Add(new ObjectPoolItem(Plain("impact", PoolTags.ExplosionBullet), 4, true));
            pool.poolItems.Add(new ObjectPoolItem(Plain("pulse", PoolTags.CentreCirclePulse), 2, true));
            pool.poolItems.Add(new ObjectPoolItem(Plain("highlight", PoolTags.TargetAnimation), 2, true));
            // One copy that cannot grow: successive dashes have to share the same particle object.
            pool.poolItems.Add(new ObjectPoolItem(DashParticleTemplate(), 1, false));

            var area = new GameObject("shot area");
            // Two units more each way leave a margin of one on every side: the area reaches x =
            // ±6.4 and y = ±10.6, where the view ends at ±5.4 and ±9.6. A shot therefore leaves
            // the view before it leaves the area.
            area.AddComponent<BoxCollider2D>().size = new Vector2(Width + 2f, Height + 2f);
            shots = area.AddComponent<ShotManager>();

            ship = new GameObject("ship");
            body = ship.AddComponent<Rigidbody2D>();
            body.mass = mass;
            body.drag = drag;
            ship.AddComponent<CircleCollider2D>().radius = 0.4f;
            player = ship.AddComponent<Player>();
            // With no stats given, the ship keeps those the Player component starts with.
            if (stats != null) player.shipStats = stats;
            movement = ship.AddComponent<PlayerMovement>();
            combat = ship.AddComponent<PlayerCombat>();
            var muzzle = new GameObject("muzzle");
            muzzle.transform.SetParent(ship.transform, false);
            // The muzzle lies on the ship's local x axis, just outside its collider of radius 0.4.
            // A bullet of radius 0.1 centred here spans 0.4 to 0.6, so it only touches the ship's
            // edge; a smaller offset would make them overlap.
            muzzle.transform.localPosition = new Vector3(0.5f, 0f, 0f);
            combat.shotPosition = muzzle.transform;
            var ringObject = new GameObject("ring");
            ringObject.transform.SetParent(ship.transform, false);
            ringObject.transform.localScale = new Vector3(2f, 2f, 1f);
            ring = ringObject.AddComponent<CentreCircle>();
            // Movement takes the ring's game object, while the ring field keeps its component for
            // tests to read.
            movement.centreCircle = ringObject;
            movement.dashParticleColour = Color.green;
        });
    }

    /// <summary>A one-shot effect that goes back to the pool after a third of a second.</summary>
    static Template Plain(string name, string tag) => new(name, tag, () =>
    {
        var obj = new GameObject(name);
        obj.AddComponent<PooledEffect>().lifetime = 0.3f;
        return obj;
    });

    static Template BulletTemplate() => new("bullet", PoolTags.Bullet, () =>
    {
        var obj = new GameObject("bullet");
        obj.AddComponent<SpriteRenderer>();
        obj.AddComponent<Rigidbody2D>();
        obj.AddComponent<CircleCollider2D>().radius = 0.1f;
        obj.AddComponent<Bullet>();
        return obj;
    });

    static Template DashParticleTemplate() => new("dash particles", PoolTags.DashParticle, () =>
    {
        var obj = new GameObject("dash particles");
        var ps = obj.AddComponent<ParticleSystem>();
        // Emitted along (1, 1): the per-axis multipliers then send every particle back along the dash.
        obj.transform.localRotation = -45f;
        ps.spreadAngle = 40f;
        // With equal limits every particle leaves at the same speed, so only the direction varies
        // within the spread.
        ps.minSpeed = ps.maxSpeed = 0.2f;
        obj.AddComponent<DashParticlesManager>();
        return obj;
    });

    /// <summary>An asteroid held still at a point; the field's own class, tagged "Enemy".</summary>
    public Asteriod Asteroid(string name, Vector2 at, float radius = 0.5f, bool active = true) => host.Build(() =>
    {
        var obj = new GameObject(name) { tag = "Enemy" };
        obj.transform.position = new Vector3(at, 0f);
        var look = obj.AddComponent<SpriteRenderer>();
        var movement = obj.AddComponent<Movement>();
        obj.AddComponent<CircleCollider2D>().radius = radius;
        var asteroid = obj.AddComponent<Asteriod>();
        // A zero multiplier is what holds the asteroid still, although it has a Movement
        // component.
        asteroid.speedMultiplier = 0f;
        asteroid.health = 3f;
        var crosshair = new GameObject(name + " crosshair");
        crosshair.transform.SetParent(obj.transform, false);
        var sparks = new GameObject(name + " sparks");
        sparks.transform.SetParent(obj.transform, false);
        asteroid.spriteRenderer = look;
        asteroid.movement = movement;
        asteroid.crosshair = crosshair;
        asteroid.particleSystem = sparks.AddComponent<ParticleSystem>();
        // Comes last, so an asteroid made inactive is already fully wired and a test can simply
        // switch it on later.
        obj.SetActive(active);
        return asteroid;
    });

    /// <summary>
    /// Only a tag and a collider, with no comet script or body: enough for the ship to run into,
    /// and it stays where it is put.
    /// </summary>
    public GameObject Comet(Vector2 at) => host.Build(() =>
    {
        var obj = new GameObject("comet") { tag = "Comet" };
        obj.transform.position = new Vector3(at, 0f);
        obj.AddComponent<CircleCollider2D>().radius = 0.3f;
        return obj;
    });

    public Vector3 Position => ship.transform.position;

    /// <summary>
    /// Changes the position only; a ship that was moving keeps its velocity.
    /// </summary>
    public void Place(Vector2 at) => ship.transform.position = new Vector3(at, 0f);

    /// <summary>Runs until the controls are live (the ship's first frame plus half a second).</summary>
    public ShipRig Ready()
    {
        // The first frame is stepped separately, then frames run until the controls are on or the
        // limit of 60 is reached. Returning the rig lets the call be chained to the constructor.
        host.Step();
        host.RunUntil(() => movement.activeControls, 60);
        return this;
    }

    /// <summary>A swipe on screen from the centre along a direction, long enough to be one swipe.</summary>
    public void Swipe(Vector2 direction)
    {
        // The length is always 200 pixels and only the direction counts: (3, 4) becomes (120,
        // 160), ending at (660, 1120). A zero direction must not be passed, since normalizing it
        // gives NaN.
        var to = ScreenCentre + Vector2.Normalize(direction) * 200f;
        host.Press(ScreenCentre).MoveTo(to).Release();
    }

    /// <summary>
    /// Counts the pool's copies only; asteroids and comets made by this rig are not in the pool and
    /// are not seen here.
    /// </summary>
    public int ActiveCount(string tag)
    {
        int n = 0;
        foreach (var o in pool.pooledObjects)
            if (o.tag == tag && o.activeSelf) n++;
        return n;
    }

    public void Dispose() => host.Dispose();
}
