using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Driftlink.Platform;

/// <summary>What sits at a path, links followed.</summary>
public enum EntryKind
{
    Missing,
    RegularFile,
    Folder,
    /// <summary>A pipe, socket or device: never opened.</summary>
    Special,
    /// <summary>Something may be there, but the system would not say what (no permission, a loop of links, an I/O error).</summary>
    Unknown,
}

/// <summary>
/// The few file calls .NET does not offer: the kind of an entry, opening a file without blocking, flushing a
/// folder and the account's home folder. On Linux they go to the C library; elsewhere they do what .NET can.
/// </summary>
public static partial class NativeFiles
{
    const string LibC = "libc.so.6";
    const int AtFdCwd = -100;
    const int AtEmptyPath = 0x1000, AtSymlinkNoFollow = 0x100;
    const uint StatxType = 0x1;
    const int StatxModeOffset = 28;
    const int StatxSize = 256;
    const int OpenReadOnly = 0, OpenReadWrite = 2, OpenCreate = 0x40, OpenNoCtty = 0x100, OpenNonBlock = 0x800, OpenNoFollow = 0x20000, OpenCloseOnExec = 0x80000;
    const int TypeMask = 0xF000, TypeRegular = 0x8000, TypeFolder = 0x4000, TypeLink = 0xA000;
    const int NoEntry = 2, NotAFolder = 20, LinkLoop = 40;
    const int LockExclusive = 2, LockNoWait = 4;

    static bool nativeMissing;

    static bool UseNative => OperatingSystem.IsLinux() && !nativeMissing;

    /// <summary>The kind of entry at the path; a link counts as what it points to (a dangling one as missing).</summary>
    public static EntryKind KindOf(string path)
    {
        if (UseNative)
        {
            try
            {
                var buffer = new byte[StatxSize];
                if (statx(AtFdCwd, path, 0, StatxType, buffer) == 0) return KindOfMode(buffer);
                int error = Marshal.GetLastPInvokeError();
                return error is NoEntry or NotAFolder ? EntryKind.Missing : EntryKind.Unknown;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                nativeMissing = true;
            }
        }
        if (Directory.Exists(path)) return EntryKind.Folder;
        return File.Exists(path) ? EntryKind.RegularFile : EntryKind.Missing;
    }

    /// <summary>Whether the entry at the path is itself a symbolic link (not followed).</summary>
    public static bool IsLink(string path)
    {
        if (UseNative)
        {
            try
            {
                var buffer = new byte[StatxSize];
                return statx(AtFdCwd, path, AtSymlinkNoFollow, StatxType, buffer) == 0
                    && (BitConverter.ToUInt16(buffer, StatxModeOffset) & TypeMask) == TypeLink;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                nativeMissing = true;
            }
        }
        try
        {
            return new FileInfo(path).LinkTarget != null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    static EntryKind KindOfMode(byte[] statxBuffer)
    {
        int mode = BitConverter.ToUInt16(statxBuffer, StatxModeOffset) & TypeMask;
        return mode switch
        {
            TypeRegular => EntryKind.RegularFile,
            TypeFolder => EntryKind.Folder,
            _ => EntryKind.Special,
        };
    }

    /// <summary>
    /// Opens a regular file for reading. The open never waits (a pipe swapped in meanwhile is refused, not
    /// waited on); throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> as .NET would.
    /// </summary>
    public static SafeFileHandle OpenRegularForReading(string path)
    {
        if (UseNative)
        {
            try
            {
                int fd = open(path, OpenReadOnly | OpenNonBlock | OpenNoCtty | OpenCloseOnExec, 0);
                if (fd < 0) throw ErrorOf(Marshal.GetLastPInvokeError());
                var handle = new SafeFileHandle(fd, ownsHandle: true);
                var buffer = new byte[StatxSize];
                if (statx(fd, "", AtEmptyPath, StatxType, buffer) != 0 || KindOfMode(buffer) != EntryKind.RegularFile)
                {
                    handle.Dispose();
                    throw new IOException("not a regular file");
                }
                return handle;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                nativeMissing = true;
            }
        }
        return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
    }

    /// <summary>
    /// Opens the regular file at the path for reading and writing, or makes it with this mode (the umask applies),
    /// never through a link: a link there is removed and the file made. Null where the system offers no such
    /// call (the caller then opens it as .NET does); throws as .NET would, and <see cref="IOException"/> for a
    /// pipe, socket, device or folder there.
    /// </summary>
    public static SafeFileHandle? OpenOrCreateWithoutLink(string path, UnixFileMode mode)
    {
        if (!UseNative) return null;
        try
        {
            for (int attempt = 0; ; attempt++)
            {
                if (!IsLink(path) && KindOf(path) is (EntryKind.Special or EntryKind.Folder)) throw new IOException("not a regular file: " + path);
                int fd = open(path, OpenReadWrite | OpenCreate | OpenNoFollow | OpenNonBlock | OpenNoCtty | OpenCloseOnExec, (int)mode);
                if (fd < 0)
                {
                    int error = Marshal.GetLastPInvokeError();
                    if (error != LinkLoop || attempt > 0) throw ErrorOf(error);
                    File.Delete(path); // a link: unlinked, never followed
                    continue;
                }
                var handle = new SafeFileHandle(fd, ownsHandle: true);
                var buffer = new byte[StatxSize];
                if (statx(fd, "", AtEmptyPath, StatxType, buffer) != 0 || KindOfMode(buffer) != EntryKind.RegularFile)
                {
                    handle.Dispose();
                    throw new IOException("not a regular file: " + path);
                }
                return handle;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            nativeMissing = true;
            return null;
        }
    }

    /// <summary>Flushes a folder's entries (a rename in it) to disk where the system allows it; false if it could not.</summary>
    public static bool FlushFolder(string folder)
    {
        if (!UseNative) return false;
        try
        {
            int fd = open(folder, OpenReadOnly | OpenCloseOnExec, 0);
            if (fd < 0) return false;
            bool flushed = fsync(fd) == 0;
            close(fd);
            return flushed;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            nativeMissing = true;
            return false;
        }
    }

    /// <summary>
    /// Takes an exclusive lock on an open file without waiting, beside the one .NET takes for
    /// <see cref="FileShare.None"/> (which a runtime switch can turn off); false when another holds it.
    /// </summary>
    public static bool TryLockExclusive(SafeFileHandle handle)
    {
        if (!UseNative) return true;
        try
        {
            return flock((int)handle.DangerousGetHandle(), LockExclusive | LockNoWait) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            nativeMissing = true;
            return true;
        }
    }

    /// <summary>The account's home folder as the system's user database has it, ignoring HOME; null if unknown.</summary>
    public static string? AccountHome()
    {
        if (!UseNative) return null;
        IntPtr buffer = Marshal.AllocHGlobal(16384);
        try
        {
            int error = getpwuid_r(getuid(), out Passwd entry, buffer, 16384, out IntPtr found);
            if (error != 0 || found == IntPtr.Zero || entry.dir == IntPtr.Zero) return null;
            return Marshal.PtrToStringUTF8(entry.dir);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            nativeMissing = true;
            return null;
        }
        finally
        {
            Marshal.FreeHGlobal(buffer);
        }
    }

    static Exception ErrorOf(int error)
    {
        string message = Marshal.GetPInvokeErrorMessage(error);
        return error is 1 or 13 ? new UnauthorizedAccessException(message) : new IOException(message, error);
    }

    [StructLayout(LayoutKind.Sequential)]
    struct Passwd
    {
        public IntPtr name;
        public IntPtr password;
        public uint uid;
        public uint gid;
        public IntPtr gecos;
        public IntPtr dir;
        public IntPtr shell;
    }

    // Marshalled by generated code, so no call needs a stub made at run time (a few milliseconds of the start).
    [LibraryImport(LibC, SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int statx(int dirFd, string path, int flags, uint mask, [Out] byte[] buffer);

    [LibraryImport(LibC, SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags, int mode);

    [LibraryImport(LibC, SetLastError = true)]
    private static partial int fsync(int fd);

    [LibraryImport(LibC, SetLastError = true)]
    private static partial int close(int fd);

    [LibraryImport(LibC, SetLastError = true)]
    private static partial int flock(int fd, int operation);

    [LibraryImport(LibC)]
    private static partial uint getuid();

    [LibraryImport(LibC)]
    private static partial int getpwuid_r(uint uid, out Passwd entry, IntPtr buffer, nint bufferLength, out IntPtr result);
}
