/*
 * Pins which source a load uses, the save file, its backup or the defaults, and what a later save
 * may then change on disk. Most tests place something at FilePath, BackupPath or TempPath, build a
 * GameData2 with MakeOwner, call Load, a setter or Save, and compare the files and log lines.
 * Cases that need lowered rights or a killed process run in SaveHarnessProcess. Calls that could
 * block on a pipe go through RunsPromptly, which puts a time limit on them.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Runtime.Versioning;
using Driftlink.Core;
using Driftlink.Platform;
using Driftlink.Scenes;
using Driftlink.Ship;
using Driftlink.Tests.Rigs;

namespace Driftlink.Tests.Core;

/// <summary>
/// The save owner on a hostile machine: files that cannot be opened, lost or broken saves, planted links and
/// pipes, out-of-range values. Every case runs the real owner and store on a temporary data folder and checks
/// the files on disk byte for byte. Pipes, sockets, devices and permissions are Linux's.
/// </summary>
[SupportedOSPlatform("linux")]
public sealed class SaveSafetyTests : IDisposable
{
    /// <summary>
    /// The owner and the path helpers must share this name, or the files placed by a test would not
    /// be the ones the owner opens.
    /// </summary>
    private const string Name = "KTGameInfo";

    private readonly GameHost host = new();
    private string FilePath => SaveFileStore.BuildPath(host.DataFolder, Name);
    private string BackupPath => FilePath + SaveFileStore.BackupSuffix;
    private string TempPath => FilePath + SaveFileStore.TempSuffix;

    public void Dispose() => host.Dispose();

    private GameData2 MakeOwner() => host.Build(() =>
    {
        var owner = new GameObject("GameData2").AddComponent<GameData2>();
        owner.savefileName = Name;
        // The two counts set the ranges the owner checks against: with 50 messages a stored
        // messageIndex of 999 becomes 50. They are set here so that they are in place before a
        // test calls Load.
        owner.shipCount = 12;
        owner.messageCount = 50;
        return owner;
    });

    /// <summary>A save file and a backup as two earlier saves leave them; returns their bytes.</summary>
    private (byte[] file, byte[] backup) TwoEarlierSaves()
    {
        // The second write pushes the first into the backup, so the file holds 5 sessions and 500
        // gems and the backup 4 and 400. Tests tell the source of a load by these numbers.
        Assert.True(SaveFileStore.Write(FilePath, new SaveData { gameSessions = 4, totalGems = 400 }));
        Assert.True(SaveFileStore.Write(FilePath, new SaveData { gameSessions = 5, totalGems = 500 }));
        return (File.ReadAllBytes(FilePath), File.ReadAllBytes(BackupPath));
    }

    /// <summary>
    /// Leaves out the data folder's lock file, which is not part of the save, and sorts the rest so
    /// that they can be compared with a fixed list.
    /// </summary>
    private string[] EntriesBeside() =>
        Directory.GetFileSystemEntries(host.DataFolder).Where(e => Path.GetFileName(e) != DataFolder.LockFileName).Order().ToArray();

    [Fact]
    public void AFileThatCannotBeOpenedIsNeverWrittenOverByAnyLaunch()
    {
        var (file, backup) = TwoEarlierSaves();
        // Takes away all permissions. A privileged process could open the file regardless, which
        // is why the launches below drop their privileges.
        File.SetUnixFileMode(FilePath, UnixFileMode.None);

        // Two launches, each loading and saving as a run does, in a process that cannot open the file.
        for (int launch = 0; launch < 2; launch++)
        {
            string output = SaveHarnessProcess.Launch(host.DataFolder, Name, withoutPrivileges: true);
            // Zero sessions means the defaults were used: a file that exists but cannot be opened
            // does not make the owner fall back to the backup, which holds 4.
            Assert.Contains("loaded False sessions 0", output);
            Assert.Single(output.Split('\n'), l => l.StartsWith("Save file cannot be opened, left alone: " + FilePath, StringComparison.Ordinal));
        }

        // Permissions have to come back before this process can read the bytes for comparison.
        File.SetUnixFileMode(FilePath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal(file, File.ReadAllBytes(FilePath));
        Assert.Equal(backup, File.ReadAllBytes(BackupPath));
        // No temporary file and no set-aside copy: neither launch left anything beside the two
        // files.
        Assert.Equal([FilePath, BackupPath], EntriesBeside());
    }

    [Fact]
    public void EveryRestartAfterAKillMidSaveReadsTheLastSaveOrTheNext()
    {
        // A short run of the crash check; the full one is the harness's own command.
        string output = SaveHarnessProcess.Run(false, "crash", "--trials", "5", "--seed", "12", "--under", host.DataFolder);
        // The harness reports in text, so the test looks for its zero counts and its final
        // verdict. The fixed seed and five trials keep the run short and repeatable.
        Assert.Contains("read anything else: 0, torn records: 0", output);
        Assert.Contains("crash: passed", output);
    }

    public static TheoryData<string, bool> BrokenSaves => new()
    {
        // file state, backup present
        { "unreadable", true },
        { "missing", true },
        { "unreadable", false },
    };

    [Theory]
    [MemberData(nameof(BrokenSaves))]
    public void TheBackupIsTriedBeforeTheDefaultsAndBecomesTheSaveAgain(string file, bool backupPresent)
    {
        var (_, backup) = TwoEarlierSaves();
        byte[] junk = [0x00, 0x01, 0x02];
        // The healthy pair is written first and then damaged, so the backup is a real earlier save
        // and not one made up for the test.
        if (!backupPresent) File.Delete(BackupPath);
        if (file == "missing") File.Delete(FilePath);
        else File.WriteAllBytes(FilePath, junk);

        GameData2 owner = MakeOwner();
        owner.Load();

        string[] setAside = Directory.GetFiles(host.DataFolder, Name + ".dat" + SaveFileStore.UnreadableSuffix + "*");
        // An unreadable file is moved aside with its bytes intact, while a missing one leaves
        // nothing to move.
        Assert.Equal(file == "unreadable" ? 1 : 0, setAside.Length);
        if (setAside.Length == 1) Assert.Equal(junk, File.ReadAllBytes(setAside[0]));
        if (backupPresent)
        {
            Assert.True(owner.DataIsLoaded);
            // These are the older save's numbers, 4 and 400; the 5 and 500 went with the broken
            // file.
            Assert.Equal((4, 400), (owner.GetGameSessions(), owner.GetTotalGems()));
            // Restoring copies the backup instead of moving it, so both paths hold the same bytes
            // afterwards.
            Assert.Equal(backup, File.ReadAllBytes(FilePath));
            Assert.Equal(backup, File.ReadAllBytes(BackupPath));
            Assert.Equal(1, host.Logs.Count(l => l.EndsWith(", restored from its backup: " + BackupPath, StringComparison.Ordinal)));
        }
        else
        {
            Assert.False(owner.DataIsLoaded);
            Assert.Equal(0, owner.GetGameSessions());
            // Falling back to the defaults does not write them: the save path stays empty until
            // something saves.
            Assert.False(File.Exists(FilePath));
            Assert.Contains("No readable save file or backup, playing on defaults: " + FilePath, host.Logs);
        }
    }

    [Fact]
    public void AnUnreadableBackupIsSetAsideAndTheDefaultsUsed()
    {
        File.WriteAllBytes(FilePath, [1]);
        File.WriteAllBytes(BackupPath, [2]);

        GameData2 owner = MakeOwner();
        owner.Load();
        // Saving is allowed here because both unreadable files were moved aside during the load,
        // so nothing is overwritten.
        owner.Save();

        Assert.False(owner.DataIsLoaded);
        Assert.Equal(SaveDataWriter.Encode(new SaveData()), File.ReadAllBytes(FilePath));
        // There was no file at the save path when the defaults were written, so there was nothing
        // to turn into a backup.
        Assert.False(File.Exists(BackupPath));
        Assert.Equal(2, Directory.GetFiles(host.DataFolder, "*" + SaveFileStore.UnreadableSuffix + "*").Length);
    }

    public static TheoryData<string> PlantedEntries => ["link to a file", "dangling link", "pipe", "stale file"];

    [Theory]
    [MemberData(nameof(PlantedEntries))]
    public void WhateverSitsAtTheTemporaryPathIsNeverWrittenThrough(string planted)
    {
        string outside = Path.Combine(host.DataFolder, "outside");
        Directory.CreateDirectory(outside);
        string victim = Path.Combine(outside, "victim");
        byte[] victimBytes = [7, 7, 7];
        File.WriteAllBytes(victim, victimBytes);
        // Nothing exists at this target. Writing through the link would create it, so its absence
        // at the end shows that the link was not followed.
        string dangling = Path.Combine(outside, "not-yet");
        switch (planted)
        {
            case "link to a file": File.CreateSymbolicLink(TempPath, victim); break;
            case "dangling link": File.CreateSymbolicLink(TempPath, dangling); break;
            case "pipe": MakeFifo(TempPath); break;
            default: File.WriteAllBytes(TempPath, [9, 9]); break;
        }
        // A link at the backup path is not written through either.
        File.CreateSymbolicLink(BackupPath, victim);
        // The first write already meets the planted entry and the backup link. The owner's save
        // then makes this record the backup, so the end state is 2 in the file and 1 in the
        // backup.
        Assert.True(SaveFileStore.Write(FilePath, new SaveData { totalGems = 1 }));

        GameData2 owner = MakeOwner();
        owner.SetTotalGems(2);
        Assert.True(RunsPromptly(() => owner.Save()));

        Assert.Equal(victimBytes, File.ReadAllBytes(victim));
        Assert.False(File.Exists(dangling));
        Assert.False(Path.Exists(TempPath));
        Assert.Equal(2, SaveTestData.FromDisk(FilePath).totalGems);
        Assert.Equal(1, SaveTestData.FromDisk(BackupPath).totalGems);
        // No link target means that the planted link was replaced by a regular file, not filled
        // through.
        Assert.Null(new FileInfo(BackupPath).LinkTarget);
    }

    [Fact]
    public void AFolderAtTheTemporaryPathFailsTheSaveAndLeavesTheFile()
    {
        var (file, backup) = TwoEarlierSaves();
        // A stale file, link or pipe at this path is replaced, but a folder is not, even when
        // empty, and the save fails instead.
        Directory.CreateDirectory(TempPath);
        GameData2 owner = MakeOwner();
        owner.Load();
        // Changes a value first, so that a save that did get through would alter the bytes
        // compared below.
        owner.SetTotalGems(9);
        owner.Save();

        Assert.Equal(file, File.ReadAllBytes(FilePath));
        Assert.Equal(backup, File.ReadAllBytes(BackupPath));
        Assert.Single(host.Logs, l => l.StartsWith("Save file cannot be written: " + FilePath, StringComparison.Ordinal));
    }

    public static TheoryData<string, string> SpecialEntries => new()
    {
        { "pipe", "Save file is not a regular file (a pipe, socket or device), left alone: " },
        { "socket", "Save file is not a regular file (a pipe, socket or device), left alone: " },
        { "device", "Save file is not a regular file (a pipe, socket or device), left alone: " },
        { "folder", "Save file path is a folder, left alone: " },
        { "loop of links", "Save file cannot be reached, left alone: " },
    };

    [Theory]
    [MemberData(nameof(SpecialEntries))]
    public void OnlyARegularFileIsOpenedAndAnythingElseIsLeftAlone(string kind, string line)
    {
        using Socket? socket = MakeSpecial(kind, FilePath);
        GameData2 owner = MakeOwner();
        // Opening a pipe that nobody writes to can block for good, so the load is given a time
        // limit.
        Assert.True(RunsPromptly(owner.Load));
        owner.SetTotalGems(5);
        owner.Save();
        owner.Load();

        Assert.False(owner.DataIsLoaded);
        // The second Load finds nothing it may read and keeps the value set in the game instead of
        // going back to the defaults.
        Assert.Equal(5, owner.GetTotalGems());
        // Two loads and a save meet the same entry, yet the line is logged only once.
        Assert.Equal([line + FilePath], host.Logs.Where(l => l.Contains("left alone", StringComparison.Ordinal)));
        // The entry is still of its own kind, so the save did not replace it with a regular file.
        // A link to itself cannot be resolved and therefore counts as Unknown.
        Assert.Equal(kind switch { "folder" => EntryKind.Folder, "loop of links" => EntryKind.Unknown, _ => EntryKind.Special }, NativeFiles.KindOf(FilePath));
        Assert.Equal([FilePath], EntriesBeside());
        if (kind == "folder") Assert.Empty(Directory.GetFileSystemEntries(FilePath));
    }

    [Fact]
    public void OutOfRangeValuesAreUsedSaneWarnedOnceAndSavedSane()
    {
        // Nearly all the numbers are out of range, while baseScore and musicOn are valid and must
        // pass through untouched.
        var stored = new SaveData
        {
            baseScore = 120,
            levelMultipliers = new int[3000],
            lastScore = -1,
            highscore = -2,
            totalGems = -3,
            progressLevel = 40,
            nextLevelScore = -4,
            previousLevelScore = -5,
            selectedShipIndex = -7,
            tutorialsPlayed = -6,
            messageIndex = 999,
            gameSessions = int.MinValue,
            musicOn = false,
        };
        Assert.True(SaveFileStore.Write(FilePath, stored));
        byte[] before = File.ReadAllBytes(FilePath);

        GameData2 owner = MakeOwner();
        owner.Load();
        // Loading twice shows that the warning is given once and not on each load.
        owner.Load();

        // Negative counts become 0, progressLevel 40 drops to 12, messageIndex 999 to the 50 set
        // in MakeOwner, and ship -7 to 0.
        Assert.Equal(
            (0, 0, 0, 12, 0, 0, 50, 0),
            (owner.GetLastScore(), owner.GetHighScore(), owner.GetTotalGems(), owner.GetProgressLevel(),
                owner.GetSelectedShipIndex(), owner.GetTutorialsPlayed(), owner.GetMessageIndex(), owner.GetGameSessions()));
        string warning = Assert.Single(host.Logs, l => l.StartsWith("Save file values out of range", StringComparison.Ordinal));
        // The whole text is compared, so the order in which the fields are checked is pinned along
        // with the old and new values.
        Assert.Equal(
            "Save file values out of range, using: lastScore -1 -> 0, highscore -2 -> 0, totalGems -3 -> 0, tutorialsPlayed -6 -> 0, "
            + "gameSessions -2147483648 -> 0, progressLevel 40 -> 12, messageIndex 999 -> 50, selectedShipIndex -7 -> 0, "
            + "levelMultipliers 3000 entries -> 12", warning);
        // Corrections stay in memory: loading alone does not rewrite the file.
        Assert.Equal(before, File.ReadAllBytes(FilePath));

        // Saved: the values in use, and the record's fields the game does not use, as they were.
        owner.Save();
        // Fields not listed keep their SaveData defaults, which match the corrected zeros. The
        // level stays 12 although the total is now 0, so it is limited but not recomputed, and -4
        // and -5 are carried over unchanged.
        var expected = new SaveData
        {
            baseScore = 120,
            levelMultipliers = LevelProgression.FibonaciSequence(0, 1, 12),
            progressLevel = 12,
            nextLevelScore = -4,
            previousLevelScore = -5,
            messageIndex = 50,
            musicOn = false,
        };
        Assert.Equal(SaveDataWriter.Encode(expected), File.ReadAllBytes(FilePath));
        // The uncorrected record is not lost, since the save turned the previous file into the
        // backup byte for byte.
        Assert.Equal(before, File.ReadAllBytes(BackupPath));
    }

    [Fact]
    public void AShipIndexNamingNoShipIsStoredAsTheShipFlown()
    {
        // Starts a whole run from this record, so the correction is checked through ship selection
        // and not just in the owner.
        using var run = new MainRun(save: new SaveData { selectedShipIndex = -7, totalGems = 90 });

        ShipSelector selector = ShipSelector.instance!;
        Assert.Equal(0, selector.SelectedShipIndex);
        Assert.NotNull(run.game.playerStats);
        Assert.False(run.host.LogContains("No ship template at index"));
        SaveData stored = SaveTestData.FromDisk(SaveFileStore.BuildPath(run.host.DataFolder, Survivors.SaveFileName));
        // The file itself now names ship 0, and the 90 gems show that the rest of the record was
        // kept.
        Assert.Equal((0, 90), (stored.selectedShipIndex, stored.totalGems));
    }

    /// <summary>False when the call is still running after five seconds (blocked on a pipe, say).</summary>
    private bool RunsPromptly(Action call) => Task.Run(() =>
    {
        // The call runs on a pool thread, so the host's engine is made current there before any
        // game code runs. A call that overruns is not stopped, only reported as false, and an
        // exception inside it comes out of Wait.
        host.Engine.MakeCurrent();
        call();
    }).Wait(TimeSpan.FromSeconds(5));

    private static void MakeFifo(string path) => Run("mkfifo", path);

    /// <summary>Puts a pipe, socket, device, folder or link to itself at the path; the socket's listener is returned to be closed.</summary>
    private static Socket? MakeSpecial(string kind, string path)
    {
        switch (kind)
        {
            case "pipe":
                MakeFifo(path);
                return null;
            case "socket":
                var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                // Binding is what creates the entry at the path. The socket is returned open, and
                // the caller's using declaration closes it when the test ends.
                socket.Bind(new UnixDomainSocketEndPoint(path));
                return socket;
            case "loop of links":
                // The link points at itself, so resolving the path can never reach a file.
                File.CreateSymbolicLink(path, path);
                return null;
            case "device":
                // Creating a device node normally needs elevated rights; without them the tool
                // fails and Run reports it as a test failure.
                Run("mknod", path, "c", "1", "3"); // the null device
                return null;
            default:
                // Handles "folder" and also any kind not named above, so a new kind needs its own
                // case.
                Directory.CreateDirectory(path);
                return null;
        }
    }

    private static void Run(string tool, params string[] args)
    {
        var info = new ProcessStartInfo(tool) { RedirectStandardError = true };
        // Arguments go in one by one, so a path with spaces needs no quoting.
        foreach (string a in args) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        process.WaitForExit();
        // A failed tool ends the test here with its own error text, before a missing entry could
        // be mistaken for a fault in the store.
        Assert.True(process.ExitCode == 0, tool + " failed: " + process.StandardError.ReadToEnd());
    }
}
