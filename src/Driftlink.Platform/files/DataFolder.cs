namespace Driftlink.Platform;

/// <summary>
/// The per-user folder the game keeps its files in: always an absolute path, and owned by one running copy of
/// the game at a time. The owner holds a lock file in it open under an exclusive system lock (released by the
/// system however the game ends); a copy that finds the folder taken, or has no folder, plays without saving.
/// </summary>
public sealed class DataFolder : IDisposable
{
    public const string LockFileName = "Driftlink.lock";
    public const string TakenNotice = "Driftlink is already open: this window does not save";
    public const string NoFolderNotice = "No folder to save in: this game does not save";
    public const string UnwritableNotice = "The data folder cannot be written: this game does not save";

    FileStream? lockFile;

    DataFolder(string path, FileStream? lockFile, string? notice)
    {
        Path = path;
        this.lockFile = lockFile;
        Notice = notice;
    }

    /// <summary>The folder's absolute path, or "" when the game has none.</summary>
    public string Path { get; }

    /// <summary>This copy holds the folder and may write in it.</summary>
    public bool IsOwned => lockFile != null;

    /// <summary>A short line for the player while this copy does not save; null while it does.</summary>
    public string? Notice { get; }

    /// <summary>Makes the folder if needed and takes its lock; one log line when this copy cannot save.</summary>
    public static DataFolder Claim(string? path)
    {
        if (!LocalPaths.IsAbsolute(path))
        {
            GameLog.Log(string.IsNullOrEmpty(path)
                ? "No data folder for the game, playing without saving"
                : "Data folder is not an absolute path, playing without saving: " + path);
            return new DataFolder("", null, NoFolderNotice);
        }
        if (!FileWriter.MakeFolder(path, out string failure))
        {
            GameLog.Log("Data folder could not be made, playing without saving: " + path + " (" + failure + ")");
            return new DataFolder("", null, NoFolderNotice);
        }
        string lockPath = System.IO.Path.Combine(path, LockFileName);
        var stream = FileWriter.OpenKept(lockPath, out failure);
        if (stream == null && failure != FileWriter.InUse)
        {
            // Not another copy: the folder or its lock file cannot be written.
            GameLog.Log("Data folder cannot be written, playing without saving: " + path + " (" + failure + ")");
            return new DataFolder(path, null, UnwritableNotice);
        }
        if (stream == null || !NativeFiles.TryLockExclusive(stream.SafeFileHandle))
        {
            stream?.Dispose();
            GameLog.Log("Data folder is in use by another copy of the game, playing without saving: " + path);
            return new DataFolder(path, null, TakenNotice);
        }
        return new DataFolder(path, stream, null);
    }

    /// <summary>
    /// The platform's per-user folder for the app: on Linux <c>$XDG_DATA_HOME/app</c> or <c>~/.local/share/app</c>,
    /// where ~ is HOME when it names an existing absolute folder, else the account's home from the system.
    /// Null when there is no such folder: the game never falls back on a path relative to where it was started.
    /// </summary>
    public static string? Locate(string appName, Func<string, string?> environment, Func<string?> accountHome)
    {
        if (OperatingSystem.IsWindows())
        {
            string local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            return LocalPaths.IsAbsolute(local) ? System.IO.Path.Combine(local, appName) : null;
        }
        if (!OperatingSystem.IsMacOS())
        {
            string? xdg = environment("XDG_DATA_HOME");
            if (LocalPaths.IsAbsolute(xdg)) return System.IO.Path.Combine(xdg, appName);
        }
        string? home = environment("HOME");
        if (!LocalPaths.IsExistingFolder(home)) home = accountHome();
        if (!LocalPaths.IsExistingFolder(home)) return null;
        return OperatingSystem.IsMacOS()
            ? System.IO.Path.Combine(home, "Library", "Application Support", appName)
            : System.IO.Path.Combine(home, ".local", "share", appName);
    }

    /// <summary>Lets the folder go: another copy may take it.</summary>
    public void Dispose()
    {
        lockFile?.Dispose();
        lockFile = null;
    }
}
