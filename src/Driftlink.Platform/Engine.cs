namespace Driftlink.Platform;

/// <summary>What a backend gives the engine: input, drawing, sound and the app services.</summary>
public interface IBackend
{
    /// <summary>Writes this frame's touches, keys and pointer buttons (after <see cref="InputState.BeginFrame"/>).</summary>
    void PollInput(InputState input);

    /// <summary>Draws the frame from the engine's rendering data.</summary>
    void Render(Engine engine);

    IAudioDevice Audio { get; }
    IAppServices Services { get; }
}

/// <summary>Sees each frame's time and input as the engine takes them, and each focus change, in order.</summary>
public interface IFrameRecorder
{
    /// <summary>After the frame's input is written, before anything reads it.</summary>
    void Frame(float frameTime, InputState input);

    /// <summary>The window gained or lost focus, between two frames.</summary>
    void Focus(bool hasFocus);
}

/// <summary>Plays recorded frames in place of the backend's input and the real frame time.</summary>
public interface IFramePlayback
{
    /// <summary>One real frame of the loop: runs as many recorded frames as the playback's speed asks (maybe none).</summary>
    void Tick(Engine engine, float realSeconds);

    /// <summary>Writes the input of the recorded frame being run.</summary>
    void Fill(InputState input);

    /// <summary>After the user interface took the frame's input, before the frame's first Start calls.</summary>
    void InputHandled();

    /// <summary>The real window's focus changed while playing back; it does not reach the recorded run.</summary>
    void OwnFocus(bool hasFocus);
}

/// <summary>
/// The running game: scene objects, the lifecycle, timed routines, physics, scenes and time.
/// One frame runs: poll input → UI pointer → Start calls → physics steps with trigger contacts → Update calls
/// → timed routines → effects → render → end-of-frame routines → deferred destroys → a pending scene load.
/// Within a phase, calls go in creation order.
/// </summary>
public sealed class Engine : IDisposable
{
    [ThreadStatic] static Engine? current;

    /// <summary>The engine running on this thread.</summary>
    public static Engine? Current => current;

    readonly List<GameObject> objects = new(1024);
    readonly List<GameObject> destroyQueue = new(64);
    readonly List<Component> componentDestroyQueue = new(16);
    long nextId;
    bool disposed;

    internal readonly Lifecycle Lifecycle;
    internal readonly RoutineScheduler Routines;
    internal readonly Clock Clock = new();
    public readonly InputState Input = new();
    public readonly PhysicsWorld Physics;
    public readonly RenderRegistry Rendering = new();
    public readonly UiSystem Ui;
    public readonly SceneCatalogue Scenes;
    /// <summary>This engine's one-of-a-kind components (the game's managers).</summary>
    public readonly SingletonStore Singletons = new();
    /// <summary>The game's values that outlive a scene but belong to this engine (read through static names).</summary>
    public readonly EngineState State = new();
    /// <summary>This engine's random numbers, seeded at creation.</summary>
    public readonly RandomSource Random = new();
    /// <summary>Random numbers for looks only; nothing play computes draws from it.</summary>
    public readonly RandomSource LooksRandom = new();
    public readonly IBackend Backend;
    /// <summary>The player's own input while a playback drives <see cref="Input"/>.</summary>
    public readonly InputState OwnInput = new();

    /// <summary>Sees every frame's time and input (the run recorder).</summary>
    public IFrameRecorder? Recorder { get; set; }

    /// <summary>When set, frames come from it: its input and frame times instead of the backend's and the loop's.</summary>
    public IFramePlayback? Playback { get; set; }

    /// <summary>Receives this engine's log lines; the console when null.</summary>
    public Action<string>? LogSink;

    public Engine(IBackend backend, int seed = 0)
    {
        Backend = backend;
        current = this;
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Physics = new PhysicsWorld(this);
        Ui = new UiSystem(this);
        Scenes = new SceneCatalogue(this);
        Random.Seed(seed);
    }

    public bool QuitRequested { get; private set; }
    public long FrameCount => Clock.frameCount;
    public int ObjectCount => objects.Count;
    public int ActiveRoutineCount => Routines.ActiveCount;

    internal long NextId() => ++nextId;
    internal void Register(GameObject obj) => objects.Add(obj);
    internal void Unregister(GameObject obj) => objects.Remove(obj);

    /// <summary>Every live object, in creation order. Do not change it while walking it.</summary>
    public IReadOnlyList<GameObject> Objects => objects;

    /// <summary>Runs one frame of the given real length in seconds; while a playback is set, it runs the playback's frames instead.</summary>
    public void RunFrame(float rawDeltaTime)
    {
        if (Playback is { } playback)
        {
            MakeCurrent();
            playback.Tick(this, rawDeltaTime);
            return;
        }
        RunFrame(rawDeltaTime, render: true);
    }

    /// <summary>Runs one frame of this real length; with <paramref name="render"/> off nothing is drawn.</summary>
    public void RunFrame(float rawDeltaTime, bool render)
    {
        MakeCurrent();
        Clock.Advance(rawDeltaTime);
        Input.BeginFrame();
        if (Playback is { } playback) playback.Fill(Input);
        else Backend.PollInput(Input);
        Recorder?.Frame(rawDeltaTime, Input);
        Input.EndPoll();
        Ui.BeginFrame();
        Ui.ProcessPointer();
        Ui.ProcessKeys();
        Playback?.InputHandled();
        Lifecycle.RunStarts();
        Physics.Advance(Clock.deltaTime);
        RunUpdates();
        Routines.ResumeTimed();
        Rendering.Simulate(Clock.deltaTime);
        Backend.Audio.Update();
        if (render) Backend.Render(this);
        Routines.ResumeEndOfFrame();
        ApplyDestroys();
        Scenes.ApplyPendingLoad();
    }

    void RunUpdates()
    {
        var updates = Lifecycle.updates;
        updates.Apply();
        for (int i = 0; i < updates.Count; i++)
        {
            var b = updates[i];
            if (b.isActiveAndEnabled) Invoke(b, Call.Update);
        }
        updates.Apply();
    }

    /// <summary>The behaviour whose call (or timed routine) is running, so the input can tell who reads it.</summary>
    internal Behaviour? running;

    internal void Invoke(Behaviour b, Call call)
    {
        var outer = running;
        running = b;
        try
        {
            switch (call)
            {
                case Call.Awake: b.Awake(); break;
                case Call.OnEnable: b.OnEnable(); break;
                case Call.Start: b.Start(); break;
                case Call.Update: b.Update(); break;
                case Call.OnDisable: b.OnDisable(); break;
                case Call.OnDestroy: b.OnDestroy(); break;
                case Call.FocusGained: b.OnApplicationFocus(true); break;
                case Call.FocusLost: b.OnApplicationFocus(false); break;
                case Call.Quit: b.OnApplicationQuit(); break;
            }
        }
        catch (Exception ex)
        {
            GameLog.Log(ex.ToString());
        }
        finally
        {
            running = outer;
        }
    }

    internal void InvokeTrigger(Behaviour b, Collider2D other, bool enter)
    {
        var outer = running;
        running = b;
        try
        {
            if (enter) b.OnTriggerEnter2D(other);
            else b.OnTriggerExit2D(other);
        }
        catch (Exception ex)
        {
            GameLog.Log(ex.ToString());
        }
        finally
        {
            running = outer;
        }
    }

    internal void QueueDestroy(GameObject obj)
    {
        if (obj.dead || obj.destroyPending) return;
        MarkDestroyPending(obj);
        destroyQueue.Add(obj);
    }

    static void MarkDestroyPending(GameObject obj)
    {
        obj.destroyPending = true;
        for (int i = 0; i < obj.transform.childCount; i++) MarkDestroyPending(obj.transform.GetChild(i).gameObject);
    }

    internal void QueueDestroy(Component c)
    {
        if (c.dead || c.destroyPending) return;
        c.destroyPending = true;
        componentDestroyQueue.Add(c);
    }

    void ApplyDestroys()
    {
        for (int i = 0; i < componentDestroyQueue.Count; i++) Lifecycle.DestroyComponent(componentDestroyQueue[i]);
        componentDestroyQueue.Clear();
        for (int i = 0; i < destroyQueue.Count; i++)
            if (!destroyQueue[i].dead) Lifecycle.Destroy(destroyQueue[i]);
        destroyQueue.Clear();
    }

    /// <summary>Destroys every object not kept across loads, at once (used by scene loads).</summary>
    internal void DestroySceneObjects()
    {
        for (int i = objects.Count - 1; i >= 0; i--)
        {
            if (i >= objects.Count) continue;
            var obj = objects[i];
            if (obj.transform.parent == null && !obj.survivesLoads && !obj.dead) MarkDestroyPending(obj);
        }
        for (int i = 0; i < objects.Count; i++)
        {
            var obj = objects[i];
            if (obj.transform.parent == null && obj.destroyPending && !obj.dead)
            {
                Lifecycle.Destroy(obj);
                i = -1; // the list changed; start over (loads are rare)
            }
        }
    }

    /// <summary>Draws the scene as it stands, running nothing (a paused playback).</summary>
    public void RenderOnly()
    {
        MakeCurrent();
        Backend.Audio.Update();
        Backend.Render(this);
    }

    /// <summary>Reads the player's own input into <see cref="OwnInput"/> (a playback's controls read it).</summary>
    public void PollOwnInput()
    {
        OwnInput.BeginFrame();
        Backend.PollInput(OwnInput);
        OwnInput.EndPoll();
    }

    /// <summary>
    /// Tells every active behaviour that the window gained or lost focus. The recorder notes it; during a
    /// playback the real window's focus goes to the playback, and the recorded run gets its own recorded changes.
    /// </summary>
    public void SetFocus(bool hasFocus)
    {
        MakeCurrent();
        if (Playback is { } playback)
        {
            playback.OwnFocus(hasFocus);
            return;
        }
        ApplyFocus(hasFocus);
    }

    /// <summary>A focus change reaches the game's behaviours (a playback applies its recorded ones so).</summary>
    public void ApplyFocus(bool hasFocus)
    {
        MakeCurrent();
        Recorder?.Focus(hasFocus);
        ForEachActive(hasFocus ? Call.FocusGained : Call.FocusLost);
    }

    /// <summary>
    /// A run starts: the random source takes the run's seed, both clocks and the physics step's phase start
    /// from 0, so what follows depends on the seed and the frames from here on, not on the time before.
    /// </summary>
    public void BeginRunTime(int seed)
    {
        Random.Seed(seed);
        Clock.Rebase(Routines);
        Physics.ResetStepPhase();
    }

    /// <summary>Asks the loop to end after this frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Quits: quit calls, then every object is disabled and destroyed, newest scene content first.</summary>
    public void Shutdown()
    {
        if (disposed) return;
        MakeCurrent();
        ForEachActive(Call.Quit);
        for (int i = objects.Count - 1; i >= 0; i = Math.Min(i - 1, objects.Count - 1))
        {
            var obj = objects[i];
            if (obj.transform.parent == null && !obj.dead) Lifecycle.Destroy(obj);
        }
        Routines.Clear();
        disposed = true;
    }

    void ForEachActive(Call call)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var list = objects[i].components;
            for (int c = 0; c < list.Count; c++)
                if (list[c] is Behaviour b && b.isActiveAndEnabled) Invoke(b, call);
        }
    }

    public void MakeCurrent() => current = this;

    public void Dispose()
    {
        Shutdown();
        if (current == this) current = null;
    }

    /// <summary>Runs a builder with lifecycle calls held back, then lets them run in creation order.</summary>
    public void Build(Action builder)
    {
        MakeCurrent();
        Lifecycle.BeginBuild();
        try
        {
            builder();
        }
        finally
        {
            Lifecycle.EndBuild();
        }
    }

    /// <summary>Runs a builder as <see cref="Build(Action)"/> does and hands back what it made.</summary>
    public T Build<T>(Func<T> builder)
    {
        T made = default!;
        Build(() => { made = builder(); });
        return made;
    }
}

public static class EngineExtensions
{
    /// <summary>Runs a query with this engine current (hosts call in from outside the frame).</summary>
    public static T MakeCurrentAnd<T>(this Engine engine, Func<T> query)
    {
        engine.MakeCurrent();
        return query();
    }

    /// <summary>Runs an action with this engine current (hosts call in from outside the frame).</summary>
    public static void MakeCurrentAnd(this Engine engine, Action action)
    {
        engine.MakeCurrent();
        action();
    }
}
