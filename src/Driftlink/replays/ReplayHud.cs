using System.Numerics;
using Driftlink.Platform;

namespace Driftlink.Replays;

/// <summary>
/// What a replay shows over the play scene: the word REPLAY, its speed or PAUSED, and the controls that drive
/// the playback. Nothing on it takes touches as a control (the recorded input must hit only what it hit in
/// play): the watch tests the player's own touches against <see cref="controls"/> itself.
/// </summary>
public sealed class ReplayHud : Behaviour
{
    public enum Control { Pause, Double, Quadruple, Skip, Back }

    public UIText? state;
    /// <summary>Each control's rectangle on the reference screen: centre and size.</summary>
    public (Control control, Vector2 centre, Vector2 size)[] controls = [];

    public void Show(string text)
    {
        if (state != null && state.text != text) state.text = text;
    }

    /// <summary>The control under this point of the reference screen, or null.</summary>
    public Control? At(Vector2 point)
    {
        foreach (var (control, centre, size) in controls)
            if (MathF.Abs(point.X - centre.X) <= size.X / 2f && MathF.Abs(point.Y - centre.Y) <= size.Y / 2f) return control;
        return null;
    }
}
