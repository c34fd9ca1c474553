using System.Numerics;
using Driftlink.Content;
using Driftlink.Core;
using Driftlink.Nodes;
using Driftlink.Platform;
using Driftlink.Session;
using Driftlink.Ship;
using static Driftlink.Scenes.SceneKit;

namespace Driftlink.Scenes;

/// <summary>The parts the play scene and the tutorial build alike.</summary>
public static class PlayParts
{
    /// <summary>A completed link and a full gauge; a broken link and an empty gauge.</summary>
    public static readonly Color LinkGreen = Color.FromHex(0x6BFF8E);
    public static readonly Color BrokenRed = Color.FromHex(0xFF4F5E);

    /// <summary>Half the view's height in world units (the camera's orthographic size).</summary>
    const float ViewHalfHeight = 9.6f;
    /// <summary>How much of the view's top the HUD's band takes, in world units: the score row, the node row, the gauge.</summary>
    public const float BandHeight = 3.8f;
    /// <summary>World y of the band's lower edge, where the field ends.</summary>
    public const float FieldTop = ViewHalfHeight - BandHeight;
    /// <summary>Canvas pixels per world unit: the 1920 pixels of the canvas span the view's height.</summary>
    const float CanvasPerUnit = 100f;
    /// <summary>Canvas y of the band's lower edge.</summary>
    public const float BandBottom = 1920f - BandHeight * CanvasPerUnit;
    // A shake moves the camera, and the band with it, by up to this much: the band reaches past the view by as much.
    const float ShakeReach = 1.2f;

    /// <summary>Where the node row comes to rest, in world units: in the band, under the score.</summary>
    public const float NodeRowY = 7.0f;
    /// <summary>The row slides in from the left, from beyond the view.</summary>
    const float NodeRowEnterX = -9f;
    public const float NodeSpacing = 1.35f;
    // The row scales the expected node to 0.8 and the others to 0.2, so the art is drawn large.
    const float NodeArtSize = 1.5f;

    /// <summary>The node row, beside the view until it slides in; the scoring arranges it.</summary>
    public static ScreenNodesManager NodeRow()
    {
        var rowObject = Object("ScreenNodes", position: new Vector3(NodeRowEnterX, NodeRowY, 0f));
        var row = rowObject.AddComponent<ScreenNodesManager>();
        row.startPos = new Vector3(NodeRowEnterX, NodeRowY, 0f);
        row.endPos = new Vector3(0f, NodeRowY, 0f);
        row.nodes = new ScreenNode[3];
        for (int i = 0; i < 3; i++)
        {
            var renderer = SpriteObject("Node " + i, Art.Node(TargetType.Light, NodeArtSize), Color.white, new Vector3((i - 1) * NodeSpacing, 0f, 0f), 60, rowObject.transform, 0.8f);
            var node = renderer.gameObject.AddComponent<ScreenNode>();
            node.sprite = renderer;
            node.lightColour = FieldTemplates.LightColour;
            node.mediumColour = FieldTemplates.MediumColour;
            node.heavyColour = FieldTemplates.HeavyColour;
            node.lightSprite = Art.Node(TargetType.Light, NodeArtSize);
            node.mediumSprite = Art.Node(TargetType.Medium, NodeArtSize);
            node.heavySprite = Art.Node(TargetType.Heavy, NodeArtSize);
            renderer.alsoShows = [node.lightSprite, node.mediumSprite, node.heavySprite];
            renderer.alsoScaled = [row.regularNodeSize.X];
            row.nodes[i] = node;
        }
        row.selection = SpriteObject("Selection", Art.Frame(NodeArtSize), Color.white.WithAlpha(0.9f), new Vector3(-NodeSpacing, 0f, 0f), 61, rowObject.transform).gameObject;
        var outline = SpriteObject("Outline", Art.RowOutline(NodeSpacing), Color.white.WithAlpha(0.25f), Vector3.Zero, 59, rowObject.transform);
        // Wider than pictures made ahead unasked once the window is large, and shown as each run starts.
        outline.makeAhead = true;
        row.outline = outline.gameObject;
        return row;
    }

    /// <summary>The linking hint over the row: fog, spotlight and the dotted line.</summary>
    public static LinkingHelper LinkingHelper(ScreenNodesManager row)
    {
        var root = Object("LinkingHelper");
        var fog = SpriteObject("Fog", Art.Block(10.8f, 19.2f), Color.black.WithAlpha(0.7f), Vector3.Zero, 200, root.transform);
        var mask = SpriteObject("Mask", Art.Spotlight(), Color.white.WithAlpha(0.9f), Vector3.Zero, 210, root.transform, 1.8f);
        mask.additive = true;
        var dots = Object("DottedLine", root.transform).AddComponent<DottedLine>();
        dots.dotTemplate = FieldTemplates.HintDot();
        var hint = root.AddComponent<LinkingHelper>();
        hint.fog = fog.gameObject;
        hint.mask = mask.gameObject;
        hint.dottedLine = dots;
        hint.screenNodes = row;
        hint.lightColour = FieldTemplates.LightColour;
        hint.mediumColour = FieldTemplates.MediumColour;
        hint.heavyColour = FieldTemplates.HeavyColour;
        hint.collisionBoxOffsetHeight = 2f;
        // The hinted asteroid shows above the fog (200) and under the spotlight (210).
        hint.targetSortingOrder = 205;
        // The hint says in words what the slowed, dimmed field with one rock lit asks for.
        var words = Canvas("Hint Words", 15).transform;
        var title = Text(words, "Ask", 540, BandBottom - 170, "SHOOT THE LIT ROCK", 60, Ink);
        Text(title.transform, "Why", 0, -70, "it is the class the row wants next: tap to fire", 40, Dim, 1000);
        hint.words = title.gameObject;
        title.gameObject.SetActive(false);
        return hint;
    }

    /// <summary>The scene's object pool with these templates and starting counts; every item may grow.</summary>
    public static ObjectPool Pool((Template template, int count)[] items)
    {
        var offScreen = Object("Pool Off Screen", position: new Vector3(0f, -100f, 0f));
        var pool = Object("ObjectPool").AddComponent<ObjectPool>();
        pool.offScreen = offScreen.transform;
        // A busy moment never runs a tag dry.
        foreach (var (template, count) in items) pool.poolItems.Add(new ObjectPoolItem(template, count, true));
        return pool;
    }

    /// <summary>The main camera with its shake, over the star backdrop.</summary>
    public static Transform CameraAndBackdrop()
    {
        var cameraObject = Object("Main Camera", position: new Vector3(0f, 0f, -10f));
        cameraObject.AddComponent<Camera>().orthographicSize = ViewHalfHeight;
        cameraObject.AddComponent<CameraController>();
        Backdrop.Build();
        return cameraObject.transform;
    }

    /// <summary>
    /// The HUD's band: an opaque frame over the top of the field, drawn above what moves on the field and below
    /// the node row it holds. It is fixed to the view (a child of the camera), so a shake moves the field under it.
    /// </summary>
    public static FieldBand Band(Transform camera)
    {
        var root = Object("HUD Band", camera);
        var band = root.AddComponent<FieldBand>();
        band.fieldTop = FieldTop;
        float width = 10.8f + 2f * ShakeReach, height = BandHeight + ShakeReach;
        SpriteObject("Frame", Art.Block(width, height), Color.FromHex(0x070A16), new Vector3(0f, FieldTop + height / 2f, 0f), BandOrder, root.transform);
        SpriteObject("Edge", Art.Block(width, 0.04f), Accent.WithAlpha(0.35f), new Vector3(0f, FieldTop, 0f), BandOrder + 1, root.transform);
        return band;
    }

    /// <summary>The band's draw order: over asteroids, comets, shots and their effects, under the gems and the node row.</summary>
    public const int BandOrder = 50;

    /// <summary>The band's texts and gauges on a canvas: the gems' counter with its gem, the ship's multiplier, the aimed-at asteroid's gauge; and, under the band, the link caption.</summary>
    public static (UIText score, UIText multiplier, UIImage gem, HealthSlider gauge) BandDisplay(Transform canvas)
    {
        var score = Text(canvas, "Score", 540, 1848, "0", 92, Ink);
        score.alsoShows = [Digits];
        // Already large, it grows little with the text size: more would reach the multiplier under it and the top.
        score.size = new System.Numerics.Vector2(score.size.X, 92 * 1.25f);
        var multiplier = Text(canvas, "GemMultiplier", 540, 1776, "", 40, Accent);
        multiplier.alsoShows = [NumberText.GemMultiplierPrefix + Digits];
        var gem = Image(canvas, "Gem Target", 420, 1850, 56, 64, Color.FromHex(0x7DF9FF), Art.GemIcon());
        gem.raycastTarget = false;
        var gauge = TargetGauge(canvas, 540, BandBottom + 24);
        LinkCaption(canvas, 540, BandBottom - 90);
        return (score, multiplier, gem, gauge);
    }

    /// <summary>The scoring, with the line it draws through the link being built.</summary>
    public static Scoring Scoring(ScreenNodesManager row)
    {
        var scoringObject = Object("Scoring");
        var link = scoringObject.AddComponent<LineRenderer>();
        link.startWidth = link.endWidth = 0.05f;
        link.startColor = link.endColor = Color.white.WithAlpha(0.5f);
        link.sortingOrder = 7;
        var scoring = scoringObject.AddComponent<Scoring>();
        scoring.nodes = row;
        return scoring;
    }

    /// <summary>The projectile launcher; its area, a little larger than the view, takes leaving bullets back.</summary>
    public static ShotManager Shots()
    {
        var shots = Object("Shots");
        shots.AddComponent<BoxCollider2D>().size = new Vector2(12.8f, 21.2f);
        return shots.AddComponent<ShotManager>();
    }

    /// <summary>The aimed-at asteroid's health gauge on a canvas, shown while it is fed.</summary>
    public static HealthSlider TargetGauge(Transform canvas, float x, float y)
    {
        var gauge = UiObject("Target Health", canvas, x, y);
        var slider = gauge.AddComponent<Slider>();
        slider.size = new Vector2(360, 18);
        slider.interactable = false;
        slider.raycastTarget = false;
        slider.value = 1f;
        var health = gauge.AddComponent<HealthSlider>();
        health.maxColour = LinkGreen;
        health.minColour = BrokenRed;
        return health;
    }

    /// <summary>The caption that says what became of a link: its payout, or that it broke.</summary>
    public static LinkCaption LinkCaption(Transform canvas, float x, float y)
    {
        var text = Text(canvas, "Link Caption", x, y, "", 64, Ink);
        text.alsoShows = ["LINK BROKEN", "LINK  +" + Digits];
        var caption = text.gameObject.AddComponent<LinkCaption>();
        caption.caption = text;
        caption.completeColour = LinkGreen;
        caption.brokenColour = BrokenRed;
        return caption;
    }
}
