using Driftlink.Core;
using Driftlink.Nodes;
using Driftlink.Platform;
using Driftlink.Results;
using Driftlink.Services.Ads;
using Driftlink.Session;
using Driftlink.Ship;

namespace Driftlink.Replays;

/// <summary>
/// Records every run: the frame of PLAY and every frame after it, to the load the run ends with, as their times
/// and input; a digest every <see cref="Recording.DigestEvery"/> frames; and the header of values the run starts
/// from. It starts the run's time too (the seed, the clocks), so a playback that starts the run the same way
/// plays the same frames. One per engine, attached with the game's scene catalogue.
/// </summary>
public sealed class RunRecorder : IFrameRecorder
{
    readonly Engine engine;
    readonly FrameInput current = new(), previous = new();
    // Focus changes since the last frame, handed to the next one.
    readonly FrameInput focusSince = new();
    readonly ByteWriter frames = new(256 << 10);
    readonly List<ulong> digests = new(Recording.MaxFrames / Recording.DigestEvery / 8);
    (ulong, ulong) loadState;
    GameManager? game;
    ReplayHeader? header;
    bool recording, tooLong, bookedInRun;
    int frameCount;
    double length;
    string ticket = "";
    // The stick's held direction as the frame's input came in, before the frame counted its push.
    Direction stickHeldBefore;

    RunRecorder(Engine engine) => this.engine = engine;

    /// <summary>Records the engine's runs from now on (the game's catalogue attaches it).</summary>
    public static void Attach(Engine engine, SceneCatalogue scenes)
    {
        var recorder = new RunRecorder(engine);
        engine.Recorder = recorder;
        scenes.Building += recorder.SceneBuilding;
        scenes.LoadAsked += recorder.LoadAsked;
        engine.MakeCurrentAnd(() => RunBooking.Booked += recorder.RunBooked);
    }

    static RunRecorder? Of(Engine? engine) => engine?.Recorder as RunRecorder;

    /// <summary>Off: runs start as always but their frames are not kept (the benchmark's unrecorded side).</summary>
    internal bool Keeps { get; set; } = true;

    /// <summary>This engine's recorder, if the game's catalogue attached one.</summary>
    internal static RunRecorder? For(Engine engine) => engine.Recorder as RunRecorder;

    /// <summary>Whether a run is being played (recorded, or played back) on this engine.</summary>
    public bool InRun => game != null;

    void SceneBuilding(string scene)
    {
        if (scene != SceneNames.Main) return;
        if (engine.Playback is ReplayPlayer player) player.SceneBuilding();
        loadState = engine.Random.State;
    }

    /// <summary>Any load asked for during a run ends it: the session's exit, or leaving it from the pause.</summary>
    /// <summary>The run was booked: told on now if it has ended, else once it ends (a run is booked before its closing transition).</summary>
    void RunBooked(BookedRun run)
    {
        if (engine.Playback != null) return;
        if (game != null) bookedInRun = true;
        else RunRecords.Current.NoteBooked();
    }

    void LoadAsked(string scene)
    {
        if (game != null) EndRun();
    }

    public void Focus(bool hasFocus)
    {
        if (engine.Playback == null) focusSince.AddFocus(hasFocus);
    }

    public void Frame(float frameTime, InputState input)
    {
        if (engine.Playback != null) return;
        current.Capture(frameTime, input);
        stickHeldBefore = input.stickHeld;
        current.focusCount = focusSince.focusCount;
        Array.Copy(focusSince.focus, current.focus, focusSince.focusCount);
        focusSince.focusCount = 0;
        if (recording) Add(current);
    }

    void Add(FrameInput frame)
    {
        if (frameCount > 0 && frameCount % Recording.DigestEvery == 0) digests.Add(RunDigest.Of(engine, game?.score ?? 0));
        frame.Write(frames, previous);
        previous.CopyFrom(frame);
        frameCount++;
        length += frame.frameTime;
        if (frameCount >= Recording.MaxFrames || frames.Length > Recording.MaxBodyBytes - 4096)
        {
            recording = false;
            tooLong = true;
            GameLog.Log("Replay: the run is longer than a recording holds; it is not recorded");
        }
    }

    /// <summary>
    /// PLAY: takes the run's seed (a playback's, an offered one, or a fresh one), starts the run's time from it,
    /// notes the values the run starts from and records from this frame on.
    /// </summary>
    /// <param name="session">The run's session controller.</param>
    /// <param name="fixedSeed">The seed the run must take (a daily run's), or null for an offered or fresh one.</param>
    /// <param name="day">The daily run's day as <see cref="DateOnly.DayNumber"/>, 0 for an ordinary run.</param>
    /// <param name="onLoad">The run starts as the play scene opens (PLAY AGAIN), not from its menu.</param>
    public static void BeginRun(GameManager session, int? fixedSeed, int day, bool onLoad)
    {
        var engine = Engine.Current;
        if (Of(engine) is { } recorder) recorder.Begin(session, fixedSeed, day, onLoad);
        else if (engine != null && fixedSeed is int seed) engine.BeginRunTime(seed);
    }

    void Begin(GameManager session, int? fixedSeed, int day, bool onLoad)
    {
        game = session;
        var player = engine.Playback as ReplayPlayer;
        var (seed, taken) = player != null ? (player.Header.RunSeed, player.Header.Ticket)
            : fixedSeed is int given ? (given, RunRecords.Current.TakeDailyTicket(day)) : RunRecords.Current.TakeSeed(engine.Random);
        ticket = taken;
        if (player == null) header = Snapshot(seed, taken, day, onLoad);
        engine.BeginRunTime(seed);
        if (player == null && Keeps)
        {
            recording = true;
            bookedInRun = false;
            tooLong = false;
            frameCount = 0;
            length = 0;
            frames.Clear();
            digests.Clear();
            previous.Reset();
            Add(current);
        }
        if (player == null) RunRecords.Current.NoteStarted(seed, taken);
    }

    void EndRun()
    {
        var session = game!;
        game = null;
        var outcome = session.Outcome(frameCount, length);
        if (engine.Playback is ReplayPlayer player)
        {
            player.RunEnded(session);
            return;
        }
        byte[]? bytes = null;
        if (recording && header != null)
        {
            recording = false;
            bytes = Recording.Write(header, outcome, frames.Written, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(digests));
        }
        bool best = header != null && outcome.Score > SavedValues.HighScore(header.Saved);
        ReplayFiles.Keep(bytes, best);
        RunRecords.Current.NoteEnded(new RunRecord(outcome, bytes, ticket, header?.RunSeed ?? 0), best);
        header = null;
        if (bookedInRun) RunRecords.Current.NoteBooked();
        bookedInRun = false;
    }

    /// <summary>A play scene unloaded mid-run without asking for a load (the engine shutting down): nothing is kept.</summary>
    public static void Abandon()
    {
        if (Of(Engine.Current) is { } recorder)
        {
            recorder.game = null;
            recorder.recording = false;
        }
    }

    ReplayHeader Snapshot(int seed, string taken, int day, bool onLoad)
    {
        var save = GameData2.instance;
        var saved = SavedValues.Of(save);
        var adverts = LocalAdvertService.Find();
        var input = InputManager.instance;
        return new ReplayHeader
        {
            BuildId = BuildId.Current,
            LoadState0 = loadState.Item1,
            LoadState1 = loadState.Item2,
            RunSeed = seed,
            Ticket = taken,
            Day = day,
            StartsOnLoad = onLoad,
            Ship = game?.ShipIndex ?? 0,
            MenuShip = game?.MenuShipIndex ?? 0,
            SelectedShip = ShipSelector.instance?.SelectedShipIndex ?? 0,
            Saved = saved,
            Assistance = GamePlayAssistance.instance?.useAssistance ?? false,
            Target = (int)SessionState.Target,
            AdvertLoading = adverts != null ? (float[])adverts.LoadingLeft.Clone() : new float[2],
            SwipeStart = input?.initialTouchPos ?? default,
            DidSwipe = input?.didSwipe ?? false,
            SwipeDirection = input?.swipeDirection ?? default,
            StickHeld = (int)stickHeldBefore,
            PointerOverUi = engine.Ui.pointerOverUI,
        };
    }

    /// <summary>Whether a recording is being played back on the running engine (watched, or proved).</summary>
    public static bool PlaysBack => Engine.Current?.Playback is ReplayPlayer;

    /// <summary>The day of the daily run a recording plays back, else null: its run is that day's, whenever it is watched or proved.</summary>
    public static DateOnly? PlayedBackDay =>
        Engine.Current?.Playback is ReplayPlayer { Header.Day: > 0 } player ? DateOnly.FromDayNumber(player.Header.Day) : null;

    /// <summary>Whether the last run started was too long to record.</summary>
    public bool LastRunTooLong => tooLong;
}
