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

    /// <summary>Where the node row comes to rest, in world units: under the score, clear of it.</summary>
    public const float NodeRowY = 6.6f;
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
        row.nodeSelectionSize = 0.8f;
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
    public static void CameraAndBackdrop()
    {
        var cameraObject = Object("Main Camera", position: new Vector3(0f, 0f, -10f));
        cameraObject.AddComponent<Camera>().orthographicSize = 9.6f;
        cameraObject.AddComponent<CameraController>();
        Backdrop.Build();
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
