namespace Driftlink.Platform;

/// <summary>The operating system's services the game uses.</summary>
public interface IAppServices
{
    /// <summary>The per-user folder that survives updates, claimed for this copy of the game on first use.</summary>
    DataFolder DataFolder { get; }
    void Quit();
    /// <summary>Opens a link with the system, without blocking the game; false when the system has no opener to start.</summary>
    bool OpenUrl(string url);
    /// <summary>Shows a folder (an absolute path that exists) in the system's file viewer, without blocking the game.</summary>
    void OpenFolder(string folder);
    /// <summary>Saves the next presented frame as a PNG at this full path; the job says when it is written, or why not.</summary>
    ScreenshotJob CaptureScreenshot(string path);
    string Clipboard { get; set; }
    /// <summary>A build or setting meant for developers: development keys act only then.</summary>
    bool IsDevelopment { get; }
    /// <summary>The date and time now, in UTC: the one place the game reads the calendar.</summary>
    DateTime UtcNow { get; }
}

/// <summary>App services as game code calls them.</summary>
public static class App
{
    static IAppServices services => Engine.Current!.Backend.Services;

    /// <summary>The data folder's absolute path; "" when the game has none.</summary>
    public static string persistentDataPath => services.DataFolder.Path;

    /// <summary>This copy of the game owns the data folder and may write its save files.</summary>
    public static bool canSave => services.DataFolder.IsOwned;

    /// <summary>A short line for the player while the game does not save (another copy is open, no folder); null otherwise.</summary>
    public static string? saveNotice => services.DataFolder.Notice;

    public static bool isDevelopment => services.IsDevelopment;

    /// <summary>The date and time now, in UTC.</summary>
    public static DateTime utcNow => services.UtcNow;

    public static void Quit()
    {
        Engine.Current!.RequestQuit();
        services.Quit();
    }

    /// <summary>
    /// Opens a web address (http or https only) with the system; anything else is logged and dropped. False when
    /// it was not handed to an opener (not a web address, or the system has none).
    /// </summary>
    public static bool OpenURL(string url)
    {
        if (!WebAddress.TryParse(url, out string address))
        {
            GameLog.Log("Link not opened, not a web address: " + url);
            return false;
        }
        return services.OpenUrl(address);
    }

    /// <summary>Shows one of the game's own folders in the system's file viewer; a folder that is not there is logged.</summary>
    public static void OpenFolder(string folder)
    {
        if (!LocalPaths.IsExistingFolder(folder))
        {
            GameLog.Log("Folder not opened, not a folder of this machine: " + folder);
            return;
        }
        services.OpenFolder(Path.GetFullPath(folder));
    }

    /// <summary>
    /// Captures the screen into the persistent-data folder under this file name. Only the copy of the game that
    /// owns the folder writes there: any other gets a refused job (and one log line).
    /// </summary>
    public static ScreenshotJob CaptureScreenshot(string fileName)
    {
        var folder = services.DataFolder;
        string name = Path.GetFileName(fileName);
        if (folder.Path.Length == 0)
        {
            GameLog.Log("Screenshot not taken, no data folder: " + name);
            return ScreenshotJob.Refused(name, "there is no folder to save it in");
        }
        string path = Path.Combine(folder.Path, name);
        if (!folder.IsOwned)
        {
            GameLog.Log("Screenshot not taken, this copy of the game does not save: " + path);
            return ScreenshotJob.Refused(path, folder.Notice == DataFolder.TakenNotice ? "another copy of the game is open" : "the data folder cannot be written");
        }
        return services.CaptureScreenshot(path);
    }

    public static string clipboard
    {
        get => services.Clipboard;
        set => services.Clipboard = value;
    }

    /// <summary>The platform's per-user app folder for this game (XDG data home on Linux); null when there is none.</summary>
    public static string? DefaultDataFolder(string appName = "Driftlink") =>
        DataFolder.Locate(appName, Environment.GetEnvironmentVariable, NativeFiles.AccountHome);
}

/// <summary>Which links may reach the system's opener: absolute http and https addresses only.</summary>
public static class WebAddress
{
    /// <summary>True for an absolute http or https address; <paramref name="address"/> is then its escaped form.</summary>
    public static bool TryParse(string? url, out string address)
    {
        address = "";
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp) return false;
        if (uri.Host.Length == 0) return false;
        address = uri.AbsoluteUri;
        return true;
    }
}
