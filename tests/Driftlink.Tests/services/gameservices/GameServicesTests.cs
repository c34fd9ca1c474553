/*
 * Drives sign-in, score submission and the leaderboard with keys and taps, and checks them through
 * panel state, the current player, the rows shown and log lines. StartApp closes the previous host
 * and loads the main scene on the same folder, so the database carries over between starts while
 * the host and its log are new. The accessors go through the controller's static instance and need
 * a scene that has been built. Tests that need earlier data or a broken file prepare the folder
 * before the first start.
 */
using System.Numerics;
using Driftlink.Core;
using Driftlink.Platform;
using Driftlink.Scenes;
using Driftlink.Services.GameServices;
using Driftlink.Services.GameServices.Online;
using Driftlink.Session;
using Driftlink.Tutorial;

namespace Driftlink.Tests.Services;

/// <summary>
/// Sign-in, submissions and the leaderboard screen as the game runs them: the real "Main 1" in the headless host,
/// with the database in a data folder that several app starts share.
/// </summary>
public sealed class GameServicesTests : IDisposable
{
    const string LoggingIn = "Logging into Game Services";
    /// <summary>
    /// A new GUID gives each test its own folder, so tests running at the same time cannot meet in
    /// one database.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "driftlink-services-" + Guid.NewGuid().ToString("N"));
    GameHost? host;

    public GameServicesTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        // The host is closed before the folder is deleted, because it can still have the database
        // open there.
        host?.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Uses the client's own file name, so a test can fill, damage or hold the very file the game
    /// will open.
    /// </summary>
    string DatabasePath => Path.Combine(folder, LocalGameServicesClient.DatabaseFileName);

    /// <summary>A fresh start of the app on the shared data folder, one frame in.</summary>
    GameHost StartApp(bool development = false)
    {
        // The old host must let go first: a database or folder still held makes the next start
        // play signed out. On the first call there is nothing to close.
        host?.Dispose();
        host = new GameHost(SceneRegistry.RegisterAll, dataFolder: folder, development: development);
        host.Load(MainScene.Name);
        // The sign-in question opens on this frame and not during the load, so tests can answer it
        // as soon as StartApp returns.
        host.Step();
        return host;
    }

    /// <summary>
    /// Read afresh on each use, since a new start of the app brings a new controller.
    /// </summary>
    static GameServicesController Controller => GameServicesController.instance!;
    static LocalGameServicesClient Client => ((OnlineGameServicesClient)Controller.client!).local!;
    static SignInPanel SignIn => Client.signInPanel!;
    static LeaderboardScreen Board => Client.leaderboardScreen!;

    static Vector2 At(Component c) => new(c.transform.position.X, c.transform.position.Y);

    void Press(Component control) => host!.Tap(At(control)).Flush();

    /// <summary>
    /// Needs the sign-in panel open with an empty name field. A name that already has a profile
    /// signs in as that player instead of making a second one.
    /// </summary>
    void SignInAs(string name) => host!.Type(name).PressKey(KeyCode.Return).Flush();

    /// <summary>
    /// The sign-out button is on the leaderboard, so the board is opened first. It stays open
    /// afterwards; callers close it or start the app again.
    /// </summary>
    void SignOut()
    {
        Controller.ShowLeaderBoard();
        Press(Board.signOutButton!);
    }

    [Fact]
    public void TheFirstScenesBuildOpensTheDatabaseAndALaterScenesDuplicateLeavesItWithTheSurvivor()
    {
        host = new GameHost(SceneRegistry.RegisterAll, dataFolder: folder);
        host.Load(SceneRegistry.FirstScene);
        // Built, no frame run yet: the file work is done.
        Assert.True(Client.HasDatabase);
        // Kept to show that loading the second scene leaves this same client in charge.
        var survivor = Client;
        host.Load(MainScene.Name);
        host.Step();
        Assert.Same(survivor, Client);
        Assert.True(Client.HasDatabase);
        // This line would appear if the second scene's duplicate tried to open a database that the
        // survivor holds.
        Assert.Equal(0, host.LogCount("Leaderboard database is in use by another copy of the game, playing signed out"));
    }

    [Fact]
    public void DecliningAtStartLeavesThePlayerSignedOutAndUnaskedUntilTheNextStart()
    {
        StartApp();
        Assert.Equal(1, host!.LogCount(LoggingIn));
        Assert.True(SignIn.isOpen);

        Press(SignIn.declineButton!);
        Assert.False(SignIn.isOpen);
        Assert.Equal(1, host.LogCount("Sign in Failed"));

        Controller.SubmitScore(50);
        Assert.Equal(1, host.LogCount("User not authenticated, Cannot Submit Score"));

        // Another scene of the same run does not ask again.
        host.Load(MainScene.Name);
        host.Step(2);
        Assert.False(SignIn.isOpen);
        // The log grows for the life of a host, so a count still at one means the second scene
        // made no new attempt.
        Assert.Equal(1, host.LogCount(LoggingIn));

        StartApp();
        Assert.True(SignIn.isOpen);
    }

    [Theory]
    [InlineData(0, SceneNames.Tutorial)]
    [InlineData(1, SceneNames.Main)]
    public void TheQuestionComesWithTheMenuOrBeforeTheFirstLessonNeverOverTheLogoOrTheLoadingBar(int tutorialsPlayed, string asksIn)
    {
        // Written before the host exists, so the game finds it on its first read. With 0 no save
        // is needed, and the game goes to the tutorial.
        if (tutorialsPlayed > 0)
            SaveFileStore.Write(SaveFileStore.BuildPath(folder, Survivors.SaveFileName), new SaveData { tutorialsPlayed = tutorialsPlayed });
        host = new GameHost(SceneRegistry.RegisterAll, dataFolder: folder);
        host.Load(SceneRegistry.FirstScene);
        var askedIn = new List<string>();
        string Active() => host.Engine.Scenes.activeSceneName;
        // The condition also records: on each check it notes the scene if the question is open,
        // and it stops once the expected scene is active, before that scene's next frame can ask.
        Assert.True(host.RunUntil(() =>
        {
            if (SignIn.isOpen) askedIn.Add(Active());
            return Active() == asksIn;
        }, 600));
        Assert.Empty(askedIn);
        Assert.Equal(0, host.LogCount(LoggingIn));

        host.Step();
        Assert.True(SignIn.isOpen);
        Assert.Equal(1, host.LogCount(LoggingIn));
        if (asksIn != SceneNames.Tutorial) return;

        // The tutorial waits on its welcome while the question is open; the back key answers it and skips nothing.
        var tutorial = host.Find<TutorialManager>()!;
        // Longer than the roughly four seconds the welcome lasts by itself, so still being in
        // Welcome shows that the question holds it back.
        host.RunSeconds(5f);
        Assert.Equal(TutorialManager.States.Welcome, tutorial.CurrentState);
        Assert.True(tutorial.welcomeText!.activeSelf);
        host.PressKey(KeyCode.Escape).Flush();
        Assert.False(SignIn.isOpen);
        Assert.Equal(SceneNames.Tutorial, Active());
        float answeredAt = host.Engine.MakeCurrentAnd(() => Time.time);
        Assert.True(host.RunUntil(() => tutorial.CurrentState == TutorialManager.States.Movement, 600));
        // Measured from the answer, the welcome takes its full time of about four seconds; the
        // seconds spent waiting do not count towards it.
        Assert.InRange(host.Engine.MakeCurrentAnd(() => Time.time) - answeredAt, 3.9f, 4.2f);
    }

    [Fact]
    public void TheBackKeyDeclinesAndReachesNothingElse()
    {
        StartApp();
        host!.PressKey(KeyCode.Escape).Flush();
        Assert.False(SignIn.isOpen);
        Assert.Equal(1, host.LogCount("Sign in Failed"));
        // The same key press must not also act on the game behind the panel, which is still
        // waiting to start.
        Assert.Equal(GameState.Start, GameManager.CurrentGameState);
    }

    [Fact]
    public void ASignedInPlayerSubmitsAndIsSignedInAgainAtTheNextStartWithoutBeingAsked()
    {
        StartApp();
        SignInAs("Ada");
        Assert.False(SignIn.isOpen);
        Assert.Equal(1, host!.LogCount("Signed In"));

        Controller.SubmitScore(120);
        Assert.Equal(1, host.LogCount("Successfully Submitted Score"));

        StartApp();
        Assert.Equal(1, host!.LogCount(LoggingIn));
        // The new host's log has no "Signed In": a remembered player is taken up without the line
        // that answering the panel writes.
        Assert.Equal(0, host.LogCount("Signed In"));
        Assert.Equal(0, host.LogCount("Sign in Failed"));
        Assert.False(SignIn.isOpen);
        Assert.Equal("Ada", Client.Player!.name);
    }

    [Fact]
    public void SigningOutSaysSoAndATypedNameAlreadyHereIsNamedBeforeItSignsThatPlayerIn()
    {
        StartApp();
        SignInAs("Zoë");
        // Kept so that the id can be compared at the end; a new profile with the same name would
        // have another id.
        var zoe = Client.Player!;
        Controller.SubmitScore(16);
        SignOut();
        Assert.Null(Client.Player);
        Assert.True(Board.isOpen);
        Assert.Equal("Zoë is signed out", Board.standingText!.text);
        Assert.False(Board.signOutButton!.gameObject.activeSelf);
        // The only row is Zoë's, and with nobody signed in it must lose the player's colour.
        Assert.NotEqual(Board.playerRowColour, Board.Rows[0].back!.color);
        Press(Board.closeButton!);
        Assert.False(Board.isOpen);

        StartApp();
        // The panel's usual message, kept to check that it comes back once the typed name matches
        // nobody.
        string asked = SignIn.messageText!.text;
        // Typed in lower case on purpose: names are matched without regard to case, and the
        // message shows the stored spelling.
        host!.Type("zoë").Flush();
        Assert.Equal("Zoë is on this machine already: Create signs in as them", SignIn.messageText.text);
        // Leaves "zo", which is no player's name, so the notice goes away.
        host.PressKey(KeyCode.Backspace).Flush();
        Assert.Equal(asked, SignIn.messageText.text);
        // Only the last letter is typed, because "zo" is still in the field.
        host.Type("ë").PressKey(KeyCode.Return).Flush();
        Assert.Equal(zoe.id, Client.Player!.id);
    }

    [Fact]
    public void SigningInFromTheLeaderboardCountsTheRunMadeSignedOutForThatPlayer()
    {
        StartApp();
        Press(SignIn.declineButton!);
        Controller.SubmitScore(3);
        Controller.SubmitScore(7); // the results of the last run
        Assert.Equal(2, host!.LogCount("User not authenticated, Cannot Submit Score"));

        Controller.ShowLeaderBoard();
        Assert.True(SignIn.isOpen);
        SignInAs("Ann");
        Assert.True(Board.isOpen);
        Assert.Equal("Ann  ·  #1  ·  best 7", Board.standingText!.text);
        // Two scores were refused, but signing in sends just one, and the board shows 7 as the
        // best.
        Assert.Equal(1, host.LogCount("Successfully Submitted Score"));

        // Sent once: the board opened again sends nothing more.
        Press(Board.closeButton!);
        Controller.ShowLeaderBoard();
        Assert.Equal(1, host.LogCount("Successfully Submitted Score"));
    }

    [Fact]
    public void TheSignInsKeyLineNamesTheBoundBackKey()
    {
        host = new GameHost(SceneRegistry.RegisterAll, dataFolder: folder);
        // Bound before the main scene loads, so the panel's text is built with Q already in place.
        // The assertion stops the test if the binding is refused.
        host.Engine.MakeCurrentAnd(() => Assert.True(PlayerSettings.Current.TryBindKey(GameAction.Back, KeyCode.Q, out _)));
        host.Load(MainScene.Name);
        host.Step();
        var keys = host.Engine.MakeCurrentAnd(() => Scene.Find("Keys")!.GetComponent<UIText>()!);
        Assert.Equal("Enter creates  ·  Q for not now", keys.text);
    }

    [Fact]
    public void ASecondControllerRemovesItselfAndTheFirstKeepsWorking()
    {
        StartApp();
        SignInAs("Ada");
        var first = Controller;

        // Loading the same scene again builds a second controller while the first one is still
        // alive from the earlier load.
        host!.Load(MainScene.Name);
        host.Step(2);

        var controllers = new List<GameServicesController>();
        host.Engine.MakeCurrentAnd(() => Scene.FindObjectsOfType(controllers));
        // Assert.Single returns the only item, so this checks both that one controller is left and
        // that it is the first.
        Assert.Same(first, Assert.Single(controllers));
        Assert.Same(first, GameServicesController.instance);
        Controller.SubmitScore(10);
        Assert.Equal(1, host.LogCount("Successfully Submitted Score"));
        Assert.Equal(1, host.LogCount(LoggingIn));
    }

    [Fact]
    public void TheLeaderboardListsEveryProfilesBestAndMarksThePlayersPlaceAndBest()
    {
        StartApp();
        SignInAs("Ada");
        Controller.SubmitScore(120);
        // Lower than the 120 before it, so it must not replace Ada's best on the board.
        Controller.SubmitScore(80);
        // Without signing out, the next start would take Ada up again without asking, and the next
        // name would have no panel to go to.
        SignOut();

        StartApp();
        SignInAs("Bo");
        Controller.SubmitScore(300);
        SignOut();

        StartApp();
        SignInAs("Cy");
        Controller.SubmitScore(120);
        SignOut();

        // Ada comes back by choosing her name from the list.
        StartApp();
        // Takes the first button in the profile list; the next assertion makes sure that it is
        // Ada's before it is pressed.
        var ada = host!.Engine.MakeCurrentAnd(() => SignIn.profileList!.content!.gameObject.GetComponentInChildren<Button>()!);
        Assert.Equal("Ada", ada.GetComponentInChildren<UIText>()!.text);
        Press(ada);
        Assert.Equal("Ada", Client.Player!.name);

        Controller.ShowLeaderBoard();
        Assert.True(Board.isOpen);
        var shown = new List<(string, string, string)>();
        foreach (var row in Board.Rows)
            if (row.gameObject.activeSelf) shown.Add((row.rank!.text, row.playerName!.text, row.score!.text));
        // Bo's 300 is the only score above 120, so Ada and Cy share second place, and their rows
        // come in the order Ada, Cy.
        Assert.Equal([("#1", "Bo", "300"), ("#2", "Ada", "120"), ("#2", "Cy", "120")], shown);
        Assert.Equal(Board.playerRowColour, Board.Rows[1].back!.color);
        Assert.Equal(Board.rowColour, Board.Rows[0].back!.color);
        Assert.Equal("Ada  ·  #2  ·  best 120", Board.standingText!.text);

        host.PressKey(KeyCode.Escape).Flush();
        Assert.False(Board.isOpen);
        Assert.Equal(GameState.Start, GameManager.CurrentGameState);
        // The board is closed once by the back key and once by its button; neither may sign the
        // player out.
        Controller.ShowLeaderBoard();
        Press(Board.closeButton!);
        Assert.False(Board.isOpen);
        Assert.Equal("Ada", Client.Player!.name);
    }

    [Fact]
    public void ALongBoardScrollsAndOpensWhereThePlayerIs()
    {
        // Closed again before the app starts, since a database held elsewhere would leave the game
        // signed out. Pilot 1 gets 10 points and Pilot 40 gets 400.
        using (var store = LeaderboardStore.Open(DatabasePath)!)
        {
            for (int i = 1; i <= 40; i++)
                store.SubmitScore(store.CreateProfile("Pilot " + i)!.id, GameServicesSettings.ScoreLeaderboardId, i * 10);
        }

        StartApp();
        SignInAs("Pilot 20"); // 200 points: 21st of 40
        Controller.ShowLeaderBoard();

        var list = Board.list!;
        // One row's height for each of the 40 profiles, so none is left out of the scrolled
        // content.
        Assert.Equal(40 * Board.rowHeight, list.contentHeight);
        Assert.Equal("Pilot 20  ·  #21  ·  best 200", Board.standingText!.text);
        // Pilots 21 to 40 scored more, which is twenty players, so place 21 is found at index 20.
        var own = Board.Rows[20];
        Assert.Equal("Pilot 20", own.playerName!.text);
        // The row's distance from the middle of the list is within half the list's height, so it
        // is in view without scrolling.
        Assert.InRange(own.transform.position.Y - list.transform.position.Y, -list.size.Y / 2, list.size.Y / 2);
        // The wheel scrolls it a line a notch; a notch up shows what is above.
        float opened = list.scrollOffset;
        host!.Wheel(At(list), 2f).Flush();
        // A notch moves 100 units, and up lowers the offset: from an opening offset of 1500, two
        // notches up give 1300 and one down gives 1400.
        Assert.Equal(opened - 200f, list.scrollOffset, 0.01f);
        host.Wheel(At(list), -1f).Flush();
        Assert.Equal(opened - 100f, list.scrollOffset, 0.01f);
        // A drag up the list scrolls it further, to its end and no further.
        var from = At(list);
        host!.Press(from).MoveTo(from + new Vector2(0, 1500), 10).Release().Flush();
        // The exact match shows that the offset stops at its limit however far the drag goes.
        Assert.Equal(list.maxScroll, list.scrollOffset);
    }

    [Fact]
    public void ADamagedDatabaseIsKeptAsideAndANewOneServesThisStartOfTheGame()
    {
        // Zero bytes lack the header that an SQLite file starts with. The length matters too,
        // because SQLite takes an empty file for a new database.
        File.WriteAllBytes(DatabasePath, new byte[8192]);
        StartApp();
        Assert.Single(host!.Logs, l => l.StartsWith("Leaderboard database is damaged, kept aside as ", StringComparison.Ordinal));
        // The bad file is renamed, not deleted, so its contents can still be examined.
        Assert.Single(Directory.GetFiles(folder, "*.damaged-*"));
        Assert.True(Client.HasDatabase);
        // Asked as on a first start, and the player's scores are kept from now on.
        Assert.True(SignIn.isOpen);
        SignInAs("Ada");
        Controller.SubmitScore(40);
        Assert.Equal(1, host.LogCount("Successfully Submitted Score"));
    }

    [Theory]
    [InlineData("held")]
    [InlineData("folder of another copy")]
    [InlineData("pipe")]
    public void ADatabaseThatCannotBeUsedLeavesTheGamePlayingSignedOut(string trouble)
    {
        // Two rows keep something open for the whole test: the database itself, or the claim on
        // its folder. The pipe row has nothing to hold.
        IDisposable? holder = trouble switch
        {
            "held" => LeaderboardStore.Open(DatabasePath),
            "folder of another copy" => DataFolder.Claim(folder),
            _ => null,
        };
        // Needs the mkfifo command on the machine. Waiting for it to exit makes sure the pipe is
        // there before the game looks for its database.
        if (trouble == "pipe") System.Diagnostics.Process.Start("mkfifo", DatabasePath)!.WaitForExit();
        try
        {
            StartApp();
            // Only the start of the line is matched, as the rest depends on the trouble; a second
            // database message would fail the test.
            Assert.Single(host!.Logs, l => l.StartsWith("Leaderboard database", StringComparison.Ordinal));
            Assert.Equal(1, host.LogCount("Sign in Failed"));
            Assert.False(SignIn.isOpen);
            Assert.False(Client.HasDatabase);
            // Something that is not a file is left where it is, not moved aside as a damaged database.
            if (trouble == "pipe") Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(DatabasePath)!, "*.damaged-*"));

            Controller.SubmitScore(40);
            Assert.Equal(1, host.LogCount("User not authenticated, Cannot Submit Score"));
            // With no question on the screen, the tap reaches the menu and starts a run.
            host.Tap(new Vector2(540, 640)).Flush();
            Assert.Equal(GameState.Playing, GameManager.CurrentGameState);

            // The leaderboard control says why there is no board, instead of doing nothing.
            Controller.ShowLeaderBoard();
            Assert.True(Board.isOpen);
            var note = Board.emptyNote!.GetComponent<UIText>()!;
            Assert.True(note.isActiveAndEnabled);
            // Only a claimed folder is reported as another copy of the game; a held database and a
            // pipe both read as a file that could not be opened.
            Assert.Equal("No leaderboard on this machine now: " + (trouble == "folder of another copy" ? "another copy of the game is open" : "its file could not be opened"), note.text);
            Assert.False(Board.signOutButton!.gameObject.activeSelf);
        }
        finally
        {
            // Released even when an assertion fails, so that the folder can be deleted afterwards.
            holder?.Dispose();
        }
    }

    /// <summary>
    /// Pairs of typed text and the name kept. Control and direction characters are dropped, leading
    /// spaces go, and inner runs of spaces shrink to one. The third row is cut after 16 characters,
    /// and a letter followed by a combining accent becomes one composed letter.
    /// </summary>
    public static TheoryData<string, string> Typed => new()
    {
        { "Ada\u0007\u001b\u007f", "Ada" },
        { "   Bo  Jo", "Bo Jo" },
        { "Robert'); DROP TABLE profiles;--", "Robert'); DROP T" },
        { "\u202Eevil", "evil" },
        { new string('W', 10_000), new string('W', PlayerNames.MaxLength) },
        // One letter with twenty thousand accents: the letter with the first, composed, and four more.
        { "a" + new string('\u0301', 20_000), "\u00E1" + new string('\u0301', PlayerNames.MaxMarks) },
        { "Zoe\u0308", "Zo\u00EB" },
    };

    [Theory]
    [MemberData(nameof(Typed))]
    public void TheNameFieldKeepsOnlyWhatANameCanHold(string typed, string kept)
    {
        StartApp();
        // Typed over several frames, as a person (or a paste) would.
        for (int i = 0; i < typed.Length; i += InputState.MaxTypedPerFrame)
            host!.Type(typed.Substring(i, Math.Min(InputState.MaxTypedPerFrame, typed.Length - i)));
        // Plays the typing queued above; the last slice may be shorter than the limit for a frame.
        host!.Flush();
        Assert.Equal(kept, SignIn.nameField!.text);

        host.PressKey(KeyCode.Return).Flush();
        // The stored name must equal what the field showed, so nothing is changed again between
        // the field and the database.
        Assert.Equal(kept, Client.Player!.name);
        Assert.DoesNotContain(host.Logs, l => l.StartsWith("Leaderboard database error", StringComparison.Ordinal));
    }

    [Fact]
    public void APlayerThatCannotBeMadeIsSaidOnThePanelWhichStaysUsable()
    {
        // Opening the store creates the tables, which gives the trigger below a profiles table to
        // attach to, and Ada is there to be chosen at the end.
        using (var store = LeaderboardStore.Open(DatabasePath)!) store.CreateProfile("Ada");
        // Without pooling, closing the connection really closes the file; a pooled one could keep
        // it open when the game starts.
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + DatabasePath + ";Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // The file refuses every new profile, as a full disk would.
            command.CommandText = "CREATE TRIGGER refuse BEFORE INSERT ON profiles BEGIN SELECT RAISE(ABORT, 'database or disk is full'); END";
            command.ExecuteNonQuery();
        }

        StartApp();
        SignInAs("Bo");
        Assert.True(SignIn.isOpen);
        Assert.Equal(SignIn.createFailedMessage, SignIn.messageText!.text);
        // The text raised by the trigger must reach the log, so that the cause of the failure can
        // be read there.
        var why = Assert.Single(host!.Logs, l => l.StartsWith("Player could not be made: ", StringComparison.Ordinal));
        Assert.Contains("database or disk is full", why, StringComparison.Ordinal);
        Assert.False(Client.IsAuthenticated);

        // Still usable: a profile that exists is chosen from the list.
        var ada = host.Engine.MakeCurrentAnd(() => SignIn.profileList!.content!.gameObject.GetComponentInChildren<Button>()!);
        // Choosing an existing player adds no profile, so the trigger does not stand in the way.
        Press(ada);
        Assert.False(SignIn.isOpen);
        Assert.Equal("Ada", Client.Player!.name);
    }

    [Fact]
    public void KeysTypedIntoTheNameAreNotTheDevelopmentKeys()
    {
        StartApp(development: true);
        // With the panel open, neither key may act on the game: the data is not reset and the
        // score stays at 0.
        host!.PressKey(KeyCode.O).PressKey(KeyCode.Space, held: KeyCode.LeftControl).Flush();
        Assert.Equal(0, host.LogCount("Reset Game Data"));
        Assert.Equal(0, host.Find<GameManager>()!.score);

        // Once the panel is gone the keys are the game's again.
        host.PressKey(KeyCode.Escape).PressKey(KeyCode.Space, held: KeyCode.LeftControl).Flush();
        // The same keys reset the data once the panel is closed, which shows that the zero above
        // was due to the panel and not to a dead shortcut.
        Assert.Equal(1, host.LogCount("Reset Game Data"));
    }

    [Fact]
    public void BackspaceTakesOffTheLastLetterAndAnEmptyNameIsRefusedWithAHint()
    {
        StartApp();
        host!.Type("Zoë").PressKey(KeyCode.Backspace).Flush();
        Assert.Equal("Zo", SignIn.nameField!.text);
        // Three presses for two letters: the last one meets an empty field and must do nothing.
        host.PressKey(KeyCode.Backspace).PressKey(KeyCode.Backspace).PressKey(KeyCode.Backspace).Flush();
        Assert.Equal("", SignIn.nameField.text);

        Press(SignIn.createButton!);
        Assert.True(SignIn.isOpen);
        Assert.Equal(SignIn.emptyNameMessage, SignIn.messageText!.text);
        Assert.False(Client.IsAuthenticated);
        // An empty name is not an answer, so the attempt stays open and no failed sign-in is
        // logged.
        Assert.Equal(0, host.LogCount("Sign in Failed"));
    }
}
