/*
 * Checks the permissions of what FileWriter makes and that it never follows a symbolic link found
 * at a name it uses. The umask test launches the game's save code in separate processes, because a
 * umask belongs to a whole process. The link tests plant a link, write through one of the three
 * ways of FileWriter, then look at both the link's target and the final file. All of it happens
 * under a temporary root that Dispose deletes.
 */
using System.Runtime.Versioning;
using Driftlink.Core;
using Driftlink.Platform;
using Driftlink.Tests.Rigs;

namespace Driftlink.Tests.Platform;

/// <summary>
/// The one writer every file of the game goes through: what it makes is writable by its owner only whatever the
/// umask, and nothing planted at a name it writes is ever written through.
/// </summary>
[SupportedOSPlatform("linux")]
public sealed class FileWriterTests : IDisposable
{
    /// <summary>
    /// The write bits of everyone but the owner, used below as a mask on a file's mode.
    /// </summary>
    private const UnixFileMode Write = UnixFileMode.GroupWrite | UnixFileMode.OtherWrite;
    private readonly string root = Path.Combine(Path.GetTempPath(), "driftlink-writer-" + Guid.NewGuid().ToString("N"));

    public FileWriterTests() => Directory.CreateDirectory(root);

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public void UnderAnOpenUmaskTheFolderAndEveryFileInItAreWritableByTheOwnerOnly()
    {
        // Neither "xdg" nor "Driftlink" exists yet, so the launched process creates both and the
        // modes checked below are the ones it gave them.
        string folder = Path.Combine(root, "xdg", "Driftlink");
        // Two launches: the second save keeps the first as the backup.
        SaveHarnessProcess.Launch(folder, "KTGameInfo", umask: "000");
        SaveHarnessProcess.Launch(folder, "KTGameInfo", umask: "000");

        string save = SaveFileStore.BuildPath(folder, "KTGameInfo");
        Assert.Equal(FileWriter.FolderMode, File.GetUnixFileMode(folder));
        Assert.Equal(FileWriter.FolderMode, File.GetUnixFileMode(Path.GetDirectoryName(folder)!));
        foreach (string file in new[] { save, save + SaveFileStore.BackupSuffix, Path.Combine(folder, DataFolder.LockFileName) })
            Assert.True(FileWriter.FileMode == File.GetUnixFileMode(file), file + " is " + File.GetUnixFileMode(file));
        // And a stricter umask still holds.
        Assert.True(FileWriter.Replace(Path.Combine(root, "private"), [1], out _, privateToOwner: true));
        // Only the bits that must be absent are tested, since the umask of the test process may
        // have removed others as well.
        Assert.Equal(UnixFileMode.None, File.GetUnixFileMode(Path.Combine(root, "private")) & (Write | UnixFileMode.OtherRead));
    }

    public static TheoryData<string, string> Planted => new()
    {
        // how the file is made, what sits at its name
        { "replaced", "link to a file" },
        { "replaced", "dangling link" },
        { "replaced", "link to a folder" },
        { "made anew", "link to a file" },
        { "made anew", "dangling link" },
        { "made anew", "link to a folder" },
        { "kept", "link to a file" },
        { "kept", "dangling link" },
        { "kept", "link to a folder" },
    };

    [Theory]
    [MemberData(nameof(Planted))]
    public void NothingIsWrittenThroughALinkPlantedAtTheNameOrItsTemporaryName(string how, string planted)
    {
        string victim = Path.Combine(root, "victim"), notYet = Path.Combine(root, "not-yet"), path = Path.Combine(root, "data", "file");
        string victimFolder = Path.Combine(root, "victim-folder");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        Directory.CreateDirectory(victimFolder);
        File.WriteAllBytes(victim, [7, 7, 7]);
        // Replace writes to the temporary name first and then renames, so that is where its link
        // is planted. The other two ways open the final name itself.
        string at = how == "replaced" ? path + FileWriter.TempSuffix : path;
        // Following the dangling link would create "not-yet", and following the folder link would
        // leave an entry in "victim-folder", so each kind of link has its own trace to look for.
        File.CreateSymbolicLink(at, planted switch { "dangling link" => notYet, "link to a folder" => victimFolder, _ => victim });

        string failure;
        switch (how)
        {
            case "replaced":
                Assert.True(FileWriter.Replace(path, [1, 2], out failure), failure);
                break;
            case "made anew":
                // The stream is disposed before the checks, so the bytes are on disk when the file
                // is read. A null stream would fail the test at the write.
                using (var stream = FileWriter.CreateNew(path, out failure)) stream!.Write([1, 2]);
                break;
            default:
                using (var stream = FileWriter.OpenKept(path, out failure)) stream!.Write([1, 2]);
                break;
        }

        Assert.Equal([7, 7, 7], File.ReadAllBytes(victim));
        Assert.False(File.Exists(notYet));
        Assert.Empty(Directory.GetFileSystemEntries(victimFolder));
        // The name must now hold a real file, because a link with the right bytes behind it would
        // pass the content check alone.
        Assert.Null(new FileInfo(path).LinkTarget);
        Assert.Equal([1, 2], File.ReadAllBytes(path));
        Assert.False(Path.Exists(path + FileWriter.TempSuffix));
    }

    [Fact]
    public void AFullDiskIsSaidInAFewWords()
    {
        // Linux answers every write to /dev/full with "no space left". With no buffer the error
        // comes out of Write itself and not later, when the stream is disposed.
        using var full = new FileStream("/dev/full", FileMode.Open, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
        var error = Assert.ThrowsAny<IOException>(() => full.Write(new byte[16]));
        Assert.Equal("the disk is full", FileWriter.Describe(error));
        // The words come from the kind of error, not from the text of its message.
        Assert.Equal("no permission", FileWriter.Describe(new UnauthorizedAccessException("Access to the path is denied.")));
    }
}
