/*
 * Puts together the scene in which the linking hint appears, with no asteroids in it at first. The
 * constructor sets up the shared services, then an optional save owner, then the row, hint, ship,
 * asteroid manager and assistance in one Build, and steps once. A test then sets the session
 * state, places asteroids, steps the host or taps, and reads the fog, mask and line. The fields
 * are the same objects the hint works with, so changes made through them take effect directly.
 */
using System.Numerics;
using Driftlink.Core;
using Driftlink.Hazards;
using Driftlink.Nodes;
using Driftlink.Platform;
using Driftlink.Ship;

namespace Driftlink.Tests.Rigs;

/// <summary>
/// A play field for the linking hint: camera, node row expecting one class, fog, mask, dotted line, the ship
/// at the origin with its combat, the asteroid manager and the assistance timer.
/// </summary>
internal sealed class HintScene : IDisposable
{
    /// <summary>
    /// Three clearly different colours, handed to the helper below, so a test can tell from a
    /// colour which class the hint chose.
    /// </summary>
    public static readonly Color LightColour = Color.FromHex(0xFFD23F);
    public static readonly Color MediumColour = Color.FromHex(0x3FA9FF);
    public static readonly Color HeavyColour = Color.FromHex(0xFF3F8E);

    public readonly GameHost host = new();
    public readonly ScreenNodesManager nodes;
    public readonly LinkingHelper helper;
    public readonly GameObject fog, mask;
    public readonly DottedLine line;
    public readonly PlayerCombat combat;
    public readonly AsteriodManager asteroids;
    public readonly GamePlayAssistance assistance;

    /// <param name="savedAssist">When set, a save owner holding this assistance switch and session count.</param>
    public HintScene(TargetType expected = TargetType.Medium, bool? savedAssist = null, int sessions = 1)
    {
        // Called without templates: the scene needs the bus and input, while its pool stays empty.
        ExtrasFixture.Services(host);
        // Null leaves the scene without a save owner, which is a different case from one whose
        // assistance switch is false.
        if (savedAssist is bool assist)
        {
            var save = host.Build(() =>
            {
                var owner = new GameObject("Save").AddComponent<GameData2>();
                owner.savefileName = "Extras";
                return owner;
            });
            // The switch and session count are stored before the assistance is built, so it can't
            // come up against a half-filled save. With sessions at 0 the count is not raised.
            save.SetUseGameAssist(assist);
            for (int i = 0; i < sessions; i++) save.IncrementGameSession();
        }
        // Locals, because C# does not let a lambda assign readonly fields, even inside the
        // constructor. They are copied to the fields after the Build.
        GameObject fogObject = null!, maskObject = null!;
        (nodes, helper, line, combat, asteroids, assistance) = host.Build(() =>
        {
            new GameObject("Camera").AddComponent<Camera>();
            var row = new GameObject("Nodes");
            row.transform.position = new Vector3(0f, 8f, 0f);
            var manager = row.AddComponent<ScreenNodesManager>();
            var types = new[] { TargetType.Light, TargetType.Medium, TargetType.Heavy };
            manager.nodes = new ScreenNode[3];
            for (int i = 0; i < 3; i++)
            {
                var node = new GameObject("Node" + i);
                node.transform.SetParent(row.transform, false);
                // Gives x of -1.5, 0 and 1.5 for light, medium and heavy, so with the default
                // expected class the matching node stands at (0, 8).
                node.transform.localPosition = new Vector3(-1.5f + 1.5f * i, 0f, 0f);
                node.AddComponent<SpriteRenderer>();
                manager.nodes[i] = node.AddComponent<ScreenNode>();
                manager.nodes[i].currentType = types[i];
            }
            manager.currentTarget = expected;

            var hint = new GameObject("LinkingHelper");
            fogObject = new GameObject("Fog");
            // Starts at an alpha of 0.7, the figure to compare FogAlpha with when checking a fade.
            fogObject.AddComponent<SpriteRenderer>().color = new Color(0f, 0f, 0f, 0.7f);
            maskObject = new GameObject("Mask");
            var dots = new GameObject("DottedLine").AddComponent<DottedLine>();
            dots.dotTemplate = new Template("Dot", "Untagged", () =>
            {
                var dot = new GameObject("Dot");
                dot.AddComponent<SpriteRenderer>();
                return dot;
            });
            var linking = hint.AddComponent<LinkingHelper>();
            linking.fog = fogObject;
            linking.mask = maskObject;
            linking.dottedLine = dots;
            linking.lightColour = LightColour;
            linking.mediumColour = MediumColour;
            linking.heavyColour = HeavyColour;
            linking.collisionBoxOffsetHeight = 2f;

            var ship = new GameObject("Ship") { tag = "Player" };
            var shipCombat = ship.AddComponent<PlayerCombat>();
            var field = new GameObject("Asteroids").AddComponent<AsteriodManager>();
            var assist = new GameObject("Assistance").AddComponent<GamePlayAssistance>();
            assist.linkingHelper = linking;
            // The assistance is handed this scene's own ship and manager, so asteroids must be in
            // that manager's list to count for it.
            assist.Initialize(shipCombat, field);
            return (manager, linking, dots, shipCombat, field, assist);
        });
        fog = fogObject;
        mask = maskObject;
        host.Step();
    }

    public void Dispose() => host.Dispose();

    /// <summary>The session state is the controller's own; tests put it where a run would be.</summary>
    public void SetState(GameState state) =>
        host.Engine.State.Get<SessionState>().currentGameState = state;

    /// <summary>
    /// Places an asteroid directly, without the manager's GenerateEnemy, since this scene has no
    /// asteroid pool. Passing health below fullHealth gives a damaged one: 1 of 4 is a quarter
    /// left.
    /// </summary>
    public Asteriod Asteroid(TargetType type, float x, float y, float health = 4f, float fullHealth = 4f)
    {
        var asteroid = host.Build(() =>
        {
            var obj = new GameObject("Asteroid" + type) { tag = "Enemy" };
            obj.transform.position = new Vector3(x, y, 0f);
            var look = obj.AddComponent<SpriteRenderer>();
            obj.AddComponent<CircleCollider2D>().radius = 0.5f;
            // Held where it is put: its movement is off.
            var movement = obj.AddComponent<Movement>();
            movement.enabled = false;
            var crosshair = new GameObject("Crosshair");
            crosshair.transform.SetParent(obj.transform, false);
            var sparks = new GameObject("Hit Sparks");
            sparks.transform.SetParent(obj.transform, false);
            var a = obj.AddComponent<Asteriod>();
            a.spriteRenderer = look;
            a.movement = movement;
            a.crosshair = crosshair;
            a.particleSystem = sparks.AddComponent<ParticleSystem>();
            a.type = type;
            // Full health goes in during the Build and the current value only after it, so a
            // maximum taken while the object is being built is the full one.
            a.health = fullHealth;
            return a;
        });
        asteroid.health = health;
        // Nothing else lists it, so without this line the manager would not know the asteroid.
        asteroids.enemies.Add(asteroid.gameObject);
        return asteroid;
    }

    /// <summary>
    /// Asked from the row at each read, so it follows the row if that moves or its target changes.
    /// </summary>
    public Vector3 ExpectedNodePosition => nodes.GetTargetNodesPosition();

    public bool FogShown => fog.activeSelf;

    /// <summary>
    /// Reads the colour alone, which keeps its value while the fog object is off, so check FogShown
    /// as well.
    /// </summary>
    public float FogAlpha => fog.GetComponent<SpriteRenderer>()!.color.a;

    /// <summary>A tap in the middle of the screen, fed over the next two frames.</summary>
    public void Tap()
    {
        host.Tap(new Vector2(540f, 900f));
        host.Step(2);
    }
}
