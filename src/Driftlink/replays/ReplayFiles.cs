using Driftlink.Core;
using Driftlink.Platform;

namespace Driftlink.Replays;

/// <summary>
/// The last run's and the best run's recordings in the data folder, "replays/last.dlrec" and "replays/best.dlrec",
/// written by the save layer's writer (a temporary file made anew, renamed over) and only by the copy that owns
/// the folder. Reading takes only a regular file no larger than a recording can be.
/// </summary>
public static class ReplayFiles
{
    public const string FolderName = "replays";
    public const string LastName = "last.dlrec", BestName = "best.dlrec";

    static string Folder => Path.Combine(App.persistentDataPath, FolderName);

    public static string LastPath => Path.Combine(Folder, LastName);
    public static string BestPath => Path.Combine(Folder, BestName);

    /// <summary>Keeps a finished run's recording as the last one, and as the best when it beat the best score it started under.</summary>
    internal static void Keep(byte[]? bytes, bool best)
    {
        if (bytes == null || !App.canSave) return;
        if (bytes.Length > Recording.MaxFileBytes)
        {
            GameLog.Log("Replay not kept: the recording is larger than " + Recording.MaxFileBytes + " bytes");
            return;
        }
        if (NativeFiles.KindOf(Folder) is not (EntryKind.Missing or EntryKind.Folder))
        {
            GameLog.Log("Replay not kept: something other than a folder is at " + Folder);
            return;
        }
        SaveFileStore.Write(LastPath, bytes, keepBackup: false);
        if (best) SaveFileStore.Write(BestPath, bytes, keepBackup: false);
    }

    /// <summary>The last run's recording: the one this launch kept in memory, else the file.</summary>
    public static byte[]? Last() => RunRecords.Current.Last?.Recording ?? Read(LastPath);

    /// <summary>The best run's recording: the file, else the last run's when it was the best (a copy that keeps no files).</summary>
    public static byte[]? Best() => Read(BestPath) ?? (RunRecords.Current.LastWasBest ? RunRecords.Current.Last?.Recording : null);

    /// <summary>The recording at this path, or null (logged once per call) when there is none that can be read.</summary>
    public static byte[]? Read(string path)
    {
        if (App.persistentDataPath.Length == 0) return null;
        try
        {
            if (NativeFiles.KindOf(path) != EntryKind.RegularFile) return null;
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > Recording.MaxFileBytes)
            {
                GameLog.Log("Replay not read, it is too large: " + path);
                return null;
            }
            var bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
            return bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameLog.Log("Replay not read: " + path + " (" + e.Message + ")");
            return null;
        }
    }
}
