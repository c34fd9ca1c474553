/*
 * Builds the settings, credits and keys panels behind a one-button menu in a headless host and
 * works them by touch. The constructor builds the scene and runs one frame, so a test starts with
 * the panels already hidden. Taps go through the host's input, and the results are read from panel
 * activity, toggles, the rig's audio and its save. The rig lives for one test and is released by
 * Dispose.
 */
using System.Numerics;
using Driftlink.Frontend;
using Driftlink.Platform;
using Driftlink.Scenes;
using Driftlink.Tests.Rigs;

namespace Driftlink.Tests.Scenes;

public sealed class SettingsPanelBuilderTests : IDisposable
{
    readonly MenuRig rig = new();
    readonly SettingsController controller;
    readonly Button start;

    public SettingsPanelBuilderTests()
    {
        (controller, start) = rig.host.Build(() =>
        {
            var menu = SceneKit.Canvas("Menu", 10).transform;
            var start = SceneKit.Button(menu, "Start", 540f, 400f, 600f, 160f, "Start");
            return (SettingsPanelBuilder.Build(start), start);
        });
        rig.host.Step();
    }

    public void Dispose() => rig.Dispose();

    GameObject Settings => controller.settingsPanel!;
    GameObject Credits => controller.creditsPanel!;

    /// <summary>Taps the middle of the named control of a panel.</summary>
    void Tap(GameObject panel, string name)
    {
        // The name must be a direct child of the panel. A wrong name throws here, and a child
        // without a Selectable throws at the tap.
        var control = Child(panel.transform, name)!.gameObject.GetComponent<Selectable>()!;
        rig.host.Tap(control.center).Flush();
        rig.host.Step();
    }

    /// <summary>
    /// Returns the first direct child with that name, or null; deeper descendants are not searched.
    /// </summary>
    static Transform? Child(Transform t, string name)
    {
        for (int i = 0; i < t.childCount; i++)
            if (t.GetChild(i).gameObject.name == name) return t.GetChild(i);
        return null;
    }

    [Fact]
    public void TheSwitchesApplyTheSaveAndThePanelsOpenAndCloseByTouch()
    {
        // The switches ran while the scene was built: the music is on, and the panel has hidden itself.
        Assert.True(rig.MusicPlaying);
        Assert.False(Settings.activeSelf);
        Assert.False(Credits.activeSelf);

        controller.ActivateSettingsPanel(true);
        Assert.False(start.gameObject.activeSelf);
        var switches = Settings.GetComponent<ToggleSwitches>()!;
        Assert.True(switches.musicToggle!.isOn);

        Tap(Settings, "Music Toggle");
        Assert.False(switches.musicToggle.isOn);
        Assert.False(rig.MusicPlaying);
        Tap(Settings, "Sound effects Toggle");
        Assert.False(rig.audio.enableSFX);

        Tap(Settings, "Credits Button");
        Assert.True(Credits.activeSelf);
        Assert.False(Settings.activeSelf);
        // By the time the credits have replaced the settings, the music choice made above must
        // have reached the save.
        Assert.False(rig.save.GetMusicOn());

        Tap(Credits, "Close Button");
        Assert.False(Credits.activeSelf);
        Assert.False(Settings.activeSelf);
        Assert.True(start.gameObject.activeSelf);

        controller.ActivateSettingsPanel(true);
        Tap(Settings, "Close Button");
        Assert.False(Settings.activeSelf);
        Assert.True(start.gameObject.activeSelf);
    }

    [Fact]
    public void ThePanelsCoverTheMenuWithLargeControlsAndReadableText()
    {
        foreach (var panel in new[] { Settings, Credits, controller.keysPanel! })
        {
            var elements = new List<UIElement>();
            // Inactive elements are included because the panels are hidden here; without them the
            // counts below would fail.
            panel.GetComponentsInChildren(elements, includeInactive: true);
            var back = Child(panel.transform, "Panel")!.gameObject.GetComponent<UIImage>()!;
            int controls = 0;
            foreach (var e in elements)
            {
                if (e is Selectable)
                {
                    controls++;
                    Assert.True(e.scaledSize.Y >= 120f, e.name + " is too small to touch");
                    AssertInside(e, back);
                }
                if (e is UIText text) Assert.True(text.fontSize >= 44f, e.name + " text is too small");
                AssertInside(e, new Vector2(540f, 960f), new Vector2(Screen.width, Screen.height));
            }
            // The counts are exact, so adding or removing a control on a panel means changing its
            // number here.
            Assert.Equal(panel == Settings ? 11 : panel == Credits ? 1 : 6, controls);
        }

        // A touch anywhere on an open panel stays on it instead of reaching the menu behind.
        controller.ActivateSettingsPanel(true);
        // Opening the settings hides the start button, so it is shown again; otherwise the hit
        // test could pass merely because the button was inactive.
        start.gameObject.SetActive(true);
        var hit = rig.host.Engine.Ui.TopmostAt(start.center);
        Assert.NotNull(hit);
        Assert.NotSame(start, hit);
    }

    static void AssertInside(UIElement e, UIElement box) => AssertInside(e, box.center, box.scaledSize);

    /// <summary>
    /// Compares the distance between centres plus half the element with half the box, on each axis.
    /// A 600 wide element centred at 300 in a 1080 wide box centred at 540 gives 240 + 300 = 540,
    /// which just fits; the 0.01 absorbs float rounding.
    /// </summary>
    static void AssertInside(UIElement e, Vector2 centre, Vector2 size)
    {
        var half = e.scaledSize * 0.5f;
        var d = e.center - centre;
        Assert.True(MathF.Abs(d.X) + half.X <= size.X * 0.5f + 0.01f && MathF.Abs(d.Y) + half.Y <= size.Y * 0.5f + 0.01f,
            e.name + " sticks out");
    }
}
