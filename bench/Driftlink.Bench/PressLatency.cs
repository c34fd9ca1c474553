using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using Driftlink.Core;
using Driftlink.Desktop;
using Driftlink.Drawing;
using Driftlink.Platform;
using Driftlink.Scenes;
using Driftlink.Session;
using Driftlink.Ship;
using Raylib_cs;

namespace Driftlink.Bench;

/// <summary>
/// Press to picture, and the pacing of presented frames, in a window of its own (a child of the window
/// benchmark): presses go through the X server (XTest) at a random moment within a frame, as a player's do; the
/// frame that read each one is told by the engine's input, the frame that shows it by the quads the game
/// submitted; a frame counts as presented when the server changed the window's picture (X Damage). The game
/// (started as a player starts it) is measured against a minimal Raylib-cs window that changes its clear colour
/// on each press.
/// </summary>
static class PressLatency
{
    const double FrameMs = 1000.0 / 60.0;
    /// <summary>How long a key or the button is held: long enough for any frame to see it down.</summary>
    const int HoldMs = 50;
    /// <summary>Frames a press is given to show before it counts as lost.</summary>
    const int ShowWithin = 30;
    const int PacingFrames = 600, SettleFrames = 120;

    enum Kind { Dash, Shot, Pause }

    static readonly string[] KindNames = ["dash", "shot", "pause"];

    public static int Run(List<string> args)
    {
        int width = WindowModes.IntOption(args, "--width", 540), height = WindowModes.IntOption(args, "--height", 960), presses = WindowModes.IntOption(args, "--presses", 200);
        return args.Contains("--minimal") ? Minimal(width, height, presses) : Game(width, height, presses);
    }

    /// <summary>One press: what it was, when its event reached the server, and the frames that read and showed it.</summary>
    sealed class Press(Kind kind)
    {
        public readonly Kind kind = kind;
        public long sentAt;
        public int readIn = -1, shownIn = -1;
    }

    /// <summary>The window's frames: when each went to the screen and when its input was polled after it.</summary>
    sealed class Frames(XServer.PictureChanges? changes)
    {
        readonly long[] handed = new long[1 << 16], polled = new long[1 << 16];
        public int Count { get; private set; }

        public void Add(long handedAt, long polledAt)
        {
            if (Count == handed.Length) return;
            handed[Count] = handedAt;
            polled[Count] = polledAt;
            Count++;
        }

        /// <summary>Whether the server's picture changes are known: otherwise a frame counts as presented when handed to the swap.</summary>
        public bool FromServer => changes != null && changes.Count > 0;

        /// <summary>When frame <paramref name="f"/> reached the screen: the server's first change to the picture after the frame was handed over.</summary>
        public long Presented(int f)
        {
            if (!FromServer) return handed[f];
            long until = f + 1 < Count ? handed[f + 1] : long.MaxValue;
            long at = changes!.FirstBetween(handed[f], until);
            return at != 0 ? at : handed[f];
        }

        /// <summary>The intervals between presented frames from <paramref name="from"/> for <paramref name="count"/> frames.</summary>
        public List<double> Intervals(int from, int count)
        {
            var list = new List<double>(count);
            for (int f = from + 1; f < Math.Min(Count, from + count); f++)
                list.Add(Stopwatch.GetElapsedTime(Presented(f - 1), Presented(f)).TotalMilliseconds);
            return list;
        }
    }

    /// <summary>
    /// Sends presses from a thread of its own with its own connection to the server: each a random part of a
    /// frame after it is asked for, held <see cref="HoldMs"/>; a click counts from its release, which is what
    /// shoots (a tap), and is released at a random moment of a frame too.
    /// </summary>
    sealed class Sender : IDisposable
    {
        readonly BlockingCollection<(Press press, ulong key)> queue = new();
        readonly Random random = new(37);
        volatile bool idle = true;

        public Sender(XServer x)
        {
            new Thread(() => Loop(x)) { IsBackground = true, Name = "presses" }.Start();
        }

        public bool Idle => idle;

        public void Send(Press press, ulong key)
        {
            idle = false;
            queue.Add((press, key));
        }

        void Loop(XServer x)
        {
            foreach (var (press, key) in queue.GetConsumingEnumerable())
            {
                WaitMs(random.NextDouble() * FrameMs);
                if (press.kind == Kind.Shot)
                {
                    x.Button(true);
                    WaitMs(HoldMs + random.NextDouble() * FrameMs);
                    Volatile.Write(ref press.sentAt, x.Button(false));
                }
                else
                {
                    Volatile.Write(ref press.sentAt, x.Key(key, true));
                    WaitMs(HoldMs);
                    x.Key(key, false);
                }
                idle = true;
            }
        }

        /// <summary>Sleeps most of the time and spins the last of it, so the moment is as random as asked.</summary>
        static void WaitMs(double ms)
        {
            long until = Stopwatch.GetTimestamp() + (long)(ms * Stopwatch.Frequency / 1000);
            if (ms > 2) Thread.Sleep((int)ms - 1);
            while (Stopwatch.GetTimestamp() < until) Thread.SpinWait(20);
        }

        public void Dispose() => queue.CompleteAdding();
    }

    /// <summary>The X side of a child: the window found and focused, the pointer on it, presses and picture changes.</summary>
    sealed class Display(Sender sender, XServer.PictureChanges? changes)
    {
        public readonly Sender sender = sender;
        public readonly XServer.PictureChanges? changes = changes;

        public static Display? Attach(int pointerX, int pointerY, Action frame)
        {
            var x = XServer.Open();
            if (x == null)
            {
                Console.WriteLine("presses: no connection to the X server");
                return null;
            }
            ulong window = 0;
            for (int i = 0; i < 120 && window == 0; i++)
            {
                window = x.FindWindow("Driftlink");
                frame();
            }
            if (window == 0)
            {
                Console.WriteLine("presses: the window was not found on the X server");
                return null;
            }
            var changes = XServer.WatchPicture(window);
            if (changes == null) Console.WriteLine("presses: no X Damage extension; frames count as presented when handed to the swap");
            x.Focus(window);
            var (ox, oy) = x.Origin(window);
            x.MovePointer(ox + pointerX, oy + pointerY);
            for (int i = 0; i < 30; i++) frame();
            return new Display(new Sender(x), changes);
        }
    }

    /// <summary>
    /// The game, started as a player starts it, in "Main 1": the menu's pacing, then in a run with no asteroids
    /// coming (so nothing ends it) alternate dashes left and right each followed by a click's shot, then pause
    /// key presses (pause and resume in turn); then a stretch of play with the asteroids coming, and the results.
    /// </summary>
    static int Game(int width, int height, int count)
    {
        string home = Path.Combine(Path.GetTempPath(), "driftlink-presses-" + Environment.ProcessId);
        SaveFileStore.Write(SaveFileStore.BuildPath(Path.Combine(home, "Driftlink"), Survivors.SaveFileName), new SaveData { tutorialsPlayed = 1 });
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", home);
        var session = GameSession.Start(new DevOptions { scene = MainScene.Name, windowWidth = width, windowHeight = height, windowGiven = true });
        if (session == null) return 1;
        var engine = session.Engine;
        engine.LogSink = _ => { };
        var backend = session.Backend;
        WindowModes.SettleAsAPlayer(session, SettleFrames);

        var frames = new Frames(null);
        var picture = new Picture(backend.Gfx);
        void Frame()
        {
            session.Loop(1);
            frames.Add(backend.LastPresentTicks - backend.PresentDuration, backend.LastPresentTicks);
        }
        // Clicked in the field's middle, clear of every control of play.
        var display = Display.Attach(width / 2, height * 2 / 5, Frame);
        if (display == null) return 1;
        frames = new Frames(display.changes);

        int menuFrom = frames.Count;
        for (int i = 0; i < PacingFrames; i++) Frame();

        var game = engine.MakeCurrentAnd(() => Scene.FindObjectOfType<GameManager>())!;
        engine.MakeCurrentAnd(game.StartGame);
        if (game.deployEnemies != null) game.deployEnemies.IsActive = false;
        // The ship takes swipes half a second after it appears.
        for (int i = 0; i < 60; i++) Frame();
        var ship = game.playerStats!.gameObject;
        var movement = ship.GetComponent<PlayerMovement>()!;
        if (!picture.FindShip(engine, ship.transform.position, width, height))
        {
            Console.WriteLine("presses: the ship's picture was not found among the frame's quads");
            return 1;
        }
        var nearBefore = picture.NearShip();
        engine.MakeCurrentAnd(() => game.tapFire!.Fire());
        Frame();
        picture.FindShots(nearBefore);
        if (!picture.CanSeeShots)
        {
            Console.WriteLine("presses: the shot's picture was not found among the frame's quads");
            return 1;
        }
        for (int i = 0; i < 60; i++) Frame();

        var presses = new List<Press>(3 * count);
        int playFrom = frames.Count;
        for (int i = 0; i < count; i++)
        {
            var dash = new Press(Kind.Dash);
            float towards = i % 2 == 0 ? -1f : 1f;
            Measure(dash, i % 2 == 0 ? XServer.LeftKey : XServer.RightKey, () => engine.Input.keysDown[(int)(towards < 0 ? KeyCode.LeftArrow : KeyCode.RightArrow)],
                () => picture.ShipMoved(towards));
            var shot = new Press(Kind.Shot);
            Measure(shot, 0, () => engine.Input.touchCount > 0 && engine.Input.firstTouch.phase == TouchPhase.Ended, picture.ShotAppeared);
            while (movement.currentState == PlayerMovement.State.Dash) Frame();
            for (int f = 0; f < 4; f++) Frame();
        }
        int playCount = frames.Count - playFrom;
        for (int i = 0; i < count; i++)
        {
            var pause = new Press(Kind.Pause);
            bool was = game.paused;
            Measure(pause, XServer.EscapeKey, () => engine.Input.keysDown[(int)KeyCode.Escape], () => picture.Shaded() != was);
            for (int f = 0; f < 4; f++) Frame();
        }
        if (game.paused) engine.MakeCurrentAnd(game.Pause);

        // Play as it goes with the asteroids coming, until the ship is hit.
        if (game.deployEnemies != null) game.deployEnemies.IsActive = true;
        int fieldFrom = frames.Count;
        for (int i = 0; i < PacingFrames && ship.activeSelf; i++) Frame();
        int fieldCount = frames.Count - fieldFrom;

        engine.Scenes.LoadNow(SceneNames.GameEnd);
        engine.MakeCurrentAnd(() => Driftlink.Results.RunBooking.Book(GameData2.instance!, 400, 0, messageFound: false));
        for (int i = 0; i < SettleFrames; i++) Frame();
        int resultsFrom = frames.Count;
        for (int i = 0; i < PacingFrames; i++) Frame();

        Report(frames, presses, [("play", playFrom, playCount), ("field", fieldFrom, fieldCount), ("menu", menuFrom, PacingFrames), ("results", resultsFrom, PacingFrames)]);
        display.sender.Dispose();
        session.Close();
        try
        {
            Directory.Delete(home, recursive: true);
        }
        catch (IOException)
        {
        }
        return 0;

        // Sends the press, then runs frames until it has shown (or the frames it is given are over) and its key is up.
        void Measure(Press press, ulong key, Func<bool> read, Func<bool> shown)
        {
            presses.Add(press);
            picture.Read();
            display.sender.Send(press, key);
            int waited = 0;
            while (waited < ShowWithin && (press.shownIn < 0 || !display.sender.Idle))
            {
                Frame();
                picture.Read();
                if (press.readIn < 0 && read()) press.readIn = frames.Count - 1;
                if (press.shownIn < 0 && press.readIn >= 0 && shown()) press.shownIn = frames.Count - 1;
                if (Volatile.Read(ref press.sentAt) != 0) waited++;
            }
            while (!display.sender.Idle) Frame();
        }
    }

    /// <summary>A minimal Raylib-cs window: each press changes its clear colour in the frame that reads it.</summary>
    static int Minimal(int width, int height, int count)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(width, height, "Driftlink");
        if (!Raylib.IsWindowReady()) return 1;
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        var frames = new Frames(null);
        bool light = false, pressed = false;
        void Frame()
        {
            pressed = Raylib.IsKeyPressed(KeyboardKey.Left) || Raylib.IsKeyPressed(KeyboardKey.Right) || Raylib.IsKeyPressed(KeyboardKey.Escape)
                || Raylib.IsMouseButtonReleased(MouseButton.Left);
            if (pressed) light = !light;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(light ? new Raylib_cs.Color(200, 200, 200, 255) : new Raylib_cs.Color(0, 0, 0, 255));
            long handed = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            frames.Add(handed, Stopwatch.GetTimestamp());
        }
        for (int i = 0; i < SettleFrames; i++) Frame();
        var display = Display.Attach(width / 2, height * 2 / 5, Frame);
        if (display == null) return 1;
        frames = new Frames(display.changes);
        int idleFrom = frames.Count;
        for (int i = 0; i < PacingFrames; i++) Frame();
        var presses = new List<Press>(count);
        for (int i = 0; i < count; i++)
        {
            var kind = (Kind)(i % 3);
            var press = new Press(kind);
            presses.Add(press);
            display.sender.Send(press, kind == Kind.Dash ? XServer.LeftKey : XServer.EscapeKey);
            int waited = 0;
            while (waited < ShowWithin && (press.shownIn < 0 || !display.sender.Idle))
            {
                Frame();
                if (press.shownIn < 0 && pressed) press.readIn = press.shownIn = frames.Count - 1;
                if (Volatile.Read(ref press.sentAt) != 0) waited++;
            }
            for (int f = 0; f < 4; f++) Frame();
        }
        Report(frames, presses, [("idle", idleFrom, PacingFrames)]);
        display.sender.Dispose();
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>
    /// Prints, for each kind of press, how many showed in the frame that read them, later, or never, and the time
    /// from the press to the presented frame; for each stretch, the spread of the intervals between presented
    /// frames; then all of it as a result line.
    /// </summary>
    static void Report(Frames frames, List<Press> presses, (string name, int from, int count)[] stretches)
    {
        var result = new List<string>();
        Console.WriteLine($"presses: frames counted presented {(frames.FromServer ? "when the X server changed the window's picture" : "when handed to the swap")}");
        for (int k = 0; k < KindNames.Length; k++)
        {
            var times = new List<double>();
            int inReading = 0, late = 0, lost = 0, total = 0, worstLate = 0;
            foreach (var p in presses)
            {
                if ((int)p.kind != k) continue;
                total++;
                if (p.shownIn < 0 || p.readIn < 0 || p.sentAt == 0)
                {
                    lost++;
                    continue;
                }
                if (p.shownIn == p.readIn) inReading++;
                else late++;
                worstLate = Math.Max(worstLate, p.shownIn - p.readIn);
                times.Add(Stopwatch.GetElapsedTime(p.sentAt, frames.Presented(p.shownIn)).TotalMilliseconds);
            }
            if (total == 0) continue;
            string name = KindNames[k];
            Console.WriteLine($"presses, {name}: {total}: {inReading} shown in the frame that read them, {late} later (at most {worstLate} frames), {lost} lost; "
                + $"press to presented frame median {WindowModes.Percentile(times, 50):F1} ms, p99 {WindowModes.Percentile(times, 99):F1} ms, worst {WindowModes.Percentile(times, 100):F1} ms");
            result.Add(FormattableString.Invariant($"{name}Presses={total} {name}Shown={inReading} {name}Late={late} {name}Lost={lost} {name}WorstLate={worstLate} {name}Median={WindowModes.Percentile(times, 50):F2} {name}P99={WindowModes.Percentile(times, 99):F2} {name}Worst={WindowModes.Percentile(times, 100):F2}"));
        }
        var all = new List<double>();
        foreach (var p in presses)
            if (p.shownIn >= 0 && p.readIn >= 0 && p.sentAt != 0) all.Add(Stopwatch.GetElapsedTime(p.sentAt, frames.Presented(p.shownIn)).TotalMilliseconds);
        result.Add(FormattableString.Invariant($"allP99={WindowModes.Percentile(all, 99):F2}"));
        foreach (var (name, from, count) in stretches)
        {
            var intervals = frames.Intervals(from, count);
            if (intervals.Count < 2) continue;
            double median = WindowModes.Percentile(intervals, 50), mean = intervals.Average();
            double sd = Math.Sqrt(intervals.Sum(v => (v - mean) * (v - mean)) / (intervals.Count - 1));
            double off = intervals.Count(v => Math.Abs(v - median) > 0.25 * median) / (double)intervals.Count;
            double worst = intervals.Max();
            Console.WriteLine($"pacing, {name}: {intervals.Count} intervals between presented frames: median {median:F2} ms, deviation {sd:F2} ms, {100 * off:F1}% over 25% off the median, worst {worst:F1} ms ({worst / median:F2}x the median)");
            result.Add(FormattableString.Invariant($"{name}Intervals={intervals.Count} {name}IntervalMedian={median:F3} {name}Deviation={sd:F3} {name}Off={off:F4} {name}WorstInterval={worst:F2}"));
        }
        Console.WriteLine("result " + string.Join(" ", result));
    }

    /// <summary>
    /// What the game's last frame drew, read back from its submission: the ship's picture (one quad of its look,
    /// told by its texture and its place in it), the shots near it and the pause shade.
    /// </summary>
    sealed class Picture(Driftlink.Desktop.Drawing.Gfx gfx)
    {
        uint[] textures = new uint[4096];
        (uint texture, float u, float v) ship;
        readonly HashSet<(uint, float, float)> shots = [];
        Vector2 shipAt, shipBefore;
        int shotsNear, shotsNearBefore;
        bool shaded;
        float pixelsPerUnit;

        ReadOnlySpan<Vtx> Corners => gfx.FlushedCorners;

        int Quads
        {
            get
            {
                int n = Corners.Length / 4;
                if (textures.Length < n) textures = new uint[n * 2];
                gfx.CopyFlushedTextures(textures);
                return n;
            }
        }

        static (uint, float, float) Key(uint texture, ReadOnlySpan<Vtx> c) =>
            (texture, MathF.Min(MathF.Min(c[0].u, c[1].u), MathF.Min(c[2].u, c[3].u)), MathF.Min(MathF.Min(c[0].v, c[1].v), MathF.Min(c[2].v, c[3].v)));

        static Vector2 Centre(ReadOnlySpan<Vtx> c) => new((c[0].x + c[1].x + c[2].x + c[3].x) / 4f, (c[0].y + c[1].y + c[2].y + c[3].y) / 4f);

        /// <summary>The ship's look: of the quads drawn at its place, one whose picture is drawn once in the frame.</summary>
        public bool FindShip(Engine engine, Vector3 world, int width, int height)
        {
            var camera = engine.MakeCurrentAnd(() => Camera.main)!;
            pixelsPerUnit = height / (2f * camera.orthographicSize);
            var c = camera.transform.position;
            var at = new Vector2((world.X - c.X) * pixelsPerUnit + width / 2f, -(world.Y - c.Y) * pixelsPerUnit + height / 2f);
            int n = Quads;
            var seen = new Dictionary<(uint, float, float), int>();
            for (int q = 0; q < n; q++) seen[Key(textures[q], Corners.Slice(4 * q, 4))] = seen.GetValueOrDefault(Key(textures[q], Corners.Slice(4 * q, 4))) + 1;
            float best = 3f;
            bool found = false;
            for (int q = 0; q < n; q++)
            {
                var corners = Corners.Slice(4 * q, 4);
                var key = Key(textures[q], corners);
                float d = Vector2.Distance(Centre(corners), at);
                if (seen[key] == 1 && d < best)
                {
                    (best, ship, found) = (d, key, true);
                }
            }
            Read();
            return found;
        }

        /// <summary>The pictures the last frame drew near the ship, its own look left out.</summary>
        public HashSet<(uint, float, float)> NearShip()
        {
            var near = new HashSet<(uint, float, float)>();
            int n = Quads;
            for (int q = 0; q < n; q++)
            {
                var corners = Corners.Slice(4 * q, 4);
                var key = Key(textures[q], corners);
                if (key != ship && Vector2.Distance(Centre(corners), shipAt) < 1.5f * pixelsPerUnit) near.Add(key);
            }
            return near;
        }

        /// <summary>After a shot fired from outside the frame: what is drawn near the ship now and was not before it.</summary>
        public void FindShots(HashSet<(uint, float, float)> before)
        {
            shots.UnionWith(NearShip());
            shots.ExceptWith(before);
            Console.WriteLine($"presses: the shot is drawn as {shots.Count} picture(s) near the ship");
        }

        /// <summary>Takes in the last frame.</summary>
        public void Read()
        {
            shipBefore = shipAt;
            shotsNearBefore = shotsNear;
            int n = Quads;
            shotsNear = 0;
            shaded = false;
            for (int q = 0; q < n; q++)
            {
                var corners = Corners.Slice(4 * q, 4);
                var key = Key(textures[q], corners);
                var centre = Centre(corners);
                if (key == ship) shipAt = centre;
                else if (shots.Contains(key) && Vector2.Distance(centre, shipAt) < 1.5f * pixelsPerUnit) shotsNear++;
                float w = MathF.Abs(corners[2].x - corners[0].x), h = MathF.Abs(corners[2].y - corners[0].y);
                if (corners[0].a is > 100 and < 200 && corners[0].r < 40 && w * h > 0.5f * Raylib.GetScreenWidth() * Raylib.GetScreenHeight()) shaded = true;
            }
        }

        /// <summary>The ship's picture moved this way along x by more than a dash's first step at least gives.</summary>
        public bool ShipMoved(float towards) => (shipAt.X - shipBefore.X) * towards > 0.05f * pixelsPerUnit;

        public bool CanSeeShots => shots.Count > 0;

        public bool ShotAppeared() => shotsNear > shotsNearBefore;

        public bool Shaded() => shaded;
    }
}
