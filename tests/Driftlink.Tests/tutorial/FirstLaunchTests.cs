/*
 * Plays the tutorial to its end in one host, then starts a second host on the same temporary
 * folder and watches which scenes it passes through, so the saved count has to carry over between
 * launches.
 */
using Driftlink.Core;
using Driftlink.Platform;
using Driftlink.Scenes;
using Driftlink.Tests.Rigs;

namespace Driftlink.Tests.Tutorial;

/// <summary>Two launches on one data folder: the first teaches the game, the second does not again.</summary>
public sealed class FirstLaunchTests
{
    [Fact]
    public void AFirstLaunchPlaysTheTutorialThenTheMenuAndTheNextLaunchGoesStraightToTheMenu()
    {
        string folder = Path.Combine(Path.GetTempPath(), "driftlink-launches-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // This block disposes the first host before the second one opens the folder.
            using (var first = new TutorialRun(fromLaunch: true, dataFolder: folder))
            {
                first.PlayToTheEnd();
                Assert.True(first.host.RunUntil(() => first.Loaded == SceneNames.Main, 200));
            }
            // Disposed on leaving the try block, so the host is closed before the finally deletes
            // its folder.
            using var second = new GameHost(SceneRegistry.RegisterAll, dataFolder: folder);
            second.Load(SceneRegistry.FirstScene);
            bool tutorialAgain = false;
            Assert.True(second.RunUntil(() =>
            {
                // Accumulates over the polls, so a tutorial scene that appears briefly before the
                // menu is still noticed.
                tutorialAgain |= second.Engine.Scenes.activeSceneName == SceneNames.Tutorial;
                return second.Engine.Scenes.activeSceneName == SceneNames.Main;
            }, 600));
            Assert.False(tutorialAgain);
            Assert.Equal(1, GameData2.instance!.GetTutorialsPlayed());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
