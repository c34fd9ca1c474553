using System.Numerics;
using Driftlink.Collectibles;
using Driftlink.Core;
using Driftlink.Hazards;
using Driftlink.Platform;
using Driftlink.Services.GameServices;
using Driftlink.Session;

namespace Driftlink.Scenes;

/// <summary>
/// A stand-in player for benchmarks and tests of "Main 1": presses start, taps on the field to fire, and dashes
/// away from asteroids and comets that come close, otherwise towards the nearest waiting gem (or in a turning
/// direction when there is none). After a run it leaves the results screens with the back key. A backend
/// hands <see cref="Feed"/> each frame's input. Deterministic, and allocates nothing.
/// </summary>
public sealed class ScriptedPlayer
{
    public static readonly Vector2 StartControl = new(540, 640);
    const int SwipeFrames = 3;
    const float SwipeLength = 160f;
    /// <summary>Hazards nearer than this (world units) push the ship away.</summary>
    const float DangerRadius = 3.2f;
    /// <summary>How far ahead (seconds) a hazard's drift is reckoned.</summary>
    const float LookAhead = 0.5f;
    /// <summary>A comet's lane pushes harder than an asteroid: the comet crosses it far faster.</summary>
    const float CometWeight = 4f;
    static readonly Vector2 SwipeFrom = new(540, 960);

    // The gesture under way, one point and phase per frame.
    readonly Vector2[] points = new Vector2[SwipeFrames + 2];
    readonly TouchPhase[] phases = new TouchPhase[SwipeFrames + 2];
    int length, next;
    Vector2 last;
    long frame;
    int swipes;
    LocalGameServicesClient? services;

    /// <summary>Writes this frame's touch (or none) and key into the input.</summary>
    public void Feed(InputState input)
    {
        frame++;
        // Asked to sign in, it answers "not now".
        if (AskedToSignIn())
        {
            if (frame % 10 == 0) input.PressKey(KeyCode.Escape);
            return;
        }
        if (Scene.activeSceneName != SceneNames.Main)
        {
            // The results screens after a run: back to the menu.
            input.ClearTouches();
            length = next = 0;
            if (frame % 10 == 0) input.PressKey(KeyCode.Escape);
            return;
        }
        if (next == length) Plan();
        if (next == length)
        {
            input.ClearTouches();
            return;
        }
        var at = points[next];
        var phase = phases[next++];
        input.SetTouch(new Touch(0, at, phase == TouchPhase.Began ? Vector2.Zero : at - last, phase));
        input.SetMousePosition(at);
        last = at;
    }

    /// <summary>
    /// Whether the game services' sign-in panel is open. The services outlive scene loads, so they are looked
    /// for (a walk of every object) only until found, on every tenth frame, which the menu's taps fall on: a frame
    /// of the game then costs the same with this player as with a person playing.
    /// </summary>
    bool AskedToSignIn()
    {
        if (services is not { IsAlive: true })
        {
            services = null;
            if (frame % 10 != 0) return false;
            services = Scene.FindObjectOfType<LocalGameServicesClient>();
        }
        return services?.signInPanel is { isOpen: true };
    }

    void Plan()
    {
        length = next = 0;
        if (GameManager.CurrentGameState == GameState.Start)
        {
            if (frame % 30 == 0) Tap(StartControl);
            return;
        }
        // The ship and what threatens it are looked at only on the frames a dash may start.
        if (frame % 10 == 0)
        {
            var ship = Scene.FindWithTag(ObjectTags.Player);
            var away = ship != null ? Danger(ship.transform.position) : Vector2.Zero;
            // Away from danger as soon as it shows, else a dash every 40 frames.
            if (away != Vector2.Zero)
            {
                Swipe(away);
                return;
            }
            if (frame % 40 == 0)
            {
                float angle = swipes++ * 2.4f;
                var towards = ship != null ? NearestWaitingGem(ship.transform.position) : null;
                Swipe(towards ?? new Vector2(SimMath.Cos(angle), SimMath.Sin(angle)));
                return;
            }
        }
        if (frame % 9 == 0) Tap(new Vector2(300 + frame % 480, 700 + frame % 600));
    }

    /// <summary>The sum of pushes away from every active asteroid and comet near the ship, nearer ones harder.</summary>
    static Vector2 Danger(Vector3 ship)
    {
        var at = new Vector2(ship.X, ship.Y);
        var push = Vector2.Zero;
        var asteroids = AsteriodPool.instance;
        if (asteroids != null)
        {
            var list = asteroids.pooledEnemies;
            for (int i = 0; i < list.Count; i++)
            {
                var a = list[i];
                if (!a.IsAlive || !a.gameObject.activeSelf || a.CurrentState != Asteriod.State.Active) continue;
                var toward = a.endPos - a.startPos;
                var ahead = a.transform.position + (toward.LengthSquared() > 0f ? Vector3.Normalize(toward) : Vector3.Zero) * LookAhead;
                push += PushFrom(at, new Vector2(ahead.X, ahead.Y));
            }
        }
        var pool = ObjectPool.instance;
        if (pool != null)
        {
            var copies = pool.pooledObjects;
            for (int i = 0; i < copies.Count; i++)
            {
                var c = copies[i];
                if (c.tag != PoolTags.Comet || !c.activeSelf) continue;
                // A comet sweeps its whole lane within a moment of its warning: away from the lane.
                var comet = c.GetComponent<Comet>();
                if (comet != null) push += PushFrom(at, NearestOnLane(at, comet.startPos, comet.endPos)) * CometWeight;
            }
        }
        return push;
    }

    static Vector2 NearestOnLane(Vector2 at, Vector3 start, Vector3 end)
    {
        var from = new Vector2(start.X, start.Y);
        var lane = new Vector2(end.X, end.Y) - from;
        float lengthSquared = lane.LengthSquared();
        float t = lengthSquared > 0f ? Math.Clamp(Vector2.Dot(at - from, lane) / lengthSquared, 0f, 1f) : 0f;
        return from + lane * t;
    }

    static Vector2 PushFrom(Vector2 ship, Vector2 hazard)
    {
        var d = ship - hazard;
        float distance = d.Length();
        if (distance >= DangerRadius) return Vector2.Zero;
        if (distance < 1e-3f) return Vector2.UnitX;
        return d / (distance * distance);
    }

    /// <summary>The way from the ship to the nearest gem still waiting to be touched.</summary>
    static Vector2? NearestWaitingGem(Vector3 ship)
    {
        var pool = ObjectPool.instance;
        if (pool == null) return null;
        Vector2? best = null;
        float bestDistance = float.MaxValue;
        var copies = pool.pooledObjects;
        for (int i = 0; i < copies.Count; i++)
        {
            var gem = copies[i];
            if (gem.tag != PoolTags.Gem || !gem.activeSelf || gem.GetComponent<Gem>()!.Move) continue;
            var d = gem.transform.position - ship;
            float distance = d.LengthSquared();
            if (distance > 0f && distance < bestDistance)
            {
                bestDistance = distance;
                best = new Vector2(d.X, d.Y);
            }
        }
        return best;
    }

    void Swipe(Vector2 direction)
    {
        var to = SwipeFrom + Vector2.Normalize(direction) * SwipeLength;
        Add(SwipeFrom, TouchPhase.Began);
        for (int i = 1; i <= SwipeFrames; i++) Add(Vector2.Lerp(SwipeFrom, to, i / (float)SwipeFrames), TouchPhase.Moved);
        Add(to, TouchPhase.Ended);
    }

    void Tap(Vector2 at)
    {
        Add(at, TouchPhase.Began);
        Add(at, TouchPhase.Ended);
    }

    void Add(Vector2 at, TouchPhase phase)
    {
        points[length] = at;
        phases[length++] = phase;
    }
}
