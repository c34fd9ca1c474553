using Microsoft.Win32.SafeHandles;

namespace Driftlink.Platform;

/// <summary>
/// The one way the game writes files. A whole file goes to a temporary file beside it (a stale entry there is
/// removed, never followed, and the new one is made anew), is flushed to disk and renamed over the old one, so a
/// reader or a crash sees the old file or the new one, never half of one. A file kept open while the game runs
/// (the log, the lock) is made anew, or opened without following a link. Whatever the umask, what is made here is
/// writable by its owner only. Nothing here throws or logs: a failure gives false and a few words saying why,
/// for the caller's own line.
/// </summary>
public static class FileWriter
{
    public const string TempSuffix = ".tmp";

    /// <summary>rw-r--r--: the owner writes, others may read.</summary>
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;

    /// <summary>rw-------: for what only the player may read.</summary>
    public const UnixFileMode PrivateFileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>rwxr-xr-x.</summary>
    public const UnixFileMode FolderMode = FileMode | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;

    /// <summary>
    /// Puts <paramref name="bytes"/> at <paramref name="path"/> in one rename, making its folder if need be. With a
    /// <paramref name="backupPath"/>, the regular file it replaces is kept there (a link at that path is replaced,
    /// not written through). Refused when a folder, pipe or device is at the path. False, with why, if it could not.
    /// </summary>
    public static bool Replace(string path, ReadOnlySpan<byte> bytes, out string failure, string? backupPath = null, bool privateToOwner = false)
    {
        string temp = path + TempSuffix;
        bool madeTemp = false;
        try
        {
            string folder = Path.GetDirectoryName(path) ?? "";
            if (folder.Length > 0 && !MakeFolder(folder, out failure)) return false;
            EntryKind existing = NativeFiles.KindOf(path);
            if (existing is not (EntryKind.Missing or EntryKind.RegularFile))
            {
                failure = InTheWay(existing);
                return false;
            }
            if (!NativeFiles.IsLink(temp) && NativeFiles.KindOf(temp) == EntryKind.Folder)
            {
                failure = InTheWay(EntryKind.Folder) + " at " + Path.GetFileName(temp);
                return false;
            }
            File.Delete(temp); // a link planted there is unlinked, never followed
            using (var stream = new FileStream(temp, Options(System.IO.FileMode.CreateNew, FileAccess.Write, FileShare.None, privateToOwner)))
            {
                madeTemp = true;
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            if (backupPath != null && existing == EntryKind.RegularFile && NativeFiles.KindOf(backupPath) is EntryKind.Missing or EntryKind.RegularFile)
                File.Replace(temp, path, backupPath, ignoreMetadataErrors: true);
            else
                File.Move(temp, path, overwrite: true);
            if (folder.Length > 0) NativeFiles.FlushFolder(folder);
            failure = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            if (madeTemp) TryDelete(temp);
            failure = Describe(e);
            return false;
        }
    }

    /// <summary>
    /// A new empty file at <paramref name="path"/>, open for writing while the game runs (others may read it); a
    /// file or link there before is removed first, never written through. Null, with why, if it could not.
    /// </summary>
    public static FileStream? CreateNew(string path, out string failure)
    {
        try
        {
            string folder = Path.GetDirectoryName(path) ?? "";
            if (folder.Length > 0 && !MakeFolder(folder, out failure)) return null;
            if (!NativeFiles.IsLink(path) && NativeFiles.KindOf(path) is (EntryKind.Folder or EntryKind.Special) and var found)
            {
                failure = InTheWay(found);
                return null;
            }
            File.Delete(path);
            var stream = new FileStream(path, Options(System.IO.FileMode.CreateNew, FileAccess.Write, FileShare.Read, privateToOwner: false));
            failure = "";
            return stream;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            failure = Describe(e);
            return null;
        }
    }

    /// <summary>
    /// The file at <paramref name="path"/> opened for reading and writing as it is, or made anew: never through a
    /// link (one planted there is removed and the file made), never a pipe or device. For a file whose identity
    /// matters more than its bytes, as a lock file's. Null, with why, if it could not.
    /// </summary>
    public static FileStream? OpenKept(string path, out string failure)
    {
        try
        {
            SafeFileHandle? handle = NativeFiles.OpenOrCreateWithoutLink(path, FileMode);
            failure = "";
            return handle != null
                ? new FileStream(handle, FileAccess.ReadWrite, bufferSize: 0)
                : new FileStream(path, Options(System.IO.FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, privateToOwner: false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            failure = Describe(e);
            return null;
        }
    }

    /// <summary>Makes the folder (and those above it) writable by the owner only, whatever the umask; false, with why, if it could not.</summary>
    public static bool MakeFolder(string folder, out string failure)
    {
        try
        {
            if (OperatingSystem.IsWindows())
            {
                Directory.CreateDirectory(folder);
            }
            else
            {
                // One level at a time: .NET gives the mode to the last folder only.
                var missing = new Stack<string>();
                for (string? f = Path.GetFullPath(folder); !string.IsNullOrEmpty(f) && !Directory.Exists(f); f = Path.GetDirectoryName(f))
                    missing.Push(f);
                while (missing.TryPop(out string? level)) Directory.CreateDirectory(level, FolderMode);
            }
            failure = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            failure = Describe(e);
            return false;
        }
    }

    /// <summary>What is found where a file should go, when it is not one.</summary>
    static string InTheWay(EntryKind found) => found switch
    {
        EntryKind.Folder => "a folder is in the way",
        EntryKind.Special => "a pipe, socket or device is in the way",
        _ => "it cannot be reached",
    };

    /// <summary>The failure of a file another program holds locked.</summary>
    public const string InUse = "in use by another program";

    /// <summary>What kept a file from being written, in a few words ("the disk is full", "no permission").</summary>
    public static string Describe(Exception e) => e switch
    {
        UnauthorizedAccessException => "no permission",
        IOException { HResult: WouldBlockLinux or WouldBlockMac or SharingViolation or LockViolation } => InUse,
        IOException { HResult: NoSpace or QuotaExceeded } => "the disk is full",
        IOException { HResult: ReadOnlyFileSystem } => "the disk is read-only",
        _ => e.Message,
    };

    const int NoSpace = 28, ReadOnlyFileSystem = 30, QuotaExceeded = 122, WouldBlockLinux = 11, WouldBlockMac = 35;
    const int SharingViolation = unchecked((int)0x80070020), LockViolation = unchecked((int)0x80070021);

    /// <summary>
    /// Options that make a file with the owner-only-writable mode (the umask can only take more away); a mode
    /// applies only to a file this call makes.
    /// </summary>
    static FileStreamOptions Options(System.IO.FileMode mode, FileAccess access, FileShare share, bool privateToOwner)
    {
        var options = new FileStreamOptions { Mode = mode, Access = access, Share = share };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = privateToOwner ? PrivateFileMode : FileMode;
        return options;
    }

    static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception)
        {
            // Nothing more to do; the next write removes it.
        }
    }
}
