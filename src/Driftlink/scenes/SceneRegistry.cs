using Driftlink.Platform;

namespace Driftlink.Scenes;

/// <summary>Every scene of the game by name; the window starts on <see cref="FirstScene"/>.</summary>
public static class SceneRegistry
{
    /// <summary>The scene a player's game opens on.</summary>
    public const string FirstScene = MainScene.Name;

    public static void RegisterAll(SceneCatalogue catalogue)
    {
        catalogue.Add(MainScene.Name, MainScene.Build);
        catalogue.Add(ShowcaseScene.Name, ShowcaseScene.Build);
        catalogue.Add(TourScene.Name, TourScene.Build);
        catalogue.Add(TutorialScene.Name, TutorialScene.Build);
    }
}
