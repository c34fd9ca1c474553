using Driftlink.Platform;
using Driftlink.Replays;

namespace Driftlink.Scenes;

/// <summary>Every scene of the game by name; the window starts on <see cref="FirstScene"/>.</summary>
public static class SceneRegistry
{
    /// <summary>The scene a player's game opens on.</summary>
    public const string FirstScene = LaunchScenes.LogoName;

    public static void RegisterAll(SceneCatalogue catalogue)
    {
        catalogue.Add(LaunchScenes.LogoName, LaunchScenes.BuildLogo);
        catalogue.Add(LaunchScenes.SplashName, LaunchScenes.BuildSplash);
        catalogue.Add(MainScene.Name, MainScene.Build);
        catalogue.Add(HighScoreScene.Name, HighScoreScene.Build);
        catalogue.Add(GameEndScene.Name, GameEndScene.Build);
        catalogue.Add(ShowcaseScene.Name, ShowcaseScene.Build);
        catalogue.Add(TourScene.Name, TourScene.Build);
        catalogue.Add(TutorialScene.Name, TutorialScene.Build);
        RunRecorder.Attach(catalogue.Engine, catalogue);
    }
}
