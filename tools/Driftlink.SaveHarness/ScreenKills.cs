using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Driftlink.Core;
using Driftlink.Hazards;
using Driftlink.Platform;
using Driftlink.Scenes;
using Driftlink.Services.GameServices;
using Driftlink.Session;

namespace Driftlink.SaveHarness;

/// <summary>
/// Kills the headless game with SIGKILL on the screens after a run: on the new best, on the results, or just after
/// the leaderboard took the score; restarts it, and checks that what the screens showed and what the leaderboard
/// holds is in the save on disk. The child (<c>player</c>) plays runs on the real scenes one after another, every
/// other one beating the best, and lingers on each screen in real time so the kills land there.
/// </summary>
static class ScreenKills
{
    static readonly string[] KillPoints = ["HighScore", "GameEnd", "submitted"];
    static readonly Vector2 PlayAt = new(540, 640);
    static readonly Vector2 ContinueAt = new(540, 300);
    const int FramesOnAScreen = 150;

    /// <summary>The kill-and-restart loop: one line per check that failed, then the figures.</summary>
    public static int Run(string[] args)
    {
        var (trials, seed, maxDelay, folder) = Options.Trials(args, "screens", trials: 40, maxDelayMs: 150);
        var random = new Random(seed);
        Console.WriteLine("screens: " + trials + " trials, seed " + seed + ", kill 0-" + maxDelay + " ms after the new best, the results or the leaderboard's answer, folder " + folder);

        // What the killed child last showed and submitted: the next start must find it in the save.
        long shownBest = 0, shownTotal = 0, submitted = 0;
        var kills = new Dictionary<string, int>();
        var failures = new Dictionary<string, int>();
        int missed = 0;
        var clock = Stopwatch.StartNew();
        for (int trial = 0; trial <= trials; trial++)
        {
            using var child = new Child("player", folder, random.Next().ToString(CultureInfo.InvariantCulture));
            var read = new List<string>();
            string? loaded = WaitFor(child, read, l => l.StartsWith("loaded ", StringComparison.Ordinal));
            string[] parts = loaded?.Split(' ') ?? [];
            if (parts.Length != 8)
            {
                Console.WriteLine("trial " + trial + ": the child did not start: " + (loaded ?? "(no output)"));
                return 2;
            }
            long total = long.Parse(parts[2], CultureInfo.InvariantCulture);
            long best = long.Parse(parts[4], CultureInfo.InvariantCulture);
            long board = long.Parse(parts[6], CultureInfo.InvariantCulture);
            string point = trial == 0 ? "" : KillPoints[(trial - 1) % KillPoints.Length];
            void Check(bool holds, string what)
            {
                if (holds) return;
                string key = "killed after " + point + ": " + what;
                failures[key] = failures.GetValueOrDefault(key) + 1;
                Console.WriteLine("trial " + trial + ", " + key + " (save total " + total + ", best " + best + "; leaderboard best " + board
                    + "; shown total " + shownTotal + ", best " + shownBest + "; submitted " + submitted + ")");
            }
            Check(parts[7] is "Loaded" or "Missing", "the save did not read");
            Check(best >= shownBest, "the best shown is not in the save");
            Check(total >= shownTotal, "the total shown is not in the save");
            Check(best >= board, "the leaderboard's best is not in the save");
            Check(board >= submitted, "the leaderboard lost a score it took");
            if (trial == trials) break;

            point = KillPoints[trial % KillPoints.Length];
            string wanted = point == "submitted" ? "submitted " : "screen " + point + " ";
            if (WaitFor(child, read, l => l.StartsWith(wanted, StringComparison.Ordinal)) == null)
            {
                Console.WriteLine("trial " + trial + ": the child never reached " + point);
                return 2;
            }
            Thread.Sleep(random.Next(0, maxDelay + 1));
            read.AddRange(child.KillAndDrain());
            foreach (string line in read)
            {
                string[] words = line.Split(' ');
                if (words[0] == "screen" && words.Length == 6)
                {
                    shownBest = Math.Max(shownBest, long.Parse(words[3], CultureInfo.InvariantCulture));
                    shownTotal = Math.Max(shownTotal, long.Parse(words[5], CultureInfo.InvariantCulture));
                }
                else if (words[0] == "submitted" && words.Length == 2)
                {
                    submitted = Math.Max(submitted, long.Parse(words[1], CultureInfo.InvariantCulture));
                }
            }
            if (child.EndedBeforeKill) missed++;
            kills[point] = kills.GetValueOrDefault(point) + 1;
        }
        clock.Stop();

        Console.WriteLine("restarts checked: " + (trials + 1) + " in " + clock.Elapsed.TotalSeconds.ToString("F1", CultureInfo.InvariantCulture) + " s");
        foreach (string point in KillPoints) Console.WriteLine("  killed after " + point + ": " + kills.GetValueOrDefault(point));
        Console.WriteLine("  last best shown " + shownBest + ", last total shown " + shownTotal + ", last score the leaderboard took " + submitted);
        int failed = 0;
        foreach (var (what, count) in failures)
        {
            Console.WriteLine("  FAILED " + count + " times, " + what);
            failed += count;
        }
        if (missed > 0) Console.WriteLine("  children that ended before their kill: " + missed);
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
        bool passed = failed == 0 && missed == 0;
        Console.WriteLine(passed ? "screens: passed" : "screens: FAILED");
        return passed ? 0 : 1;
    }

    /// <summary>
    /// The child: reports what the save and the leaderboard hold, then plays runs on the real scenes until killed.
    /// "screen NAME best B total T" once a screen after a run shows; "submitted S" once the leaderboard took S.
    /// </summary>
    public static int Player(string folder, int seed)
    {
        SaveReadResult read = SaveFileStore.Read(SaveFileStore.BuildPath(folder, Survivors.SaveFileName), setAside: false, out SaveData? save, out _);
        long board = BoardBest(Path.Combine(folder, LocalGameServicesClient.DatabaseFileName));
        Console.WriteLine("loaded total " + (save?.totalGems ?? 0) + " best " + (save?.highscore ?? 0) + " board " + board + " " + read);

        using var host = new GameHost(SceneRegistry.RegisterAll, seed, folder, development: true);
        long lastScore = 0;
        host.Engine.LogSink = line =>
        {
            if (line.StartsWith("Run booked : ", StringComparison.Ordinal)) lastScore = long.Parse(line.AsSpan(13), CultureInfo.InvariantCulture);
            if (line == "Successfully Submitted Score") Console.WriteLine("submitted " + lastScore);
        };
        host.Load(SceneNames.Main);
        SignIn(host);
        for (int run = 0; ; run++)
        {
            PlayRun(host, beatBest: run % 2 == 0);
            if (Scene(host) == SceneNames.HighScore)
            {
                ShowScreen(host);
                host.Tap(ContinueAt);
                host.Flush();
                if (!host.RunUntil(() => Scene(host) == SceneNames.GameEnd, 60)) return Stuck(host);
            }
            ShowScreen(host);
            host.PressKey(KeyCode.Escape);
            if (!host.RunUntil(() => Scene(host) == SceneNames.Main, 60)) return Stuck(host);
        }
    }

    /// <summary>Reads the child's lines into <paramref name="read"/> until one passes the test; null if none came.</summary>
    static string? WaitFor(Child child, List<string> read, Func<string, bool> test)
    {
        for (string? line = child.WaitForLine(); line != null; line = child.WaitForLine())
        {
            read.Add(line);
            if (test(line)) return line;
        }
        return null;
    }

    static string Scene(GameHost host) => host.Engine.Scenes.activeSceneName;

    static int Stuck(GameHost host)
    {
        Console.WriteLine("stuck on " + Scene(host));
        return 3;
    }

    static long BoardBest(string path)
    {
        if (!File.Exists(path)) return 0;
        using var store = LeaderboardStore.Open(path);
        var player = store?.RememberedProfile();
        return store != null && player != null ? store.Standing(player.id, GameServicesSettings.ScoreLeaderboardId).best : 0;
    }

    /// <summary>A first launch makes the pilot asked for; later ones are signed in again without asking.</summary>
    static void SignIn(GameHost host)
    {
        var client = host.Find<LocalGameServicesClient>();
        for (int frame = 0; frame < 120 && client != null && !client.IsAuthenticated; frame++)
        {
            if (client.signInPanel is { isOpen: true }) host.Type("Pilot").PressKey(KeyCode.Return);
            host.Step();
        }
    }

    /// <summary>From the menu: starts a run, scores by the development key, dies on an asteroid and lets the offer run out.</summary>
    static void PlayRun(GameHost host, bool beatBest)
    {
        for (int attempt = 0; attempt < 5 && GameManager.CurrentGameState != GameState.Playing; attempt++)
        {
            host.Tap(PlayAt);
            host.RunUntil(() => GameManager.CurrentGameState == GameState.Playing, 60);
        }
        host.Flush();
        var game = host.Find<GameManager>()!;
        host.Find<DeployAsteriod>()!.isActive = false;
        int presses = beatBest ? GameData2.instance!.GetHighScore() / 100 + 1 : 0;
        for (int i = 0; i < presses; i++) host.PressKey(KeyCode.O);
        host.Flush();
        var ship = game.playerStats!.transform.position;
        host.Engine.MakeCurrentAnd(() => host.Find<AsteriodManager>()!.GenerateEnemy(TargetType.Light, TargetSubType.Base, ship, ship, 1f, 1000f));
        host.RunUntil(() => Scene(host) != SceneNames.Main, 60 * 30);
    }

    /// <summary>Says what the screen shows once its first frame is done, then stays on it a while in real time.</summary>
    static void ShowScreen(GameHost host)
    {
        host.Step();
        var save = GameData2.instance!;
        Console.WriteLine("screen " + Scene(host) + " best " + save.GetHighScore() + " total " + save.GetTotalGems());
        for (int frame = 0; frame < FramesOnAScreen; frame++)
        {
            host.Step();
            Thread.Sleep(1);
        }
    }

}
