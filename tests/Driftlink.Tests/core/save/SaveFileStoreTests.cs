/*
 * Exercises SaveFileStore on real files in the host's data folder: the path it builds, the
 * Missing, Loaded and Unreadable results of Read, and the files that Write leaves behind. The
 * constructor takes the folder and path from the host, and log reads the host's lines, so the
 * tests can compare disk contents and messages together. Write goes through a temporary file and
 * keeps the previous save as a backup, while Read moves an unreadable file aside instead of
 * deleting it.
 */
using Driftlink.Core;
using Driftlink.Platform;
using Driftlink.Tests.Rigs;

namespace Driftlink.Tests.Core;

/// <summary>Runs inside a headless host so the store's log lines are captured whatever ran before.</summary>
public sealed class SaveFileStoreTests : IDisposable
{
    private readonly GameHost host = new();
    private readonly string folder;
    private readonly string path;
    private List<string> log => host.Logs;

    public SaveFileStoreTests()
    {
        folder = host.DataFolder;
        path = SaveFileStore.BuildPath(folder, "KTGameInfo");
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void PathIsFolderSlashNameDotDat()
    {
        Assert.Equal("/data/app/KTGameInfo.dat", SaveFileStore.BuildPath("/data/app", "KTGameInfo"));
    }

    [Fact]
    public void MissingFileIsReportedWithoutLogging()
    {
        // A missing file is an ordinary first start, so it has its own result and leaves no log
        // line.
        Assert.Equal(SaveReadResult.Missing, SaveFileStore.Read(path, out SaveData? data));
        Assert.Null(data);
        Assert.Empty(log);
    }

    [Fact]
    public void WrittenRecordReadsBack()
    {
        SaveData record = SaveTestData.Sample();
        Assert.True(SaveFileStore.Write(path, record));

        Assert.Equal(SaveReadResult.Loaded, SaveFileStore.Read(path, out SaveData? data));
        SaveTestData.AssertSameRecord(record, data);
        // The file holds the encoded record and nothing else, with no header or checksum around
        // it.
        Assert.Equal(SaveDataWriter.Encode(record), File.ReadAllBytes(path));
        Assert.Empty(log);
    }

    [Fact]
    public void OverwriteKeepsThePreviousFileAsBackupAndLeavesNoTemporaryFile()
    {
        var first = new SaveData { totalGems = 1 };
        var second = new SaveData { totalGems = 2 };
        var third = new SaveData { totalGems = 3 };
        SaveFileStore.Write(path, first);
        SaveFileStore.Write(path, second);
        // The second write moved the first record to the backup. The third replaces that backup in
        // turn, so only one earlier save is kept and the first record is gone.
        Assert.Equal(SaveDataWriter.Encode(first), File.ReadAllBytes(path + SaveFileStore.BackupSuffix));
        SaveFileStore.Write(path, third);

        Assert.Equal(SaveDataWriter.Encode(third), File.ReadAllBytes(path));
        Assert.Equal(SaveDataWriter.Encode(second), File.ReadAllBytes(path + SaveFileStore.BackupSuffix));
        Assert.False(File.Exists(path + SaveFileStore.TempSuffix));
        // Exactly the save and its backup remain.
        Assert.Equal(2, Directory.GetFiles(folder).Length);
    }

    [Fact]
    public void AWriteCutShortLeavesTheSaveIntact()
    {
        var saved = new SaveData { highscore = 77 };
        SaveFileStore.Write(path, saved);
        // A crash mid-write leaves only a partial temporary file behind.
        byte[] partial = SaveDataWriter.Encode(new SaveData { highscore = 78 });
        // Highscore 78 is only in the cut-off temporary file, so reading 77 shows that Read takes
        // the save itself and ignores the leftover.
        File.WriteAllBytes(path + SaveFileStore.TempSuffix, partial.AsSpan(0, 40).ToArray());

        Assert.Equal(SaveReadResult.Loaded, SaveFileStore.Read(path, out SaveData? data));
        Assert.Equal(77, data!.highscore);

        // The leftover must not block the next write either, and it is gone afterwards.
        Assert.True(SaveFileStore.Write(path, new SaveData { highscore = 79 }));
        Assert.Equal(SaveReadResult.Loaded, SaveFileStore.Read(path, out data));
        Assert.Equal(79, data!.highscore);
        Assert.False(File.Exists(path + SaveFileStore.TempSuffix));
    }

    [Fact]
    public void UnreadableFileIsMovedAsideWithOneLogLine()
    {
        byte[] junk = [0x00, 0x01, 0x02, 0x03];
        File.WriteAllBytes(path, junk);

        Assert.Equal(SaveReadResult.Unreadable, SaveFileStore.Read(path, out SaveData? data));

        Assert.Null(data);
        Assert.False(File.Exists(path));
        // The name is matched by its beginning only, as the store may add to it after the suffix.
        string kept = Assert.Single(Directory.GetFiles(folder));
        Assert.StartsWith(path + SaveFileStore.UnreadableSuffix, kept);
        Assert.Equal(junk, File.ReadAllBytes(kept));
        Assert.Equal("Save file cannot be read, kept as " + kept, Assert.Single(log));
        // The first read moved the file away, so a second read finds nothing and reports Missing,
        // not Unreadable again.
        Assert.Equal(SaveReadResult.Missing, SaveFileStore.Read(path, out _));
    }

    [Fact]
    public void UnreadableFilesNeverOverwriteOneAnother()
    {
        // Three different contents are set aside one after another, so that a reused name would
        // lose one of them and show in the count.
        File.WriteAllBytes(path, [1]);
        SaveFileStore.Read(path, out _);
        File.WriteAllBytes(path, [2]);
        SaveFileStore.Read(path, out _);
        File.WriteAllBytes(path, new byte[SaveDataReader.MaxLength + 1]); // too large to be a save
        SaveFileStore.Read(path, out _);

        string[] kept = Directory.GetFiles(folder);
        Assert.Equal(3, kept.Length);
        // Identifies each kept file by content: 1 and 2 for the single bytes, -1 for the large
        // one. Three distinct values mean that all three survived.
        Assert.Equal(3, kept.Select(File.ReadAllBytes).Select(b => b.Length == 1 ? b[0] : -1).Distinct().Count());
        Assert.Equal(3, log.Count);
    }

    [Fact]
    public void FolderThatCannotBeWrittenLogsOneLineAndReturns()
    {
        // A plain file stands where the folder should be, so the write fails whatever rights the
        // test runs with.
        string notAFolder = Path.Combine(folder, "plain-file");
        File.WriteAllText(notAFolder, "x");
        string blocked = SaveFileStore.BuildPath(notAFolder, "KTGameInfo");

        Assert.False(SaveFileStore.Write(blocked, new SaveData()));
        Assert.StartsWith("Save file cannot be written: " + blocked, Assert.Single(log));
    }

    [Fact]
    public void MissingFolderIsCreated()
    {
        // Two folder levels are missing, so Write has to create the whole chain and not just the
        // last folder.
        string nested = SaveFileStore.BuildPath(Path.Combine(folder, "a", "b"), "save");
        Assert.True(SaveFileStore.Write(nested, new SaveData()));
        Assert.Equal(SaveReadResult.Loaded, SaveFileStore.Read(nested, out _));
    }
}
