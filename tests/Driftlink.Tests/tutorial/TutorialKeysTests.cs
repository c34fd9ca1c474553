/*
 * Plays the first two lessons with the keyboard alone. The keys change meaning with the panel: the
 * UI's key navigation is on while a picture is open, so Enter presses the button, and off during
 * play, so Enter fires.
 */
using Driftlink.Platform;
using Driftlink.Tests.Rigs;
using Driftlink.Tutorial;

namespace Driftlink.Tests.Tutorial;

/// <summary>The keys in the tutorial, as in a run: Enter and Space fire and the arrows dash while a lesson plays; Enter presses GOT IT while a panel is open.</summary>
public sealed class TutorialKeysTests : IDisposable
{
    readonly TutorialRun run = new();

    public void Dispose() => run.Dispose();

    /// <summary>
    /// Flushes after the press, so the caller can assert its effect on the next line.
    /// </summary>
    void Press(KeyCode key)
    {
        run.host.PressKey(key);
        run.host.Flush();
    }

    [Fact]
    public void EnterClosesEachPanelAndTheKeysPlayTheLessons()
    {
        Assert.True(run.RunUntilPicture(TutorialManager.MovementPicture, TutorialManager.States.Movement));
        Press(KeyCode.Return);
        Assert.False(run.PanelOpen);
        Assert.Equal(1f, run.TimeScale);
        Assert.False(run.host.Engine.Ui.keyNavigation);

        var ship = run.Ship.transform.position;
        KeyCode[] arrows = [KeyCode.RightArrow, KeyCode.LeftArrow, KeyCode.UpArrow, KeyCode.DownArrow];
        for (int i = 0; i < 8; i++)
        {
            Press(arrows[i % 4]);
            // Lets game time pass between dashes, so each press is counted as a swipe of its own.
            run.host.RunSeconds(0.3f);
        }
        Assert.Equal(8, run.tutorial.SwipeGestureCount);
        Assert.NotEqual(ship, run.Ship.transform.position);

        Assert.True(run.RunUntilPicture(TutorialManager.ShootingPicture, TutorialManager.States.Shooting));
        Assert.True(run.host.Engine.Ui.keyNavigation);
        Press(KeyCode.Return);
        Assert.False(run.PanelOpen);
        // The Enter that closed the panel must not also fire.
        Assert.Equal(0, run.tutorial.ShotsFired);
        // Three presses of each key make six shots, one fewer than would end the lesson.
        for (int i = 0; i < 6; i++)
        {
            Press(i % 2 == 0 ? KeyCode.Return : KeyCode.Space);
            run.host.RunSeconds(0.2f);
        }
        Assert.Equal(6, run.tutorial.ShotsFired);
    }
}
