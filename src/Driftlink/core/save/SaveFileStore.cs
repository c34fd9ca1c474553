using System.Globalization;
using Driftlink.Platform;

namespace Driftlink.Core;

public enum SaveReadResult
{
    /// <summary>No file at the path.</summary>
    Missing,

    /// <summary>The file held a valid record.</summary>
    Loaded,

    /// <summary>A file is there but holds no valid record, or could not be opened.</summary>
    Unreadable,
}

/// <summary>
/// Save files on disk. Writes go to a temporary file in the same folder, are flushed to disk and then moved over
/// the old file, which is kept as a backup, so a crash mid-write never leaves a half-written save. A file that
/// cannot be read is moved aside under a new name, never overwritten unseen. Nothing here throws: a failure logs
/// one line.
/// </summary>
public static class SaveFileStore
{
    public const string Extension = ".dat";
    public const string TempSuffix = ".tmp";
    public const string BackupSuffix = ".bak";
    public const string UnreadableSuffix = ".unreadable-";

    public static string BuildPath(string folder, string name) => folder + "/" + name + Extension;

    public static SaveReadResult Read(string path, out SaveData? data)
    {
        data = null;
        if (!File.Exists(path))
        {
            return SaveReadResult.Missing;
        }

        byte[]? bytes;
        try
        {
            bytes = ReadBounded(path);
        }
        catch (Exception e)
        {
            // Left in place: the file may be fine and only out of reach for now.
            GameLog.Log("Save file cannot be opened: " + path + " (" + e.Message + ")");
            return SaveReadResult.Unreadable;
        }

        if (bytes is not null && SaveDataReader.TryRead(bytes, out data))
        {
            return SaveReadResult.Loaded;
        }
        data = null;
        SetAside(path);
        return SaveReadResult.Unreadable;
    }

    /// <summary>Writes <paramref name="data"/> to <paramref name="path"/>; false (and one log line) if it could not.</summary>
    public static bool Write(string path, SaveData data)
    {
        string temp = path + TempSuffix;
        try
        {
            string? folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                SaveDataWriter.Write(data, stream);
                stream.Flush(flushToDisk: true);
            }
            if (File.Exists(path))
            {
                File.Replace(temp, path, path + BackupSuffix, ignoreMetadataErrors: true);
            }
            else
            {
                File.Move(temp, path);
            }
            return true;
        }
        catch (Exception e)
        {
            TryDelete(temp);
            GameLog.Log("Save file cannot be written: " + path + " (" + e.Message + ")");
            return false;
        }
    }

    /// <summary>The file's bytes, or null when it is larger than any save file can be.</summary>
    private static byte[]? ReadBounded(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (stream.Length > SaveDataReader.MaxLength)
        {
            return null;
        }
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    private static void SetAside(string path)
    {
        try
        {
            string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
            string target = path + UnreadableSuffix + stamp;
            for (int n = 1; File.Exists(target); n++)
            {
                target = path + UnreadableSuffix + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
            }
            File.Move(path, target, overwrite: false);
            GameLog.Log("Save file cannot be read, kept as " + target);
        }
        catch (Exception e)
        {
            GameLog.Log("Save file cannot be read and cannot be moved aside: " + path + " (" + e.Message + ")");
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception)
        {
            // Nothing more to do; the next write replaces it.
        }
    }
}
