using System.Numerics;
using Driftlink.Collectibles;
using Driftlink.Content;
using Driftlink.Core;
using Driftlink.Frontend;
using Driftlink.Hazards;
using Driftlink.Nodes;
using Driftlink.Platform;
using Driftlink.Services;
using Driftlink.Services.GameServices;
using Driftlink.Session;
using static Driftlink.Scenes.SceneKit;

namespace Driftlink.Scenes;

/// <summary>
/// "Main 1": the shell menu and the play scene in one. The session controller shows the menu while it
/// waits in its start state; the start control begins a run.
/// Build order matters: the save owner, ship registry, pool, sound bank, input and camera exist before
/// the session controller is created, and the settings panel comes after it (it reads the loaded save).
/// </summary>
public static class MainScene
{
    public const string Name = SceneNames.Main;

    public static void Build()
    {
        Survivors.Build();

        var camera = PlayParts.CameraAndBackdrop();
        PlayParts.Band(camera);
        MenuDecorBuilder.Build();

        new GameObject("EventManager").AddComponent<EventManager>();
        BuildPool();
        new GameObject("TextPopUpManager").AddComponent<TextPopUpManager>();
        BuildAsteroidPool();

        var field = Object("Asteroids");
        var asteroids = field.AddComponent<AsteriodManager>();
        var deployer = field.AddComponent<DeployAsteriod>();
        deployer.enemyManager = asteroids;
        // The opening keeps asteroids off the centre lanes, where the ship starts; then every lane is used
        // and they come faster, from one every 2.4 s to one every 1.1 s over a minute and a half.
        var pacing = field.AddComponent<DeployPacing>();
        pacing.deployer = deployer;
        pacing.openingTime = 12f;
        pacing.openingPositions = [1.2f, 1.5f, 2.8f, 4f, 6f];
        pacing.fullPositions = [1.2f, 1.5f, 2.0f, 2.2f, 2.5f, 2.8f, 4f, 6f];
        pacing.startDeployTime = 2.4f;
        pacing.endDeployTime = 1.1f;
        pacing.rampTime = 90f;
        deployer.deployTime = pacing.startDeployTime;

        var row = PlayParts.NodeRow();
        var scoring = PlayParts.Scoring(row);
        var shotManager = PlayParts.Shots();

        BuildComets();
        var hint = PlayParts.LinkingHelper(row);
        var assistanceObject = Object("GamePlayAssistance");
        var assistance = assistanceObject.AddComponent<GamePlayAssistance>();
        assistance.linkingHelper = hint;

        var hud = BuildHud();
        var gems = Object("Gems").AddComponent<GemManager>();
        gems.source = hud.scoreIcon!.transform;

        var game = SessionBuilder.Build(asteroids, deployer, row, scoring, shotManager, gems, assistance, hud);
        // The signal's planning reads the saved message count, which the session controller has just loaded.
        BuildSignals();

        var settings = SettingsPanelBuilder.Build(hud.start);
        hud.settings.AddListener(() => settings.ActivateSettingsPanel(true));
        hud.pauseSettings!.AddListener(() => settings.ActivateSettingsPanel(true));
        TutorialButtonBuilder.Build(hud.start, game);
        DailyMenuBuilder.Build(hud.start, game);
        MenuProgressBuilder.Build(hud.start);
        ExitPanelBuilder.Build();
        new GameObject("SignInPrompt").AddComponent<SignInPrompt>();
    }

    static void BuildPool()
    {
        var ships = ShipTemplates.ShipSprites();
        (Template template, int count)[] items =
        [
            (ShipTemplates.Bullet(), 32),
            (EffectTemplates.ExplosionBullet(), 12),
            (EffectTemplates.ExplosionEnemy(), 8),
            (EffectTemplates.ExplosionPlayer(), 1),
            // One for each asteroid launched and each gem a payout spawns, 0.1 s apart, and payouts overlap.
            (EffectTemplates.CreateEnemy(), 16),
            (FieldTemplates.Fragment(), 90),
            (EffectTemplates.CentreCirclePulse(), 3),
            (ShipTemplates.DashParticle(), 1),
            (EffectTemplates.TargetAnimation(), 4),
            (FieldTemplates.Marker(), 6),
            (EffectTemplates.NodeFlash(), 3),
            (FieldTemplates.Comet(), 8),
            // Waiting gems stay until flown through, so a player who leaves them keeps many about: enough for a
            // crowded field of 200 waiting while links pay out more, so the pool never grows in play.
            (FieldTemplates.Gem(), 240),
            (FieldTemplates.MessageSignal(), 1),
            (FieldTemplates.MessageCollectedText(), 1),
            (FieldTemplates.TextPopUp(), 32),
            (EffectTemplates.ShipAppearAnimation(), 1),
            (EffectTemplates.ShipFlipper(ships, ShipTemplates.Colours()), 1),
            (EffectTemplates.Transition(PoolTags.TransitionSceneOpen, opening: true), 1),
            (EffectTemplates.Transition(PoolTags.TransitionSceneClose, opening: false), 1),
        ];
        PlayParts.Pool(items);
    }

    static void BuildAsteroidPool()
    {
        var pool = Object("AsteriodPool").AddComponent<AsteriodPool>();
        foreach (var type in new[] { TargetType.Light, TargetType.Medium, TargetType.Heavy })
        {
            pool.poolItems.Add(new EnemyPoolItem { enemyTemplate = FieldTemplates.Asteroid(type, TargetSubType.Base), amountToPool = 8, shouldExpand = true });
            pool.poolItems.Add(new EnemyPoolItem { enemyTemplate = FieldTemplates.Asteroid(type, TargetSubType.Multiplier), amountToPool = 4, shouldExpand = true });
        }
    }

    static void BuildComets()
    {
        var manager = Object("CometManager").AddComponent<CometManager>();
        manager.engageTimesArray = [3f, 5f, 8f];
        // Lanes cross the field from edge to edge, just outside the view, in four directions.
        (Vector2 from, Vector2 to)[] lanes =
        [
            (new(-6.2f, 10.4f), new(6.2f, -10.4f)),
            (new(6.2f, 10.4f), new(-6.2f, -10.4f)),
            (new(-6.2f, 3f), new(6.2f, -4f)),
            (new(6.2f, -6f), new(-6.2f, 5f)),
            (new(-2.5f, -10.4f), new(3f, 10.4f)),
        ];
        manager.lerpPositions = new LerpPositions[lanes.Length];
        for (int i = 0; i < lanes.Length; i++)
        {
            var start = Object("Lane " + i + " start", manager.transform, new Vector3(lanes[i].from, 0f));
            var end = Object("Lane " + i + " end", manager.transform, new Vector3(lanes[i].to, 0f));
            manager.lerpPositions[i] = new LerpPositions { startPos = start.transform, endPos = end.transform };
        }
    }

    static void BuildSignals()
    {
        var manager = Object("MessageSignalManager").AddComponent<MessageSignalManager>();
        Vector3[] spots = [new(-3f, 5f, 0f), new(3f, 2f, 0f), new(0f, -6f, 0f), new(-2.5f, -2f, 0f)];
        manager.signalPositions = new Transform[spots.Length];
        for (int i = 0; i < spots.Length; i++) manager.signalPositions[i] = Object("Signal spot " + i, manager.transform, spots[i]).transform;
    }

    static SessionHud BuildHud()
    {
        var hud = new SessionHud();
        var canvas = Canvas("HUD", 10).transform;

        (hud.score, hud.multiplier, hud.scoreIcon, hud.health) = PlayParts.BandDisplay(canvas);
        hud.bestLabel = Text(canvas, "Best Label", 310, 1844, "BEST", 40, Dim, 150);

        var pauseSprite = Art.PauseIcon();
        hud.pause = Button(canvas, "Pause", 990, 1830, 120, 120, "", pauseSprite);
        var pauseIcon = hud.pause.gameObject.AddComponent<PauseControlIcon>();
        pauseIcon.icon = hud.pause.transform.GetChild(0).gameObject.GetComponent<UIImage>()!;
        pauseIcon.pauseSprite = pauseSprite;
        pauseIcon.resumeSprite = Art.PlayIcon();
        hud.settings = Button(canvas, "Settings", 90, 1830, 120, 120, "", Art.GearIcon());


        // The title and the start hint are children of the start control, so they go with it when a run
        // starts or a panel covers the menu.
        hud.start = Button(canvas, "Start", 540, 640, 520, 170, "PLAY", null, 72);
        hud.start.firstChoice = true;
        // Spaced so that at the largest text size the lines still stand apart (the hint between PLAY and DAILY).
        Text(hud.start.transform, "Title", 0, 770, "DRIFTLINK", 132, Ink, 1000);
        Text(hud.start.transform, "Tagline", 0, 630, "link three, in order", 48, Dim, 1000);
        hud.tapToStart = Text(hud.start.transform, "TapToStart", 0, -140, "click PLAY or press Enter", 40, Dim, 1000);

        // The first run's key hints, low on the field, under the gestures' hands.
        var keys = Text(canvas, "Key Hints", 540, 140, "", 38, Ink.WithAlpha(0.8f), 1040);
        canvas.gameObject.AddComponent<KeyHints>().hint = keys;

        hud.paused = BuildPauseView(canvas, hud);
        hud.offer = BuildOffer(canvas, out hud.offerGems);
        return hud;
    }

    /// <summary>
    /// What a paused run shows: a dimmed field, the word, and the ways on: RESUME (lit, as Enter and the pad's A
    /// press it), SETTINGS and QUIT TO MENU. Shown and hidden as one.
    /// </summary>
    static UIText BuildPauseView(Transform canvas, SessionHud hud)
    {
        var view = Text(canvas, "Paused", 540, 960, "", 10, Ink);
        // The band stays clear, so the resume control shows.
        float band = 1920f - PlayParts.BandBottom;
        var dim = Image(view.transform, "Dimmer", 0, -band / 2f, Screen.width, Screen.height - band, Color.FromHex(0x03040A, 0.6f));
        dim.raycastTarget = false;
        // The controls sit low, under the thumb, and leave the screen's middle, where swipes start, clear.
        Text(view.transform, "Word", 0, 260, "PAUSED", 110, Ink);
        hud.resume = LitButton(view.transform, "Resume", 0, -160, 560, 150, "RESUME", 64);
        hud.pauseSettings = Button(view.transform, "Settings", 0, -320, 560, 120, "SETTINGS", null, 52);
        hud.quitToMenu = Button(view.transform, "Quit To Menu", 0, -470, 560, 120, "QUIT TO MENU", null, 52);
        var resumeHint = Text(view.transform, "Resume Hint", 0, -600, "Esc resumes", 44, Dim, 1000);
        var bound = resumeHint.gameObject.AddComponent<BoundKeyHint>();
        bound.text = resumeHint;
        bound.rest = " resumes";
        return view;
    }

    /// <summary>
    /// The offer at the end of a run: bonus gems for a video, with a countdown, the gems it pays, the watch
    /// control and a "no thanks" control that ends the run at once; the hint line under the title says when a
    /// video is loading or none can play. It covers the field under it.
    /// </summary>
    static AdPanelController BuildOffer(Transform canvas, out UIText gems)
    {
        var root = DimmedPanel(canvas, "AdPanel", 540, 960, 860, 1000, Color.FromHex(0x03040A, 0.75f), Panel.WithAlpha(0.97f), 56).gameObject;
        var offer = root.AddComponent<AdPanelController>();
        Text(root.transform, "Title", 0, 390, "RUN OVER", 84, Ink);
        offer.statusText = Text(root.transform, "Hint", 0, 295, "watch a video for bonus gems", 46, Dim, 800);
        offer.timeCounterText = Text(root.transform, "Countdown", 0, 130, "5", 180, Accent);
        var gem = Image(root.transform, "Gem", -90, -40, 70, 80, Color.FromHex(0x7DF9FF), Art.GemIcon());
        gem.raycastTarget = false;
        gems = Text(root.transform, "Gems", 100, -40, "+15", 72, Ink, 300, TextAlign.Left);
        // Lit: Enter and the pad's A press it once the offer's controls answer.
        offer.playButton = LitButton(root.transform, "Play", 0, -210, 560, 150, "WATCH", 64);
        offer.declineButton = Button(root.transform, "Decline", 0, -380, 560, 110, "NO THANKS", null, 48);
        root.SetActive(false);
        return offer;
    }
}
