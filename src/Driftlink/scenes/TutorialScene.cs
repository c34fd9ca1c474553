using System.Numerics;
using Driftlink.Collectibles;
using Driftlink.Content;
using Driftlink.Core;
using Driftlink.Platform;
using Driftlink.Services.GameServices;
using Driftlink.Ship;
using Driftlink.Tutorial;
using static Driftlink.Scenes.SceneKit;

namespace Driftlink.Scenes;

/// <summary>
/// "Tutorial": the guided first run. The ship, a fixed set of three asteroids held still, the node row, the
/// scoring and gems, the instruction panel, the gestures and both hints; the tutorial manager drives them.
/// </summary>
public static class TutorialScene
{
    public const string Name = SceneNames.Tutorial;

    /// <summary>
    /// The set, one of each class so any order of the row can be linked. The third is the one the targeting
    /// hint marks: the farthest from the ship's start, so the hint asks for a swipe towards it. None sits near
    /// the origin, where the ship respawns.
    /// </summary>
    public static readonly (TargetType type, Vector3 at)[] Asteroids =
    [
        (TargetType.Light, new Vector3(-3.2f, 3.0f, 0f)),
        (TargetType.Medium, new Vector3(3.0f, 2.2f, 0f)),
        (TargetType.Heavy, new Vector3(1.2f, -5.0f, 0f)),
    ];

    /// <summary>A link of three plain asteroids pays this many gems: above the five points that end the tutorial.</summary>
    public const int LinkValue = 6;

    /// <summary>Centres of the controls on the 1080×1920 canvas, for the player's hand and for tests.</summary>
    public static readonly Vector2 CloseAt = new(540, 470);
    /// <summary>The skip control, in the top right corner away from the gestures; above the instruction panel's dim.</summary>
    public static readonly Vector2 SkipAt = new(970, 1840);

    const int HintFogOrder = 200;

    public static void Build()
    {
        Survivors.Build();
        var camera = PlayParts.CameraAndBackdrop();
        PlayParts.Band(camera);
        new GameObject("EventManager").AddComponent<EventManager>();
        PlayParts.Pool(
        [
            (ShipTemplates.Bullet(), 16),
            (EffectTemplates.ExplosionBullet(), 6),
            (EffectTemplates.ExplosionEnemy(), 6),
            (EffectTemplates.ExplosionPlayer(), 1),
            (EffectTemplates.CreateEnemy(), 6),
            (FieldTemplates.Fragment(), 45),
            (EffectTemplates.CentreCirclePulse(), 3),
            (ShipTemplates.DashParticle(), 1),
            (EffectTemplates.TargetAnimation(), 2),
            (TargetMarker(), 1),
            (FieldTemplates.Marker(), 3),
            (EffectTemplates.NodeFlash(), 2),
            (FieldTemplates.Gem(), LinkValue * 2),
            (FieldTemplates.TextPopUp(), 8),
            (EffectTemplates.ShipAppearAnimation(), 1),
            (EffectTemplates.Transition(PoolTags.TransitionSceneOpen, opening: true), 1),
            (EffectTemplates.Transition(PoolTags.TransitionSceneClose, opening: false), 1),
        ]);
        new GameObject("TextPopUpManager").AddComponent<TextPopUpManager>();

        var ship = Scene.Instantiate(ShipTemplates.Ship(0), Vector3.Zero);
        var asteroids = new List<GameObject>(Asteroids.Length);
        foreach (var (type, at) in Asteroids) asteroids.Add(HeldAsteroid(type, at));

        var row = PlayParts.NodeRow();
        var scoring = PlayParts.Scoring(row);
        scoring.baseScore = LinkValue;
        var shotManager = PlayParts.Shots();
        var linkingHelper = PlayParts.LinkingHelper(row);
        var targetingHelper = BuildTargetingHint();

        var hud = Canvas("Play Display", 10).transform;
        var (score, multiplier, gemIcon, gauge) = PlayParts.BandDisplay(hud);
        var gems = Object("Gems").AddComponent<GemManager>();
        gems.source = gemIcon.transform;

        var captions = Canvas("Captions", 20).transform;
        var welcome = Caption(captions, "Welcome", "WELCOME, PILOT", "a short flight to learn the controls");
        var ready = Caption(captions, "Ready", "YOU'RE READY", "now fly for real");
        var lessonCount = Text(captions, "Lesson Count", 540, 250, "", 56, Accent, 900);
        lessonCount.alsoShows = ["SWIPESHOTROCK /" + Digits];
        lessonCount.gameObject.SetActive(false);

        var gestures = Canvas("Gestures", 40).transform;
        var tutorial = Object("TutorialManager").AddComponent<TutorialManager>();
        tutorial.playerCombat = ship.GetComponent<PlayerCombat>()!;
        tutorial.playerStats = ship.GetComponent<Player>()!;
        tutorial.tapFire = ship.GetComponent<TapFire>()!;
        tutorial.tapFire.shots = shotManager;
        tutorial.scoring = scoring;
        tutorial.welcomeText = welcome;
        tutorial.readyText = ready;
        tutorial.lessonCount = lessonCount;
        tutorial.instructionPanel = BuildInstructionPanel();
        tutorial.multiplierValue = multiplier;
        tutorial.uiPanel = hud.gameObject;
        tutorial.scoreText = score;
        tutorial.screenNodes = row;
        tutorial.enemyHealth = gauge;
        tutorial.swipeAnimation = SwipeAnimation(gestures, out tutorial.swipeCaption);
        tutorial.tapAnimation = TapAnimation(gestures, out tutorial.tapCaption);
        tutorial.nodePulseAnimation = NodePulse();
        tutorial.asteroidsList = asteroids;
        tutorial.instructionSprites = Instructions();
        tutorial.instructionPanel.image!.alsoShows = tutorial.instructionSprites.ConvertAll(i => i.sprite!).ToArray();
        tutorial.targetingHelper = targetingHelper;
        tutorial.linkingHelper = linkingHelper;
        BuildSkip(tutorial);
        new GameObject("SignInPrompt").AddComponent<SignInPrompt>();
    }

    /// <summary>The way out for a player who came here by mistake: a small control, and the back key.</summary>
    static void BuildSkip(TutorialManager tutorial)
    {
        var canvas = Canvas("Skip", 60).transform;
        var skip = Button(canvas, "Skip", SkipAt.X, SkipAt.Y, 170, 84, "SKIP", null, 40);
        // The back key stands for it; the arrows and Enter stay with the lessons.
        skip.keyFocusable = false;
        skip.AddListener(tutorial.Skip);
        tutorial.gameObject.AddComponent<TutorialSkip>().tutorial = tutorial;
    }

    static GameObject HeldAsteroid(TargetType type, Vector3 at)
    {
        var obj = Scene.Instantiate(FieldTemplates.Asteroid(type, TargetSubType.Base), at);
        obj.GetComponent<Hazards.Asteriod>()!.speedMultiplier = 0f;
        return obj;
    }

    static List<InstructionSprite> Instructions()
    {
        var look = new TutorialArt.Look(FieldTemplates.ColourOf, FieldTemplates.SizeOf, ShipTemplates.ColourOf(0), Color.FromHex(0x7DF9FF));
        return
        [
            Instruction(TutorialManager.MovementPicture, TutorialArt.Movement(look), "MOVE", "Swipe anywhere to dash"),
            Instruction(TutorialManager.ShootingPicture, TutorialArt.Shooting(look), "SHOOT", "Tap anywhere to fire"),
            Instruction(TutorialManager.TargetingPicture, TutorialArt.Targeting(look), "AIM", "Your ship aims at the nearest rock. Destroy all three"),
            Instruction(TutorialManager.LinkingPicture, TutorialArt.Linking(look), "LINK", "Destroy rocks in the order the row shows"),
            Instruction(TutorialManager.CollectingPicture, TutorialArt.Collecting(look), "COLLECT", "Fly through the gems"),
        ];
    }

    static InstructionSprite Instruction(string id, Sprite picture, string title, string line) => new()
    {
        id = id,
        sprite = picture,
        caption = "<size=80><color=#39D5FF>" + title + "</color></size>\n" + line,
    };

    /// <summary>
    /// The panel: a dimmed screen, a card with the picture and its caption, and the close control. The
    /// control's object holds the rest, so switching it off hides the whole panel.
    /// </summary>
    static InstructionPanel BuildInstructionPanel()
    {
        var canvas = Canvas("Instructions", 50).transform;
        var panel = Object("InstructionPanel", canvas).AddComponent<InstructionPanel>();
        var close = UiObject("Close", panel.transform, CloseAt.X, CloseAt.Y);
        var button = close.AddComponent<Button>();
        button.size = new Vector2(440, 130);
        Image(close.transform, "Dim", 0, 960 - CloseAt.Y, 1080, 1920, Color.FromHex(0x03040A, 0.6f)).raycastTarget = false;
        Image(close.transform, "Card", 0, 990 - CloseAt.Y, 940, 1220, Panel.WithAlpha(1f), null, 56).raycastTarget = false;
        panel.image = Image(close.transform, "Picture", 0, 1240 - CloseAt.Y, 840, 560, Color.white);
        panel.image.raycastTarget = false;
        var caption = Text(close.transform, "Caption", 0, 790 - CloseAt.Y, "", 52, Ink, 840);
        caption.size = new Vector2(840, 240);
        caption.richText = true;
        panel.caption = caption;
        var face = Image(close.transform, "Face", 0, 0, 440, 130, Accent, null, 36);
        button.targetGraphic = face;
        Text(face.transform, "Label", 0, 0, "GOT IT", 60, Color.FromHex(0x06101E), 440);
        button.AddListener(panel.ClosePanel);
        panel.button = button;
        return panel;
    }

    static GameObject Caption(Transform canvas, string name, string title, string line)
    {
        var root = Object(name, canvas);
        Text(root.transform, "Title", 540, 1250, title, 104, Ink, 1000);
        Text(root.transform, "Line", 540, 1150, line, 46, Dim, 1000);
        return root;
    }

    /// <summary>A finger gliding left to right along an arrow, under the ship.</summary>
    static GameObject SwipeAnimation(Transform canvas, out UIText caption)
    {
        var root = UiObject("Swipe Gesture", canvas, 540, 600);
        Image(root.transform, "Path", 0, 0, 480, 80, Ink.WithAlpha(0.45f), TutorialArt.SwipePath()).raycastTarget = false;
        var finger = Image(root.transform, "Finger", 0, 0, 110, 110, Ink, TutorialArt.TouchMark());
        finger.raycastTarget = false;
        var loop = finger.gameObject.AddComponent<GestureLoop>();
        loop.period = 1.3f;
        loop.fromPosition = new Vector3(-220f, 0f, 0f);
        loop.toPosition = new Vector3(200f, 0f, 0f);
        caption = Text(root.transform, "Hint", 0, -110, "swipe", 44, Dim, 1000);
        return root;
    }

    /// <summary>A finger resting on one spot with a ripple going out from it.</summary>
    static GameObject TapAnimation(Transform canvas, out UIText caption)
    {
        var root = UiObject("Tap Gesture", canvas, 780, 620);
        var ripple = Image(root.transform, "Ripple", 0, 0, 110, 110, Ink, TutorialArt.Ring());
        ripple.raycastTarget = false;
        var loop = ripple.gameObject.AddComponent<GestureLoop>();
        loop.period = 0.9f;
        loop.startScale = 0.6f;
        loop.endScale = 2f;
        loop.fadeShare = 0.5f;
        loop.restShare = 0.1f;
        Image(root.transform, "Finger", 0, 0, 110, 110, Ink, TutorialArt.TouchMark()).raycastTarget = false;
        caption = Text(root.transform, "Hint", 0, -120, "tap", 44, Dim, 560);
        return root;
    }

    /// <summary>A frame swelling out from the node row; the tutorial moves the root onto the row.</summary>
    static GameObject NodePulse()
    {
        var root = Object("Node Pulse");
        var frame = SpriteObject("Frame", TutorialArt.RowPulse(PlayParts.NodeSpacing), Accent, Vector3.Zero, 58, root.transform);
        frame.additive = true;
        var loop = frame.gameObject.AddComponent<GestureLoop>();
        loop.period = 1.1f;
        loop.endScale = 1.12f;
        loop.fadeShare = 0.5f;
        return root;
    }

    /// <summary>Fog over the field, a spotlight on the marked asteroid and a swipe gesture pointing at it.</summary>
    static TargetingHelperTutorial BuildTargetingHint()
    {
        var root = Object("TargetingHelper");
        var fog = SpriteObject("Fog", Art.Block(10.8f, 19.2f), Color.black.WithAlpha(0.7f), Vector3.Zero, HintFogOrder, root.transform);
        var mask = SpriteObject("Mask", Art.Spotlight(), Color.white.WithAlpha(0.9f), Vector3.Zero, HintFogOrder + 10, root.transform, 2.2f);
        mask.additive = true;

        // The gesture points along its root's +x; the tutorial turns the root towards the asteroid.
        var gesture = Object("SwipeGesture", root.transform);
        var path = SpriteObject("Path", TutorialArt.SwipePath(), Ink.WithAlpha(0.6f), new Vector3(2f, 0f, 0f), HintFogOrder + 20, gesture.transform);
        path.additive = true;
        var finger = SpriteObject("Finger", TutorialArt.TouchMark(), Ink, Vector3.Zero, HintFogOrder + 21, gesture.transform, 0.7f);
        var loop = finger.gameObject.AddComponent<GestureLoop>();
        loop.fromPosition = new Vector3(0.7f, 0f, 0f);
        loop.toPosition = new Vector3(3.2f, 0f, 0f);
        loop.startScale = loop.endScale = 0.7f;

        var canvas = Canvas("Targeting Caption", 30).transform;
        var caption = Text(canvas, "Caption", 540, 1420, "SWIPE TOWARDS THE MARKED ROCK", 52, Ink);

        var hint = root.AddComponent<TargetingHelperTutorial>();
        hint.fog = fog.gameObject;
        hint.mask = mask.gameObject;
        hint.swipeGesture = gesture;
        hint.targetingText = caption.gameObject;
        hint.targetSortingOrder = HintFogOrder + 5;
        return hint;
    }

    /// <summary>The tutorial's target marker: a crosshair that settles in place.</summary>
    static Template TargetMarker() => new(PoolTags.TargetMarkerAnimation, PoolTags.TargetMarkerAnimation, () =>
    {
        var obj = new GameObject(PoolTags.TargetMarkerAnimation);
        Look(obj, Art.Crosshair(), Accent, 45, additive: true);
        var fx = obj.AddComponent<PooledEffect>();
        fx.startScale = 2f;
        return obj;
    });
}
