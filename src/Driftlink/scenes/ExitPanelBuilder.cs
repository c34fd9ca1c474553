using Driftlink.Frontend;
using Driftlink.Platform;
using static Driftlink.Scenes.SceneKit;

namespace Driftlink.Scenes;

/// <summary>
/// The menu's quit question: a dimmer over the whole screen that takes every touch, a panel with the question,
/// and the confirm and cancel controls; the back key opens it while the menu is up.
/// </summary>
public static class ExitPanelBuilder
{
    public const int CanvasOrder = 60;

    const float PanelWidth = 860f, PanelHeight = 720f;
    const float ControlWidth = 340f, ControlHeight = 150f;

    public const string SavedHint = "your progress is saved", UnsavedHint = "this window kept nothing: it does not save";
    static readonly Color Dimmer = new(0f, 0f, 0f, 0.75f);
    static readonly Color Danger = Color.FromHex(0xFF4F7B);

    public static ShellMenuManager Build()
    {
        var canvas = Canvas("Exit Canvas", CanvasOrder).transform;
        var panel = DimmedPanel(canvas, "Exit Panel", Screen.width / 2f, Screen.height / 2f, PanelWidth, PanelHeight, Dimmer, SceneKit.Panel.WithAlpha(1f));
        Text(panel, "Title", 0f, 220f, "Leave Driftlink?", 80f, Ink, PanelWidth - 80f);
        // A copy that does not own the data folder keeps nothing, and says so.
        Text(panel, "Hint", 0f, 100f, App.canSave ? SavedHint : UnsavedHint, 46f, Dim, PanelWidth - 80f);
        // Staying is what Enter answers, so it is the one drawn lit; quitting takes a walk to it or a touch.
        var cancel = LitButton(panel, "Cancel Button", -200f, -170f, ControlWidth, ControlHeight, "Stay", 60f);
        var confirm = Button(panel, "Confirm Button", 200f, -170f, ControlWidth, ControlHeight, "Quit", null, 60f);
        confirm.GetComponent<UIImage>()!.color = Danger.WithAlpha(0.85f);

        var manager = Object("ShellMenuManager", canvas).AddComponent<ShellMenuManager>();
        manager.exitPanel = panel.gameObject;
        cancel.AddListener(manager.CloseExitPanel);
        confirm.AddListener(manager.ExitGame);
        return manager;
    }
}
