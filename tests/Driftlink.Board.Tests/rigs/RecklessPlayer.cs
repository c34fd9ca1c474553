using System.Numerics;
using Driftlink.Core;
using Driftlink.Hazards;
using Driftlink.Platform;
using Driftlink.Scenes;
using Driftlink.Session;

namespace Driftlink.Board.Tests.Rigs;

/// <summary>
/// A reckless player for runs that end soon: presses PLAY, dashes at the nearest asteroid until one hits the ship,
/// and leaves the results with the back key; a short run, played through the real menu, play scene and results.
/// </summary>
public sealed class RecklessPlayer
{
    static readonly Vector2 SwipeFrom = new(540, 960);
    long frame;
    GameState last;
    /// <summary>How many more runs the player starts; none holds it on the menu (a test waiting for a ticket).</summary>
    public int runs = int.MaxValue;
    /// <summary>False holds the player on the results (a test looking at them).</summary>
    public bool leaveResults = true;
    /// <summary>The control that starts a run: PLAY, or DAILY for the day's run.</summary>
    public Vector2 startAt = ScriptedPlayer.StartControl;

    public void Feed(InputState input)
    {
        frame++;
        input.ClearTouches();
        if (Scene.activeSceneName != SceneNames.Main)
        {
            if (leaveResults && frame % 30 == 0) input.PressKey(KeyCode.Escape);
            return;
        }
        var state = GameManager.CurrentGameState;
        if (state == GameState.Playing && last == GameState.Start) runs--;
        last = state;
        if (state == GameState.Start && runs > 0) Tap(input, startAt, frame % 30);
        else if (state == GameState.Playing && frame % 20 < 3) Dash(input, (int)(frame % 20));
    }

    static void Tap(InputState input, Vector2 at, long step)
    {
        if (step > 1) return;
        input.SetTouch(new Touch(0, at, default, step == 0 ? TouchPhase.Began : TouchPhase.Ended));
        input.SetMousePosition(at);
        if (step == 0) input.PressMouseButton(0);
    }

    /// <summary>A three-frame swipe toward the nearest active asteroid (screen y grows downward).</summary>
    static void Dash(InputState input, int step)
    {
        var ship = Scene.FindWithTag(ObjectTags.Player);
        var pool = AsteriodPool.instance;
        if (ship == null || pool == null) return;
        var from = new Vector2(ship.transform.position.X, ship.transform.position.Y);
        Vector2? nearest = null;
        foreach (var a in pool.pooledEnemies)
        {
            if (!a.IsAlive || !a.gameObject.activeSelf || a.CurrentState != Asteriod.State.Active) continue;
            var at = new Vector2(a.transform.position.X, a.transform.position.Y);
            if (nearest == null || Vector2.DistanceSquared(at, from) < Vector2.DistanceSquared(nearest.Value, from)) nearest = at;
        }
        if (nearest == null) return;
        var toward = Vector2.Normalize(nearest.Value - from + new Vector2(0.001f, 0f));
        var point = SwipeFrom + new Vector2(toward.X, -toward.Y) * (80f * step);
        input.SetTouch(new Touch(0, point, step == 0 ? Vector2.Zero : new Vector2(toward.X, -toward.Y) * 80f, step switch { 0 => TouchPhase.Began, 1 => TouchPhase.Moved, _ => TouchPhase.Ended }));
        input.SetMousePosition(point);
        if (step == 0) input.PressMouseButton(0);
    }
}
