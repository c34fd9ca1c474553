using System.Globalization;
using System.Numerics;
using Driftlink.Collectibles;
using Driftlink.Core;
using Driftlink.Hazards;
using Driftlink.Platform;
using Driftlink.Scenes;
using Driftlink.Services.GameServices;
using Driftlink.Session;
using Driftlink.Tutorial;

namespace Driftlink.SaveHarness;

/// <summary>How long and how hard a soak plays.</summary>
public sealed record SoakOptions
{
    public int Seed { get; init; } = 1;
    /// <summary>The scene every launch starts on.</summary>
    public string FirstScene { get; init; } = SceneRegistry.FirstScene;
    /// <summary>The soak goes on until it has played this many frames and ended <see cref="Runs"/> runs.</summary>
    public long Frames { get; init; } = 2_000_000;
    public int Runs { get; init; } = 200;
    /// <summary>Fresh data folders, each starting on the first scene with the tutorial; the frames are shared out.</summary>
    public int Games { get; init; } = 10;
    /// <summary>Frames between two heap samples.</summary>
    public long SampleEvery { get; init; } = 100_000;
    /// <summary>Frames with no change of scene or state before the probe tries its way out: a minute.</summary>
    public int StallFrames { get; init; } = 3600;
    /// <summary>Chance that the player quits and starts the game again after an action.</summary>
    public double RelaunchChance { get; init; } = 0.001;
}

/// <summary>Figures at one moment: the heap after a full collection, and the counts the last menu showed.</summary>
public readonly record struct SoakSample(long Frame, int RunsEnded, long HeapBytes, int Objects, int Subscriptions, int PoolCopies, int Routines, int MaxPoolCopies, int MaxObjects);

/// <summary>What a soak found.</summary>
public sealed class SoakReport
{
    public long Frames;
    public int Launches, RunsStarted, RunsEnded, Quits, StallsLeftByProbe;
    public int ExceptionLines;
    /// <summary>Each distinct exception (its first line and top frame) with where it was thrown and how often.</summary>
    public readonly Dictionary<string, int> Exceptions = new(StringComparer.Ordinal);
    /// <summary>Where the game froze: no input led out within the stall time and the probe.</summary>
    public readonly List<string> Freezes = new();
    public readonly SortedSet<string> ScenesVisited = new(StringComparer.Ordinal);
    /// <summary>Frames spent on each scene, and in "Main 1" in each state of the run.</summary>
    public readonly SortedDictionary<string, long> FramesIn = new(StringComparer.Ordinal);
    public int BestScore;
    public readonly SortedDictionary<string, int> ControlsPressed = new(StringComparer.Ordinal);
    public readonly Dictionary<string, int> OtherLogLines = new(StringComparer.Ordinal);
    public readonly List<SoakSample> Samples = new();
    /// <summary>A hash of every scene load and the frame it came on: equal for two soaks that played alike.</summary>
    public long Trail = 17;

    public bool Passed => ExceptionLines == 0 && Freezes.Count == 0;
}

/// <summary>
/// The headless game on the real scene catalogue, from the first scene on an empty data folder, played by seeded
/// random touches, swipes, keys, typed names, idle spells, focus changes and relaunches. It counts the exceptions
/// the engine logs, finds frozen states (no change of scene or state for a minute, and none after a probe of taps
/// on the visible controls, back keys and play), and samples the heap, live objects, bus subscriptions and pool
/// copies.
/// </summary>
public sealed class Soak
{
    const int MaxOtherLogLines = 200;
    const int MenuSampleDelay = 30;
    const int ProbeRounds = 5;
    const int ProbeWait = 20;
    const int ProbeShots = 16;
    const int ProbeTaps = 24;
    const int ProbeSeeks = 12;
    static readonly Vector2 FieldPoint = new(540f, 1200f);
    static readonly string[] TutorialPlaces = Enum.GetNames<TutorialManager.States>().Select(n => SceneNames.Tutorial + " " + n).ToArray();
    static readonly Vector2 Screen = new(1080f, 1920f);
    static readonly KeyCode[] Keys =
    [
        KeyCode.Escape, KeyCode.Escape, KeyCode.Return, KeyCode.Return, KeyCode.Space,
        KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.Backspace,
    ];

    readonly SoakOptions options;
    readonly TextWriter output;
    readonly Random random;
    readonly SoakReport report = new();
    readonly List<Selectable> controls = new(32);
    readonly List<Selectable> probeTapped = new(32);
    readonly Action<string> logSink;

    GameHost? host;
    string folder = "";

    // What the watch knows of the scene on show.
    int loads = -1;
    string scene = "";
    long loadedAt;
    GameManager? game;
    TutorialManager? tutorial;
    SignInPanel? signIn;
    LeaderboardScreen? leaderboard;
    EventManager? bus;
    GameState lastState;
    long signature;
    long lastChange;
    string framesPlace = "";
    long framesSince;

    // The counts of the last menu, and the highest seen since the last sample.
    int menuObjects, menuSubscriptions, menuPool, menuRoutines, maxPool, maxObjects;

    Soak(SoakOptions options, TextWriter output)
    {
        this.options = options;
        this.output = output;
        random = new Random(options.Seed);
        logSink = OnLog;
    }

    public static SoakReport Run(SoakOptions options, TextWriter output) => new Soak(options, output).RunGames();

    GameHost Host => host!;
    bool Done => report.Frames >= options.Frames && report.RunsEnded >= options.Runs;
    /// <summary>A soak whose runs never end stops here, and says so.</summary>
    long HardLimit => options.Frames * 5;

    SoakReport RunGames()
    {
        for (int g = 0; g < options.Games; g++)
        {
            bool last = g == options.Games - 1;
            long until = (g + 1) * options.Frames / options.Games;
            folder = Path.Combine(Path.GetTempPath(), "driftlink-soak-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-" + g.ToString(CultureInfo.InvariantCulture));
            Directory.CreateDirectory(folder);
            Launch();
            while (last ? !Done && report.Frames < HardLimit : report.Frames < until) Act();
            Close();
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
        CountFramesIn("");
        if (!Done) output.WriteLine("soak: stopped at " + report.Frames + " frames with only " + report.RunsEnded + " runs ended");
        return report;
    }

    void Launch()
    {
        host = new GameHost(SceneRegistry.RegisterAll, random.Next(), folder);
        Host.Engine.LogSink = logSink;
        report.Launches++;
        loads = -1;
        lastChange = report.Frames;
        Host.Load(options.FirstScene);
        Watch();
    }

    void Close()
    {
        host?.Dispose();
        host = null;
        game = null;
        tutorial = null;
        signIn = null;
        leaderboard = null;
        bus = null;
    }

    void Relaunch()
    {
        Close();
        Launch();
    }

    // The player.

    void Act()
    {
        if (random.NextDouble() < options.RelaunchChance)
        {
            Relaunch();
            return;
        }
        bool playing = scene == SceneNames.Main && LiveGame is GameManager g && GameManager.CurrentGameState == GameState.Playing && !g.paused
            || tutorial is not null && tutorial.IsAlive && tutorial.CurrentState != TutorialManager.States.Welcome;
        Host.Engine.Ui.ReachableControls(controls);
        double r = random.NextDouble();
        // In play most input steers and fires; on the screens around it most input presses controls. What the
        // shares leave is an idle spell.
        double controlShare = controls.Count == 0 ? 0 : playing ? 0.05 : 0.4;
        if ((r -= controlShare) < 0) TapControl(controls[random.Next(controls.Count)]);
        else if ((r -= playing ? 0.25 : 0.12) < 0) Host.Tap(RandomPoint());
        else if ((r -= playing ? 0.25 : 0.1) < 0) RandomSwipe();
        else if ((r -= playing ? 0.15 : 0) < 0) SeekGem();
        else if ((r -= 0.12) < 0) Host.PressKey(Keys[random.Next(Keys.Length)]);
        else if ((r -= SignInOpen ? 0.15 : 0.01) < 0) Host.Type(RandomName());
        else if ((r -= playing ? 0.02 : 0) < 0) MashPause();
        else if ((r -= 0.03) < 0) LongPress();
        else if ((r -= 0.02) < 0) FocusChange();
        else Step(random.NextDouble() < 0.1 ? random.Next(600, 1800) : random.Next(10, 240));
        while (host != null && Host.PendingInput > 0) Step(1);
        Step(random.Next(0, 12));
    }

    /// <summary>Letters, digits, spaces, now and then a character no name may hold, up to twice a name's length.</summary>
    string RandomName()
    {
        const string characters = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789  _-.é😀'\"\t";
        var name = new char[random.Next(0, PlayerNames.MaxLength * 2 + 1)];
        for (int i = 0; i < name.Length; i++) name[i] = characters[random.Next(characters.Length)];
        return new string(name);
    }

    Vector2 RandomPoint() => new(random.NextSingle() * Screen.X, random.NextSingle() * Screen.Y);

    void TapControl(Selectable control)
    {
        var jitter = new Vector2(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * control.scaledSize * 0.5f;
        string name = control.gameObject.name;
        report.ControlsPressed[name] = report.ControlsPressed.GetValueOrDefault(name) + 1;
        Host.Tap(control.center + jitter);
    }

    void RandomSwipe()
    {
        var from = RandomPoint();
        float angle = random.NextSingle() * MathF.Tau;
        float length = 80f + random.NextSingle() * 420f;
        Host.Swipe(from, from + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * length, random.Next(2, 9));
    }

    /// <summary>A swipe from the ship toward the nearest gem waiting to be touched; false when there is none.</summary>
    bool SeekGem()
    {
        var ship = LiveGame?.playerStats ?? (tutorial is not null && tutorial.IsAlive ? tutorial.playerStats : null);
        if (ship is null || !ship.IsAlive || !ship.gameObject.activeInHierarchy) return false;
        var from = ship.transform.position;
        Vector3? nearest = null;
        var objects = Host.Engine.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var obj = objects[i];
            if (!obj.activeInHierarchy || obj.GetComponent<Gem>() is not { Move: false }) continue;
            var at = obj.transform.position;
            if (nearest is not Vector3 best || Vector3.DistanceSquared(at, from) < Vector3.DistanceSquared(best, from)) nearest = at;
        }
        if (nearest is not Vector3 gem || Vector3.DistanceSquared(gem, from) < 1e-4f) return false;
        var direction = Vector2.Normalize(new Vector2(gem.X - from.X, gem.Y - from.Y));
        var middle = Screen / 2f;
        Host.Swipe(middle, middle + direction * 160f, 4);
        return true;
    }

    void LongPress()
    {
        Host.Press(RandomPoint()).Hold(random.Next(20, 120));
        if (random.Next(2) == 0) Host.MoveTo(RandomPoint(), random.Next(2, 20));
        if (random.Next(8) == 0) Host.Cancel();
        else Host.Release();
    }

    /// <summary>
    /// The back key on frame after frame, or taps on the pause control one after another: pause and resume land
    /// on every moment of play, the frame of a fatal hit too.
    /// </summary>
    void MashPause()
    {
        var pause = LiveGame?.pauseButton;
        bool tapControl = random.Next(2) == 0 && pause is not null && controls.Contains(pause);
        for (int i = random.Next(2, 30); i > 0; i--)
        {
            if (tapControl) Host.Tap(pause!.center);
            else Host.PressKey(KeyCode.Escape);
        }
    }

    void FocusChange()
    {
        Host.Engine.SetFocus(false);
        Step(random.Next(0, 120));
        Host.Engine.SetFocus(true);
    }

    // The frame loop and the watch.

    void Step(int frames)
    {
        for (int i = 0; i < frames && host != null; i++)
        {
            Host.Step();
            report.Frames++;
            Watch();
            if (report.Frames % options.SampleEvery == 0) Sample();
            if (host != null && report.Frames - lastChange >= options.StallFrames) Probe();
        }
    }

    bool SignInOpen => signIn is not null && signIn.IsAlive && signIn.isOpen;

    GameManager? LiveGame => game is not null && game.IsAlive ? game : null;

    void Watch()
    {
        var engine = Host.Engine;
        if (engine.QuitRequested || Host.Services.QuitCount > 0)
        {
            // The player chose to quit: the game starts again, as a player would start it.
            report.Quits++;
            Relaunch();
            return;
        }
        var scenes = engine.Scenes;
        if (scenes.loadCount != loads)
        {
            string previous = scene;
            loads = scenes.loadCount;
            scene = scenes.activeSceneName;
            loadedAt = report.Frames;
            report.ScenesVisited.Add(scene);
            report.Trail = report.Trail * 31 + report.Frames * 7 + StableHash(scene);
            if (previous == SceneNames.Main && scene is SceneNames.HighScore or SceneNames.GameEnd) report.RunsEnded++;
            game = Host.Find<GameManager>();
            tutorial = Host.Find<TutorialManager>();
            signIn = Host.Find<SignInPanel>();
            leaderboard = Host.Find<LeaderboardScreen>();
            bus = Host.Find<EventManager>();
            lastState = GameState.Start;
        }
        var live = LiveGame;
        var state = live != null ? GameManager.CurrentGameState : GameState.Start;
        if (state != lastState && state == GameState.Playing) report.RunsStarted++;
        lastState = state;

        string place = tutorial is not null && tutorial.IsAlive ? TutorialPlaces[(int)tutorial.CurrentState]
            : live == null ? scene : live.paused ? scene + " paused" : state == GameState.Playing ? scene + " playing" : scene + " " + state;
        if (!ReferenceEquals(place, framesPlace) && place != framesPlace) CountFramesIn(place);
        if (live != null) report.BestScore = Math.Max(report.BestScore, live.score);

        long now = Signature(live, state);
        if (now != signature)
        {
            signature = now;
            lastChange = report.Frames;
        }
        if (live != null && state == GameState.Start && report.Frames - loadedAt == MenuSampleDelay)
        {
            menuObjects = engine.ObjectCount;
            menuRoutines = engine.ActiveRoutineCount;
            menuSubscriptions = bus is not null && bus.IsAlive ? bus.SubscriptionCount : 0;
            menuPool = PoolCopies();
        }
        if (report.Frames % 60 == 0)
        {
            maxPool = Math.Max(maxPool, PoolCopies());
            maxObjects = Math.Max(maxObjects, engine.ObjectCount);
        }
    }

    void CountFramesIn(string next)
    {
        if (framesPlace.Length > 0) report.FramesIn[framesPlace] = report.FramesIn.GetValueOrDefault(framesPlace) + report.Frames - framesSince;
        framesPlace = next;
        framesSince = report.Frames;
    }

    /// <summary>
    /// What counts as a way out: a scene load, a change of the run's state or pause, the sign-in or leaderboard
    /// opening or closing, and in the tutorial a step of a lesson (a swipe, a shot, an asteroid destroyed, a gem).
    /// </summary>
    long Signature(GameManager? live, GameState state)
    {
        long s = loads * 32L + (int)state * 8 + (live != null && live.paused ? 4 : 0) + (SignInOpen ? 2 : 0)
            + (leaderboard is not null && leaderboard.IsAlive && leaderboard.isOpen ? 1 : 0);
        if (tutorial is not null && tutorial.IsAlive)
        {
            int asteroidsShown = 0;
            foreach (var asteroid in tutorial.asteroidsList)
                if (asteroid.IsAlive && asteroid.activeSelf) asteroidsShown++;
            s = s * 7919 + (int)tutorial.CurrentState * 131071 + tutorial.Score * 8191 + tutorial.SwipeGestureCount * 127 + tutorial.ShotsFired * 11 + asteroidsShown;
        }
        return s;
    }

    static int PoolCopies()
    {
        int copies = ObjectPool.instance?.pooledObjects.Count ?? 0;
        var asteroids = AsteriodPool.instance;
        if (asteroids is not null) copies += asteroids.pooledEnemies.Count;
        return copies;
    }

    static long StableHash(string text)
    {
        long h = 0;
        foreach (char c in text) h = h * 131 + c;
        return h;
    }

    /// <summary>
    /// Nothing changed for the stall time: taps on the visible controls in a random order, each once a round
    /// (looked up again after each tap, as a tap may open or close a panel), a back key, then swipes and a burst of shots in the field and swipes toward
    /// the waiting gems, a few rounds. A state none of that leaves is frozen; the game starts again after it.
    /// </summary>
    void Probe()
    {
        long stalledSince = lastChange;
        string where = Where();
        for (int round = 0; round < ProbeRounds; round++)
        {
            probeTapped.Clear();
            for (int tap = 0; tap < ProbeTaps; tap++)
            {
                Host.Engine.Ui.ReachableControls(controls);
                controls.RemoveAll(probeTapped.Contains);
                if (controls.Count == 0) break;
                var next = controls[random.Next(controls.Count)];
                probeTapped.Add(next);
                Host.Tap(next.center);
                if (ProbeStep(stalledSince)) return;
            }
            Host.PressKey(KeyCode.Escape);
            if (ProbeStep(stalledSince)) return;
            for (int shot = 0; shot < ProbeShots; shot++)
            {
                if (shot % 4 == 0) RandomSwipe();
                Host.Tap(FieldPoint);
                if (ProbeStep(stalledSince)) return;
            }
            for (int seek = 0; seek < ProbeSeeks && SeekGem(); seek++)
                if (ProbeStep(stalledSince)) return;
        }
        report.Freezes.Add(where + " at frame " + report.Frames.ToString(CultureInfo.InvariantCulture));
        output.WriteLine("soak: frozen: " + report.Freezes[^1]);
        Relaunch();
    }

    /// <summary>Feeds the probe's input and waits; true once the game has moved on (or was relaunched).</summary>
    bool ProbeStep(long stalledSince)
    {
        for (int i = 0; host != null && (Host.PendingInput > 0 || i < ProbeWait); i++)
        {
            Host.Step();
            report.Frames++;
            Watch();
        }
        bool left = host == null || lastChange > stalledSince;
        if (left) report.StallsLeftByProbe++;
        return left;
    }

    string Where()
    {
        var live = LiveGame;
        string text = "\"" + scene + "\"";
        if (live != null) text += " state " + GameManager.CurrentGameState + (live.paused ? " paused" : "");
        if (tutorial is not null && tutorial.IsAlive) text += " tutorial " + tutorial.CurrentState;
        text += " time scale " + Host.Engine.MakeCurrentAnd(() => Time.timeScale).ToString(CultureInfo.InvariantCulture);
        Host.Engine.Ui.ReachableControls(controls);
        text += ", controls:";
        foreach (var control in controls) text += " " + control.gameObject.name;
        return text;
    }

    void OnLog(string line)
    {
        int stack = line.IndexOf("\n   at ", StringComparison.Ordinal);
        if (stack >= 0 && line.Contains("Exception", StringComparison.Ordinal))
        {
            report.ExceptionLines++;
            int end = line.IndexOf('\n', stack + 1);
            string key = line[..stack].Trim() + " | " + (end > 0 ? line[(stack + 1)..end] : line[(stack + 1)..]).Trim() + " | in " + Where();
            if (!report.Exceptions.ContainsKey(key)) output.WriteLine("soak: exception at frame " + report.Frames + ": " + line);
            report.Exceptions[key] = report.Exceptions.GetValueOrDefault(key) + 1;
            return;
        }
        if (report.OtherLogLines.Count < MaxOtherLogLines || report.OtherLogLines.ContainsKey(line))
            report.OtherLogLines[line] = report.OtherLogLines.GetValueOrDefault(line) + 1;
    }

    void Sample()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var sample = new SoakSample(report.Frames, report.RunsEnded, GC.GetTotalMemory(forceFullCollection: true), menuObjects, menuSubscriptions, menuPool, menuRoutines, maxPool, maxObjects);
        report.Samples.Add(sample);
        maxPool = maxObjects = 0;
        output.WriteLine(SoakPrint.Row(sample));
    }
}

/// <summary>The soak's figures as text.</summary>
public static class SoakPrint
{
    public const string Header = "   frame   runs   heap KB  objects  subscriptions  pool  routines  | interval max: pool  objects";

    public static string Row(SoakSample s) => string.Format(CultureInfo.InvariantCulture,
        "{0,8} {1,6} {2,9:N0} {3,8} {4,14} {5,5} {6,9}  | {7,19} {8,8}",
        s.Frame, s.RunsEnded, s.HeapBytes / 1024, s.Objects, s.Subscriptions, s.PoolCopies, s.Routines, s.MaxPoolCopies, s.MaxObjects);

    public static void Summary(SoakReport r, TextWriter o)
    {
        o.WriteLine("frames: " + r.Frames + ", launches: " + r.Launches + ", runs started: " + r.RunsStarted + ", runs ended: " + r.RunsEnded + ", quits: " + r.Quits);
        o.WriteLine("scenes visited: " + string.Join(", ", r.ScenesVisited) + "; best score " + r.BestScore);
        o.WriteLine("frames in: " + string.Join(", ", r.FramesIn.Select(p => p.Key + " " + p.Value)));
        o.WriteLine("controls pressed: " + string.Join(", ", r.ControlsPressed.Select(p => p.Key + " " + p.Value)));
        o.WriteLine("exceptions logged: " + r.ExceptionLines + " (" + r.Exceptions.Count + " distinct)");
        foreach (var e in r.Exceptions) o.WriteLine("  " + e.Value + " x " + e.Key);
        o.WriteLine("frozen states: " + r.Freezes.Count + " (stalls the probe led out of: " + r.StallsLeftByProbe + ")");
        foreach (string f in r.Freezes) o.WriteLine("  " + f);
        if (r.Samples.Count >= 2)
        {
            SoakSample first = r.Samples[0], last = r.Samples[^1];
            o.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "growth from the first sample to the last: heap {0:+#,0;-#,0;0} KB, objects {1:+0;-0;0}, subscriptions {2:+0;-0;0}, pool {3:+0;-0;0}, routines {4:+0;-0;0}",
                (last.HeapBytes - first.HeapBytes) / 1024, last.Objects - first.Objects, last.Subscriptions - first.Subscriptions, last.PoolCopies - first.PoolCopies, last.Routines - first.Routines));
            long lowest = long.MaxValue, highest = 0;
            foreach (var sample in r.Samples)
            {
                lowest = Math.Min(lowest, sample.HeapBytes);
                highest = Math.Max(highest, sample.HeapBytes);
            }
            o.WriteLine(string.Format(CultureInfo.InvariantCulture, "heap over every sample: {0:N0} to {1:N0} KB", lowest / 1024, highest / 1024));
        }
        o.WriteLine("most frequent other log lines:");
        foreach (var line in r.OtherLogLines.OrderByDescending(p => p.Value).Take(12)) o.WriteLine("  " + line.Value + " x " + line.Key.ReplaceLineEndings(" / "));
        o.WriteLine(r.Passed ? "soak: passed" : "soak: FAILED");
    }
}
