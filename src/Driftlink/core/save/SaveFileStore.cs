using System.Globalization;
using Driftlink.Platform;

namespace Driftlink.Core;

public enum SaveReadResult
{
    /// <summary>No file at the path.</summary>
    Missing,

    /// <summary>The file held a valid record.</summary>
    Loaded,

    /// <summary>A file is there and was read, but holds no valid record.</summary>
    Unreadable,

    /// <summary>Something is there that could not be opened (no permission, an I/O error, a folder, a pipe); left alone.</summary>
    Unopenable,
}

/// <summary>
/// Save files on disk. Writes go through <see cref="FileWriter"/>: a temporary file made anew in the same folder,
/// flushed to disk and moved over the old file, which is kept as a backup, so a crash or a power cut never leaves
/// a half-written save. Only regular files are opened, never blocking on a pipe or device.
/// A file that cannot be read is moved aside under a new name, never overwritten unseen. Nothing here throws: a
/// failure logs one line.
/// </summary>
public static class SaveFileStore
{
    public const string Extension = ".dat";
    public const string TempSuffix = FileWriter.TempSuffix;
    public const string BackupSuffix = ".bak";
    public const string UnreadableSuffix = ".unreadable-";

    public static string BuildPath(string folder, string name) => folder + "/" + name + Extension;

    public static SaveReadResult Read(string path, out SaveData? data) => Read(path, setAside: true, out data, out _);

    /// <summary>
    /// Reads one save file; <paramref name="bytes"/> are the file's bytes when it loaded. An unreadable file is moved
    /// aside when <paramref name="setAside"/> is set, else only logged.
    /// </summary>
    public static SaveReadResult Read(string path, bool setAside, out SaveData? data, out byte[]? bytes)
    {
        data = null;
        bytes = null;
        switch (NativeFiles.KindOf(path))
        {
            case EntryKind.Missing:
                return SaveReadResult.Missing;
            case EntryKind.Folder:
                GameLog.Log("Save file path is a folder, left alone: " + path);
                return SaveReadResult.Unopenable;
            case EntryKind.Special:
                GameLog.Log("Save file is not a regular file (a pipe, socket or device), left alone: " + path);
                return SaveReadResult.Unopenable;
            case EntryKind.Unknown:
                GameLog.Log("Save file cannot be reached, left alone: " + path);
                return SaveReadResult.Unopenable;
        }

        try
        {
            bytes = ReadBounded(path, SaveDataReader.MaxLength);
        }
        catch (Exception e)
        {
            // Left in place: the file may be fine and only out of reach for now.
            GameLog.Log("Save file cannot be opened, left alone: " + path + " (" + e.Message + ")");
            return SaveReadResult.Unopenable;
        }

        if (bytes is not null && SaveDataReader.TryRead(bytes, out data))
        {
            return SaveReadResult.Loaded;
        }
        data = null;
        bytes = null;
        if (setAside)
        {
            SetAside(path);
        }
        else
        {
            GameLog.Log("Save file cannot be read: " + path);
        }
        return SaveReadResult.Unreadable;
    }

    /// <summary>Writes <paramref name="data"/> to <paramref name="path"/>; false (and one log line) if it could not.</summary>
    public static bool Write(string path, SaveData data) => Write(path, SaveDataWriter.Encode(data), keepBackup: true);

    /// <summary>
    /// Puts <paramref name="bytes"/> at <paramref name="path"/> in one move; with <paramref name="keepBackup"/> the
    /// file it replaces becomes the backup. False (and one log line) if it could not.
    /// </summary>
    public static bool Write(string path, byte[] bytes, bool keepBackup) => Write(path, bytes, keepBackup, out _);

    /// <summary>As <see cref="Write(string, byte[], bool)"/>; <paramref name="failure"/> says in a few words why it could not.</summary>
    public static bool Write(string path, byte[] bytes, bool keepBackup, out string failure)
    {
        if (FileWriter.Replace(path, bytes, out failure, keepBackup ? path + BackupSuffix : null)) return true;
        GameLog.Log("Save file cannot be written: " + path + " (" + failure + ")");
        return false;
    }

    /// <summary>
    /// A regular file's bytes, opened without waiting; null when it is larger than <paramref name="maxLength"/>.
    /// Throws as <see cref="NativeFiles.OpenRegularForReading"/> does.
    /// </summary>
    public static byte[]? ReadBounded(string path, long maxLength)
    {
        using var handle = NativeFiles.OpenRegularForReading(path);
        long length = RandomAccess.GetLength(handle);
        if (length > maxLength)
        {
            return null;
        }
        var bytes = new byte[length];
        int read = 0;
        while (read < bytes.Length)
        {
            int n = RandomAccess.Read(handle, bytes.AsSpan(read), read);
            if (n == 0)
            {
                return bytes[..read]; // shrank while read: what there is decides
            }
            read += n;
        }
        return bytes;
    }
    /// <summary>Moves an unreadable file aside under a new name beside it (logged), so nothing overwrites it unseen.</summary>
    public static void SetAside(string path)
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

}
