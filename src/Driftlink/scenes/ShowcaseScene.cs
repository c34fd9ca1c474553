/*
 * Builds a demonstration scene by hand and keeps it moving. The static builder makes the camera,
 * the backdrop and one ShowcaseDriver, then creates sprites, lines, trails, particles, text and
 * interface controls, handing the driver those that must move or change. On each Update the driver
 * spins, orbits and fires what is in its lists, swings the gauge and then reads the first touch.
 * The lists and nullable fields are the only link between the two halves: an object that is not
 * registered there simply stays still, and BuildScaled uses this to fill the same driver with
 * large numbers of objects.
 */
using System.Numerics;
using Driftlink.Content;
using Driftlink.Core;
using Driftlink.Platform;

namespace Driftlink.Scenes;

/// <summary>
/// A test scene that draws one of everything the backend can draw and reacts to the pointer: a ship follows
/// the drag, the button counts clicks, and the last touch is shown and logged.
/// </summary>
public static class ShowcaseScene
{
    public const string Name = "Showcase";

    /// <summary>Colours the window test looks for in screenshots.</summary>
    public static readonly Color SwatchRed = Color.FromHex(0xFF3040);
    /// <summary>
    /// Worn by the square sprite in the world, and one of the six colours the scaled scene cycles
    /// through.
    /// </summary>
    public static readonly Color SwatchGreen = Color.FromHex(0x40FF70);
    /// <summary>
    /// Worn by the gauge, so the width of blue on screen changes with the gauge's fill.
    /// </summary>
    public static readonly Color SwatchBlue = Color.FromHex(0x3870FF);

    /// <summary>Canvas rectangle (centre and size) of the red swatch image.</summary>
    public static readonly Vector2 SwatchCentre = new(160f, 1560f), SwatchSize = new(180f, 120f);

    /// <summary>World centre and size of the green square sprite.</summary>
    public static readonly Vector2 SquareCentre = new(-3.6f, 4.4f);
    /// <summary>
    /// With the centre at (-3.6, 4.4) the square covers x from -4.3 to -2.9 and y from 3.7 to 5.1.
    /// </summary>
    public const float SquareSize = 1.4f;

    /// <summary>
    /// The driver has to exist first, since the later steps register their objects with it. The
    /// follower is set only here; in the scaled scene it stays null and a drag moves no ship.
    /// </summary>
    public static void Build()
    {
        var driver = BuildStage();
        BuildWorld(driver);
        driver.follower = SceneKit.SpriteObject("Follower", Art.Ship(0), SceneKit.Accent, new Vector3(0f, -2.3f, 0f), 20, scale: 1.6f).transform;
        BuildUi(driver);
    }

    static ShowcaseDriver BuildStage()
    {
        SceneKit.Object("Main Camera").AddComponent<Camera>();
        Backdrop.Build();
        return SceneKit.Object("Showcase").AddComponent<ShowcaseDriver>();
    }

    /// <summary>
    /// The showcase scaled up for the window benchmark: the same kinds of things in the given numbers,
    /// scattered over the view, with the showcase's interface on top.
    /// </summary>
    public static void BuildScaled(int spriteCount, int lineCount, int trailCount, int burstCount, int textCount)
    {
        var driver = BuildStage();
        // The fixed seed makes the scatter repeat from run to run, so timings compare like with
        // like. Everything draws from this one sequence, so changing a count, or adding a draw,
        // moves whatever is made afterwards. X gives -5 to 5 and Y gives -9 to 9.
        var rng = new Random(7);
        float X() => (float)rng.NextDouble() * 10f - 5f;
        float Y() => (float)rng.NextDouble() * 18f - 9f;
        Sprite[] kinds =
        [
            Art.Asteroid(TargetType.Light, TargetSubType.Base, 1f), Art.Asteroid(TargetType.Medium, TargetSubType.Multiplier, 1f),
            Art.Asteroid(TargetType.Heavy, TargetSubType.Base, 1f), Art.Node(TargetType.Light), Art.Gem(), Art.CometHead(),
            Art.Ship(3), Art.Spark(), Art.Marker(TargetType.Heavy), Art.Bullet(0),
        ];
        Color[] colours = [Color.FromHex(0xFF5A6E), Color.FromHex(0x5AB4FF), Color.FromHex(0xFFD25A), Color.FromHex(0xC07BFF), Color.FromHex(0x7FF3FF), SwatchGreen];
        for (int i = 0; i < spriteCount; i++)
        {
            // Ten kinds against six colours give 30 different pairs before they repeat: sprite 13
            // takes kinds[3] and colours[1]. Each sprite uses three random draws, for x, y and a
            // scale from 0.35 to 0.7.
            var r = SceneKit.SpriteObject("Sprite " + i, kinds[i % kinds.Length], colours[i % colours.Length], new Vector3(X(), Y(), 0f), i % 5, null, 0.35f + (float)rng.NextDouble() * 0.35f);
            if (i % 4 == 0) driver.spinners.Add(r.transform);
        }
        for (int i = 0; i < lineCount; i++)
        {
            var line = SceneKit.Object("Line " + i).AddComponent<LineRenderer>();
            int points = 2 + i % 3;
            line.SetPositionCount(points);
            var start = new Vector3(X(), Y(), 0f);
            for (int k = 0; k < points; k++) line.SetPosition(k, start + new Vector3(k * 0.8f, (k % 2) * 0.5f, 0f));
            line.startColor = colours[i % colours.Length];
            line.endColor = colours[(i + 1) % colours.Length];
            line.startWidth = 0.08f;
            line.endWidth = 0.03f;
            // The same remainder gives a line two points, so the dashed lines here are exactly the
            // straight ones with a single segment.
            if (i % 3 == 0)
            {
                line.dashLength = 0.2f;
                line.gapLength = 0.15f;
            }
        }
        for (int i = 0; i < trailCount; i++)
        {
            // Starting at the origin does no harm, because the driver sets the position from the
            // orbit centre on its every Update.
            var orbiter = SceneKit.SpriteObject("Orbiter " + i, Art.Bullet(2), Color.FromHex(0x9DFF6A), Vector3.Zero, 5);
            var trail = orbiter.gameObject.AddComponent<TrailRenderer>();
            trail.time = 0.6f;
            trail.startColor = Color.FromHex(0x9DFF6A);
            trail.endColor = Color.FromHex(0x2060FF, 0f);
            // The two lists are read by the same index, so an orbiter and its centre must be added
            // together.
            driver.orbiters.Add(orbiter.transform);
            driver.orbitCentres.Add(new Vector3(X(), Y(), 0f));
        }
        for (int i = 0; i < burstCount; i++)
        {
            var burst = SceneKit.Object("Burst " + i, null, new Vector3(X(), Y(), 0f)).AddComponent<ParticleSystem>();
            burst.startColor = Color.FromHex(0xFFC061);
            burst.endColor = Color.FromHex(0xFF3030, 0f);
            burst.burstCount = 40;
            // The driver plays the whole list at the same moment, so ten bursts of 40 ask for 400
            // particles at once. This peak is part of the load.
            driver.bursts.Add(burst);
        }
        for (int i = 0; i < textCount; i++)
        {
            var text = SceneKit.Object("Text " + i, null, new Vector3(X(), Y(), 0f)).AddComponent<WorldText>();
            text.text = "text " + i;
            text.fontSize = 0.35f;
            text.color = Color.FromHex(0xB8E1FF);
        }
        BuildUi(driver);
    }

    static void BuildWorld(ShowcaseDriver driver)
    {
        var root = SceneKit.Object("World").transform;

        // Shapes of several outlines and colours.
        SceneKit.SpriteObject("Square", new Sprite("showcase-square", new Vector2(SquareSize, SquareSize),
            [new VectorPath(Shapes.Rect(1f, 1f), true, Color.white)]), SwatchGreen, new Vector3(SquareCentre, 0f), 0, root);
        SceneKit.SpriteObject("Light", Art.Asteroid(TargetType.Light, TargetSubType.Base, 1.6f), Color.FromHex(0xFF5A6E), new Vector3(-1.2f, 4.4f, 0), 1, root);
        SceneKit.SpriteObject("Medium", Art.Asteroid(TargetType.Medium, TargetSubType.Multiplier, 1.6f), Color.FromHex(0x5AB4FF), new Vector3(1.2f, 4.4f, 0), 1, root);
        SceneKit.SpriteObject("Heavy", Art.Asteroid(TargetType.Heavy, TargetSubType.Base, 1.6f), Color.FromHex(0xFFD25A), new Vector3(3.6f, 4.4f, 0), 1, root);
        var spinner = SceneKit.SpriteObject("Node", Art.Node(TargetType.Heavy), Color.FromHex(0xC07BFF), new Vector3(-3.6f, 2.2f, 0), 2, root, 1.2f);
        driver.spinners.Add(spinner.transform);
        SceneKit.SpriteObject("Gem", Art.Gem(), Color.FromHex(0x7FF3FF), new Vector3(-1.2f, 2.2f, 0), 2, root, 2f);
        SceneKit.SpriteObject("Comet", Art.CometHead(), Color.FromHex(0xFFB070), new Vector3(1.2f, 2.2f, 0), 2, root, 1.6f);
        var star = SceneKit.SpriteObject("Star", new Sprite("showcase-star", new Vector2(1.2f, 1.2f),
            [new VectorPath(Shapes.Star(5), true, Color.white, Color.FromHex(0x404040), 0.05f)], glow: 0.6f), Color.FromHex(0xFFF27A), new Vector3(3.6f, 2.2f, 0), 2, root);
        driver.spinners.Add(star.transform);
        SceneKit.SpriteObject("Tiny", Art.Dot(), Color.white, new Vector3(0f, 3.3f, 0), 3, root);

        // Lines: a gradient with tapering width, a dashed one, a closed triangle.
        var gradient = SceneKit.Object("Gradient Line", root).AddComponent<LineRenderer>();
        gradient.SetPositionCount(3);
        gradient.SetPosition(0, new Vector3(-4.5f, 0.6f, 0));
        gradient.SetPosition(1, new Vector3(0f, 1.1f, 0));
        gradient.SetPosition(2, new Vector3(4.5f, 0.6f, 0));
        gradient.startColor = Color.FromHex(0xFF4D8D);
        gradient.endColor = Color.FromHex(0x4DFFD2);
        gradient.startWidth = 0.18f;
        gradient.endWidth = 0.04f;
        var dashed = SceneKit.Object("Dashed Line", root).AddComponent<LineRenderer>();
        dashed.SetPositionCount(2);
        dashed.SetPosition(0, new Vector3(-4.5f, 0f, 0));
        dashed.SetPosition(1, new Vector3(4.5f, 0f, 0));
        dashed.startWidth = dashed.endWidth = 0.08f;
        dashed.dashLength = 0.3f;
        dashed.gapLength = 0.2f;
        dashed.startColor = dashed.endColor = SceneKit.Ink;
        var triangle = SceneKit.Object("Triangle", root, new Vector3(0f, -0.9f, 0)).AddComponent<LineRenderer>();
        // The points are relative to the triangle's own transform, so spinning that transform
        // turns the shape. Loop joins the last point back to the first, which closes it with three
        // points instead of four.
        triangle.useWorldSpace = false;
        triangle.loop = true;
        triangle.SetPositionCount(3);
        triangle.SetPosition(0, new Vector3(0f, 0.5f, 0));
        triangle.SetPosition(1, new Vector3(0.5f, -0.35f, 0));
        triangle.SetPosition(2, new Vector3(-0.5f, -0.35f, 0));
        triangle.startColor = triangle.endColor = Color.FromHex(0xFFD25A);
        triangle.startWidth = triangle.endWidth = 0.06f;
        triangle.additive = true;
        driver.spinners.Add(triangle.transform);

        // A trail circling, and a particle burst now and then.
        var orbiter = SceneKit.SpriteObject("Orbiter", Art.Bullet(2), Color.FromHex(0x9DFF6A), new Vector3(-3f, -2f, 0), 5, root);
        var trail = orbiter.gameObject.AddComponent<TrailRenderer>();
        trail.time = 0.6f;
        trail.startWidth = 0.25f;
        trail.startColor = Color.FromHex(0x9DFF6A);
        trail.endColor = Color.FromHex(0x2060FF, 0f);
        driver.orbiters.Add(orbiter.transform);
        driver.orbitCentres.Add(new Vector3(-3f, -2f, 0f));
        var burst = SceneKit.Object("Burst", root, new Vector3(3f, -2f, 0)).AddComponent<ParticleSystem>();
        burst.startColor = Color.FromHex(0xFFC061);
        burst.endColor = Color.FromHex(0xFF3030, 0f);
        burst.burstCount = 40;
        burst.minSpeed = 1.5f;
        burst.maxSpeed = 4f;
        burst.minSize = 0.1f;
        burst.maxSize = 0.25f;
        // As the first entry in the list, this is the burst that a released touch moves and plays.
        driver.bursts.Add(burst);

        var text = SceneKit.Object("World Text", root, new Vector3(0f, -3.5f, 0)).AddComponent<WorldText>();
        text.text = "world text 0123";
        text.fontSize = 0.6f;
        text.color = Color.FromHex(0xB8E1FF);
    }

    static void BuildUi(ShowcaseDriver driver)
    {
        var canvas = SceneKit.Canvas("Canvas", 10).transform;
        // Rich text has to be switched on for the bold tags to be read as markup.
        SceneKit.Text(canvas, "Title", 540, 1840, "<b>Driftlink</b> showcase", 64, SceneKit.Ink).richText = true;
        driver.touchText = SceneKit.Text(canvas, "Touch", 540, 1760, "touch: none", 40, SceneKit.Dim);
        SceneKit.Image(canvas, "Swatch", SwatchCentre.X, SwatchCentre.Y, SwatchSize.X, SwatchSize.Y, SwatchRed, null, 24f).raycastTarget = false;
        var rich = SceneKit.Text(canvas, "Rich", 640, 1560, "<color=#ff5a5a>red</color> <color=#5aff8a>green</color> <b>bold</b> <size=72>big</size> small", 40, SceneKit.Ink, 760);
        rich.richText = true;

        driver.gauge = SceneKit.Image(canvas, "Gauge", 640, 1672, 700, 30, SwatchBlue, null, 15f);
        driver.gauge.raycastTarget = false;
        SceneKit.Image(canvas, "Gem Icon", 230, 1672, 64, 64, Color.FromHex(0x7FF3FF), Art.GemIcon()).raycastTarget = false;

        var button = SceneKit.Button(canvas, "Button", 300, 480, 420, 130, "Press me");
        // The driver keeps the button's own caption, found among its children, so that a click can
        // rewrite it.
        driver.buttonLabel = button.GetComponentInChildren<UIText>();
        button.AddListener(driver.ButtonClicked);

        var slider = SceneKit.UiObject("Slider", canvas, 300, 330).AddComponent<Slider>();
        slider.size = new Vector2(420, 40);
        slider.value = 0.35f;
        var toggle = SceneKit.UiObject("Toggle", canvas, 300, 200).AddComponent<Toggle>();
        toggle.size = new Vector2(140, 70);
        toggle.isOn = true;

        var list = SceneKit.Image(canvas, "List", 800, 350, 400, 380, SceneKit.Panel, null, 20f);
        var scroll = list.gameObject.AddComponent<ScrollList>();
        scroll.size = list.size;
        var content = SceneKit.Object("Content", list.transform).transform;
        scroll.content = content;
        const int rows = 12;
        const float rowHeight = 70f;
        // 12 rows of 70 make 840, against a window 380 high, which leaves 460 to scroll.
        scroll.contentHeight = rows * rowHeight;
        for (int i = 0; i < rows; i++)
        {
            // Measured from the list's centre, whose top edge is at 380 / 2 = 190. Row 0 is
            // centred at 155, row 1 at 85 and row 11 at -615, so the last row's slot ends at -650,
            // just 840 below the top. A change to the list's height must change the 190 too.
            float y = 190f - rowHeight * 0.5f - i * rowHeight;
            var row = SceneKit.Image(content, "Row " + i, 0, y, 370, rowHeight - 8, i % 2 == 0 ? SceneKit.ButtonFace : Color.FromHex(0x243556), null, 10f);
            // Rows and their labels take no pointer hits, which leaves a drag that starts on them
            // to the list behind.
            row.raycastTarget = false;
            var label = SceneKit.Text(row.transform, "Label", 0, 0, "Row " + (i + 1), 36, SceneKit.Ink, 340);
            label.raycastTarget = false;
        }
    }
}

/// <summary>Moves the showcase along and answers the pointer.</summary>
public sealed class ShowcaseDriver : Behaviour
{
    public readonly List<Transform> spinners = new();
    public readonly List<Transform> orbiters = new();
    /// <summary>
    /// Holds one centre for each orbiter, at the same index; with fewer centres than orbiters,
    /// Update would throw.
    /// </summary>
    public readonly List<Vector3> orbitCentres = new();
    public readonly List<ParticleSystem> bursts = new();
    public Transform? follower;
    public UIText? touchText;
    public UIText? buttonLabel;
    public UIImage? gauge;

    int clicks;
    /// <summary>
    /// Starts at zero, so the first Update fires the bursts without waiting.
    /// </summary>
    float burstTimer;
    /// <summary>
    /// The starting value is not decisive: while hadTouch is false, a touch counts as changed
    /// whatever its phase.
    /// </summary>
    TouchPhase lastPhase = TouchPhase.Canceled;
    bool hadTouch;

    public void ButtonClicked()
    {
        // Counted before it is shown, so the first click reads "Clicked 1". Without a label the
        // click is still counted and logged.
        clicks++;
        if (buttonLabel != null) buttonLabel.text = "Clicked " + clicks;
        GameLog.Log("Showcase button clicked " + clicks);
    }

    protected internal override void Update()
    {
        float t = Time.time;
        // Scaled by the frame time, so the speed stays at 40 degrees a second, a full turn in 9
        // seconds, at any frame rate.
        for (int i = 0; i < spinners.Count; i++) spinners[i].Rotate(40f * Time.deltaTime);
        for (int i = 0; i < orbiters.Count; i++)
        {
            var centre = orbitCentres[i];
            // The angle comes from the clock and is not summed up, so no error builds over time.
            // At 2.2 radians a second a circle takes about 2.9 seconds. Each orbiter runs 0.37
            // radians ahead of the one before it, so about 17 of them span a whole turn.
            float a = t * 2.2f + i * 0.37f;
            orbiters[i].position = centre + new Vector3(SimMath.Cos(a) * 1.1f, SimMath.Sin(a) * 1.1f, 0f);
        }
        burstTimer -= Time.deltaTime;
        if (burstTimer <= 0f)
        {
            // The timer is set afresh and the overshoot is dropped, so after a long frame the
            // bursts play once instead of catching up.
            burstTimer = 1.2f;
            for (int i = 0; i < bursts.Count; i++) bursts[i].Play();
        }
        // Maps the sine's -1 to 1 onto a fill of 0 to 1: half full at time 0, full at about 1.2
        // seconds, empty at about 3.6.
        if (gauge != null) gauge.fillAmount = 0.5f + 0.5f * SimMath.Sin(t * 1.3f);

        if (App.isDevelopment && Input.GetKeyDown(KeyCode.P))
        {
            App.CaptureScreenshot(ShowcaseScene.Name + ".png");
            GameLog.Log("Showcase screenshot requested");
        }
        ShowTouch();
    }

    void ShowTouch()
    {
        if (Input.touchCount == 0)
        {
            // Forgetting the touch makes the next one count as new. The text is left alone, so the
            // last touch stays on screen after the finger lifts.
            hadTouch = false;
            return;
        }
        var touch = Input.GetTouch(0);
        // A new touch, a change of phase and every frame of movement pass; a touch held still is
        // reported once. Began, Stationary, Stationary, Moved, Moved gives four lines, without the
        // second Stationary.
        bool changed = !hadTouch || touch.phase != lastPhase || touch.phase == TouchPhase.Moved;
        hadTouch = true;
        lastPhase = touch.phase;
        if (!changed) return;
        string line = "touch " + touch.phase + " " + touch.position.X.ToString("F1") + " " + touch.position.Y.ToString("F1");
        if (touchText != null) touchText.text = line;
        GameLog.Log("Showcase " + line);
        var cam = Camera.main;
        // The "or" belongs to the phase pattern, so the tests before it hold for both phases. A
        // pointer over the interface leaves the ship where it is, so pressing the button or
        // dragging the list does not pull it along.
        if (follower != null && cam != null && !Engine.Current!.Ui.pointerOverUI && touch.phase is TouchPhase.Began or TouchPhase.Moved)
        {
            var world = cam.ScreenToWorldPoint(new Vector3(touch.position, 0f));
            follower.position = new Vector3(world.X, world.Y, 0f);
        }
        if (touch.phase == TouchPhase.Ended && bursts.Count > 0 && cam != null && !Engine.Current!.Ui.pointerOverUI)
        {
            var world = cam.ScreenToWorldPoint(new Vector3(touch.position, 0f));
            // The burst stays where the touch ended, so its later timed plays happen there too.
            // Playing it here does not reset the timer, and the next regular round may follow at
            // once.
            bursts[0].transform.position = new Vector3(world.X, world.Y, 0f);
            bursts[0].Play();
        }
    }
}
