using System.Numerics;
using Driftlink.Core;
using Driftlink.Frontend;
using Driftlink.Platform;

namespace Driftlink.Scenes;

/// <summary>
/// The menu's settings panel (music and effects with their volumes, mute, assistance, reduced motion, credits)
/// and its credits panel, on a canvas
/// of their own above the menu. Build it after the object that loads the save record: the switches read the
/// saved values (and start the music) when the scene's held calls run, before the panel hides itself.
/// </summary>
public static class SettingsPanelBuilder
{
    public const int DefaultCanvasOrder = 50;

    const float CentreX = 540f, CentreY = 960f;
    const float PanelWidth = 920f;
    const float ControlWidth = 640f, ControlHeight = 140f;
    const float HalfWidth = 400f, HalfGap = 40f;
    const float ToggleWidth = 220f, ToggleHeight = 120f;
    const float BarWidth = 760f, BarHeight = 120f;
    const float SettingsHeight = 1560f;
    const float TitleSize = 84f, LabelSize = 56f, LineSize = 48f;

    static readonly Color Dimmer = new(0f, 0f, 0f, 0.6f);

    static readonly string[] CreditLines =
    [
        "Driftlink",
        "Design, code and art",
        "by the Driftlink team",
        "Sounds and music made in code",
        "Lettering in DejaVu Sans",
        "Thanks for playing!",
    ];

    /// <summary>
    /// Makes both panels and their controller; <paramref name="startButton"/> is the menu's start control,
    /// hidden while the settings are open. Hook the menu's settings button to
    /// <see cref="SettingsController.ActivateSettingsPanel"/> with true.
    /// </summary>
    public static SettingsController Build(Button? startButton = null, int canvasOrder = DefaultCanvasOrder)
    {
        var canvas = SceneKit.Canvas("Settings Canvas", canvasOrder).transform;

        var settings = Panel(canvas, "Settings Panel", SettingsHeight, "Settings");
        var switches = settings.gameObject.AddComponent<ToggleSwitches>();
        switches.musicToggle = Switch(settings, "Music", 540f);
        switches.musicVolume = VolumeBar(settings, "Music", 420f);
        switches.sfxToggle = Switch(settings, "Sound effects", 300f);
        switches.effectsVolume = VolumeBar(settings, "Sound effects", 180f);
        switches.muteToggle = Switch(settings, "Mute all (M)", 60f);
        switches.gameAssist = Switch(settings, "Assistance", -60f);
        switches.reducedMotion = Switch(settings, "Reduced motion", -180f);
        switches.BindToggles();
        float half = (HalfWidth + HalfGap) * 0.5f;
        var credits = SceneKit.Button(settings, "Credits Button", -half, -520f, HalfWidth, ControlHeight, "Credits", null, 60f);
        var close = SceneKit.Button(settings, "Close Button", half, -520f, HalfWidth, ControlHeight, "Close", null, 60f);

        var creditsPanel = Panel(canvas, "Credits Panel", 1100f, "Credits");
        float y = 300f;
        for (int i = 0; i < CreditLines.Length; i++, y -= 95f)
            SceneKit.Text(creditsPanel, "Line " + (i + 1), 0f, y, CreditLines[i], i == 0 ? LabelSize : LineSize, i == 0 ? SceneKit.Accent : SceneKit.Ink, PanelWidth - 80f);
        var creditsClose = SceneKit.Button(creditsPanel, "Close Button", 0f, -380f, ControlWidth, ControlHeight, "Close", null, 60f);
        creditsPanel.gameObject.SetActive(false);

        // Made last, so the switches have shown and applied the saved values before the panel is hidden.
        var controller = SceneKit.Object("Settings", canvas).AddComponent<SettingsController>();
        controller.settingsPanel = settings.gameObject;
        controller.creditsPanel = creditsPanel.gameObject;
        controller.startButton = startButton;
        close.AddListener(() => controller.ActivateSettingsPanel(false));
        credits.AddListener(() => controller.ActivateCreditsPanel(true));
        creditsClose.AddListener(() => controller.ActivateCreditsPanel(false));
        return controller;
    }

    /// <summary>A screen-wide dimmer that takes every touch, with a rounded panel and its title centred on it.</summary>
    static Transform Panel(Transform canvas, string name, float height, string title)
    {
        var root = SceneKit.DimmedPanel(canvas, name, CentreX, CentreY, PanelWidth, height, Dimmer, SceneKit.Panel);
        SceneKit.Text(root, "Title", 0f, height * 0.5f - 110f, title, TitleSize, SceneKit.Ink, PanelWidth - 80f);
        return root;
    }

    /// <summary>A volume bar, 0 to 100 in steps of 5, under its switch's row.</summary>
    static Slider VolumeBar(Transform panel, string label, float y)
    {
        var bar = SceneKit.UiObject(label + " Volume", panel, 0f, y).AddComponent<Slider>();
        bar.size = new Vector2(BarWidth, BarHeight);
        bar.minValue = 0f;
        bar.maxValue = PlayerSettings.MaxVolume;
        bar.step = PlayerSettings.VolumeStep;
        bar.wholeNumbers = true;
        return bar;
    }

    /// <summary>A row: the label on the left, the switch on the right.</summary>
    static Toggle Switch(Transform panel, string label, float y)
    {
        SceneKit.Text(panel, label + " Label", -150f, y, label, LabelSize, SceneKit.Ink, 520f, TextAlign.Left);
        var toggle = SceneKit.UiObject(label + " Toggle", panel, 290f, y).AddComponent<Toggle>();
        toggle.size = new Vector2(ToggleWidth, ToggleHeight);
        return toggle;
    }
}
