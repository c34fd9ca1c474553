using Driftlink.Core;
using Driftlink.SaveHarness;

namespace Driftlink.Tests.Flows;

/// <summary>
/// A short soak: the headless game from its first scene on empty data folders, played by seeded random input
/// through every scene, with nothing logged as an exception, nothing frozen and the counts at the menu steady.
/// </summary>
public sealed class SoakTests
{
    static readonly SoakOptions Short = new() { Seed = 5, Frames = 120_000, Runs = 16, Games = 2, SampleEvery = 10_000 };

    static SoakReport Run(SoakOptions options) => Soak.Run(options, TextWriter.Null);

    [Fact]
    public void ASeededSoakGoesThroughEveryScreenWithoutExceptionsOrFreezesAndPlaysTheSameTwice()
    {
        var report = Run(Short);
        var text = new StringWriter();
        SoakPrint.Summary(report, text);

        Assert.True(report.Passed, text.ToString());
        string[] screens = [SceneNames.Logo, SceneNames.SplashScreen, SceneNames.Tutorial, SceneNames.Main, SceneNames.HighScore, SceneNames.GameEnd];
        Assert.All(screens, s => Assert.Contains(s, report.ScenesVisited));
        Assert.True(report.RunsEnded >= Short.Runs, text.ToString());

        // Every menu shown holds the same subscriptions and pool copies: runs leave nothing behind on the bus.
        var menus = report.Samples.FindAll(s => s.Subscriptions > 0);
        Assert.True(menus.Count >= 2, text.ToString());
        Assert.All(menus, s => Assert.Equal((menus[0].Subscriptions, menus[0].PoolCopies), (s.Subscriptions, s.PoolCopies)));

        var again = Run(Short);
        Assert.Equal((report.Trail, report.Frames, report.RunsEnded, report.StallsLeftByProbe), (again.Trail, again.Frames, again.RunsEnded, again.StallsLeftByProbe));
    }

    [Fact]
    public void AScreenWithNoWayOutIsReportedFrozenWhereItStopped()
    {
        // The developers' showcase has controls but nothing that leaves it.
        var options = new SoakOptions { FirstScene = Driftlink.Scenes.ShowcaseScene.Name, Frames = 6_000, Runs = 0, Games = 1, RelaunchChance = 0 };
        var report = Run(options);

        var freeze = Assert.Single(report.Freezes);
        Assert.StartsWith("\"" + Driftlink.Scenes.ShowcaseScene.Name + "\"", freeze);
        Assert.Contains("Button", freeze);
        Assert.False(report.Passed);
        Assert.Equal(2, report.Launches);
    }
}
