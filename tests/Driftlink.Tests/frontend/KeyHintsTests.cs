/*
 * Checks the control hints in two real scenes. In a run started from a prepared save, one line
 * must appear once play begins and be gone 8.1 seconds later; in the tutorial, two captions must
 * name either keys or pad controls. Both tests set the pad flag on the engine's input before the
 * text is produced, and a rebound key is stored before the run starts.
 */
using Driftlink.Core;
using Driftlink.Frontend;
using Driftlink.Platform;
using Driftlink.Tests.Rigs;

namespace Driftlink.Tests.Frontend;

/// <summary>The player's first run shows the keys once, as bound, or the pad's buttons when a pad is plugged in.</summary>
public sealed class KeyHintsTests
{
    const string Usual = "\u2190 \u2192 or A D  dash    \u00B7    Space  fire    \u00B7    Esc  pause";

    static UIText Hint(MainRun run) => run.host.Find<KeyHints>()!.hint!;

    /// <summary>Runs played before, whether a pad is plugged in, a key bound to fire; then the line shown (null: none).</summary>
    [Theory]
    [InlineData(0, false, KeyCode.None, Usual)]
    [InlineData(0, true, KeyCode.None, KeyHints.PadLine)]
    [InlineData(0, false, KeyCode.F, "\u2190 \u2192 or A D  dash    \u00B7    F  fire    \u00B7    Esc  pause")]
    [InlineData(1, false, KeyCode.None, null)]
    public void TheFirstRunShowsTheKeysOnceForAFewSeconds(int runsBefore, bool pad, KeyCode fire, string? line)
    {
        var save = ResultsRig.Record();
        // One earlier session is enough to make this no longer the first run, so the row with 1
        // expects no line.
        save.gameSessions = runsBefore;
        using var run = new MainRun(save: save);
        run.host.Engine.Input.padConnected = pad;
        if (fire != KeyCode.None) run.host.Engine.MakeCurrentAnd(() => Assert.True(PlayerSettings.Current.TryBindKey(GameAction.Fire, fire, out _)));
        // The hint object already exists in the menu but stays hidden, so what is seen later comes
        // from starting the run.
        Assert.False(Hint(run).gameObject.activeInHierarchy);

        run.StartRun();
        run.host.Step();
        Assert.Equal(line != null, Hint(run).gameObject.activeInHierarchy);
        if (line == null) return;
        Assert.Equal(line, Hint(run).text);
        run.host.RunSeconds(8.1f);
        Assert.False(Hint(run).gameObject.activeInHierarchy);
    }

    [Theory]
    [InlineData(false, "swipe  (keys: \u2190 \u2192 or A D)", "tap  (key: Space)")]
    [InlineData(true, "swipe  (stick)", "tap  (A)")]
    public void TheTutorialsGesturesNameTheKeysOrThePadsControls(bool pad, string swipe, string tap)
    {
        using var host = new GameHost(Driftlink.Scenes.SceneRegistry.RegisterAll);
        // Set before the load, so the captions already see the pad when the scene fills them in.
        host.Engine.Input.padConnected = pad;
        host.Load(Driftlink.Scenes.TutorialScene.Name);
        host.Step(2);
        var tutorial = host.Find<Driftlink.Tutorial.TutorialManager>()!;
        Assert.Equal((swipe, tap), (tutorial.swipeCaption!.text, tutorial.tapCaption!.text));
    }
}
