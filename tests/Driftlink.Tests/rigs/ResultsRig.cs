using System.Numerics;
using Driftlink.Collectibles;
using Driftlink.Content;
using Driftlink.Core;
using Driftlink.Platform;
using Driftlink.Results;
using Driftlink.Scenes;

namespace Driftlink.Tests.Rigs;

/// <summary>
/// The game on the real scene catalogue, a save file in the host's data folder, and the menu loaded (which reads
/// it). <see cref="EndRun"/> leaves a run the way the play scene does; the rest reads the screens that follow.
/// </summary>
internal sealed class ResultsRig : IDisposable
{
    public static readonly Vector2 ContinueAt = new(540, 300);
    public static readonly Vector2 MenuAt = new(890, 260);
    public static readonly Vector2 PlayAgainAt = new(540, 445);
    public static readonly Vector2 HomeAt = new(90, 1820);
    public static readonly Vector2 ShopAt = new(190, 260);
    public static readonly Vector2 RateAt = new(990, 1820);
    /// <summary>The rating panel's RATE, right of LATER.</summary>
    public static readonly Vector2 RatingRateAt = new(540 + 205, 960 - 225);
    public static readonly Vector2 LeaderboardAt = new(860, 1820);

    public readonly GameHost host;
    readonly Dictionary<ShipUnlockAnimation, string> walls = new();
    readonly List<ShipUnlockAnimation> found = new();
    /// <summary>The ship picture of each unlock animation, in the order they started.</summary>
    public readonly List<string> unlockedShips = new();

    public ResultsRig(SaveData? save = null)
    {
        host = new GameHost(SceneRegistry.RegisterAll);
        if (save != null) SaveFileStore.Write(FilePath, save);
        host.Load(SceneNames.Main);
        host.StepDecliningSignIn();
    }

    public string FilePath => SaveFileStore.BuildPath(host.DataFolder, Survivors.SaveFileName);
    public GameData2 Save => GameData2.instance!;
    public string Scene => host.Engine.Scenes.activeSceneName;
    public EndGame End => host.Find<EndGame>() ?? throw new InvalidOperationException("no EndGame in " + Scene);
    public float Now => host.Engine.MakeCurrentAnd(() => Time.time);

    public SaveData ReadFile()
    {
        Assert.Equal(SaveReadResult.Loaded, SaveFileStore.Read(FilePath, out SaveData? data));
        return data!;
    }

    /// <summary>As the play scene ends a run: booked through the game's one booking path, then the next screen loaded.</summary>
    public void EndRun(int score, bool messageFound = false)
    {
        MessageData.instance!.SetMessageFound(messageFound);
        var run = host.Engine.MakeCurrentAnd(() => RunBooking.Book(Save, score, Save.GetSelectedShipIndex(), messageFound));
        Open(run.NewBest ? SceneNames.HighScore : SceneNames.GameEnd);
    }

    public void Open(string scene)
    {
        host.Load(scene);
        Step();
    }

    /// <summary>Runs frames, noting each unlock animation as it starts.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            host.Engine.MakeCurrentAnd(() =>
            {
                found.Clear();
                Driftlink.Platform.Scene.FindObjectsOfType(found);
            });
            // A copy taken again shows another ship, so a new picture on a known copy is a new unlock too.
            var shown = new Dictionary<ShipUnlockAnimation, string>();
            foreach (var wall in found)
            {
                string ship = ShipPicture(wall);
                if (!walls.TryGetValue(wall, out var before) || before != ship) unlockedShips.Add(ship);
                shown[wall] = ship;
            }
            walls.Clear();
            foreach (var (wall, ship) in shown) walls[wall] = ship;
        }
    }

    static string ShipPicture(ShipUnlockAnimation wall)
    {
        var t = wall.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i).gameObject;
            if (child.CompareTag(ShipUnlockAnimation.ShipTag)) return child.GetComponent<UIImage>()?.sprite?.name ?? "none";
        }
        return "none";
    }

    public void RunSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / host.FrameTime));

    public void Tap(Vector2 at)
    {
        host.Tap(at);
        while (host.PendingInput > 0) Step();
        Step();
    }

    public void PressBack()
    {
        host.PressKey(KeyCode.Escape);
        Step(2);
    }

    public bool Playing(string sound)
    {
        foreach (var s in AudioManager.instance!.soundsList)
            if (s.name == sound) return s.source!.isPlaying;
        return false;
    }

    public void Silence(string sound) => AudioManager.instance!.PlayAudio(sound, false);

    public static SaveData Record(int total = 0, int best = 0, int messageIndex = 0, int ship = 0, bool rated = false) => new()
    {
        totalGems = total,
        highscore = best,
        progressLevel = LevelProgression.GetProgressLevel(total, SaveData.DefaultBaseScore, LevelProgression.FibonaciSequence(0, 1, LevelProgression.TotalLevels)),
        messageIndex = messageIndex,
        selectedShipIndex = ship,
        ratedGame = rated,
        tutorialsPlayed = 1,
    };

    public static int MessageLines => MessageLog.Text.Split('\n').Length;

    public void Dispose() => host.Dispose();
}
