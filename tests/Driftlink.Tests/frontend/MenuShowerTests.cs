/*
 * Runs the whole game to check that the menu's pool of 20 asteroid pictures is in use during 240
 * menu frames and drawn below sorting order zero. Starting a run must then clear the pictures
 * within one frame.
 */
using Driftlink.Frontend;
using Driftlink.Platform;
using Driftlink.Tests.Rigs;

namespace Driftlink.Tests.Frontend;

/// <summary>The asteroid shower behind the menu of "Main 1".</summary>
public sealed class MenuShowerTests
{
    [Fact]
    public void TheMenuShowersAsteroidPicturesUntilARunStarts()
    {
        using var run = new MainRun();
        var shower = run.host.Find<AsteroidSpawner>()!;
        Assert.Equal(20, shower.asteroids.Count);

        int mostFalling = 0;
        for (int i = 0; i < 240; i++)
        {
            run.host.Step();
            mostFalling = Math.Max(mostFalling, shower.asteroids.Count(a => a.activeSelf));
        }
        Assert.InRange(mostFalling, 1, 20);
        Assert.All(shower.asteroids, a => Assert.True(a.GetComponent<SpriteRenderer>()!.sortingOrder < 0));

        run.StartRun();
        run.host.Step();
        Assert.DoesNotContain(shower.asteroids, a => a.activeSelf);
        // Three more seconds show that the shower stays off instead of starting again during the
        // run.
        run.host.RunSeconds(3f);
        Assert.DoesNotContain(shower.asteroids, a => a.activeSelf);
    }
}
