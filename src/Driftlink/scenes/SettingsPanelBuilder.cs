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
    /// <summary>Between two switch rows: a gap between the switches at their touch height.</summary>
    const float SwitchStep = 140f;
    const float BarWidth = 600f, BarHeight = 120f, BarX = -80f;
    const float KeysHeight = 1400f;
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
        (switches.musicVolume, switches.musicVolumeLabel) = VolumeBar(settings, "Music", 420f);
        switches.sfxToggle = Switch(settings, "Sound effects", 300f);
        (switches.effectsVolume, switches.effectsVolumeLabel) = VolumeBar(settings, "Sound effects", 180f);
        switches.muteToggle = Switch(settings, "Mute all (M)", 50f);
        switches.gameAssist = Switch(settings, "Assistance", 50f - SwitchStep);
        switches.reducedMotion = Switch(settings, "Reduced motion", 50f - 2f * SwitchStep);
        float half = (HalfWidth + HalfGap) * 0.5f;
        switches.textSize = SceneKit.Button(settings, "Text Size Button", -half, -390f, HalfWidth, ControlHeight, ToggleSwitches.TextSizeCaption(100), null, 56f);
        switches.textSizeLabel = switches.textSize.GetComponentInChildren<UIText>();
        var keys = SceneKit.Button(settings, "Keys Button", half, -390f, HalfWidth, ControlHeight, "KEYS", null, 56f);
        // The keys reach the volumes through their bars (down to 0 is off), so they walk past the two switches.
        switches.musicToggle.keyFocusable = switches.sfxToggle.keyFocusable = false;
        switches.BindToggles();
        var credits = SceneKit.Button(settings, "Credits Button", -half, -560f, HalfWidth, ControlHeight, "Credits", null, 60f);
        var close = SceneKit.Button(settings, "Close Button", half, -560f, HalfWidth, ControlHeight, "Close", null, 60f);

        var creditsPanel = Panel(canvas, "Credits Panel", 1100f, "Credits");
        float y = 300f;
        for (int i = 0; i < CreditLines.Length; i++, y -= 95f)
            SceneKit.Text(creditsPanel, "Line " + (i + 1), 0f, y, CreditLines[i], i == 0 ? LabelSize : LineSize, i == 0 ? SceneKit.Accent : SceneKit.Ink, PanelWidth - 80f);
        var creditsClose = SceneKit.Button(creditsPanel, "Close Button", 0f, -380f, ControlWidth, ControlHeight, "Close", null, 60f);
        creditsPanel.gameObject.SetActive(false);

        var (keysPanel, keysBack) = KeysPanel(canvas);
        keysPanel.gameObject.SetActive(false);

        // Made last, so the switches have shown and applied the saved values before the panel is hidden.
        var controller = SceneKit.Object("Settings", canvas).AddComponent<SettingsController>();
        controller.settingsPanel = settings.gameObject;
        controller.creditsPanel = creditsPanel.gameObject;
        controller.keysPanel = keysPanel.gameObject;
        keys.AddListener(() => controller.ActivateKeysPanel(true));
        keysBack.AddListener(() => controller.ActivateKeysPanel(false));
        controller.startButton = startButton;
        close.AddListener(() => controller.ActivateSettingsPanel(false));
        credits.AddListener(() => controller.ActivateCreditsPanel(true));
        creditsClose.AddListener(() => controller.ActivateCreditsPanel(false));
        return controller;
    }

    /// <summary>A screen-wide dimmer that takes every touch, with a rounded panel and its title centred on it.</summary>
    static Transform Panel(Transform canvas, string name, float height, string title)
    {
        // Opaque: over the pause screen nothing of it shows through.
        var root = SceneKit.DimmedPanel(canvas, name, CentreX, CentreY, PanelWidth, height, Dimmer, SceneKit.Panel.WithAlpha(1f));
        SceneKit.Text(root, "Title", 0f, height * 0.5f - 110f, title, TitleSize, SceneKit.Ink, PanelWidth - 80f);
        return root;
    }

    /// <summary>A volume bar, 0 to 100 in steps of 5, under its switch's row, with the volume as a number beside it.</summary>
    static (Slider, UIText) VolumeBar(Transform panel, string label, float y)
    {
        var bar = SceneKit.UiObject(label + " Volume", panel, BarX, y).AddComponent<Slider>();
        bar.size = new Vector2(BarWidth, BarHeight);
        bar.minValue = 0f;
        bar.maxValue = PlayerSettings.MaxVolume;
        bar.step = PlayerSettings.VolumeStep;
        bar.wholeNumbers = true;
        bar.knobScale = 0.6f;
        var number = SceneKit.Text(panel, label + " Volume Number", 345f, y, "100", LabelSize, SceneKit.Dim, 150f, TextAlign.Right);
        number.alsoShows = [SceneKit.Digits];
        return (bar, number);
    }

    /// <summary>The keys panel: a row for each action that can be rebound, the last word said, reset and back.</summary>
    static (Transform, Button) KeysPanel(Transform canvas)
    {
        var root = Panel(canvas, "Keys Panel", KeysHeight, "Keys");
        var panel = root.gameObject.AddComponent<KeyBindingPanel>();
        panel.keyButtons = new Button[KeyBindings.ActionCount];
        panel.keyLabels = new UIText[KeyBindings.ActionCount];
        for (int i = 0; i < KeyBindings.ActionCount; i++)
        {
            float y = 420f - i * 150f;
            string name = KeyBindings.NameOf((GameAction)i);
            SceneKit.Text(root, name + " Label", -190f, y, name, LabelSize, SceneKit.Ink, 420f, TextAlign.Left);
            var button = SceneKit.Button(root, name + " Key", 230f, y, 400f, ControlHeight - 20f, KeyBindings.KeyName(KeyBindings.DefaultOf((GameAction)i)), null, 50f);
            panel.keyButtons[i] = button;
            panel.keyLabels[i] = button.GetComponentInChildren<UIText>()!;
        }
        var message = SceneKit.Text(root, "Message", 0f, -200f, "", 44f, SceneKit.Accent, PanelWidth - 100f);
        message.size = new Vector2(PanelWidth - 100f, 130f);
        panel.message = message;
        float half = (HalfWidth + HalfGap) * 0.5f;
        panel.resetButton = SceneKit.Button(root, "Reset Button", -half, -400f, HalfWidth, ControlHeight, "Defaults", null, 56f);
        var back = SceneKit.Button(root, "Back Button", half, -400f, HalfWidth, ControlHeight, "Back", null, 56f);
        SceneKit.Text(root, "Pad Note", 0f, -570f, "The pad keeps its layout", 44f, SceneKit.Dim, PanelWidth - 100f);
        panel.BindControls();
        return (root, back);
    }

    /// <summary>A row: the label on the left, the switch on the right; the label may grow up to the switch.</summary>
    static Toggle Switch(Transform panel, string label, float y)
    {
        SceneKit.Text(panel, label + " Label", -120f, y, label, LabelSize, SceneKit.Ink, 580f, TextAlign.Left);
        var toggle = SceneKit.UiObject(label + " Toggle", panel, 290f, y).AddComponent<Toggle>();
        toggle.size = new Vector2(ToggleWidth, ToggleHeight);
        return toggle;
    }
}
