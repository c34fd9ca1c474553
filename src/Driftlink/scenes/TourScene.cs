using Driftlink.Collectibles;
using Driftlink.Core;
using Driftlink.Hazards;
using Driftlink.Nodes;
using Driftlink.Platform;
using Driftlink.Services.GameServices;
using Driftlink.Session;

namespace Driftlink.Scenes;

/// <summary>
/// A test scene: "Main 1" with a guide that plays through its moments (menu, a run, a comet's preview and
/// crossing, the linking hint, a message signal, the continue offer), saves a screenshot of each into the
/// persistent-data folder and quits. The window tests look at the pictures; players never see this scene.
/// </summary>
public static class TourScene
{
    public const string Name = "Main 1 Tour";

    /// <summary>The screenshots, in the order they are taken.</summary>
    public static readonly string[] Shots =
        ["tour-menu.png", "tour-run.png", "tour-pause.png", "tour-burst.png", "tour-comet-preview.png", "tour-comet.png", "tour-hint.png",
            "tour-signal.png", "tour-death.png", "tour-offer.png"];

    public static void Build()
    {
        MainScene.Build();
        new GameObject("Tour Guide").AddComponent<TourGuide>();
    }

    sealed class TourGuide : Behaviour
    {
        GameManager? game;
        bool firing;
        float fireCounter;

        protected internal override void Start()
        {
            game = Scene.FindObjectOfType<GameManager>();
            StartRoutine(Tour());
        }

        protected internal override void Update()
        {
            if (!firing || game?.tapFire == null) return;
            fireCounter += Time.unscaledDeltaTime;
            if (fireCounter < 0.22f) return;
            fireCounter = 0f;
            game.tapFire.Fire();
        }

        IEnumerator<Wait> Tour()
        {
            // The tour is of the play scene: the sign-in asked for at start is answered "not now".
            Scene.FindObjectOfType<LocalGameServicesClient>()?.DeclineSignIn();
            yield return Wait.RealSeconds(1.5f);
            App.CaptureScreenshot(Shots[0]);
            yield return Wait.RealSeconds(0.3f);

            game?.StartGame();
            yield return Wait.RealSeconds(0.6f);
            // The guide's ship cannot be hit, so every moment of the tour comes.
            var hull = game?.playerStats?.gameObject.GetComponent<CircleCollider2D>();
            if (hull != null) hull.enabled = false;
            GemManager.instance?.SpawnGems(10);
            firing = true;
            yield return Wait.RealSeconds(4.5f);
            App.CaptureScreenshot(Shots[1]);
            yield return Wait.RealSeconds(0.2f);

            game?.Pause();
            yield return Wait.RealSeconds(0.3f);
            App.CaptureScreenshot(Shots[2]);
            yield return Wait.RealSeconds(0.2f);
            game?.Pause();

            // A burst of gems dropped on the ship: picked up as they come, each shows its "+1", and all fly to the icon.
            var ship = game?.playerStats?.gameObject;
            var gems = GemManager.instance;
            if (hull != null) hull.enabled = true;
            float spread = gems?.distributionDistance ?? 0f;
            if (ship != null && gems != null)
            {
                gems.distributionDistance = 0f;
                gems.SpawnGemsCluster(8, ship.transform.position);
            }
            yield return Wait.RealSeconds(0.9f);
            App.CaptureScreenshot(Shots[3]);
            yield return Wait.RealSeconds(0.3f);
            if (gems != null) gems.distributionDistance = spread;
            if (hull != null) hull.enabled = false;

            var comets = Scene.FindObjectOfType<CometManager>();
            comets?.Shoot();
            yield return Wait.RealSeconds(0.6f);
            App.CaptureScreenshot(Shots[4]);
            yield return Wait.RealSeconds(0.65f);
            App.CaptureScreenshot(Shots[5]);
            yield return Wait.RealSeconds(1.5f);

            firing = false;
            var hint = Scene.FindObjectOfType<LinkingHelper>();
            var asteroids = Scene.FindObjectOfType<AsteriodManager>();
            if (hint != null && asteroids != null)
            {
                for (int i = 0; i < 20 && !hint.ActiveHelping; i++)
                {
                    hint.Activate(game?.playerStats?.gameObject, null, asteroids.Enemies);
                    if (!hint.ActiveHelping) yield return Wait.RealSeconds(0.5f);
                }
            }
            yield return Wait.RealSeconds(0.5f);
            App.CaptureScreenshot(Shots[6]);
            yield return Wait.RealSeconds(0.2f);
            hint?.Disable();
            yield return Wait.RealSeconds(1f);

            Scene.FindObjectOfType<MessageSignalManager>()?.DeployMessageSignal();
            yield return Wait.RealSeconds(1.2f);
            App.CaptureScreenshot(Shots[7]);
            yield return Wait.RealSeconds(0.2f);

            // The ship dies as it would: the explosion, the shake and the sound.
            EventManager.TriggerEvent(EventNames.PlayerDied);
            AudioManager.Play(SoundNames.PlayerExplosion);
            yield return Wait.RealSeconds(0.25f);
            App.CaptureScreenshot(Shots[8]);
            yield return Wait.RealSeconds(2.2f);
            App.CaptureScreenshot(Shots[9]);
            yield return Wait.RealSeconds(0.5f);
            App.Quit();
        }
    }
}
