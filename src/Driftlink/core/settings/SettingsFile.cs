using Driftlink.Platform;

namespace Driftlink.Core;

/// <summary>What was found at the name of a file of entries.</summary>
public enum SettingsFileFound
{
    /// <summary>Nothing there yet.</summary>
    Missing,
    Read,
    /// <summary>A link, a pipe, a folder or an entry that cannot be opened: left alone, never written over.</summary>
    LeftAlone,
    /// <summary>A regular file that holds no entries the game wrote: moved aside before it is written over.</summary>
    NotEntries,
}

/// <summary>
/// Reads a file of "name = value" entries (<see cref="SettingsDocument"/>) by the save layer's rules: what is at
/// its name is checked before it is opened, it is opened without waiting on a pipe, and a file larger than any
/// the game writes is not read.
/// </summary>
public static class SettingsFile
{
    /// <summary>
    /// The document at <paramref name="path"/>, when <see cref="SettingsFileFound.Read"/>; otherwise
    /// <paramref name="why"/> says in a few words what was found ("a link", "larger than 65536 bytes").
    /// </summary>
    public static SettingsFileFound Read(string path, out SettingsDocument? document, out string why)
    {
        document = null;
        why = "";
        string? hostile = NativeFiles.IsLink(path) ? "a link" : NativeFiles.KindOf(path) switch
        {
            EntryKind.Missing => null,
            EntryKind.RegularFile => null,
            EntryKind.Folder => "a folder",
            EntryKind.Special => "a pipe, socket or device",
            _ => "out of reach",
        };
        if (hostile != null)
        {
            why = hostile;
            return SettingsFileFound.LeftAlone;
        }
        if (NativeFiles.KindOf(path) == EntryKind.Missing) return SettingsFileFound.Missing;
        byte[]? bytes;
        try
        {
            bytes = SaveFileStore.ReadBounded(path, SettingsDocument.MaxBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = "not to be opened (" + e.Message + ")";
            return SettingsFileFound.LeftAlone;
        }
        why = "larger than " + SettingsDocument.MaxBytes + " bytes";
        document = bytes == null ? null : SettingsDocument.Parse(bytes, out why);
        return document == null ? SettingsFileFound.NotEntries : SettingsFileFound.Read;
    }

    /// <summary>
    /// Writes the document by the save layer's rules; a file found holding no entries (<see cref="SettingsFileFound.NotEntries"/>)
    /// is moved aside first, once: <paramref name="setAsideFirst"/> is cleared when the write went through.
    /// </summary>
    public static bool Write(string path, SettingsDocument document, ref bool setAsideFirst)
    {
        if (setAsideFirst && NativeFiles.KindOf(path) == EntryKind.RegularFile) SaveFileStore.SetAside(path);
        if (!FileWriter.Replace(path, document.ToBytes(), out string failure))
        {
            GameLog.Log("File not written: " + path + " (" + failure + ")");
            return false;
        }
        setAsideFirst = false;
        return true;
    }
}
