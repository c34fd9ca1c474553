using System.Numerics;
using Driftlink.Core;
using Driftlink.Platform;
using Driftlink.Scenes;
using Driftlink.Session;

namespace Driftlink.Tests.Rigs;

/// <summary>
/// Plays the real game run after run as the scripted player does, and now and then as players also do: pauses
/// and resumes, lets the window lose focus and win it back, and on the offer watches the video, declines it or
/// lets the countdown run out. Seeded, so each game plays the same every time. Hands back every run's record with
/// what was done in it.
/// </summary>
public sealed class ChaosPlayer : IDisposable
{
    public readonly GameHost host;
    readonly ScriptedPlayer scripted = new();
    readonly Random random;
    readonly Queue<(Vector2 at, TouchPhase phase)> taps = new();
    int pausedFor, unfocusedFor;
    bool offerAnswered;
    RunActions doing;

    /// <summary>What a run held besides playing.</summary>
    public record struct RunActions(int Pauses, int FocusLosses, bool AskedForVideo);

    public readonly List<(RunRecord record, RunActions actions)> runs = new();

    public ChaosPlayer(int seed, int menuFrames = 0)
    {
        random = new Random(seed);
        host = new GameHost(SceneRegistry.RegisterAll, seed);
        host.Load(MainScene.Name);
        host.Step(menuFrames);
        host.Engine.MakeCurrent();
        RunRecords.Current.Ended += record =>
        {
            runs.Add((record, doing));
            doing = default;
            offerAnswered = false;
        };
        host.Backend.InputScript = Feed;
    }

    /// <summary>Plays until this many runs have ended; false if the frames ran out first.</summary>
    public bool Play(int count, int maxFrames = 400_000, bool chaos = true)
    {
        for (int frame = 0; frame < maxFrames && runs.Count < count; frame++)
        {
            if (chaos) Unfocus();
            host.Step();
        }
        return runs.Count >= count;
    }

    static bool InRun => Scene.activeSceneName == SceneNames.Main && GameManager.CurrentGameState == GameState.Playing;

    /// <summary>Between frames, as the window does: focus lost in a run now and then, and won back later.</summary>
    void Unfocus()
    {
        if (unfocusedFor > 0)
        {
            if (--unfocusedFor == 0) host.Engine.SetFocus(true);
            return;
        }
        if (InRun && random.Next(2500) == 0)
        {
            unfocusedFor = random.Next(5, 90);
            doing.FocusLosses++;
            host.Engine.SetFocus(false);
        }
    }

    void Feed(InputState input)
    {
        scripted.Feed(input);
        if (Scene.activeSceneName != SceneNames.Main) return;
        if (taps.Count > 0)
        {
            var (at, phase) = taps.Dequeue();
            input.SetTouch(new Touch(0, at, Vector2.Zero, phase));
            input.SetMousePosition(at);
            return;
        }
        if (pausedFor > 0)
        {
            input.ClearTouches();
            if (--pausedFor == 0) input.PressKey(KeyCode.Escape);
            return;
        }
        var state = GameManager.CurrentGameState;
        if (state == GameState.Playing && unfocusedFor == 0 && random.Next(1500) == 0)
        {
            input.PressKey(KeyCode.Escape);
            pausedFor = random.Next(20, 240);
            doing.Pauses++;
        }
        else if (state == GameState.End && !offerAnswered && random.Next(40) == 0)
        {
            offerAnswered = true;
            int choice = random.Next(3);
            if (choice == 2) return; // the countdown runs out
            var at = choice == 0 ? MainRun.PlayAt : MainRun.NoThanksAt;
            doing.AskedForVideo |= choice == 0;
            taps.Enqueue((at, TouchPhase.Began));
            taps.Enqueue((at, TouchPhase.Ended));
        }
    }

    public void Dispose() => host.Dispose();
}
