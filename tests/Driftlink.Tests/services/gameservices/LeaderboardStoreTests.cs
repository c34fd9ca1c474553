/*
 * Runs the leaderboard store against a real SQLite file, scores.db, in the data folder of a host
 * made afresh for each test. A test lets the store make that file, or first plants one with raw
 * SQL, file moves or overwritten bytes, and then goes through LeaderboardStore.Open. A null from
 * Open means the game plays signed out, and the reason is read from host.Logs. Several tests
 * compare that log as a whole, so one extra line from the store fails them. Whatever holds the
 * file is closed before the next step moves, reads or reopens it, except where the lock itself is
 * under test.
 */
using Driftlink.Platform;
using Driftlink.Services.GameServices;
using Microsoft.Data.Sqlite;

namespace Driftlink.Tests.Services;

/// <summary>The leaderboard database on a real file in the host's temporary data folder; log lines are captured by the host.</summary>
public sealed class LeaderboardStoreTests : IDisposable
{
    const string Board = GameServicesSettings.ScoreLeaderboardId;
    readonly GameHost host = new();
    readonly string path;

    /// <summary>
    /// Field initialisers run before the constructor body, so the host can already name its folder
    /// here. Only the path is built; tests that plant their own file need nothing to exist there
    /// yet.
    /// </summary>
    public LeaderboardStoreTests() => path = Path.Combine(host.DataFolder, "scores.db");

    public void Dispose() => host.Dispose();

    /// <summary>
    /// For tests that need a working store: a null from Open becomes a failure that carries the
    /// captured log, where the store gives its reason.
    /// </summary>
    LeaderboardStore OpenStore() => LeaderboardStore.Open(path) ?? throw new Xunit.Sdk.XunitException("store did not open:\n" + string.Join("\n", host.Logs));

    [Fact]
    public void WarmingUpLeavesNoFileBehindAndSaysNothing()
    {
        // Counted first, so that lines the host may have logged while starting do not matter.
        int lines = host.Logs.Count;
        LeaderboardStore.Warm();
        // SQLite takes this name as a database in memory; used as an ordinary path it would leave
        // a file so named in the working directory.
        Assert.False(File.Exists(":memory:"));
        Assert.Equal(lines, host.Logs.Count);
    }

    [Theory]
    [InlineData("a link to a file", "a link")]
    [InlineData("a pipe", "a pipe, socket or device")]
    [InlineData("a folder", "a folder")]
    public void WhatIsFoundWhereTheDatabaseShouldBeIsNamedAndLeftAlone(string planted, string said)
    {
        string elsewhere = Path.Combine(host.DataFolder, "elsewhere.db");
        // A valid database is made, closed and moved away, so the link case points at something
        // that would open if it were followed.
        OpenStore().Dispose();
        File.Move(path, elsewhere);
        byte[] before = File.ReadAllBytes(elsewhere);
        switch (planted)
        {
            // Following this link would reach a good store, so the null below shows that the link
            // itself is what gets refused.
            case "a link to a file": File.CreateSymbolicLink(path, elsewhere); break;
            case "a pipe":
                // mkfifo is a Unix command; its exit is awaited so that the pipe is in place
                // before the store looks at the path.
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", path)!) Assert.True(mkfifo.WaitForExit(5000));
                break;
            default: Directory.CreateDirectory(path); break;
        }

        Assert.Null(LeaderboardStore.Open(path));

        // Comparing the whole list also proves that making the first store logged nothing and that
        // the refusal is told just once.
        Assert.Equal(["Leaderboard database is " + said + ", left alone, playing signed out: " + path], host.Logs);
        Assert.Equal(before, File.ReadAllBytes(elsewhere));
    }

    [Fact]
    public void BestScoresRankHighestFirstWithTiesSharingAPlaceAndSurviveReopening()
    {
        // The block closes the store before it is opened again, so what is read below comes from
        // the file and the first store no longer holds it.
        using (var store = OpenStore())
        {
            var ada = store.CreateProfile("Ada")!;
            var bo = store.CreateProfile("Bo")!;
            var cy = store.CreateProfile("Cy")!;
            var di = store.CreateProfile("Di")!;
            Assert.True(store.SubmitScore(ada.id, Board, 120));
            store.SubmitScore(bo.id, Board, 300);
            store.SubmitScore(cy.id, Board, 120);
            store.SubmitScore(ada.id, Board, 90); // lower than her best: kept at 120
            store.SubmitScore(di.id, GameServicesSettings.HighScoreLeaderboardId, 999); // another board
        }

        using var reopened = OpenStore();
        var top = reopened.TopScores(Board, 10);
        // A rank is one more than the number of higher scores: Bo's 300 has none above it and is
        // 1, while both scores of 120 have one above and are 2. Within the tie, Ada, who was
        // created and scored first, is listed before Cy.
        Assert.Equal([("Bo", 300L, 1), ("Ada", 120L, 2), ("Cy", 120L, 2)], top.Select(e => (e.name, e.score, e.rank)));
        var ada2 = reopened.Profiles().Single(p => p.name == "Ada");
        Assert.Equal(new PlayerStanding(2, 120), reopened.Standing(ada2.id, Board));
        var di2 = reopened.Profiles().Single(p => p.name == "Di");
        // Di has only the 999 on the other board, which must neither rank her here nor push Bo
        // from first place.
        Assert.False(reopened.Standing(di2.id, Board).HasScore);
        Assert.Single(reopened.TopScores(Board, 1));
    }

    [Fact]
    public void TheJournalIsWalAndTheSchemaVersionIsCurrent()
    {
        // Both values are kept in the database file, so they are read with a plain connection once
        // the store has closed and not through the store's own.
        OpenStore().Dispose();
        // Without pooling, disposing the connection really closes the file; a pooled one could
        // keep it open past the test.
        using var connection = new SqliteConnection("Data Source=" + path + ";Pooling=False");
        connection.Open();
        Assert.Equal("wal", Query(connection, "PRAGMA journal_mode"));
        // SQLite integers come back as long inside an object, so the constant is cast; a boxed int
        // would not be equal.
        Assert.Equal((long)LeaderboardStore.SchemaVersion, Query(connection, "PRAGMA user_version"));
    }

    /// <summary>A file as the first version of the game made it, with more of that version's tables and rows.</summary>
    void MakeVersionOneFile(string more)
    {
        using var connection = new SqliteConnection("Data Source=" + path + ";Pooling=False");
        connection.Open();
        // The caller's text is appended to the same command and must set user_version itself,
        // since a new file has 0. NOCASE folds only ASCII letters, which is what lets accented
        // lookalikes sit side by side under the UNIQUE rule.
        Exec(connection, """
            CREATE TABLE profiles (id INTEGER PRIMARY KEY, name TEXT NOT NULL UNIQUE COLLATE NOCASE, created_at INTEGER NOT NULL);
            CREATE TABLE best_scores (leaderboard_id TEXT NOT NULL, profile_id INTEGER NOT NULL REFERENCES profiles(id),
                score INTEGER NOT NULL, achieved_at INTEGER NOT NULL, PRIMARY KEY (leaderboard_id, profile_id));
            """ + more);
    }

    [Fact]
    public void AVersionOneFileIsMigratedWithItsProfilesAndScoresKept()
    {
        // The id is 7 and not 1, so a migration that numbered the profiles again would be noticed.
        MakeVersionOneFile("""
            INSERT INTO profiles VALUES (7, 'Old Timer', 1);
            INSERT INTO best_scores VALUES ('CgkIlPyS9vYXEAIQAQ', 7, 4321, 1);
            PRAGMA user_version = 1;
            """);

        using var store = OpenStore();
        Assert.Equal(new LeaderboardEntry(1, 7, "Old Timer", 4321), Assert.Single(store.TopScores(Board, 10)));
        var profile = store.Profile(7)!;
        store.Remember(profile); // the settings table came with version 2
        Assert.Equal(profile, store.RememberedProfile());
    }

    [Fact]
    public void AFileFromANewerGameIsLeftAlone()
    {
        using (var connection = new SqliteConnection("Data Source=" + path + ";Pooling=False"))
        {
            connection.Open();
            // A version number above the store's own marks the file as newer, although the file
            // itself is sound.
            Exec(connection, "CREATE TABLE future (x); PRAGMA user_version = 99;");
        }
        Assert.Null(LeaderboardStore.Open(path));
        Assert.Single(host.Logs, l => l.StartsWith("Leaderboard database could not be opened, playing signed out", StringComparison.Ordinal));
        Assert.True(File.Exists(path));
        // Too new is not treated as damaged: the file stays under its name and no copy is set
        // aside.
        Assert.Empty(Directory.GetFiles(host.DataFolder, "*.damaged-*"));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("truncated")]
    public void ADamagedFileIsKeptAsideWithOneLogLine(string damage)
    {
        // The two cases fail at different depths. Plain text lacks SQLite's header and is no
        // database at all, while the other file keeps a valid first page and goes wrong once later
        // pages are read.
        if (damage == "garbage")
        {
            File.WriteAllText(path, "this is not a database, it is a note about one");
        }
        else
        {
            // Two hundred profiles make the file grow past its first page of 4096 bytes, SQLite's
            // default size. The store is closed before the bytes are read, because closing the
            // last connection moves the write-ahead log into the main file. The length stays the
            // same; only the content after the first page is overwritten.
            using (var store = OpenStore())
                for (int i = 0; i < 200; i++) store.CreateProfile("Player " + i);
            var bytes = File.ReadAllBytes(path);
            // Keep the header, wipe the pages after the first: the tables' pages are gone.
            for (int i = 4096; i < bytes.Length; i++) bytes[i] = 0x5A;
            File.WriteAllBytes(path, bytes);
        }
        byte[] before = File.ReadAllBytes(path);

        // A new one is made in its place at once, so this start of the game can sign in and keep scores.
        using (var fresh = LeaderboardStore.Open(path))
        {
            Assert.NotNull(fresh);
            // An empty list shows that nothing was carried over from the damaged file, and
            // creating a profile shows that the new one can be written.
            Assert.Empty(fresh.Profiles());
            Assert.NotNull(fresh.CreateProfile("Ada"));
        }

        var line = Assert.Single(host.Logs);
        Assert.StartsWith("Leaderboard database is damaged, kept aside as ", line);
        Assert.EndsWith(", a new one is made", line);
        var aside = Assert.Single(Directory.GetFiles(host.DataFolder, "scores.db.damaged-*"));
        // The damaged file is kept byte for byte, so whatever could still be recovered from it is
        // there under the name given in the log.
        Assert.Equal(before, File.ReadAllBytes(aside));
        Assert.Contains(aside, line);
    }

    [Fact]
    public void AFileHeldByAnotherCopyIsNotOpenedAndIsNotTouched()
    {
        // This store stays open to the end of the test and so plays the other copy of the game,
        // although both are in one process.
        using var first = OpenStore();
        var ada = first.CreateProfile("Ada")!;
        first.SubmitScore(ada.id, Board, 50);

        Assert.Null(LeaderboardStore.Open(path));

        Assert.Equal(["Leaderboard database is in use by another copy of the game, playing signed out"], host.Logs);
        Assert.True(File.Exists(path));
        // A locked file must not be mistaken for a damaged one: setting it aside would take it
        // from the copy that is using it.
        Assert.Empty(Directory.GetFiles(host.DataFolder, "*.damaged-*"));
        Assert.Equal(50, first.Standing(ada.id, Board).best);
    }

    [Fact]
    public void AFolderInPlaceOfTheFileIsRefused()
    {
        Directory.CreateDirectory(path);
        Assert.Null(LeaderboardStore.Open(path));
        Assert.Single(host.Logs);
    }

    /// <summary>
    /// Pairs of what is typed and what is stored. Quotes and markup stay as they are, runs of white
    /// space become one space and are trimmed at the ends, and control characters, invisible format
    /// characters and lone surrogates are dropped. The result is cut at 16: "Robert'); DROP T" is
    /// exactly that long.
    /// </summary>
    public static TheoryData<string, string> HostileNames => new()
    {
        { "O'Brien", "O'Brien" },
        { "Robert'); DROP TABLE profiles;--", "Robert'); DROP T" },
        { "\"; DELETE FROM best_scores; --", "\"; DELETE FROM b" },
        { "  tab\tand\nnew line  ", "tab and new line" },
        { "bell\u0007null\0esc\u001b", "bellnullesc" },
        { "\u202Eevil\u200B", "evil" },
        { "<color=#ff0000>red</color>", "<color=#ff0000>r" },
        { "Zoë 🚀 naïve", "Zoë 🚀 naïve" },
        { "\uD800lonely", "lonely" },
    };

    [Theory]
    [MemberData(nameof(HostileNames))]
    public void TypedNamesAreStoredAsPlainTextAfterCleaning(string typed, string stored)
    {
        using var store = OpenStore();
        // Keeper and a score exist before the hostile name arrives, so a name that ran as SQL and
        // dropped or emptied a table would show in the ranking below.
        var keeper = store.CreateProfile("Keeper")!;
        store.SubmitScore(keeper.id, Board, 10);

        var profile = store.CreateProfile(typed)!;
        store.SubmitScore(profile.id, Board, 20);

        Assert.Equal(stored, profile.name);
        Assert.Equal([stored, "Keeper"], store.TopScores(Board, 10).Select(e => e.name));
        Assert.Empty(host.Logs);
    }

    [Fact]
    public void ALongNameIsCutAndAnEmptyOneMakesNoProfile()
    {
        using var store = OpenStore();
        var longOne = store.CreateProfile(new string('W', 10_000))!;
        Assert.Equal(new string('W', PlayerNames.MaxLength), longOne.name);
        Assert.Null(store.CreateProfile(""));
        // A space, a tab, a zero-width space and a control character clean away to nothing, so
        // this counts as empty too.
        Assert.Null(store.CreateProfile(" \t\u200B\u0001 "));
        Assert.Single(store.Profiles());
    }

    [Fact]
    public void ANameAlreadyTakenIsThatProfile()
    {
        using var store = OpenStore();
        var first = store.CreateProfile("Nova")!;
        // Creating a profile under a taken name hands back the existing one. The typed text is
        // trimmed and its case folded before the comparison, so "  NOVA " finds Nova.
        Assert.Equal(first.id, store.CreateProfile("  NOVA ")!.id);
        Assert.Single(store.Profiles());
    }

    [Fact]
    public void OneNameIsOneProfileHoweverItIsWritten()
    {
        using var store = OpenStore();
        var zoe = store.CreateProfile("Zo\u00EB")!;
        // The letter e followed by a combining diaeresis is canonically the same as the single
        // letter; the next line does the same for the capital, which NOCASE alone would miss.
        Assert.Equal(zoe.id, store.CreateProfile("Zoe\u0308")!.id);
        Assert.Equal(zoe.id, store.CreateProfile("ZO\u00CB")!.id);
        Assert.NotEqual(zoe.id, store.CreateProfile("Zoe")!.id);
        // Typed decomposed first, it is kept composed.
        Assert.Equal("Andr\u00E9", store.CreateProfile("Andre\u0301")!.name);
        // Profiles come by name and not by age: Zoë was made first and is last. Her name keeps its
        // first spelling, and the other spellings added no rows.
        Assert.Equal(["Andr\u00E9", "Zoe", "Zo\u00EB"], store.Profiles().Select(p => p.name));
    }

    [Fact]
    public void AVersionTwoFileGetsNameKeysItsLookalikesKeptApartAndItsNamesShownCleaned()
    {
        // char(235) and char(203) are the small and capital e with diaeresis, and char(776) is the
        // combining mark, so profiles 1 to 3 are one name in three spellings. Profile 5 has a name
        // of 1,048,576 letters: 524,288 zero bytes in hex, with each 0 made an x. Scores fall as
        // ids rise, so the ranking lists the ids in order.
        MakeVersionOneFile("""
            CREATE TABLE settings (key TEXT PRIMARY KEY, value TEXT NOT NULL);
            INSERT INTO profiles VALUES (1, 'Zo' || char(235), 1), (2, 'ZO' || char(203), 2), (3, 'Zoe' || char(776), 3);
            INSERT INTO profiles VALUES (4, 'first' || char(10) || 'second' || char(10) || 'third', 4), (5, replace(hex(zeroblob(524288)), '0', 'x'), 5);
            INSERT INTO best_scores VALUES ('CgkIlPyS9vYXEAIQAQ', 1, 50, 1), ('CgkIlPyS9vYXEAIQAQ', 2, 40, 2), ('CgkIlPyS9vYXEAIQAQ', 3, 30, 3),
                ('CgkIlPyS9vYXEAIQAQ', 4, 20, 4), ('CgkIlPyS9vYXEAIQAQ', 5, 10, 5);
            PRAGMA user_version = 2;
            """);

        using var store = OpenStore();
        // Every profile and score kept; the oldest of the three lookalikes is the name from now on.
        Assert.Equal([1L, 2L, 3L, 4L, 5L], store.TopScores(Board, 10).Select(e => e.profileId));
        Assert.Equal(1, store.CreateProfile("zo\u00EB")!.id);
        // Read back as they may be shown: one line, a name's length, composed.
        Assert.Equal(["Zo\u00EB", "ZO\u00CB", "Zo\u00EB", "first second thi", new string('x', PlayerNames.MaxLength)],
            store.TopScores(Board, 10).Select(e => e.name));
        // The line breaks become spaces and the cut falls at 16 characters, in the middle of
        // "third".
        Assert.Equal("first second thi", store.Profile(4)!.name);
        Assert.All(store.Profiles(), p => Assert.True(PlayerNames.Check(p.name).IsValid));
        Assert.Empty(host.Logs);
    }

    /// <summary>
    /// Gives the first column of the first row, or null when there is no row; integers arrive as
    /// long and text as string.
    /// </summary>
    static object? Query(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    /// <summary>
    /// The text may hold several statements separated by semicolons; they run in order within the
    /// one command.
    /// </summary>
    static void Exec(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
