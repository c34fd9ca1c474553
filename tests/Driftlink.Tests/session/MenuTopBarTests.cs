using Driftlink.Core;
using Driftlink.Tests.Rigs;

namespace Driftlink.Tests.Session;

/// <summary>The top bar of "Main 1": the player's best in the menu (nothing before a first score), the run's score once it starts.</summary>
public sealed class MenuTopBarTests
{
    [Theory]
    [InlineData(0, "")]
    [InlineData(37, "37")]
    public void TheMenuShowsTheBestAndARunItsOwnScore(int best, string menuShows)
    {
        using var run = new MainRun(save: new SaveData { highscore = best });
        Assert.Equal(menuShows, run.Score);
        Assert.Equal(best > 0, run.Shown(run.game.bestLabel));
        Assert.Equal(best > 0, run.Shown(run.game.scoreIcon));

        run.StartQuietRun();
        Assert.Equal("0", run.Score);
        Assert.False(run.Shown(run.game.bestLabel));
        Assert.True(run.Shown(run.game.scoreIcon));
        run.CollectGems(2);
        Assert.Equal("2", run.Score);
    }
}
