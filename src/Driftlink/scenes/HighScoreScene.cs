using System.Numerics;
using Driftlink.Content;
using Driftlink.Core;
using Driftlink.Platform;
using Driftlink.Results;
using static Driftlink.Scenes.SceneKit;

namespace Driftlink.Scenes;

/// <summary>
/// "HighScore": the ship just flown, the new best in its colour with fireworks around it, and the control that
/// goes on to the results (the back key does the same).
/// </summary>
public static class HighScoreScene
{
    public const string Name = SceneNames.HighScore;

    const float CentreX = 540f;
    /// <summary>The online board's line, under the title.</summary>
    const float OnlinePlaceY = 1680f;
    const float ShipY = 1390f, CaptionY = 1105f, ScoreY = 900f, ContinueY = 300f, ReplayY = 140f;
    /// <summary>Wide enough for a five-digit best at the number's size.</summary>
    const float ScorePlateWidth = 680f, ScorePlateHeight = 240f;
    /// <summary>The sharing controls' row; kept free between the score and the continue control.</summary>
    public const float ShareRowY = 590f;

    public static void Build()
    {
        ScreenStage.Build();

        var canvas = Canvas("HighScore UI", 10).transform;
        var title = Text(canvas, "Title", CentreX, 1760, "RUN COMPLETE", 56, Dim);
        GameEndScene.OnlinePlaceLine(canvas, OnlinePlaceY);
        var caption = Text(canvas, "Caption", CentreX, CaptionY, "NEW BEST!", 84, Ink);
        caption.richText = true;
        ScorePlate(canvas);
        var value = Text(canvas, "HighScoreValue", CentreX, ScoreY, "0", 220, Ink);
        value.richText = true;
        // Enter and the pad's A go on, as the lit control.
        var proceed = LitButton(canvas, "Continue", CentreX, ContinueY, 560, 150, "CONTINUE", 60);
        var sharing = SharingControlsBuilder.Build(canvas, ShareRowY, proceed.gameObject);
        var replay = ReplayControlsBuilder.Build(canvas, "Replay", CentreX, ReplayY, 400, 120, "REPLAY", best: false, Name);
        sharing.otherControls = [replay.gameObject];

        var manager = Object("HighScoreManager").AddComponent<HighScoreManager>();
        manager.highScoreText = caption;
        manager.runTitle = title;
        manager.highScoreValue = value;
        manager.scorePosition = value;
        var celebration = BuildCelebration();
        manager.scoreAnimation = celebration.gameObject;
        celebration.floater = BuildDisplayShips(manager);
        proceed.AddListener(() =>
        {
            AudioManager.Play(SoundNames.ButtonClick);
            manager.LoadEndScene();
        });

        Scene.Instantiate(EffectTemplates.Transition(PoolTags.TransitionSceneOpen, opening: true), Vector3.Zero);
    }

    /// <summary>
    /// The badge the number sits on: a dark pill with a thin rim, drawn over the fireworks, so their sparks pass
    /// behind the digits instead of through them.
    /// </summary>
    static void ScorePlate(Transform canvas)
    {
        const float Rim = 5f;
        Image(canvas, "Score Rim", CentreX, ScoreY, ScorePlateWidth + Rim * 2f, ScorePlateHeight + Rim * 2f, Ink.WithAlpha(0.3f), null, ScorePlateHeight * 0.5f + Rim)
            .raycastTarget = false;
        Image(canvas, "Score Plate", CentreX, ScoreY, ScorePlateWidth, ScorePlateHeight, Color.FromHex(0x05060F, 0.94f), null, ScorePlateHeight * 0.5f)
            .raycastTarget = false;
    }

    /// <summary>One large ship per shop slot, hidden, under one holder; the manager shows the one flown.</summary>
    static Transform BuildDisplayShips(HighScoreManager manager)
    {
        var holder = Object("Display Ships", null, new Vector3(0f, (ShipY / Screen.height - 0.5f) * 19.2f, 0f)).transform;
        var ships = ShipTemplates.Ships;
        manager.playerShips = new GameObject[ships.Length];
        manager.shipColours = new Color[ships.Length];
        for (int i = 0; i < ships.Length; i++)
        {
            var colour = ShipTemplates.ColourOf(i);
            var ship = SpriteObject("Display Ship " + i, Art.Ship(i), colour, Vector3.Zero, 30, holder, 3.4f);
            var halo = SpriteObject("Halo", Art.CentreRing(), colour.WithAlpha(0.6f), Vector3.Zero, 29, ship.transform, 0.8f);
            halo.additive = true;
            ship.gameObject.SetActive(false);
            manager.playerShips[i] = ship.gameObject;
            manager.shipColours[i] = colour;
        }
        return holder;
    }

    static Celebration BuildCelebration()
    {
        var root = Object("Celebration");
        var rays = SpriteObject("Rays", ResultsArt.Rays(), Accent.WithAlpha(0.35f), Vector3.Zero, 2, root.transform, 9f);
        rays.additive = true;
        var celebration = root.AddComponent<Celebration>();
        celebration.rays = rays.transform;
        celebration.bursts = new ParticleSystem[6];
        for (int i = 0; i < celebration.bursts.Length; i++) celebration.bursts[i] = ResultsTemplates.Firework(root.transform);
        celebration.colours = [Color.FromHex(0xFFD95C), Color.FromHex(0x5CE1FF), Color.FromHex(0xFF5CF0), Color.FromHex(0x7CFFB2), Color.white];
        celebration.radius = 4f;
        celebration.interval = 0.28f;
        // The share row comes once the first round of fireworks has popped.
        var introFinished = root.AddComponent<AnimationEvent>();
        introFinished.eventName = EventNames.HighScoreAnimComplete;
        celebration.introFinished = introFinished;
        celebration.introTime = 1.6f;
        return celebration;
    }
}
