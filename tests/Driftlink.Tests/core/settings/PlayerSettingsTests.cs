/*
 * Drives the settings file through real launches of the game. A test plants content at FilePath,
 * launches a GameHost on that folder, takes PlayerSettings from the host's engine and then
 * compares values, log lines and the bytes left on disk. Changes go through MakeCurrentAnd and
 * reach the disk only after a delay, so a test that looks at the file afterwards first runs the
 * host for a second. That same second is what gives the "nothing is written" tests their meaning.
 */
using System.Text;
using Driftlink.Core;
using Driftlink.Platform;
using Driftlink.Scenes;
using Driftlink.Tests.Rigs;

namespace Driftlink.Tests.Core.Settings;

/// <summary>The settings file in the game's data folder: its round trip, what it keeps, and what it refuses.</summary>
public sealed class PlayerSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so the Guid gives every case
    /// an empty folder of its own and cases can't see each other's files.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "driftlink-settings-" + Guid.NewGuid().ToString("N"));

    public PlayerSettingsTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        try
        {
            // A host declared with using inside a test is disposed before this runs. An
            // IOException here only leaves a temporary folder behind, so it is swallowed rather
            // than failing a test whose checks have passed.
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    string FilePath => Path.Combine(folder, PlayerSettings.FileName);

    /// <summary>The game launched on the menu with this data folder, and its settings.</summary>
    GameHost Launch()
    {
        var host = new GameHost(SceneRegistry.RegisterAll, dataFolder: folder);
        host.Load(SceneNames.Main);
        host.StepDecliningSignIn();
        return host;
    }

    /// <summary>
    /// Current is looked up while this host's engine is the current one. That matters where two
    /// hosts are alive at once, since the answer has to be the settings of the host passed in.
    /// Plain reads on the result are then made outside the engine.
    /// </summary>
    static PlayerSettings SettingsOf(GameHost host) => host.Engine.MakeCurrentAnd(() => PlayerSettings.Current);

    [Fact]
    public void EverySettingSurvivesARelaunchAndEntriesOfOthersAreKeptWhereTheyStood()
    {
        // 40 differs from the default of 100, so reading it back proves that the file was used.
        // The comment line and the boardToken.hint entry are there to be carried through the
        // rewrite.
        File.WriteAllText(FilePath, "# mine\nversion = 1\nboardToken.hint = keep me\nmusicVolume = 40\n");
        using (var host = Launch())
        {
            var s = SettingsOf(host);
            Assert.Equal(40, s.MusicVolume);
            host.Engine.MakeCurrentAnd(() =>
            {
                s.SetMusicVolume(65);
                s.SetEffectsOn(false);
                s.SetMuted(true);
                s.SetReducedMotion(true);
                s.SetTextSize(150);
                Assert.True(s.TryBindKey(GameAction.Fire, KeyCode.F, out _));
                Assert.True(s.SetPageAddress("https://driftlink.example/game"));
                Assert.True(s.SetBoardAddress("http://127.0.0.1:5080/"));
            });
            // Written once the changes have settled, without waiting for the game to quit.
            host.RunSeconds(1f);
            // Checked while the host is still alive, so the write can't be credited to its
            // disposal.
            Assert.False(s.HasUnsavedChanges);
        }
        var text = File.ReadAllText(FilePath);
        // The new volume replaces the old one on its own line, and the three lines above keep
        // their order. Only the beginning is compared, because the entries that were not in the
        // file before follow after it.
        Assert.StartsWith("# mine\nversion = 1\nboardToken.hint = keep me\nmusicVolume = 65\n", text);

        using (var again = Launch())
        {
            var s = SettingsOf(again);
            // Effects that are switched off report a volume of 0, while the earlier volume is
            // remembered separately across the relaunch. The last check of this test relies on
            // that.
            Assert.Equal((65, 0, true, true, 150), (s.MusicVolume, s.EffectsVolume, s.Muted, s.ReducedMotion, s.TextSize));
            Assert.Equal(KeyCode.F, s.Keys.KeyOf(GameAction.Fire));
            Assert.Equal(("https://driftlink.example/game", "http://127.0.0.1:5080/"), (s.PageAddress, s.BoardAddress));
            Assert.Equal("keep me", s.GetEntry("boardToken.hint"));
            // Switching effects on brings back the volume they had.
            again.Engine.MakeCurrentAnd(() => s.SetEffectsOn(true));
            Assert.Equal(100, s.EffectsVolume);
        }
    }

    /// <summary>
    /// Each row gives the entry, the wording of the log line and the expected music volume and text
    /// size; the setting not named stays at 100. Values are rounded to a step as well as clamped:
    /// 37 lies 2 from 35 and 3 from 40, so it becomes 35, while 250 stops at 100 and -3 at 0.
    /// </summary>
    public static TheoryData<string, string, int, int> OutOfRange => new()
    {
        { "musicVolume = 250", "musicVolume 250 taken as 100", 100, 100 },
        { "musicVolume = -3", "musicVolume -3 taken as 0", 0, 100 },
        { "musicVolume = 37", "musicVolume 37 taken as 35", 35, 100 },
        { "textSize = 400", "textSize 400 taken as 150", 100, 150 },
        { "textSize = 120", "textSize 120 taken as 125", 100, 125 },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void ValuesOutOfRangeAreBroughtIntoRangeAndSaidOnce(string entry, string said, int music, int textSize)
    {
        // The version line has to be there: without it the whole file would be ignored and the
        // entry never looked at.
        File.WriteAllText(FilePath, "version = 1\n" + entry + "\n");
        using var host = Launch();
        var s = SettingsOf(host);
        Assert.Equal((music, textSize), (s.MusicVolume, s.TextSize));
        // Assert.Single fails on no match and on two, which is what holds the game to saying it
        // once.
        Assert.Single(host.Logs, l => l.StartsWith("Settings file entries not used as written: " + said, StringComparison.Ordinal));
    }

    /// <summary>
    /// The rows fail for different reasons. Some values are of the wrong type or use a scheme other
    /// than http or https. "3" is refused although .NET's enum parsing accepts digits. LeftArrow
    /// and Return are real keys, refused because one is already bound and the other presses
    /// controls.
    /// </summary>
    public static TheoryData<string, string> WrongTypes => new()
    {
        { "effectsVolume = loud", "effectsVolume is not a whole number" },
        { "muted = yes", "muted is not true or false" },
        { "pageAddress = javascript:alert(1)", "pageAddress is not a web address" },
        { "boardAddress = file:///etc/passwd", "boardAddress is not a web address" },
        { "keyFire = Banana", "keyFire is not a key" },
        { "keyFire = 3", "keyFire is not a key" },
        { "keyFire = LeftArrow", "keyFire LeftArrow refused (Taken: dash left)" },
        { "keyBack = Return", "keyBack Return refused (Enter presses controls)" },
    };

    [Theory]
    [MemberData(nameof(WrongTypes))]
    public void AnEntryOfTheWrongKindKeepsItsDefaultWithOneLineAndTheFileIsLeftAsItWas(string entry, string said)
    {
        string content = "version = 1\nmusicVolume = 50\n" + entry + "\n";
        File.WriteAllText(FilePath, content);
        using (var host = Launch())
        {
            var s = SettingsOf(host);
            Assert.Equal(50, s.MusicVolume); // the rest of the file is used
            Assert.Equal(("", ""), (s.PageAddress, s.BoardAddress));
            // All the defaults are checked for every row, so a bad entry can't disturb a setting
            // other than its own either.
            Assert.Equal(KeyCode.Space, s.Keys.KeyOf(GameAction.Fire));
            Assert.Equal(KeyCode.Escape, s.Keys.KeyOf(GameAction.Back));
            Assert.False(s.Muted);
            Assert.Single(host.Logs, l => l.StartsWith("Settings file entries not used as written: " + said, StringComparison.Ordinal));
            // Long enough for a delayed write, had loading marked the settings as changed. The
            // file is compared only after the host is disposed, so a write on quitting would be
            // caught too.
            host.RunSeconds(1f);
        }
        Assert.Equal(content, File.ReadAllText(FilePath));
    }

    /// <summary>
    /// Each row spoils the file as a whole, unlike the single bad entries above. The huge one is
    /// otherwise well formed: 12 + 2 + 70,000 + 1 = 70,015 bytes, over the limit of 65,536, so its
    /// size alone gets it refused.
    /// </summary>
    public static TheoryData<string, byte[], string> Garbage => new()
    {
        { "no version", "musicVolume = 10\n"u8.ToArray(), "no version" },
        { "not an entry", "version = 1\njust words\n"u8.ToArray(), "line 2 is not an entry" },
        { "not text", [0x76, 0x65, 0xFF, 0xFE, 0x0A], "not UTF-8 text" },
        { "binary", [0x76, 0x3D, 0x31, 0x00, 0x0A], "a control character on line 1" },
        { "huge", Encoding.UTF8.GetBytes("version = 1\n# " + new string('x', 70_000) + "\n"), "larger than 65536 bytes" },
    };

    [Theory]
    [MemberData(nameof(Garbage))]
    public void AFileThatIsNoSettingsFileIsIgnoredWithOneLineAndKeptAsideWhenTheSettingsAreWritten(string kind, byte[] bytes, string why)
    {
        // The name only labels the case in the test output; the discard counts as a use of the
        // parameter.
        _ = kind;
        File.WriteAllBytes(FilePath, bytes);
        using var host = Launch();
        var s = SettingsOf(host);
        Assert.Equal((100, 100, 100), (s.MusicVolume, s.EffectsVolume, s.TextSize));
        Assert.Single(host.Logs, l => l == "Settings file ignored, " + why + "; defaults used: " + FilePath);
        host.RunSeconds(1f);
        Assert.Equal(bytes, File.ReadAllBytes(FilePath)); // nothing changed, nothing written

        // The first real change is what triggers the write, and the unreadable file must be moved
        // aside before its name is reused, or the player's bytes would be lost.
        host.Engine.MakeCurrentAnd(() => s.SetMusicVolume(20));
        host.RunSeconds(1f);
        // The wildcard allows for anything appended after the suffix. Single proves that just one
        // copy was set aside and returns its path.
        var aside = Assert.Single(Directory.GetFiles(folder, PlayerSettings.FileName + SaveFileStore.UnreadableSuffix + "*"));
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        Assert.Contains("musicVolume = 20\n", File.ReadAllText(FilePath));
    }

    public static TheoryData<string> Hostile => new() { "link", "fifo", "folder" };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void SomethingOtherThanAFileAtItsNameIsLeftAloneAndNeverWrittenThrough(string kind)
    {
        string target = Path.Combine(folder, "elsewhere.txt");
        // The target is itself a valid settings file, so following the link would show up as a
        // volume of 5 instead of the default 100.
        File.WriteAllText(target, "version = 1\nmusicVolume = 5\n");
        switch (kind)
        {
            case "link": File.CreateSymbolicLink(FilePath, target); break;
            // Opening a pipe for reading normally blocks until a writer appears, so a launch that
            // simply opened it would hang here. Waiting for mkfifo to exit makes sure the pipe
            // exists before the game starts.
            case "fifo": System.Diagnostics.Process.Start("mkfifo", FilePath)!.WaitForExit(); break;
            case "folder": Directory.CreateDirectory(FilePath); break;
        }
        using var host = Launch();
        var s = SettingsOf(host);
        Assert.Equal(100, s.MusicVolume); // not read through the link either
        // The middle of the line is left open because it differs with what was found there; the
        // start, the outcome and the path are fixed.
        Assert.Single(host.Logs, l => l.StartsWith("Settings file is ", StringComparison.Ordinal) && l.EndsWith("left alone; defaults used and not saved: " + FilePath, StringComparison.Ordinal));

        host.Engine.MakeCurrentAnd(() => s.SetMusicVolume(20));
        Assert.Equal(20, s.MusicVolume); // still takes effect for this launch
        host.RunSeconds(1f);
        Assert.Equal("version = 1\nmusicVolume = 5\n", File.ReadAllText(target));
        Assert.Equal(kind == "link", NativeFiles.IsLink(FilePath));
        // For the link the expected kind is RegularFile, as KindOf answers for the target. That is
        // why IsLink is checked separately: a link replaced by a plain file would pass this line
        // alone.
        Assert.Equal(kind == "folder" ? EntryKind.Folder : kind == "fifo" ? EntryKind.Special : EntryKind.RegularFile, NativeFiles.KindOf(FilePath));
    }

    [Fact]
    public void ACopyThatDoesNotOwnTheDataFolderReadsTheSettingsButNeverWritesThem()
    {
        File.WriteAllText(FilePath, "version = 1\nmusicVolume = 30\n");
        // The order matters: the first launch claims the folder and the second finds it taken.
        // Both stay alive to the end of the test, so ownership never passes on.
        using var owner = Launch();
        using var second = Launch();
        var s = SettingsOf(second);
        Assert.Equal(30, s.MusicVolume);
        Assert.False(s.CanWrite);
        second.Engine.MakeCurrentAnd(() => s.SetMusicVolume(80));
        second.RunSeconds(1f);
        // Asks for a save outright, so both the delayed write and the explicit one are shown to be
        // refused.
        second.Engine.MakeCurrentAnd(() => s.SaveIfChanged());
        Assert.Equal("version = 1\nmusicVolume = 30\n", File.ReadAllText(FilePath));
    }

    [Fact]
    public void ANewerGamesFileKeepsItsVersionAndWhatThisGameDoesNotKnow()
    {
        File.WriteAllText(FilePath, "version = 7\nfancyNewThing = on\nmusicVolume = 15\n");
        using var host = Launch();
        var s = SettingsOf(host);
        Assert.Equal(15, s.MusicVolume);
        host.Engine.MakeCurrentAnd(() => s.SetReducedMotion(true));
        host.RunSeconds(1f);
        var text = File.ReadAllText(FilePath);
        // The version stays 7 instead of being lowered to the 1 used elsewhere, and the unknown
        // entry keeps its place. The changed setting had no line of its own, so it is added below.
        Assert.StartsWith("version = 7\nfancyNewThing = on\nmusicVolume = 15\n", text);
        Assert.Contains("reducedMotion = true\n", text);
    }
}
