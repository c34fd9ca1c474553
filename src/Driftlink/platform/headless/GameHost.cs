using System.Numerics;

namespace Driftlink.Platform;

/// <summary>
/// Runs the engine with the null backend at a fixed frame time, for tests and benchmarks: scripted
/// touches and keys, captured log lines, scenes by name, and access to objects.
/// </summary>
public sealed class GameHost : IDisposable
{
    readonly Queue<FrameInput> script = new();
    readonly bool ownsDataFolder;
    FrameInput current;
    Vector2 lastTouchPosition;
    bool touchDown;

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

    Vector2 stick;

    public GameHost(Action<SceneCatalogue>? scenes = null, int seed = 1, string? dataFolder = null, float frameTime = 1f / 60f, bool development = false)
    {
        ownsDataFolder = dataFolder == null;
        DataFolder = dataFolder ?? Path.Combine(Path.GetTempPath(), "driftlink-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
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
    public float FrameTime { get; set; }
    public readonly List<string> Logs = new();

    /// <summary>When true, log lines are also written to the console.</summary>
    public bool EchoLogs
    {
        set => Engine.LogSink = value ? line => { Logs.Add(line); Console.WriteLine(line); } : Logs.Add;
    }

    /// <summary>Scripted input frames not yet fed.</summary>
    public int PendingInput => script.Count;

    public bool LogContains(string text) => Logs.Exists(l => l.Contains(text, StringComparison.Ordinal));
    public int LogCount(string line) => Logs.FindAll(l => l == line).Count;

    public void Load(string scene) => Engine.Scenes.LoadNow(scene);

    /// <summary>Makes objects outside any scene builder, with lifecycle calls held until the builder returns.</summary>
    public T Build<T>(Func<T> builder) => Engine.Build(builder);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.RunFrame(FrameTime);
    }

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

    public T? Find<T>() where T : Behaviour => Engine.MakeCurrentAnd(() => Scene.FindObjectOfType<T>());

    // Scripted input: each call queues frames, fed one per frame from the next Step on.

    public GameHost Press(Vector2 at)
    {
        Enqueue(TouchPhase.Began, at);
        return this;
    }

    public GameHost Hold(int frames)
    {
        for (int i = 0; i < frames; i++) Enqueue(TouchPhase.Stationary, lastTouchPosition);
        return this;
    }

    public GameHost MoveTo(Vector2 to, int frames = 1)
    {
        var from = lastTouchPosition;
        for (int i = 1; i <= frames; i++) Enqueue(TouchPhase.Moved, Vector2.Lerp(from, to, i / (float)frames));
        return this;
    }

    public GameHost Release()
    {
        Enqueue(TouchPhase.Ended, lastTouchPosition);
        return this;
    }

    public GameHost Cancel()
    {
        Enqueue(TouchPhase.Canceled, lastTouchPosition);
        return this;
    }

    /// <summary>A press and a release in place on the next frame.</summary>
    public GameHost Tap(Vector2 at) => Press(at).Release();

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

    Touch HeldTouch() => new(0, lastTouchPosition, Vector2.Zero, TouchPhase.Stationary);

    void Enqueue(TouchPhase phase, Vector2 at)
    {
        var delta = phase == TouchPhase.Began ? Vector2.Zero : at - lastTouchPosition;
        script.Enqueue(new FrameInput { hasTouch = true, touch = new Touch(0, at, delta, phase) });
        lastTouchPosition = at;
        touchDown = phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;
    }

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
        else input.ClearTouches();
        if (current.wheel != 0f)
        {
            input.SetMousePosition(current.pointer);
            input.SetScrollWheel(current.wheel);
        }
        // A finger drives the primary pointer button, as on a touch screen.
        if (current.hasTouch && current.touch.phase == TouchPhase.Began) input.PressMouseButton(0);
        else input.SetMouseButtonHeld(0, current.hasTouch && current.touch.phase is TouchPhase.Moved or TouchPhase.Stationary);
        if (current.heldKey != KeyCode.None) input.SetKeyHeld(current.heldKey, true);
        if (current.key != KeyCode.None) input.PressKey(current.key);
        current.key = current.heldKey = KeyCode.None;
        if (current.padButton is PadButton button) input.PressPadButton(button);
        current.padButton = null;
        input.SetLeftStick(stick);
        if (current.typed != null)
            foreach (var rune in current.typed.EnumerateRunes()) input.TypeCharacter(rune.Value);
        current.typed = null;
    }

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
