using System.Numerics;

namespace Driftlink.Platform;

/// <summary>
/// Runs the engine without a window, on the null backend, at a fixed frame time, for tests, benchmarks and the
/// soak tool. Input is scripted: each input call queues frames, fed one per frame from the next step on. Log
/// lines are kept in <see cref="Logs"/>; the app's files go to a data folder of its own (a fresh temporary one,
/// deleted on dispose, unless one is given).
/// </summary>
public sealed class GameHost : IDisposable
{
    readonly Queue<FrameInput> script = new();
    readonly bool ownsDataFolder;
    /// <summary>The input of the frame being fed; a held touch carries over into frames with nothing queued.</summary>
    FrameInput current;
    /// <summary>Where the scripted finger is after the frames queued so far, and whether it is down there.</summary>
    Vector2 lastTouchPosition;
    bool touchDown;
    /// <summary>The left stick, held from frame to frame until set again.</summary>
    Vector2 stick;

    /// <summary>What one frame of the script presses, touches, types or scrolls.</summary>
    struct FrameInput
    {
        public bool hasTouch;
        public Touch touch;
        public KeyCode key, heldKey;
        public PadButton? padButton;
        public string? typed;
        public float wheel;
        public Vector2 pointer;
    }

    /// <param name="scenes">Registers the scenes the host may load (the game's catalogue is <c>SceneRegistry.RegisterAll</c>).</param>
    /// <param name="seed">Seeds the engine's random numbers, so a run plays the same every time.</param>
    /// <param name="dataFolder">The data folder to use and keep; none makes a temporary one.</param>
    /// <param name="development">Turns on the development keys, as <c>--dev</c> does.</param>
    public GameHost(Action<SceneCatalogue>? scenes = null, int seed = 1, string? dataFolder = null, float frameTime = 1f / 60f, bool development = false)
    {
        ownsDataFolder = dataFolder == null;
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "driftlink-test-" + Guid.NewGuid().ToString("N"));
        FileWriter.MakeFolder(DataFolder, out _);
        Services = new RecordingAppServices(DataFolder, development);
        Backend = new NullBackend(Services) { InputScript = Feed };
        Engine = new Engine(Backend, seed) { LogSink = Logs.Add };
        FrameTime = frameTime;
        scenes?.Invoke(Engine.Scenes);
    }

    public Engine Engine { get; }
    public NullBackend Backend { get; }
    public RecordingAppServices Services { get; }
    public string DataFolder { get; }
    /// <summary>The real time each frame the host runs lasts; the game scales it by its time scale.</summary>
    public float FrameTime { get; set; }
    /// <summary>Every line the game logged, in order.</summary>
    public readonly List<string> Logs = new();

    /// <summary>When true, log lines are also written to the console.</summary>
    public bool EchoLogs
    {
        set => Engine.LogSink = value ? line => { Logs.Add(line); Console.WriteLine(line); } : Logs.Add;
    }

    /// <summary>Scripted input frames not yet fed.</summary>
    public int PendingInput => script.Count;

    /// <summary>Whether some logged line holds this text.</summary>
    public bool LogContains(string text) => Logs.Exists(l => l.Contains(text, StringComparison.Ordinal));
    /// <summary>How many logged lines are exactly this line.</summary>
    public int LogCount(string line) => Logs.FindAll(l => l == line).Count;

    /// <summary>Replaces the loaded scene with this one at once, without waiting for a frame.</summary>
    public void Load(string scene) => Engine.Scenes.LoadNow(scene);

    /// <summary>Makes objects outside any scene builder, with lifecycle calls held until the builder returns.</summary>
    public void Build(Action builder) => Engine.Build(builder);

    /// <summary>Makes objects as <see cref="Build(Action)"/> does and hands back what the builder made.</summary>
    public T Build<T>(Func<T> builder) => Engine.Build(builder);

    /// <summary>Runs frames of <see cref="FrameTime"/> each, feeding one frame of scripted input to each.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.RunFrame(FrameTime);
    }

    /// <summary>Runs as many whole frames as these seconds of real time take (a hair over a whole frame counts as none).</summary>
    public void RunSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    /// <summary>Runs frames until the condition holds; false if it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 6000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Runs until every scripted input has been fed.</summary>
    public void Flush()
    {
        while (script.Count > 0) Step();
    }

    /// <summary>The first active component of this type in the loaded scenes, or null.</summary>
    public T? Find<T>() where T : Behaviour => Engine.MakeCurrentAnd(() => Scene.FindObjectOfType<T>());

    // Scripted input: each call queues frames, fed one per frame from the next Step on, and returns the host
    // so that calls chain into a gesture. Touch positions are screen pixels.

    /// <summary>A finger down here.</summary>
    public GameHost Press(Vector2 at)
    {
        Enqueue(TouchPhase.Began, at);
        return this;
    }

    /// <summary>The finger held still where it is for this many frames.</summary>
    public GameHost Hold(int frames)
    {
        for (int i = 0; i < frames; i++) Enqueue(TouchPhase.Stationary, lastTouchPosition);
        return this;
    }

    /// <summary>The finger dragged in a straight line to a point, over this many frames.</summary>
    public GameHost MoveTo(Vector2 to, int frames = 1)
    {
        var from = lastTouchPosition;
        for (int i = 1; i <= frames; i++) Enqueue(TouchPhase.Moved, Vector2.Lerp(from, to, i / (float)frames));
        return this;
    }

    /// <summary>The finger lifted where it is.</summary>
    public GameHost Release()
    {
        Enqueue(TouchPhase.Ended, lastTouchPosition);
        return this;
    }

    /// <summary>The touch cancelled by the system where it is (no release).</summary>
    public GameHost Cancel()
    {
        Enqueue(TouchPhase.Canceled, lastTouchPosition);
        return this;
    }

    /// <summary>A press and a release in place on the next frame.</summary>
    public GameHost Tap(Vector2 at) => Press(at).Release();

    /// <summary>A press, a drag over this many frames and a release.</summary>
    public GameHost Swipe(Vector2 from, Vector2 to, int frames = 4) => Press(from).MoveTo(to, frames).Release();

    /// <summary>A key press on the next frame, with another key held down through it when given.</summary>
    public GameHost PressKey(KeyCode key, KeyCode held = KeyCode.None)
    {
        script.Enqueue(new FrameInput { key = key, heldKey = held, hasTouch = touchDown, touch = HeldTouch() });
        return this;
    }

    /// <summary>A press of a gamepad button on the next frame.</summary>
    public GameHost PressPadButton(PadButton button)
    {
        script.Enqueue(new FrameInput { padButton = button, hasTouch = touchDown, touch = HeldTouch() });
        return this;
    }

    /// <summary>Holds the left stick here from the next frame on (x right, y up).</summary>
    public GameHost SetStick(Vector2 at)
    {
        stick = at;
        return this;
    }

    /// <summary>Turns the mouse wheel by some notches (up positive) with the pointer at a point, no button down.</summary>
    public GameHost Wheel(Vector2 at, float notches)
    {
        script.Enqueue(new FrameInput { wheel = notches, pointer = at, hasTouch = touchDown, touch = HeldTouch() });
        return this;
    }

    /// <summary>Types the text on the next frame, one character per code point.</summary>
    public GameHost Type(string text)
    {
        script.Enqueue(new FrameInput { typed = text, hasTouch = touchDown, touch = HeldTouch() });
        return this;
    }

    /// <summary>The scripted finger as it stands, for frames that queue something else while it is down.</summary>
    Touch HeldTouch() => new(0, lastTouchPosition, Vector2.Zero, TouchPhase.Stationary);

    /// <summary>Queues one touch frame and moves the scripted finger there.</summary>
    void Enqueue(TouchPhase phase, Vector2 at)
    {
        var delta = phase == TouchPhase.Began ? Vector2.Zero : at - lastTouchPosition;
        script.Enqueue(new FrameInput { hasTouch = true, touch = new Touch(0, at, delta, phase) });
        lastTouchPosition = at;
        touchDown = phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;
    }

    /// <summary>
    /// The backend's input hook, once a frame: sets the engine's input from the next queued frame, or from the held
    /// touch and stick when nothing is queued. Keys and buttons are pressed for that frame only.
    /// </summary>
    void Feed(InputState input)
    {
        Array.Clear(input.keysHeld);
        Array.Clear(input.padHeld);
        if (script.Count > 0) current = script.Dequeue();
        else if (current.hasTouch && current.touch.phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary)
            current = new FrameInput { hasTouch = true, touch = current.touch with { phase = TouchPhase.Stationary, deltaPosition = Vector2.Zero } };
        else current = default;
        if (current.hasTouch)
        {
            input.SetTouch(current.touch);
            input.SetMousePosition(current.touch.position);
        }
        else
        {
            input.ClearTouches();
        }

        if (current.wheel != 0f)
        {
            input.SetMousePosition(current.pointer);
            input.SetScrollWheel(current.wheel);
        }
        // A finger drives the primary pointer button, as on a touch screen.
        if (current.hasTouch && current.touch.phase == TouchPhase.Began) input.PressMouseButton(0);
        else input.SetMouseButtonHeld(0, current.hasTouch && current.touch.phase is TouchPhase.Moved or TouchPhase.Stationary);
        if (current.heldKey != KeyCode.None) input.FeedKey(current.heldKey, pressed: false, held: true);
        if (current.key != KeyCode.None) input.FeedKey(current.key, pressed: true, held: true);
        current.key = current.heldKey = KeyCode.None;
        if (current.padButton is PadButton button) input.PressPadButton(button);
        current.padButton = null;
        input.SetLeftStick(stick);
        if (current.typed != null)
            foreach (var rune in current.typed.EnumerateRunes()) input.TypeCharacter(rune.Value);
        current.typed = null;
    }

    /// <summary>Quits the game (quit calls, then every object destroyed), lets go of the data folder and deletes it if the host made it.</summary>
    public void Dispose()
    {
        Engine.Dispose();
        Services.Dispose();
        if (ownsDataFolder)
        {
            try
            {
                Directory.Delete(DataFolder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
