/*
 * Builds a field in which asteroids, bullets, gems, effects and pop-ups can be tested without
 * loading a real scene. The constructor creates the services and both pools in one Build, steps
 * the host once, and only then starts listening for destroyed asteroids and scores. Tests then add
 * a gem spawner, bullets or asteroids through the instance methods and read the outcome from the
 * recorded lists, the pool queries or the sound bank. The static templates serve the constructor's
 * pools, and the host is released by Dispose.
 */
using System.Numerics;
using Driftlink.Collectibles;
using Driftlink.Core;
using Driftlink.Hazards;
using Driftlink.Nodes;
using Driftlink.Platform;
using Driftlink.Ship;

namespace Driftlink.Tests.Rigs;

/// <summary>
/// A small play field for the field components: event bus, object pool with the tags they ask for, sound bank,
/// main camera, camera shake and the asteroid pool with all six kinds.
/// </summary>
public sealed class FieldFixture : IDisposable
{
    public readonly GameHost host;
    /// <summary>
    /// This and the next four are assigned inside the Build lambda in the constructor, where the
    /// compiler can't follow, hence the null-forgiving start values.
    /// </summary>
    public ObjectPool objects = null!;
    public AsteriodPool asteroids = null!;
    public AsteriodManager manager = null!;
    public DeployAsteriod deployer = null!;
    public Camera camera = null!;
    /// <summary>
    /// Filled by the listeners added at the end of the constructor, so both lists start after the
    /// first step and hold nothing raised before it.
    /// </summary>
    public readonly List<GameObject> destroyed = new();
    public readonly List<int> scored = new();

    /// <summary>
    /// Ordered light, medium, heavy, and shared by the asteroids of each fixture, so a test can
    /// compare sprites by reference.
    /// </summary>
    public static readonly Sprite[] FragmentSprites = [Shape("frag-light"), Shape("frag-medium"), Shape("frag-heavy")];
    public static readonly Color RockColour = new(0.3f, 0.3f, 0.4f);

    /// <summary>
    /// perKind is the starting stock of each asteroid kind: 2 for each of six kinds makes twelve.
    /// With expand false the asteroid pool is set not to grow, while the other pools still are.
    /// effectLife is in scaled seconds and applies to the spawn, explosion and marker effects
    /// alone.
    /// </summary>
    public FieldFixture(float frameTime = 1f / 60f, int perKind = 2, bool expand = true, Action<FieldFixture>? extra = null, float effectLife = 30f)
    {
        host = new GameHost(frameTime: frameTime);
        host.Build(() =>
        {
            new GameObject("events").AddComponent<EventManager>();
            var sound = new GameObject("sound").AddComponent<AudioManager>();
            // One clip serves all four names, so sounds must be told apart by name and not by
            // clip.
            var clip = new AudioClip("beep", new float[4410]);
            var sounds = new List<Sound>();
            foreach (var name in new[] { "Hit", "AsteroidExplosion", "GemAppear", "GemCollect" }) sounds.Add(new Sound(name, clip));
            sound.soundsList = sounds.ToArray();
            new GameObject("popups").AddComponent<TextPopUpManager>();
            camera = new GameObject("camera").AddComponent<Camera>();
            camera.gameObject.AddComponent<CameraController>();
            objects = new GameObject("pool").AddComponent<ObjectPool>();
            objects.poolItems.Add(new ObjectPoolItem { ObjectTemplate = PopUpTemplate(), amountToPool = 2, shouldExpand = true });
            foreach (var tag in new[] { "Create_Enemy", "Explosion_Enemy", "Marker" })
                objects.poolItems.Add(new ObjectPoolItem { ObjectTemplate = Effect(tag, effectLife), amountToPool = 2, shouldExpand = true });
            objects.poolItems.Add(new ObjectPoolItem { ObjectTemplate = FragmentTemplate(), amountToPool = 15, shouldExpand = true });
            objects.poolItems.Add(new ObjectPoolItem { ObjectTemplate = GemTemplate(), amountToPool = 5, shouldExpand = true });
            asteroids = new GameObject("asteroid pool").AddComponent<AsteriodPool>();
            // Walks both enums, so a value added to either gets its own pooled kind without a
            // change here.
            foreach (TargetType type in Enum.GetValues<TargetType>())
            {
                foreach (TargetSubType sub in Enum.GetValues<TargetSubType>())
                    asteroids.poolItems.Add(new EnemyPoolItem { enemyTemplate = AsteroidTemplate(type, sub), amountToPool = perKind, shouldExpand = expand });
            }

            var field = new GameObject("field");
            manager = field.AddComponent<AsteriodManager>();
            deployer = field.AddComponent<DeployAsteriod>();
            // Runs last in the same Build, when the fields above are already set, so extra objects
            // can refer to them and share the first step with the rest.
            extra?.Invoke(this);
        });
        // The step has to come before the two listeners, which keeps start-up events out of the
        // recorded lists.
        host.Step();
        EventManager.StartListening(EventNames.DestroyEnemy, new EventManager.SceneObjectDelegate(destroyed.Add));
        EventManager.StartListening(EventNames.Scored, new EventManager.IntDelegate(scored.Add));
    }

    /// <summary>A node row of three nodes one unit apart, with its selection frame and outline, sliding from y 12 to 8.</summary>
    public static ScreenNodesManager NodeRow(Color light, Color medium, Color heavy, Sprite[] shapes)
    {
        // Makes its objects without a Build of its own, so call it from inside one, for example in
        // the constructor's extra action.
        var rowObject = new GameObject("row");
        var manager = rowObject.AddComponent<ScreenNodesManager>();
        var nodes = new ScreenNode[3];
        for (int i = 0; i < 3; i++)
        {
            var n = new GameObject("node" + i);
            n.transform.SetParent(rowObject.transform, false);
            // Gives local x of -1, 0 and 1, which centres the row on its parent.
            n.transform.localPosition = new Vector3(i - 1f, 0f, 0f);
            n.AddComponent<SpriteRenderer>();
            var node = n.AddComponent<ScreenNode>();
            (node.lightColour, node.mediumColour, node.heavyColour) = (light, medium, heavy);
            (node.lightSprite, node.mediumSprite, node.heavySprite) = (shapes[0], shapes[1], shapes[2]);
            nodes[i] = node;
        }
        // Set after the loop, so the manager gets a full array with no empty slots.
        manager.nodes = nodes;
        manager.selection = new GameObject("selection");
        manager.selection.transform.SetParent(rowObject.transform, false);
        manager.outline = new GameObject("outline");
        manager.outline.transform.SetParent(rowObject.transform, false);
        manager.startPos = new Vector3(0f, 12f, 0f);
        manager.endPos = new Vector3(0f, 8f, 0f);
        return manager;
    }

    /// <summary>The gem spawner, its screen target at the top centre of the 1080×1920 screen.</summary>
    public GemManager Gems() => host.Build(() =>
    {
        var canvas = new GameObject("canvas");
        var target = new GameObject("gem target");
        target.transform.SetParent(canvas.transform, false);
        // Half of the 1080 width, and 120 below the 1920 top edge. The canvas stays at the origin,
        // so the local position is also the world position.
        target.transform.localPosition = new Vector3(540f, 1800f, 0f);
        var manager = new GameObject("gems").AddComponent<GemManager>();
        manager.source = target.transform;
        return manager;
    });

    public static Sprite Shape(string name) => new(name, Vector2.One, []);

    /// <summary>A pooled effect that switches itself off after its life.</summary>
    sealed class Timed : Behaviour
    {
        public float life, age;
        /// <summary>
        /// The pool reuses these objects, so the age starts again at each switch-on; otherwise a
        /// reused effect would go out at its first update.
        /// </summary>
        protected internal override void OnEnable() => age = 0f;

        protected internal override void Update()
        {
            age += Time.deltaTime;
            // The comparison is strict: with a life of 1 and frames of 0.25, the effect is still
            // on at age 1 and goes off at the fifth update, at 1.25.
            if (age > life) gameObject.SetActive(false);
        }
    }

    static Template Effect(string tag, float life) => new(tag, tag, () =>
    {
        var obj = new GameObject(tag);
        obj.AddComponent<Timed>().life = life;
        return obj;
    });

    static Template PopUpTemplate() => new("TextPopUp", "TextPopUp", () =>
    {
        var obj = new GameObject("TextPopUp");
        var text = obj.AddComponent<WorldText>();
        obj.AddComponent<TextPopUp>().text = text;
        return obj;
    });

    static Template FragmentTemplate() => new("Fragment", "Fragment", () =>
    {
        var obj = new GameObject("Fragment");
        obj.AddComponent<SpriteRenderer>();
        var body = obj.AddComponent<Rigidbody2D>();
        // The fragment gets its body by assignment here, so a template without this line would
        // leave that field unset.
        obj.AddComponent<Fragment>().rigidBody = body;
        return obj;
    });

    static Template GemTemplate() => new("Gem", "Gem", () =>
    {
        var obj = new GameObject("Gem");
        obj.AddComponent<SpriteRenderer>();
        obj.AddComponent<CircleCollider2D>().radius = 0.2f;
        obj.AddComponent<Gem>();
        return obj;
    });

    /// <summary>
    /// Builds an asteroid with its crosshair and hit particles as child objects, so that both move
    /// along with it. It is public so that a test can pool or build one with its own health or
    /// name.
    /// </summary>
    public static Template AsteroidTemplate(TargetType type, TargetSubType sub, float health = 3f, string? name = null) =>
        new("Asteroid " + type + " " + sub, "Enemy", () =>
        {
            var obj = new GameObject("Asteroid " + type + " " + sub);
            var look = obj.AddComponent<SpriteRenderer>();
            look.color = RockColour;
            obj.AddComponent<CircleCollider2D>().radius = 0.5f;
            var movement = obj.AddComponent<Movement>();
            var crosshair = new GameObject("crosshair");
            crosshair.transform.SetParent(obj.transform, false);
            crosshair.AddComponent<SpriteRenderer>();
            crosshair.AddComponent<Crosshair>();
            var hit = new GameObject("hit");
            hit.transform.SetParent(obj.transform, false);
            var a = obj.AddComponent<Asteriod>();
            a.type = type;
            a.subType = sub;
            a.health = health;
            // Without a given name this is built from the two kinds, as in "Light-Base".
            a.name = name ?? type + "-" + sub;
            a.spriteRenderer = look;
            a.movement = movement;
            a.crosshair = crosshair;
            a.particleSystem = hit.AddComponent<ParticleSystem>();
            a.fragmentSprites = FragmentSprites;
            return obj;
        });

    /// <summary>A bullet object with this damage, placed at a point.</summary>
    public Collider2D Bullet(int damage, Vector3 at = default) => host.Build(() =>
    {
        var obj = new GameObject("bullet") { tag = "Bullet" };
        obj.transform.position = at;
        obj.AddComponent<Bullet>().damage = damage;
        return (Collider2D)obj.AddComponent<CircleCollider2D>();
    });

    /// <summary>A listed asteroid of this kind, started by the manager on a path.</summary>
    public Asteriod Generate(TargetType type, TargetSubType sub, Vector3 start, Vector3 end, float time = 8f, float speed = 1f)
    {
        // Needed because this runs outside Build, and the manager's call must reach this fixture's
        // engine when a test holds more than one host.
        host.Engine.MakeCurrent();
        // The manager takes speed before time, the reverse of this method's own order. Both are
        // floats, so swapping them would still compile.
        manager.GenerateEnemy(type, sub, start, end, speed, time);
        // Takes the last listed asteroid as the new one, which holds only if the call above added
        // one. Otherwise this returns an older asteroid, or throws when the list is empty.
        return manager.Enemies[^1].GetComponent<Asteriod>()!;
    }

    /// <summary>
    /// Looks at the object's own switch and not its parents', unlike the count in ExtrasFixture.
    /// </summary>
    public int ActiveCount(string tag)
    {
        int n = 0;
        foreach (var o in objects.pooledObjects)
            if (o.tag == tag && o.activeSelf) n++;
        return n;
    }

    /// <summary>
    /// Returns a new list in pool order, which need not be the order in which the objects were
    /// switched on.
    /// </summary>
    public List<GameObject> Active(string tag)
    {
        var list = new List<GameObject>();
        foreach (var o in objects.pooledObjects)
            if (o.tag == tag && o.activeSelf) list.Add(o);
        return list;
    }

    /// <summary>Whether the sound bank is playing this sound.</summary>
    public static bool Playing(string sound)
    {
        // The first entry with the name decides. An unknown name gives false, just like a silent
        // sound, so a misspelt name would let a "not playing" check pass.
        foreach (var s in AudioManager.instance!.soundsList)
            if (s.name == sound) return s.source!.isPlaying;
        return false;
    }

    /// <summary>The texts of the pop-ups on screen.</summary>
    public List<string> PopUps()
    {
        var texts = new List<string>();
        foreach (var o in Active("TextPopUp")) texts.Add(o.GetComponent<WorldText>()!.text);
        return texts;
    }

    public void Dispose() => host.Dispose();
}
