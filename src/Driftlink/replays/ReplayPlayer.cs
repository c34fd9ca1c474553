using Driftlink.Core;
using Driftlink.Daily;
using Driftlink.Nodes;
using Driftlink.Platform;
using Driftlink.Services.Ads;
using Driftlink.Session;
using Driftlink.Ship;

namespace Driftlink.Replays;

/// <summary>
/// Plays a recording into an engine: sets the play scene up as the run stood at PLAY, then feeds each recorded
/// frame's time and input in place of the backend's, starts the run on the recorded frame of PLAY, checks every
/// digest, and notes the outcome the run comes to and the frame it ends on.
/// </summary>
internal class ReplayPlayer : IFramePlayback
{
    /// <summary>The menu frame run before PLAY, so the scene's first-frame calls have run as they had in play.</summary>
    const float PreludeFrame = 1f / 60f;

    readonly FrameInput frame = new();
    int position;
    bool prelude, started, ready;
    GameManager? session;

    public ReplayPlayer(Recording recording) => Recording = recording;

    public Recording Recording { get; }
    public ReplayHeader Header => Recording.Header;
    public int TotalFrames => Recording.Claimed.Frames;
    public int FramesRun { get; private set; }
    public double TimeRun { get; private set; }
    /// <summary>What the run came to, once it ended.</summary>
    public RunOutcome? Seen { get; private set; }
    public int EndedAtFrame { get; private set; } = -1;
    /// <summary>Why the replay went its own way, and the frame after which it was seen.</summary>
    public string? Divergence { get; private set; }
    public int DivergedAt { get; private set; } = -1;
    public bool Done => Seen != null || Divergence != null || FramesRun >= TotalFrames;

    /// <summary>
    /// The saved values the run started from stand in for the save's until <see cref="ReleaseSavedValues"/>; a run
    /// that started as the scene opened is asked for again, so the scene starts it the same way.
    /// </summary>
    public void HoldSavedValues()
    {
        if (Header.StartsOnLoad)
        {
            // The scene starts it again as it did: a daily run when the one before was.
            PlayAgain.Ask();
            if (Header.Day > 0) DailyRun.Begin(DateOnly.FromDayNumber(Header.Day));
        }
        var record = SavedValues.Record(Header.Saved);
        // The scene is built with the ship it was built with in play; the one chosen since flies at PLAY, as it did.
        record.selectedShipIndex = Header.MenuShip;
        int destroyed = SavedValues.DestroyedCount(Header.Saved);
        if (GameData2.instance is { } save)
        {
            save.BeginRecordedValues(record, destroyed);
        }
        else
        {
            var pending = EngineState.Of<GameData2.PendingRecordedValues>();
            pending.record = record;
            pending.destroyedCount = destroyed;
        }
    }

    public static void ReleaseSavedValues() => GameData2.instance?.EndRecordedValues();

    /// <summary>The play scene is being built: its decisions at load come from the recorded random state.</summary>
    public void SceneBuilding() => Engine.Current!.Random.SetState(Header.LoadState0, Header.LoadState1);

    /// <summary>
    /// Runs the menu frame before PLAY, then sets what the run started from as it stood at PLAY. A run that
    /// started as the scene opened has no menu frame: the scene starts it itself in its first frame, as in play.
    /// </summary>
    public void RunPrelude(Engine engine)
    {
        if (Header.StartsOnLoad)
        {
            started = true;
        }
        else
        {
            prelude = true;
            engine.RunFrame(PreludeFrame, render: false);
            prelude = false;
            if (GamePlayAssistance.instance is { } assistance) assistance.useAssistance = Header.Assistance;
            if (ShipSelector.instance is { } selector) selector.shipIndex = Header.SelectedShip;
        }
        SessionState.Current.currentTarget = (TargetType)Header.Target;
        if (LocalAdvertService.Find() is { } adverts)
            for (int i = 0; i < adverts.LoadingLeft.Length && i < Header.AdvertLoading.Length; i++) adverts.LoadingLeft[i] = Header.AdvertLoading[i];
        if (InputManager.instance is { } input)
        {
            input.initialTouchPos = Header.SwipeStart;
            input.didSwipe = Header.DidSwipe;
            input.swipeDirection = Header.SwipeDirection;
        }
        engine.Input.stickHeld = (Direction)Header.StickHeld;
        engine.Ui.pointerOverUI = Header.PointerOverUi;
        ready = true;
    }

    /// <summary>Runs the next recorded frame; false once there is none to run or the replay went its own way.</summary>
    public bool StepOne(Engine engine, bool render)
    {
        if (Done) return false;
        var reader = new ByteReader(Recording.FrameBytes, position);
        frame.Read(ref reader);
        position = reader.Position;
        for (int i = 0; i < frame.focusCount; i++) engine.ApplyFocus(frame.focus[i]);
        if (FramesRun > 0 && FramesRun % Recording.DigestEvery == 0)
        {
            ulong seen = RunDigest.Of(engine, session?.score ?? 0);
            if (seen != Recording.Digests[FramesRun / Recording.DigestEvery - 1])
            {
                Diverge(FramesRun - 1, "its digest differs after frame " + (FramesRun - 1));
                return false;
            }
        }
        engine.RunFrame(frame.frameTime, render);
        FramesRun++;
        TimeRun += frame.frameTime;
        if (FramesRun == 1 && session == null && (session = Scene.FindObjectOfType<GameManager>()) is not { RunStarted: true })
            Diverge(0, "the recorded frame of PLAY started no run");
        return !Done;
    }

    void Diverge(int at, string why)
    {
        if (Divergence != null) return;
        DivergedAt = at;
        Divergence = why;
    }

    public virtual void Tick(Engine engine, float realSeconds) => StepOne(engine, render: true);

    public void Fill(InputState input)
    {
        if (!prelude) frame.Apply(input);
    }

    public void InputHandled()
    {
        if (!ready || started || FramesRun != 0) return;
        started = true;
        session = Scene.FindObjectOfType<GameManager>();
        if (session == null)
        {
            Diverge(0, "the play scene has no session");
            return;
        }
        if (Header.Day > 0) session.StartDaily(DateOnly.FromDayNumber(Header.Day));
        else session.StartGame();
    }

    public virtual void OwnFocus(bool hasFocus)
    {
    }

    /// <summary>The time of the frame run last.</summary>
    protected float LastFrameTime => frame.frameTime;

    /// <summary>The run ended in the frame being run (the recorder tells).</summary>
    public virtual void RunEnded(GameManager ended)
    {
        EndedAtFrame = FramesRun;
        Seen = ended.Outcome(FramesRun + 1, TimeRun + frame.frameTime);
    }
}
