namespace Driftlink.Platform;

/// <summary>The operating system's services the game uses.</summary>
public interface IAppServices
{
    /// <summary>The per-user folder that survives updates.</summary>
    string PersistentDataPath { get; }
    void Quit();
    /// <summary>Opens a link with the system, without blocking the game.</summary>
    void OpenUrl(string url);
    /// <summary>Saves the next presented frame as a PNG at this full path.</summary>
    void CaptureScreenshot(string path);
    string Clipboard { get; set; }
    /// <summary>A build or setting meant for developers: development keys act only then.</summary>
    bool IsDevelopment { get; }
}

/// <summary>App services as game code calls them.</summary>
public static class App
{
    static IAppServices services => Engine.Current!.Backend.Services;

    public static string persistentDataPath => services.PersistentDataPath;
    public static bool isDevelopment => services.IsDevelopment;

    public static void Quit()
    {
        Engine.Current!.RequestQuit();
        services.Quit();
    }

    public static void OpenURL(string url) => services.OpenUrl(url);

    /// <summary>Captures the screen into the persistent-data folder under this file name.</summary>
    public static void CaptureScreenshot(string fileName) =>
        services.CaptureScreenshot(Path.Combine(persistentDataPath, Path.GetFileName(fileName)));

    public static string clipboard
    {
        get => services.Clipboard;
        set => services.Clipboard = value;
    }

    /// <summary>The platform's per-user app folder for this game (XDG data home on Linux).</summary>
    public static string DefaultDataFolder(string appName = "Driftlink")
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            var root = string.IsNullOrEmpty(xdg) || !Path.IsPathRooted(xdg)
                ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
                : xdg;
            return Path.Combine(root, appName);
        }
        if (OperatingSystem.IsMacOS())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support", appName);
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), appName);
    }
}
