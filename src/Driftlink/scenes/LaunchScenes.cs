using System.Numerics;
using Driftlink.Content;
using Driftlink.Core;
using Driftlink.Frontend;
using Driftlink.Platform;
using static Driftlink.Scenes.SceneKit;

namespace Driftlink.Scenes;

/// <summary>
/// The scenes a launch passes through: "Logo" shows the game's emblem (a press skips it), then
/// "SplashScreen" reads the save and runs its loading bar before the tutorial or the menu.
/// A returning player is in the menu about three seconds after the window opens.
/// </summary>
public static class LaunchScenes
{
    public const string LogoName = SceneNames.Logo;
    public const string SplashName = SceneNames.SplashScreen;

    public const float LogoTime = 1.5f;
    // At 60 frames a second every step of the bar waits one frame, so the bar runs for this long.
    public const float LoadingTime = 1.5f;

    static readonly Color Curtain = Color.FromHex(0x03040A);
    // The curtain stays shut for a few frames, in which the scene's pictures go into the atlas unseen and the
    // GPU is given its first quad (some frames in, see the renderer), with frames to spare.
    const float CurtainHold = 0.15f;

    public static void BuildLogo()
    {
        Survivors.Build();
        Camera();
        Backdrop.Build();

        var logo = Object("Logo");
        var manager = logo.AddComponent<LogoManager>();
        manager.waitTime = LogoTime;
        logo.AddComponent<IntroSkip>();

        Emblem(new Vector3(0f, 1.6f, 0f), 1f);
        var canvas = Canvas("Logo Canvas", 10).transform;
        Text(canvas, "Wordmark", 540, 700, "DRIFTLINK", 150, Ink, 1040);
        Text(canvas, "Tagline", 540, 565, "link three, in order", 52, Dim, 1000);
        Text(canvas, "Skip Hint", 540, 160, "tap to skip", 40, Dim.WithAlpha(0.7f), 1000);
        FadeIn(0.6f);
    }

    public static void BuildSplash()
    {
        Survivors.Build();
        Camera();
        Backdrop.Build();

        Emblem(new Vector3(0f, 3.2f, 0f), 0.62f);
        var canvas = Canvas("Loading Canvas", 10).transform;
        Text(canvas, "Wordmark", 540, 1000, "DRIFTLINK", 110, Ink, 1040);

        var bar = Bar(canvas, "Loading Bar", 540, 760, 720, 34);
        bar.backgroundColor = ButtonFace;
        var percent = Text(canvas, "Loading Percent", 540, 680, "0%", 52, Ink);
        percent.alsoShows = [Digits];
        Text(canvas, "Loading Label", 540, 840, "LOADING", 40, Dim, 1000);
        Text(canvas, "Hint", 540, 420, "swipe to dash, tap to fire", 44, Dim, 1000);

        var splash = Object("SplashScreen").AddComponent<SplashScreen>();
        splash.loadingBar = bar;
        splash.loadingPercent = percent;
        splash.loadingTime = LoadingTime;
        FadeIn(0.35f);
    }

    static void Camera()
    {
        var cameraObject = Object("Main Camera", position: new Vector3(0f, 0f, -10f));
        cameraObject.AddComponent<Camera>().orthographicSize = 9.6f;
    }

    /// <summary>The curtain a launch scene opens from.</summary>
    static void FadeIn(float seconds)
    {
        var root = Canvas("Fade In", 1000).gameObject;
        var curtain = Image(root.transform, "Curtain", Screen.width / 2f, Screen.height / 2f, Screen.width, Screen.height, Curtain);
        curtain.raycastTarget = false;
        var fade = root.AddComponent<ScreenFade>();
        fade.duration = seconds;
        fade.hold = CurtainHold;
    }

    /// <summary>
    /// The emblem: the three weight classes on a ring, each in its colour and outline, joined by the link
    /// line, with the ship at the centre.
    /// </summary>
    static void Emblem(Vector3 centre, float scale)
    {
        var root = Object("Emblem", position: centre);
        root.transform.localScale = new Vector3(scale, scale, 1f);
        const float radius = 2.1f;
        (TargetType type, Color colour)[] classes =
        [
            (TargetType.Light, FieldTemplates.LightColour),
            (TargetType.Medium, FieldTemplates.MediumColour),
            (TargetType.Heavy, FieldTemplates.HeavyColour),
        ];
        var corners = new Vector2[classes.Length];
        for (int i = 0; i < classes.Length; i++)
        {
            float angle = MathF.PI / 2f + i * MathF.Tau / classes.Length;
            corners[i] = new Vector2(SimMath.Cos(angle), SimMath.Sin(angle)) * radius;
        }

        var ring = Ring(radius / RingRadius);
        SpriteObject("Ring", ring, Accent.WithAlpha(0.55f), Vector3.Zero, 10, root.transform);
        // One wave of light rolls out from the emblem as the scene opens.
        var wave = SpriteObject("Wave", ring, Accent, Vector3.Zero, 9, root.transform).gameObject.AddComponent<PooledEffect>();
        wave.lifetime = 1.4f;
        wave.startScale = 0.6f;
        wave.endScale = 1.6f;
        wave.startAlpha = 0.9f;
        SpriteObject("Link", LinkLine(corners), Color.white.WithAlpha(0.8f), Vector3.Zero, 11, root.transform);
        for (int i = 0; i < classes.Length; i++)
            SpriteObject(classes[i].type + " Node", Art.Node(classes[i].type, 1.5f), classes[i].colour, new Vector3(corners[i], 0f), 12, root.transform);
        SpriteObject("Ship", Art.Ship(0), Ink, Vector3.Zero, 13, root.transform, 1.9f);
    }

    // The inner ring's radius in the ring sprite's unit square; the nodes sit on it.
    const float RingRadius = 0.44f;

    /// <summary>Two thin rings, the outer one broken into arcs.</summary>
    static Sprite Ring(float size)
    {
        var paths = new List<VectorPath> { new(Shapes.Circle(RingRadius, 72), true, null, Color.white, 0.012f) };
        const int arcs = 6;
        for (int a = 0; a < arcs; a++)
        {
            var arc = new Vector2[10];
            float from = a * MathF.Tau / arcs + 0.12f, to = (a + 1) * MathF.Tau / arcs - 0.12f;
            for (int k = 0; k < arc.Length; k++)
            {
                float t = from + (to - from) * k / (arc.Length - 1);
                arc[k] = new Vector2(SimMath.Cos(t), SimMath.Sin(t)) * 0.49f;
            }
            paths.Add(new VectorPath(arc, false, null, Color.white, 0.02f));
        }
        return new Sprite("logo-ring", new Vector2(size, size), paths.ToArray(), glow: 0.7f);
    }

    /// <summary>The closed link through the three nodes, in the sprite's unit square.</summary>
    static Sprite LinkLine(Vector2[] corners)
    {
        float size = 0f;
        foreach (var c in corners) size = MathF.Max(size, MathF.Max(MathF.Abs(c.X), MathF.Abs(c.Y)));
        size = size * 2f + 0.2f;
        var points = new Vector2[corners.Length];
        for (int i = 0; i < corners.Length; i++) points[i] = corners[i] / size;
        return new Sprite("logo-link", new Vector2(size, size), [new VectorPath(points, true, null, Color.white, 0.012f)], glow: 0.8f);
    }
}
