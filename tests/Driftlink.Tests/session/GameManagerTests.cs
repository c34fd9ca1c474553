/*
 * Plays the game's session through a RunFixture, from the menu through a run to the scene it
 * leaves for. A test taps fixed points, presses keys or publishes events, lets time pass by
 * stepping the host, then reads GameManager's state, the count of active copies under a name, the
 * recorded events and the loaded scene. Timing tests often look just before a deadline and again
 * just after it. A run's end goes in order: PlayerDied, the wait for the offer, an advert outcome,
 * the wait for the scene change. A separate class measures allocation in steady play.
 */
using System.Numerics;
using Driftlink.Core;
using Driftlink.Platform;
using Driftlink.Session;
using Driftlink.Tests.Rigs;

namespace Driftlink.Tests.Session;

public sealed class GameManagerTests : IDisposable
{
    /// <summary>
    /// Stays null until f is read. A test with its own settings must assign this before it touches
    /// f, or the default fixture already exists.
    /// </summary>
    RunFixture? run;

    // Made on first use, so a test that needs other settings can make its own instead: the save owner and
    // the ship registry are one per process, and a second scene would lose them to the first.
    RunFixture f => run ??= new RunFixture();

    public void Dispose() => run?.Dispose();

    [Fact]
    public void BeforeTheStartTheMenuShowsAndTheShipWaitsHidden()
    {
        Assert.Equal(1, f.host.LogCount("GameState : Start"));
        Assert.Equal(GameState.Start, GameManager.CurrentGameState);
        Assert.False(f.Ship.activeSelf);
        Assert.Equal(1, f.Active("ShipFlipper"));
        Assert.Equal(1, f.Active("Transition_SceneOpen"));
        Assert.False(f.Shown(f.game.pauseButton));
        Assert.False(f.Shown(f.game.pausedText));
        Assert.Equal("gems \u00D73", f.game.gemMultiplierText!.text);
        Assert.Equal(3, GameManager.GemMultiplier);
        Assert.Equal(19.2f, GameManager.ScreenHeight, 4);
        Assert.Equal(10.8f, GameManager.ScreenWidth, 4);
        Assert.False(f.deployer.IsActive);
    }

    [Fact]
    public void StartingPlaysTheShipInAndSwapsTheMenuForThePauseControl()
    {
        f.StartRun();
        Assert.Equal(GameState.Playing, GameManager.CurrentGameState);
        Assert.True(f.deployer.IsActive);
        Assert.True(f.Ship.activeSelf);
        Assert.Equal(0, f.Active("ShipFlipper"));
        Assert.Equal(1, f.Active("Ship_Appear_Animation"));
        Assert.Equal(1, f.data.GetGameSessions());
        // One false result for the three joined by "or" means that each of them is hidden.
        Assert.False(f.Shown(f.game.startButton) || f.Shown(f.game.settingsButton) || f.Shown(f.game.tapToStartText));
        Assert.True(f.Shown(f.game.pauseButton));
        // Pressing start is not a shot.
        Assert.Equal(0, f.Active("Bullet"));
        f.host.RunSeconds(1.1f);
        Assert.Equal(8f, f.row.transform.position.Y, 1);
    }

    [Fact]
    public void TapsOnTheFieldFireOnlyWhilePlayingAndNotPaused()
    {
        f.Tap(RunFixture.FieldAt);
        Assert.Equal(0, f.Active("Bullet"));
        f.StartRun();
        f.Tap(RunFixture.FieldAt);
        Assert.Equal(1, f.Active("Bullet"));

        // The pause control is tapped during play, so this touch could count as a shot too; the
        // bullet count below stays at 1 to show that it does not.
        f.Tap(RunFixture.PauseAt);
        Assert.True(f.game.paused);
        Assert.Equal(0f, f.TimeScale);
        Assert.True(f.Shown(f.game.pausedText));
        f.Tap(RunFixture.FieldAt);
        f.Tap(RunFixture.FieldAt);
        Assert.Equal(1, f.Active("Bullet"));

        f.Tap(RunFixture.PauseAt);
        Assert.Equal(1f, f.TimeScale);
        Assert.False(f.Shown(f.game.pausedText));
        // Game time stood still during the pause, so the first bullet is still out, and a count of
        // 1 shows that the resuming tap fired nothing.
        Assert.Equal(1, f.Active("Bullet"));
        Assert.Equal(["GamePaused:True", "GamePaused:False"], f.events.Of("GamePaused"));
    }

    [Fact]
    public void PauseFreezesTimedRoutinesAndMotion()
    {
        f.StartRun();
        var asteroid = f.Asteroid(TargetType.Light, new Vector3(0, 5, 0));
        f.host.Engine.MakeCurrentAnd(() => asteroid.SetMovePositions(new Vector3(0, 5, 0), new Vector3(0, -5, 0), 2f, 1f));
        f.game.Pause();
        var at = asteroid.transform.position;
        // Three seconds of frames at time scale zero must not move the asteroid at all, hence the
        // exact comparison. The second Pause call resumes, since Pause toggles.
        f.host.RunSeconds(3f);
        Assert.Equal(at, asteroid.transform.position);
        f.game.Pause();
        f.host.RunSeconds(0.5f);
        Assert.NotEqual(at, asteroid.transform.position);
    }

    /// <summary>
    /// Each press is followed by a Step, which gives the game a frame to read the key in. In the
    /// menu the key does nothing; in a run the first press pauses and the second resumes.
    /// </summary>
    [Fact]
    public void TheBackKeyPausesOnlyWhilePlaying()
    {
        f.host.PressKey(KeyCode.Escape);
        f.host.Step();
        Assert.False(f.game.paused);
        f.StartRun();
        f.host.PressKey(KeyCode.Escape);
        f.host.Step();
        Assert.True(f.game.paused);
        f.host.PressKey(KeyCode.Escape);
        f.host.Step();
        Assert.False(f.game.paused);
    }

    [Fact]
    public void LosingFocusPausesARunAndRegainingItLeavesItPaused()
    {
        f.host.Engine.SetFocus(false);
        Assert.False(f.game.paused);
        f.StartRun();
        f.host.Engine.SetFocus(false);
        Assert.True(f.game.paused);
        // Losing focus a second time tells setting the pause from toggling it: a toggle would
        // resume the run here.
        f.host.Engine.SetFocus(true);
        f.host.Engine.SetFocus(false);
        Assert.True(f.game.paused);
        Assert.Equal(0f, f.TimeScale);
    }

    [Fact]
    public void EachGemScoresTheShipsMultiplier()
    {
        f.StartRun();
        // The event carries one gem and the fixture's ship multiplies by 3, so five events make 5
        // x 3 = 15.
        for (int i = 0; i < 5; i++) f.Publish(EventNames.Scored, 1);
        Assert.Equal(15, f.game.score);
        Assert.Equal("15", f.game.scoreText!.text);
    }

    [Fact]
    public void TheTargetsHealthIsShownAndAsteroidsRunFastOnlyWhileABulletFlies()
    {
        f.StartRun();
        var asteroid = f.Asteroid(TargetType.Heavy, new Vector3(0, 3, 0), health: 4f);
        // One health left of 4 puts the gauge at 1 / 4 = 0.25 after the next frame.
        asteroid.health = 1f;
        f.host.Step();
        Assert.Equal(0.25f, f.gauge.value, 3);
        // With no bullet out the asteroid moves at half speed; the tap below fires one and the
        // multiplier goes to 1.
        Assert.Equal(0.5f, asteroid.speedMultiplier);
        f.Tap(RunFixture.FieldAt);
        Assert.Equal(1f, asteroid.speedMultiplier);
    }

    [Fact]
    public void ADestroyedAsteroidLeavesTheLiveListAndIsScored()
    {
        f.StartRun();
        var scoring = Scoring.instance!;
        // The class is taken from the head of the combo, so the kill is the expected one and
        // places a marker. A class that is not next would reset the row instead.
        var asteroid = f.Asteroid(scoring.CurrentCombo[0], new Vector3(2, 2, 0));
        f.host.Engine.MakeCurrentAnd(() => EventManager.TriggerEvent(EventNames.DestroyEnemy, asteroid.gameObject));
        Assert.DoesNotContain(asteroid.gameObject, f.field.Enemies);
        Assert.Equal(["MarkerPlaced"], f.events.Of("MarkerPlaced"));
        Assert.False(asteroid.gameObject.activeSelf);
    }

    /// <summary>
    /// The slowdown is counted in game time, so at a scale of 0.2 its 0.1 seconds last 0.1 / 0.2 =
    /// 0.5 seconds of frames. The checks fall on either side: 0.45 seconds is still slow, 0.55 is
    /// normal.
    /// </summary>
    [Fact]
    public void ACompletedLinkSlowsTimeToAFifthForATenthOfGameTime()
    {
        f.StartRun();
        f.Publish(EventNames.LinkComplete);
        Assert.Equal(0.2f, f.TimeScale, 4);
        f.host.RunSeconds(0.45f);
        Assert.Equal(0.2f, f.TimeScale, 4);
        f.host.RunSeconds(0.1f);
        Assert.Equal(1f, f.TimeScale);
    }

    /// <summary>
    /// The first slowdown ends 0.5 seconds after it began. The second link comes at 0.25 and alone
    /// would last until 0.75, yet time is normal at 0.55 and stays so at 0.65: a later link neither
    /// extends the slowdown nor brings it back.
    /// </summary>
    [Fact]
    public void TwoLinksInHalfASecondEndTheSlowdownWhenTheFirstEnds()
    {
        f.StartRun();
        f.Publish(EventNames.LinkComplete);
        f.host.RunSeconds(0.25f);
        f.Publish(EventNames.LinkComplete);
        f.host.RunSeconds(0.3f);
        Assert.Equal(1f, f.TimeScale);
        f.host.RunSeconds(0.1f);
        Assert.Equal(1f, f.TimeScale);
    }

    [Fact]
    public void ASlowdownCutShortByLeavingDoesNotSlowTheNextScene()
    {
        f.StartRun();
        f.Publish(EventNames.LinkComplete);
        // Only one step follows the load, far less than the half second the slowdown needs to run
        // out, so the normal scale must come from leaving the scene.
        f.host.Engine.MakeCurrentAnd(() => Scene.Load(SceneNames.GameEnd));
        f.host.Step();
        Assert.Equal("GameEnd", f.Loaded);
        Assert.Equal(1f, f.TimeScale);
    }

    [Fact]
    public void TheOfferOpens1Point2SecondsAfterTheShipDies()
    {
        f.StartRun();
        f.Publish(EventNames.PlayerDied);
        Assert.False(f.Ship.activeSelf);
        Assert.Equal(1, f.Active("Explosion_Player"));
        Assert.False(f.Shown(f.game.pauseButton));
        // The two looks, at 1.15 and 1.25 seconds, bracket the delay of 1.2. Until it is over the
        // state remains Playing although the ship is already hidden.
        f.host.RunSeconds(1.15f);
        Assert.Equal(GameState.Playing, GameManager.CurrentGameState);
        Assert.False(f.Shown(f.ads.adPanel));
        f.host.RunSeconds(0.1f);
        Assert.Equal(GameState.End, GameManager.CurrentGameState);
        Assert.True(f.Shown(f.ads.adPanel));
        // The offer names the full bonus: fifteen gems at the ship's multiplier of 3 make 45.
        Assert.Equal("+45", f.game.adGemsValue!.text);
        Assert.Equal("5", f.ads.adPanel!.timeCounterText!.text);
    }

    [Fact]
    public void ASecondDeathNoticeChangesNothing()
    {
        f.StartRun();
        f.Publish(EventNames.PlayerDied);
        f.host.RunSeconds(0.5f);
        // The repeat comes at 0.5 seconds and the check at 1.3. If it restarted the delay of 1.2,
        // the offer would be due only at 1.7 and the End state would not be logged yet.
        f.Publish(EventNames.PlayerDied);
        f.host.RunSeconds(0.8f);
        Assert.Equal(1, f.host.LogCount("GameState : End"));
        Assert.Equal(1, f.Active("Explosion_Player"));
    }

    [Fact]
    public void AnOfferLeftToRunOutLeavesWithoutGems()
    {
        f.StartRun();
        f.Publish(EventNames.Scored, 1);
        f.Publish(EventNames.PlayerDied);
        // The first 1.2 seconds bring up the offer and the other 6.1 outlast its countdown, which
        // starts at 5. The closing transition is then playing, so no scene is loaded until the
        // next wait.
        f.host.RunSeconds(1.2f + 6.1f);
        Assert.Equal(["RewardedAdFinished:False"], f.events.Of("RewardedAdFinished"));
        Assert.Equal(1, f.host.LogCount("FinishedEventHandler"));
        Assert.Equal(1, f.Active("Transition_SceneClose"));
        Assert.Null(f.Loaded);
        f.host.RunSeconds(1.3f);
        Assert.Equal("HighScore", f.Loaded);
        // One gem was scored before the death, worth 3, and the lapsed offer adds nothing to it.
        Assert.Equal(3, f.data.GetLastScore());
        Assert.Equal(0, f.Active("Gem"));
    }

    [Fact]
    public void AWatchedRewardedAdvertFliesInFifteenGemsWorthTheMultiplierBeforeLeaving()
    {
        f.StartRun();
        f.Publish(EventNames.PlayerDied);
        f.host.RunSeconds(1.3f);
        // The offer's controls answer a moment after it shows.
        f.host.RunSeconds(0.6f);
        f.Tap(RunFixture.PlayAt);
        Assert.True(f.host.RunUntil(() => f.adverts.IsShowing, 200));
        Assert.True(f.host.RunUntil(() => f.events.Of("RewardedAdFinished").Count > 0, 400));
        Assert.Equal(["RewardedAdFinished:True"], f.events.Of("RewardedAdFinished"));
        // The gems and the transition after them take between 4.1 and 4.3 seconds. At 4.1 all
        // fifteen have scored, 15 x 3 = 45, but the scene has not changed.
        f.host.RunSeconds(3f + 1.1f);
        Assert.Null(f.Loaded);
        Assert.Equal(45, f.game.score);
        f.host.RunSeconds(0.2f);
        Assert.Equal("HighScore", f.Loaded);
        Assert.Equal(45, f.data.GetLastScore());
        Assert.Equal(45, f.data.GetHighScore());
    }

    /// <summary>
    /// Each row gives the first outcome published and the gems it must pay. With no best score
    /// stored, 45 points lead to HighScore, while 0 does not beat 0 and leads to GameEnd.
    /// </summary>
    [Theory]
    [InlineData(nameof(EventNames.RewardedAdFinished), true, 15)]
    [InlineData(nameof(EventNames.RewardedAdFinished), false, 0)]
    [InlineData(nameof(EventNames.AdFinished), true, 0)]
    [InlineData(nameof(EventNames.AdFinished), false, 0)]
    public void OnlyAWatchedRewardedAdvertPaysTheBonusAndEveryOutcomeLeavesOnce(string outcome, bool completed, int gems)
    {
        f.StartRun();
        f.Publish(EventNames.PlayerDied);
        f.host.RunSeconds(1.3f);
        f.Publish(new EventKey<BooleanStruct>(outcome), completed);
        // The other event follows at once, always as completed. It must neither pay nor start a
        // second exit: in the AdFinished rows it is a watched rewarded advert that arrives too
        // late to count.
        f.Publish(outcome == nameof(EventNames.AdFinished) ? EventNames.RewardedAdFinished : EventNames.AdFinished, true);
        // A payout needs about 3 seconds more before the transition can begin.
        f.host.RunSeconds(gems > 0 ? 4.3f : 1.3f);
        Assert.Equal(gems * 3, f.game.score);
        Assert.Equal(1, f.LoadCount);
        Assert.Equal(gems > 0 ? "HighScore" : "GameEnd", f.Loaded);
    }

    /// <summary>
    /// A tie does not count as a new best: 10 against 10 goes to GameEnd, 11 against 10 goes to
    /// HighScore and raises the stored best to 11.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "GameEnd", 0)]
    [InlineData(10, 10, "GameEnd", 10)]
    [InlineData(10, 11, "GameEnd", 11)]
    [InlineData(11, 10, "HighScore", 11)]
    public void LeavingBeatsTheHighScoreOnlyWithAGreaterScore(int gems, int highScore, string scene, int highAfter)
    {
        // Set before f is first read. A multiplier of 1 makes the score equal to the number of
        // gems, so the rows can be compared directly.
        run = new RunFixture(gemMultiplier: 1, highScore: highScore);
        f.StartRun();
        for (int i = 0; i < gems; i++) f.Publish(EventNames.Scored, 1);
        f.Publish(EventNames.PlayerDied);
        f.host.RunSeconds(1.3f);
        f.Publish(EventNames.AdFinished, true);
        f.host.RunSeconds(1.3f);
        Assert.Equal(scene, f.Loaded);
        Assert.Equal(highAfter, f.data.GetHighScore());
        Assert.Equal(gems, f.data.GetLastScore());
        Assert.Equal(0, f.data.GetSelectedShipIndex());
    }

    /// <summary>
    /// The order is Light, Medium, Heavy and round again. Both methods also store their result in
    /// GameManager.Target, so a call made just to look up a neighbour changes the current target.
    /// </summary>
    [Theory]
    [InlineData(TargetType.Light, TargetType.Medium, TargetType.Heavy)]
    [InlineData(TargetType.Medium, TargetType.Heavy, TargetType.Light)]
    [InlineData(TargetType.Heavy, TargetType.Light, TargetType.Medium)]
    [InlineData((TargetType)7, TargetType.Light, TargetType.Light)]
    public void TargetsCycleBothWaysAndAnUnknownOneGivesLight(TargetType from, TargetType next, TargetType previous)
    {
        Assert.Equal(next, f.game.GetNextTarget(from));
        Assert.Equal(next, GameManager.Target);
        Assert.Equal(previous, f.game.GetPreviousTarget(from));
        Assert.Equal(previous, GameManager.Target);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(6)]
    public void DiceRollsEveryFaceFromOneToNEvenly(int faces)
    {
        // The two extra slots, 0 and faces + 1, catch a roll one below or one above the range; a
        // roll further out would throw on the index.
        var counts = new int[faces + 2];
        const int rolls = 6000;
        f.host.Engine.MakeCurrentAnd(() =>
        {
            for (int i = 0; i < rolls; i++) counts[GameManager.Dice(faces)]++;
        });
        Assert.Equal(0, counts[0]);
        Assert.Equal(0, counts[faces + 1]);
        // Each face may stray 15 percent from its even share: with six faces the share is 6000 / 6
        // = 1000, so 850 to 1150 passes.
        for (int face = 1; face <= faces; face++) Assert.InRange(counts[face], rolls / faces * 0.85, rolls / faces * 1.15);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DevelopmentKeysActOnlyInADevelopmentBuild(bool development)
    {
        run = new RunFixture(development: development);
        f.host.PressKey(KeyCode.O);
        f.host.Step();
        // Space alone fires; Control and Space wipe the save.
        f.host.PressKey(KeyCode.Space);
        f.host.Step();
        Assert.Equal(0, f.host.LogCount("Reset Game Data"));
        f.host.PressKey(KeyCode.Space, held: KeyCode.LeftControl);
        f.host.Step();
        Assert.Equal(development ? 300 : 0, f.game.score);
        Assert.Equal(development ? 1 : 0, f.host.LogCount("Reset Game Data"));
    }
}

public sealed class SessionAllocationTests
{
    [Fact]
    public void SteadyPlayWithTapsTargetsAndScoringAllocatesNothing()
    {
        using var f = new RunFixture();
        // The recorder keeps an entry for each event, which would show up as allocation by the
        // test rather than by the game.
        f.events.enabled = false;
        // The fixture has no asteroid pool; the asteroids are listed by hand.
        f.deployer.DeployTime = float.MaxValue;
        f.StartRun();
        // The classes go 0, 1, 2, 0 and the positions run from x = -3 to 3. The huge health keeps
        // bullets from destroying a target, so the same four stay in play throughout.
        for (int i = 0; i < 4; i++) f.Asteroid((TargetType)(i % 3), new Vector3(i * 2f - 3f, 4f + i, 0), health: 100000f);

        void Play(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                if (i % 20 == 0) f.host.Tap(RunFixture.FieldAt);
                if (i % 7 == 0) EventManager.TriggerEvent(EventNames.Scored, 1);
                f.host.Step();
            }
        }

        // A warm-up whose allocations are not counted, so that one-time costs such as first calls
        // are paid before the measurement.
        Play(600);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Play(1200);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Shows that the run really was scoring: Play(600) triggers 86 events and Play(1200) 172,
        // so 258 x 3 = 774. The text is compared only now because ToString allocates.
        Assert.True(f.game.score > 700);
        Assert.Equal(f.game.score.ToString(), f.game.scoreText!.text);
    }
}
