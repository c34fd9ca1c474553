/*
 * Walks one run through the movement, shooting and targeting lessons and reads the on-screen
 * counter at points within them. Lessons must be played in order, because finishing one brings up
 * the next picture.
 */
using System.Numerics;
using Driftlink.Tests.Rigs;
using static Driftlink.Tutorial.TutorialManager;

namespace Driftlink.Tests.Tutorial;

/// <summary>Each counted lesson shows how far it has come, and nothing shows between lessons.</summary>
public sealed class LessonCountTests : IDisposable
{
    readonly TutorialRun run = new();

    public void Dispose() => run.Dispose();

    /// <summary>
    /// Null stands for a hidden counter, which keeps it apart from one that is visible with empty
    /// text.
    /// </summary>
    string? Count => run.tutorial.lessonCount!.gameObject.activeInHierarchy ? run.tutorial.lessonCount.text : null;

    [Fact]
    public void SwipesShotsAndRocksAreCountedAsTheyCome()
    {
        Assert.Null(Count);
        Assert.True(run.RunUntilPicture(MovementPicture, States.Movement));
        run.Close();
        Assert.Equal("SWIPES  0 / 8", Count);
        for (int i = 1; i <= 3; i++) run.Swipe(i % 2 == 0 ? Vector2.UnitX : -Vector2.UnitX);
        run.host.Step();
        Assert.Equal("SWIPES  3 / 8", Count);
        for (int i = 4; i <= 8; i++) run.Swipe(i % 2 == 0 ? Vector2.UnitX : -Vector2.UnitX);

        Assert.True(run.RunUntilPicture(ShootingPicture, States.Shooting));
        run.Close();
        for (int i = 0; i < 2; i++) run.TapField();
        run.host.Step();
        Assert.Equal("SHOTS  2 / 7", Count);
        for (int i = 2; i < 7; i++) run.TapField();

        Assert.True(run.RunUntilPicture(TargetingPicture, States.Targeting));
        // Marks the hint as already given, so closing the picture does not start it.
        run.targeting.HelpCount = 1;
        run.Close();
        Assert.Equal("ROCKS  0 / 3", Count);
        run.Destroy(run.Asteroids[0]);
        run.host.Step();
        Assert.Equal("ROCKS  1 / 3", Count);
        // Skips the rock that is already gone, leaving two to destroy.
        foreach (var asteroid in run.Asteroids.ToArray()) if (asteroid.activeSelf) run.Destroy(asteroid);
        run.host.Step();
        // The counter disappears with the last rock; no "3 / 3" remains.
        Assert.Null(Count);
    }
}
