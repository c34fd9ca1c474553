namespace Driftlink.Core;

/// <summary>Every scene the game loads, spelled as the scene catalogue holds them.</summary>
public static class SceneNames
{
    /// <summary>The launch scene: the logo, then the loading scene.</summary>
    public const string Logo = "Logo";
    public const string SplashScreen = "SplashScreen";
    public const string Tutorial = "Tutorial";
    /// <summary>The shell menu and the play scene in one.</summary>
    public const string Main = "Main 1";
    public const string HighScore = "HighScore";
    public const string GameEnd = "GameEnd";
}
