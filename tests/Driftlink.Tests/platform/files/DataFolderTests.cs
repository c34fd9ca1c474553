/*
 * Checks how the game's data folder is found, claimed through a lock file, and left alone by a
 * copy that does not own it. The constructor makes a fresh temporary folder for the test and
 * Dispose deletes it with all it holds. Most tests first take the claim with DataFolder.Claim, or
 * put something in the lock's way, then start a GameHost or a separate process on the same folder
 * and look at its log, its notice and the files left on disk. A claim lasts until it is disposed,
 * so the using blocks decide who owns the folder at each step.
 */
using System.Runtime.Versioning;
using Driftlink.Core;
using Driftlink.Frontend;
using Driftlink.Platform;
using Driftlink.Scenes;
using Driftlink.Services.Sharing;
using Driftlink.Tests.Rigs;

namespace Driftlink.Tests.Platform;

/// <summary>
/// Where the game keeps its files and who may write them: an absolute folder whatever HOME says, one copy of the
/// game owning it at a time, and the notice a copy that does not save shows.
/// </summary>
[SupportedOSPlatform("linux")]
public sealed class DataFolderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the Guid gives each case its own folder
    /// and its own lock, even when test classes run in parallel.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "driftlink-folder-" + Guid.NewGuid().ToString("N"));
    private string SavePath => SaveFileStore.BuildPath(folder, Survivors.SaveFileName);

    public DataFolderTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// The rows show the order of choice. An absolute XDG_DATA_HOME wins even if it does not exist
    /// yet, as with "{m}/xdg". Otherwise HOME is used if it is absolute and exists, then the
    /// account's home by the same two conditions, and with none of them the answer is null. A
    /// relative or empty value counts as not set.
    /// </summary>
    public static TheoryData<string?, string?, string?, string?> Homes => new()
    {
        // XDG_DATA_HOME, HOME, the account's home, the data folder ("{t}" is an existing folder, "{m}" a missing one)
        { null, "{t}", "/unused", "{t}/.local/share/Driftlink" },
        { null, null, "{t}", "{t}/.local/share/Driftlink" },
        { null, "", "{t}", "{t}/.local/share/Driftlink" },
        { null, "relative/home", "{t}", "{t}/.local/share/Driftlink" },
        { null, "{m}", "{t}", "{t}/.local/share/Driftlink" },
        { null, null, null, null },
        { null, "{m}", "{m}", null },
        { "", "", "relative", null },
        { "{m}/xdg", "{t}", null, "{m}/xdg/Driftlink" },
        { "relative/xdg", "{t}", null, "{t}/.local/share/Driftlink" },
    };

    [Theory]
    [MemberData(nameof(Homes))]
    public void TheDataFolderIsAlwaysAbsoluteOrNone(string? xdg, string? home, string? account, string? expected)
    {
        // This folder is never created, so "{m}" stands for a path that is absolute but absent.
        // Fill leaves null as null, which lets a row say that a variable is not set at all.
        string missing = Path.Combine(folder, "missing");
        string? Fill(string? s) => s?.Replace("{t}", folder).Replace("{m}", missing);
        var environment = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = Fill(xdg), ["HOME"] = Fill(home) };

        // The variables and the account's home are passed in as functions, so the test never
        // changes the environment of the process, which other tests share.
        string? located = DataFolder.Locate("Driftlink", name => environment.GetValueOrDefault(name), () => Fill(account));

        Assert.Equal(Fill(expected), located);
    }

    [Fact]
    public void TheAccountsHomeComesFromTheSystem()
    {
        // This asks the real system, so the exact path depends on the machine and only its form
        // and existence can be checked.
        string? home = NativeFiles.AccountHome();
        Assert.NotNull(home);
        Assert.True(Path.IsPathFullyQualified(home), home);
        Assert.True(Directory.Exists(home), home);
    }

    [Fact]
    public void AFolderThatCannotBeWrittenSaysSoNotThatThereIsNoneOrAnotherCopy()
    {
        // A folder at the lock's name cannot be opened as a file, not even by root, so the claim
        // fails in the same way whoever runs the tests.
        Directory.CreateDirectory(Path.Combine(folder, DataFolder.LockFileName));
        using var host = new GameHost(SceneRegistry.RegisterAll, dataFolder: folder);
        host.Load(MainScene.Name);
        host.Step();

        Assert.Equal(DataFolder.UnwritableNotice, host.Engine.MakeCurrentAnd(() => App.saveNotice));
        Assert.Equal(DataFolder.UnwritableNotice, host.Find<SaveNotice>()!.message!.text);
        // The count must be exactly one: the reason is logged, and not repeated as the game steps.
        Assert.Equal(1, host.LogCount("Leaderboard database not opened, the data folder cannot be written, playing signed out"));
        Assert.DoesNotContain(host.Logs, l => l.Contains("another copy", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("relative/Driftlink")]
    public void WithNoAbsoluteFolderTheGamePlaysWithoutSaving(string? path)
    {
        // The claim is made inside the host so that its log line lands in host.Logs, where exactly
        // one is expected.
        using var host = new GameHost();
        using DataFolder claimed = host.Build(() => DataFolder.Claim(path));

        Assert.False(claimed.IsOwned);
        Assert.Equal("", claimed.Path);
        Assert.Equal(DataFolder.NoFolderNotice, claimed.Notice);
        Assert.Single(host.Logs);
        // Had the relative path been accepted, "relative/Driftlink" would have appeared under the
        // working directory.
        Assert.False(Directory.Exists("relative"));
        // The slot is told it is writable, so it is the empty path alone that must stop it: Write
        // returns false and Read reports Missing, neither throwing.
        var slot = new SaveSlot(claimed.Path, "save", writable: true);
        Assert.False(slot.CanWrite);
        Assert.False(slot.Write(new SaveData()));
        Assert.Equal(SaveReadResult.Missing, slot.Read(out _));
    }

    [Fact]
    public void ASecondCopyPlaysWithoutSavingAndNeverTouchesTheFiles()
    {
        // The second write turns the first file into the backup, so the backup holds 300 and the
        // save 310. Once the save is broken below, reading 300 can only mean that the backup was
        // used.
        SaveFileStore.Write(SavePath, new SaveData { totalGems = 300 });
        SaveFileStore.Write(SavePath, new SaveData { totalGems = 310 });
        File.WriteAllBytes(SavePath, [1, 2, 3]); // broken: a copy that saves would set it aside and restore the backup
        byte[] backup = File.ReadAllBytes(SavePath + SaveFileStore.BackupSuffix);

        // This process holds the claim for the whole block, so both the second host and the
        // launched process find the folder taken.
        using (DataFolder.Claim(folder))
        {
            using var second = new GameHost(dataFolder: folder);
            GameData2 owner = BuildSurvivors(second);
            owner.Load();
            Assert.Equal(300, owner.GetTotalGems()); // read, from the backup
            // The new total, the save and the reset would each change the files if they got
            // through. The byte comparisons further down show that none did.
            owner.SetTotalGems(999);
            owner.Save();
            owner.ResetData();

            Assert.False(second.Engine.MakeCurrentAnd(() => App.canSave));
            Assert.Equal(DataFolder.TakenNotice, second.Engine.MakeCurrentAnd(() => App.saveNotice));
            Assert.Single(second.Logs, l => l.StartsWith("Data folder is in use by another copy of the game, playing without saving: " + folder, StringComparison.Ordinal));

            // The same from a second process.
            string output = SaveHarnessProcess.Launch(folder, Survivors.SaveFileName);
            Assert.Contains("Data folder is in use by another copy of the game", output);

            // The broken bytes must still be in place: setting them aside or restoring the backup
            // over them is the owner's work.
            Assert.Equal([1, 2, 3], File.ReadAllBytes(SavePath));
            Assert.Equal(backup, File.ReadAllBytes(SavePath + SaveFileStore.BackupSuffix));
            Assert.Equal(3, Directory.GetFileSystemEntries(folder).Length); // the save, its backup, the lock
        }

        // Once the first copy has gone, the next one saves.
        using var next = new GameHost(dataFolder: folder);
        GameData2 nextOwner = BuildSurvivors(next);
        // Load has to come before Save. It brings back 300 from the backup, and Save then writes
        // that over the three broken bytes, which is what the last assertion reads from disk.
        nextOwner.Load();
        nextOwner.Save();
        Assert.True(next.Engine.MakeCurrentAnd(() => App.canSave));
        Assert.Equal(300, SaveTestData.FromDisk(SavePath).totalGems);
    }

    [Fact]
    public void ACopyThatDoesNotOwnTheFolderTakesNoPictureThere()
    {
        using (DataFolder.Claim(folder))
        {
            using var second = new GameHost(SceneRegistry.RegisterAll, dataFolder: folder);
            second.Load(SceneNames.HighScore);
            second.Step(); // signed out: no sign-in is asked
            var sharing = second.Find<Sharing>()!;
            // The buttons are enabled by hand, so the share below is stopped by the missing claim
            // and not by a disabled button.
            second.Engine.MakeCurrentAnd(sharing.EnableButtons);

            second.Engine.MakeCurrentAnd(sharing.ShareScreenShot);
            // The picture would be taken only after CaptureWait, so the test runs a little past it
            // before claiming that nothing was taken.
            second.RunSeconds(Sharing.CaptureWait + 0.1f);

            Assert.Empty(second.Services.Screenshots);
            // The lock made by the first claim is the only entry allowed in the folder.
            Assert.Equal([DataFolder.LockFileName], Directory.GetFileSystemEntries(folder).Select(Path.GetFileName));
            Assert.Equal(Sharing.ScreenshotSubject + "\n" + Sharing.NotSavedText + "another copy of the game is open", sharing.notice!.label!.text);
            Assert.Single(second.Logs, l => l == "Screenshot not taken, this copy of the game does not save: " + Path.Combine(folder, Sharing.ScreenshotFileName));
        }
    }

    [Fact]
    public void ACopyThatDoesNotSaveSaysSoOnEveryScreen()
    {
        using (DataFolder.Claim(folder))
        {
            using var second = new GameHost(SceneRegistry.RegisterAll, dataFolder: folder);
            second.Load(MainScene.Name);
            second.Step();
            SaveNotice? notice = second.Find<SaveNotice>();
            Assert.NotNull(notice);
            Assert.Equal(DataFolder.TakenNotice, notice.message!.text);
            Assert.True(notice.message.isActiveAndEnabled);
            // Nor does the question on leaving say otherwise.
            var exit = new List<UIText>();
            // The exit panel is not open at this point, so inactive children have to be included
            // for the hint to be found.
            second.Find<ShellMenuManager>()!.exitPanel.GetComponentsInChildren(exit, includeInactive: true);
            Assert.Equal(ExitPanelBuilder.UnsavedHint, exit.Find(t => t.name == "Hint")!.text);
            // Loading the scene a second time must keep the same notice object, not make another
            // beside it.
            second.Load(MainScene.Name);
            second.Step();
            Assert.Same(notice, second.Find<SaveNotice>());
        }

        // The first claim ended with the block above, so this copy owns the folder. The notice
        // object still exists, but its panel stays hidden.
        using var owner = new GameHost(SceneRegistry.RegisterAll, dataFolder: folder);
        owner.Load(MainScene.Name);
        owner.Step();
        Assert.False(SaveNotice.instance!.panel!.activeInHierarchy);
    }

    /// <summary>
    /// Only absolute http and https addresses pass, and they are handed on in escaped form, so "a
    /// b" becomes "a%20b". Other schemes, text without a scheme and the empty string give null,
    /// meaning that nothing is opened.
    /// </summary>
    public static TheoryData<string, string?> Links => new()
    {
        { "https://example.org/driftlink?ref=rate", "https://example.org/driftlink?ref=rate" },
        { "http://example.org/a b", "http://example.org/a%20b" },
        { "file:///etc/passwd", null },
        { "mailto:someone@example.org", null },
        { "javascript:alert(1)", null },
        { "ftp://example.org/", null },
        { "--help", null },
        { "example.org", null },
        { "", null },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void OnlyWebAddressesReachTheSystemsOpener(string url, string? opened)
    {
        using var host = new GameHost();
        host.Build(() => App.OpenURL(url));

        Assert.Equal(opened is null ? [] : [opened], host.Services.OpenedUrls);
        // A refused link is logged once with the text as it was given, and an opened one leaves no
        // such line.
        Assert.Equal(opened is null ? 1 : 0, host.LogCount("Link not opened, not a web address: " + url));
    }

    /// <summary>
    /// The first line stops at the opening bracket because the words after it depend on the error
    /// met. The test compares only the start of the line.
    /// </summary>
    public static TheoryData<string, string> Unclaimable => new()
    {
        // what was found, the line (after "Data folder ") said about it
        { "a folder at the lock's name", "cannot be written, playing without saving: {f} (" },
        { "a folder it may not write", "cannot be written, playing without saving: {f} (no permission)" },
        { "another copy holding it", "is in use by another copy of the game, playing without saving: {f}" },
    };

    [Theory]
    [MemberData(nameof(Unclaimable))]
    public void ACopyThatCannotClaimTheFolderSaysWhatItFound(string found, string line)
    {
        // A using declaration accepts null, so the folder is claimed here only in the case of
        // another copy, and that claim is held while the launched process runs.
        string lockPath = Path.Combine(folder, DataFolder.LockFileName);
        using DataFolder? other = found == "another copy holding it" ? DataFolder.Claim(folder) : null;
        if (found == "a folder at the lock's name") Directory.CreateDirectory(lockPath);
        // Read and execute without write let the process enter and list the folder but not create
        // the lock in it.
        if (found == "a folder it may not write") File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);

        // Another process, where permissions hold even for root.
        string output = SaveHarnessProcess.Launch(folder, Survivors.SaveFileName, withoutPrivileges: true);

        // Write permission is given back before the assertions, so Dispose can empty the folder
        // even when one of them fails.
        File.SetUnixFileMode(folder, FileWriter.FolderMode);
        string expected = "Data folder " + line.Replace("{f}", folder);
        Assert.Single(output.Split('\n'), l => l.StartsWith(expected, StringComparison.Ordinal));
        // The three causes must not be confused: the words about another copy may appear only when
        // one really holds the lock.
        Assert.Equal(found == "another copy holding it", output.Contains("in use by another copy", StringComparison.Ordinal));
        Assert.False(File.Exists(SavePath));
    }

    [Fact]
    public void ALinkAtTheLocksNameIsReplacedNotFollowed()
    {
        // The link leads to this file, so opening the lock through it would reach the file's
        // contents. The text "keep" shows whether that happened.
        string victim = Path.Combine(folder, "outside");
        File.WriteAllText(victim, "keep");
        File.CreateSymbolicLink(Path.Combine(folder, DataFolder.LockFileName), victim);

        using var claimed = DataFolder.Claim(folder);

        Assert.True(claimed.IsOwned);
        // A null LinkTarget means that an ordinary file now stands where the link was.
        Assert.Null(new FileInfo(Path.Combine(folder, DataFolder.LockFileName)).LinkTarget);
        Assert.Equal("keep", File.ReadAllText(victim));
        // The lock holds against a second claim.
        using var second = DataFolder.Claim(folder);
        Assert.False(second.IsOwned);
    }

    [Fact]
    public void AFolderIsFlushedAfterARename()
    {
        // The result tells success from failure, and a missing folder gives false instead of an
        // exception.
        Assert.True(NativeFiles.FlushFolder(folder));
        Assert.False(NativeFiles.FlushFolder(Path.Combine(folder, "missing")));
    }

    /// <summary>The objects every first scene makes; their save owner.</summary>
    private static GameData2 BuildSurvivors(GameHost host)
    {
        // Build has to run first, since it makes the object that GameData2.instance returns.
        host.Build(() => Survivors.Build());
        return GameData2.instance!;
    }
}
