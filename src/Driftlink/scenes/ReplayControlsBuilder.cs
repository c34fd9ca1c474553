using System.Numerics;
using Driftlink.Platform;
using Driftlink.Replays;
using static Driftlink.Scenes.SceneKit;

namespace Driftlink.Scenes;

/// <summary>The REPLAY controls of the screens after a run, and what a replay shows over the play scene.</summary>
public static class ReplayControlsBuilder
{
    const float HudOrder = 2000;
    const float StateY = 215f, ControlsY = 95f, ControlWidth = 190f, ControlHeight = 110f;
    static readonly (ReplayHud.Control control, string label)[] Controls =
    [
        (ReplayHud.Control.Pause, "PAUSE"), (ReplayHud.Control.Double, "2x"), (ReplayHud.Control.Quadruple, "4x"),
        (ReplayHud.Control.Skip, "SKIP"), (ReplayHud.Control.Back, "BACK"),
    ];

    /// <summary>A REPLAY control at a point of the canvas: the last run (or the best), back to <paramref name="returnTo"/> after.</summary>
    public static Button Build(Transform canvas, string name, float x, float y, float width, float height, string label, bool best, string returnTo, float fontSize = 48f)
    {
        var button = Button(canvas, name, x, y, width, height, label, null, fontSize);
        var control = button.gameObject.AddComponent<ReplayControl>();
        control.best = best;
        control.returnTo = returnTo;
        control.buildHud = Hud;
        button.AddListener(control.Watch);
        return button;
    }

    /// <summary>
    /// The replay's overlay: the word REPLAY with its speed, and a row of controls along the bottom. Nothing on it
    /// is a control the game's own touches can hit; the watch reads the player's touches against the row itself.
    /// </summary>
    static ReplayHud? Hud() => Engine.Current!.Build(() =>
    {
        var canvas = Canvas("Replay HUD", (int)HudOrder).transform;
        var hud = canvas.gameObject.AddComponent<ReplayHud>();
        var shade = Image(canvas, "Shade", Screen.width / 2f, 150f, Screen.width, 300f, Color.FromHex(0x03040A, 0.6f));
        shade.raycastTarget = false;
        hud.state = Text(canvas, "State", Screen.width / 2f, StateY, "REPLAY", 56, Accent, 1000);
        hud.state.alsoShows = ["REPLAY  ·  1x2x4xPAUSEDSKIPPINGEND"];
        var rects = new (ReplayHud.Control, Vector2, Vector2)[Controls.Length];
        float step = Screen.width / (float)Controls.Length;
        for (int i = 0; i < Controls.Length; i++)
        {
            var (control, label) = Controls[i];
            var centre = new Vector2(step * (i + 0.5f), ControlsY);
            var face = Image(canvas, label, centre.X, centre.Y, ControlWidth, ControlHeight, Panel, null, 24f);
            face.raycastTarget = false;
            Text(face.transform, "Label", 0f, 0f, label, 44, Ink, ControlWidth);
            rects[i] = (control, centre, new Vector2(ControlWidth, ControlHeight));
        }
        hud.controls = rects;
        return hud;
    });
}
