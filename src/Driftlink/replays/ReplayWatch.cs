using Driftlink.Collectibles;
using Driftlink.Core;
using Driftlink.Daily;
using Driftlink.Platform;
using Driftlink.Services.Ads;
using Driftlink.Ship;

namespace Driftlink.Replays;

/// <summary>
/// Shows a recorded run in the real play scene: the recording drives the game's input and frame times, the
/// player's own input drives only the playback (pause, double and quadruple speed, skip to the end, and the back
/// key back to the screen it came from). Nothing of the replay's play is booked, saved, submitted or counted:
/// the save's values are the recording's while it plays and the player's come back after, with everything
/// else a run changes; its advert runs as it ran but is not drawn.
/// </summary>
internal sealed class ReplayWatch : ReplayPlayer
{
    enum Phase { Starting, Playing, Ending }

    const float EndHold = 1.5f;
    const int SkipFramesPerTick = 3000;
    const int MostFramesPerTick = 16;

    readonly string returnTo;
    readonly Func<ReplayHud?> buildHud;
    Phase phase;
    Aside? aside;
    ReplayHud? hud;
    int speed = 1;
    bool paused, skipping;
    double owed;
    float endingFor;

    ReplayWatch(Recording recording, string returnTo, Func<ReplayHud?> buildHud) : base(recording)
    {
        this.returnTo = returnTo;
        this.buildHud = buildHud;
    }

    /// <summary>Whether these bytes are a recording this build can show.</summary>
    public static bool CanWatch(byte[]? bytes) =>
        bytes != null && Recording.Read(bytes, out _, out _) is { } recording && recording.Header.BuildId == BuildId.Current;

    /// <summary>
    /// Starts showing the recording from the next frame on, returning to <paramref name="returnTo"/> after it;
    /// false (and one log line) when it cannot be shown.
    /// </summary>
    public static bool Watch(byte[]? bytes, string returnTo, Func<ReplayHud?> buildHud)
    {
        var engine = Engine.Current;
        if (engine == null || engine.Playback != null || bytes == null) return false;
        var recording = Recording.Read(bytes, out string reason, out _);
        if (recording == null || recording.Header.BuildId != BuildId.Current)
        {
            GameLog.Log("Replay cannot be shown: " + (recording == null ? reason : "it was recorded by another build"));
            return false;
        }
        engine.Playback = new ReplayWatch(recording, returnTo, buildHud);
        return true;
    }

    public override void Tick(Engine engine, float realSeconds)
    {
        engine.PollOwnInput();
        if (phase == Phase.Starting) Begin(engine);
        var own = engine.OwnInput;
        if (BackPressed(own) || BackTouched(own))
        {
            Finish(engine);
            return;
        }
        if (phase == Phase.Playing) Steer(own);
        if (phase == Phase.Playing && !paused) Play(realSeconds);
        if (phase == Phase.Playing && Done)
        {
            phase = Phase.Ending;
            GameLog.Log(Seen is { } seen
                ? "Replay watched to its end: score " + seen.Score + ", " + seen.Frames + " frames"
                : "Replay ended at frame " + FramesRun + (Divergence != null ? ": " + Divergence : ""));
        }
        if (phase == Phase.Ending && (endingFor += realSeconds) >= EndHold)
        {
            Finish(engine);
            return;
        }
        hud?.Show(phase == Phase.Ending ? "REPLAY  ·  END" : paused ? "REPLAY  ·  PAUSED" : skipping ? "REPLAY  ·  SKIPPING" : "REPLAY  ·  " + speed + "x");
        engine.RenderOnly();
    }

    /// <summary>Between frames: the player's values set aside, the play scene built as the run found it.</summary>
    void Begin(Engine engine)
    {
        phase = Phase.Playing;
        aside = Aside.Take();
        HoldSavedValues();
        // The run's own exit (to the results) is dropped: the replay goes back where it came from.
        engine.Scenes.LoadFilter = static _ => false;
        engine.Scenes.LoadNow(SceneNames.Main);
        if (LocalAdvertService.Find() is { } adverts) adverts.OverlayDrawn = false;
        RunPrelude(engine);
        hud = buildHud();
    }

    void Steer(InputState own)
    {
        if (own.keysDown[(int)KeyCode.Space] || own.keysDown[(int)KeyCode.P] || own.padDown[(int)PadButton.South]) paused = !paused;
        if (own.keysDown[(int)KeyCode.Alpha1]) Speed(1);
        if (own.keysDown[(int)KeyCode.Alpha2]) Speed(2);
        if (own.keysDown[(int)KeyCode.Alpha4]) Speed(4);
        if (own.directionDown == Direction.Right) Speed(speed >= 4 ? 1 : speed * 2);
        if (own.keysDown[(int)KeyCode.Return] || own.padDown[(int)PadButton.North]) skipping = true;
        if (own.touchCount > 0 && own.firstTouch.phase == TouchPhase.Ended && hud?.At(own.firstTouch.position) is { } control)
        {
            switch (control)
            {
                case ReplayHud.Control.Pause: paused = !paused; break;
                case ReplayHud.Control.Double: Speed(speed == 2 ? 1 : 2); break;
                case ReplayHud.Control.Quadruple: Speed(speed == 4 ? 1 : 4); break;
                case ReplayHud.Control.Skip: skipping = true; break;
            }
        }
    }

    void Speed(int value)
    {
        speed = value;
        paused = false;
    }

    static bool BackPressed(InputState own) =>
        own.keysDown[(int)KeyCode.Escape] || own.padDown[(int)PadButton.East] || own.padDown[(int)PadButton.Start];

    bool BackTouched(InputState own) =>
        own.touchCount > 0 && own.firstTouch.phase == TouchPhase.Ended && hud?.At(own.firstTouch.position) == ReplayHud.Control.Back;

    /// <summary>Runs as many recorded frames as the real time and the speed ask for (all of them, skipping), none drawn.</summary>
    void Play(float realSeconds)
    {
        var engine = Engine.Current!;
        if (skipping)
        {
            for (int i = 0; i < SkipFramesPerTick && StepOne(engine, render: false); i++)
            {
            }
            return;
        }
        owed = Math.Min(owed + realSeconds * speed, 0.25);
        for (int ran = 0; owed > 0 && ran < MostFramesPerTick * speed && !Done; ran++)
        {
            StepOne(engine, render: false);
            owed -= Math.Max(LastFrameTime, 1e-4f);
        }
    }

    public override void OwnFocus(bool hasFocus)
    {
        if (!hasFocus) paused = true;
    }

    /// <summary>Back to the screen it came from, with the player's values as they were.</summary>
    void Finish(Engine engine)
    {
        engine.Playback = null;
        engine.Scenes.LoadFilter = null;
        ReleaseSavedValues();
        aside?.Restore();
        if (LocalAdvertService.Find() is { } adverts) adverts.OverlayDrawn = true;
        Time.timeScale = 1f;
        engine.Scenes.LoadNow(returnTo);
    }

    /// <summary>What a run changes beyond the save, set aside while a replay plays and brought back after.</summary>
    sealed class Aside
    {
        SessionState session = new();
        DateOnly? day;
        bool messageFound;
        int ship;
        float[] advertLoading = [];

        public static Aside Take()
        {
            var live = SessionState.Current;
            return new Aside
            {
                session = Copy(live, new SessionState()),
                day = DailyRun.Day,
                messageFound = MessageData.instance?.GetMessageFound() ?? false,
                ship = ShipSelector.instance?.SelectedShipIndex ?? 0,
                advertLoading = LocalAdvertService.Find()?.LoadingLeft.ToArray() ?? [],
            };
        }

        public void Restore()
        {
            Copy(session, SessionState.Current);
            DailyRun.Begin(day);
            PlayAgain.Take();
            MessageData.instance?.SetMessageFound(messageFound);
            if (ShipSelector.instance is { } selector) selector.shipIndex = ship;
            if (LocalAdvertService.Find() is { } adverts) advertLoading.AsSpan().CopyTo(adverts.LoadingLeft);
        }

        static SessionState Copy(SessionState from, SessionState to)
        {
            to.currentGameState = from.currentGameState;
            to.currentTarget = from.currentTarget;
            to.height = from.height;
            to.width = from.width;
            to.gemMultiplier = from.gemMultiplier;
            return to;
        }
    }
}
