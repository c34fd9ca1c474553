/*
 * Follows a run in "Main 1" from the ship's death to the next scene, and covers pausing on the
 * way. A death deactivates the ship; about 1.2 seconds later the game state becomes End and the
 * offer opens, which either counts down or is answered with a rewarded video. The advert's outcome
 * is published as an event, the score is saved and the next scene loads, seen here as run.Loaded.
 * The MainRun rig supplies the taps, clock, adverts and recorded events, and its save data is set
 * before the death when a test depends on it.
 */
using System.Numerics;
using Driftlink.Core;
using Driftlink.Scenes;
using Driftlink.Session;
using Driftlink.Tests.Rigs;

namespace Driftlink.Tests.Session;

/// <summary>The ship's death, the continue offer and its outcomes, and leaving "Main 1".</summary>
public sealed class EndOfRunTests : IDisposable
{
    /// <summary>
    /// Not readonly, because Restart puts another rig in its place.
    /// </summary>
    MainRun run = new();

    public void Dispose() => run.Dispose();

    /// <summary>
    /// For tests that need their own save data from the start. The old rig is disposed before the
    /// new one is built, and Dispose then ends the new one.
    /// </summary>
    void Restart(SaveData save)
    {
        run.Dispose();
        run = new MainRun(save: save);
    }

    /// <summary>An active asteroid dropped on the ship.</summary>
    void Die()
    {
        // Placed right on the ship, the asteroid should hit within a few steps; the limit of 5
        // makes a missed contact fail instead of running on.
        run.Place(TargetType.Light, run.ShipPosition);
        Assert.True(run.host.RunUntil(() => !run.Ship.activeSelf, 5));
    }

    [Fact]
    public void ContactWithAnActiveAsteroidKillsTheShipAndTheOfferCountsDownFrom5To0()
    {
        run.StartQuietRun();
        Die();
        // Taken from the game's clock at death, so the delay before the offer can be measured
        // below.
        float died = run.Now;

        Assert.Equal(1, run.Active(PoolTags.ExplosionPlayer));
        Assert.False(run.Shown(run.game.pauseButton));
        Assert.False(run.Shown(run.Offer));
        // While the explosion plays the state is still Playing: the pause button has gone, but the
        // offer has not come yet.
        Assert.Equal(GameState.Playing, GameManager.CurrentGameState);

        Assert.True(run.host.RunUntil(() => GameManager.CurrentGameState == GameState.End, 120));
        // The margin of 0.02 s leaves room for about one step at 60 a second.
        Assert.InRange(run.Now - died, 1.2f, 1.22f);
        Assert.True(run.Shown(run.Offer));
        Assert.Equal("+15", run.game.adGemsValue!.text);

        // One number a second, 5 down to 0, then the panel goes.
        var shown = new List<string>();
        float opened = run.Now;
        // The limit of 10 seconds ends the loop if the panel never closes; the checks after it
        // then fail.
        while (run.Shown(run.Offer) && run.Now - opened < 10f)
        {
            string counter = run.Offer.timeCounterText!.text;
            // A number is noted only when it differs from the last one, so the many steps that
            // show the same number count once.
            if (shown.Count == 0 || shown[^1] != counter) shown.Add(counter);
            run.host.Step();
        }
        Assert.Equal(["5", "4", "3", "2", "1", "0"], shown);
        // Six numbers of one second each make 6 seconds, so the 0 also stays up for its full
        // second.
        Assert.InRange(run.Now - opened, 6f, 6.05f);
    }

    /// <summary>
    /// Every outcome of one offer: the destructions counted before this one, whether play is pressed, whether
    /// the advert that shows is skipped, the placement without fill; then what is published, how many adverts
    /// show, the count afterwards and whether the bonus gems were paid.
    /// </summary>
    [Theory]
    [InlineData(0, false, false, "", "RewardedAdFinished:False", 0, 1, false)]
    [InlineData(2, false, false, "", "AdFinished:True", 1, 0, false)]
    [InlineData(2, false, true, "", "AdFinished:True", 1, 0, false)]
    [InlineData(2, false, false, "video", "AdFinished:False", 0, 0, false)]
    [InlineData(0, true, false, "", "RewardedAdFinished:True", 1, 1, true)]
    [InlineData(0, true, true, "", "RewardedAdFinished:False", 1, 1, false)]
    [InlineData(0, true, false, "rewardedVideo", "RewardedAdFinished:False", 0, 1, false)]
    [InlineData(2, true, false, "", "RewardedAdFinished:True", 1, 0, true)]
    public void EachOutcomeOfTheOfferLeavesTheRun(int earlierDeaths, bool pressPlay, bool skip, string unfilled, string published, int adverts, int countAfter, bool rewarded)
    {
        // This death is added to the count, and the third one calls for an ordinary advert: from 0
        // it becomes 1 and none is shown, from 2 it becomes 3, which asks for the advert and goes
        // back to 0. It goes back even when the advert has no fill. A rewarded video watched on
        // the third death takes that advert's place, so one is shown and not two.
        run.Save.PlayerDestroyedCount = earlierDeaths;
        run.adverts.unfilledPlacements = unfilled.Length > 0 ? [unfilled] : [];
        run.StartQuietRun();
        Die();
        Assert.True(run.host.RunUntil(() => run.Shown(run.Offer), 120));
        if (pressPlay)
        {
            run.PressWatch();
            // The offer goes with a video that starts; with none it stays, for the countdown to end it.
            Assert.Equal(unfilled == "rewardedVideo", run.Shown(run.Offer));
        }

        int shownAdverts = 0, showingFrames = 0;
        // Runs until a scene is loaded, for at most 1800 steps; if none loads, the scene check at
        // the end fails.
        for (int frame = 0; frame < 60 * 30 && run.Loaded == null; frame++)
        {
            // An advert is counted on its first visible step alone; the counter returns to zero in
            // between, so a second advert would be counted again.
            if (run.adverts.IsShowing && showingFrames++ == 0) shownAdverts++;
            if (!run.adverts.IsShowing) showingFrames = 0;
            // The skip comes on the 120th visible step, about two seconds in, and takes the place
            // of that pass's plain step.
            if (skip && showingFrames == 120) run.Tap(MainRun.SkipAt);
            else run.host.Step();
        }

        // The search text is also part of "RewardedAdFinished", so both kinds are caught and
        // exactly one may be published. Skipping still counts as True for an ordinary advert but
        // as False for a rewarded one.
        string[] outcomes = [.. run.events.entries.FindAll(e => e.Contains("AdFinished"))];
        Assert.Equal([published], outcomes);
        Assert.Equal(adverts, shownAdverts);
        Assert.Equal(countAfter, run.Save.PlayerDestroyedCount);
        // The quiet run scores nothing by itself, so the last score is the bonus of 15 or 0.
        Assert.Equal(rewarded ? 15 : 0, run.Save.GetLastScore());
        Assert.Equal(rewarded ? "HighScore" : "GameEnd", run.Loaded);
    }

    [Theory]
    [InlineData(false, 0, "GameEnd", 0)]
    [InlineData(true, 14, "HighScore", 15)]
    [InlineData(true, 15, "GameEnd", 15)]
    public void LeavingGoesToTheHighScoreOnlyForABetterScore(bool watchVideo, int savedHighScore, string scene, int highScoreAfter)
    {
        // The saved high score has to be there when the rig starts, hence a new one.
        Restart(new SaveData { highscore = savedHighScore, selectedShipIndex = 0 });
        run.StartQuietRun();
        Die();
        Assert.True(run.host.RunUntil(() => run.Shown(run.Offer), 120));
        if (watchVideo) run.PressWatch();
        Assert.True(run.host.RunUntil(() => run.Loaded != null, 60 * 20));

        // Only a strictly better score leads to the high score screen: 15 beats 14, but 15 against
        // 15 and 0 against 0 go to "GameEnd".
        Assert.Equal(scene, run.Loaded);
        Assert.Equal(highScoreAfter, run.Save.GetHighScore());
        Assert.Equal(watchVideo ? 15 : 0, run.Save.GetLastScore());
        // The run is saved before the next screen shows it.
        SaveFileStore.Read(SaveFileStore.BuildPath(run.host.DataFolder, Survivors.SaveFileName), out var saved);
        Assert.Equal((highScoreAfter, run.Save.GetLastScore()), (saved!.highscore, saved.lastScore));
    }

    [Fact]
    public void PauseFreezesEverythingAndTapsDoNotFire()
    {
        run.StartQuietRun();
        // Its goal lies far below the field, so it is still on its way when the game is paused.
        // Ship, asteroid and deploy counter all have to be in motion by then, or finding them
        // unchanged would prove nothing.
        var asteroid = run.Place(TargetType.Medium, new Vector3(2f, 4f, 0f), to: new Vector3(2f, -100f, 0f));
        run.deployer.isActive = true;
        run.host.RunSeconds(1f);
        run.Swipe(new Vector2(0f, 1f));

        run.Tap(MainRun.PauseAt);
        Assert.Equal(0f, run.TimeScale);
        Assert.True(run.Shown(run.game.pausedText));
        Assert.Equal("GamePaused:True", run.events.entries[^1]);
        // The tap that pauses lands on the button and must not fire a shot as well.
        Assert.Equal(0, run.Active(PoolTags.Bullet));

        var ship = run.ShipPosition;
        var rock = asteroid.transform.position;
        var rowAt = run.row.transform.position;
        float deploy = run.deployer.deployCounter, now = run.Now;
        int listed = run.field.Enemies.Count;
        // The host goes on stepping for four seconds in all, with taps and a swipe among them,
        // while the run's own clock has to stand still.
        run.host.RunSeconds(3f);
        for (int i = 0; i < 3; i++) run.TapField();
        run.Swipe(new Vector2(1f, 0f));
        run.host.RunSeconds(1f);

        Assert.Equal(0, run.Active(PoolTags.Bullet));
        Assert.Equal(ship, run.ShipPosition);
        Assert.Equal(rock, asteroid.transform.position);
        Assert.Equal(rowAt, run.row.transform.position);
        Assert.Equal(deploy, run.deployer.deployCounter);
        Assert.Equal(now, run.Now);
        Assert.Equal(listed, run.field.Enemies.Count);

        run.Tap(MainRun.PauseAt);
        Assert.Equal(1f, run.TimeScale);
        Assert.False(run.Shown(run.game.pausedText));
        run.host.RunSeconds(0.3f);
        Assert.NotEqual(ship, run.ShipPosition);
        Assert.NotEqual(rock, asteroid.transform.position);
        run.TapField();
        // Exactly one bullet, from this tap: the three made during the pause were dropped and not
        // saved up.
        Assert.Equal(1, run.Active(PoolTags.Bullet));
    }

    [Fact]
    public void LosingFocusPausesARunAndRegainingItLeavesItPaused()
    {
        // Before the run has started, losing focus pauses nothing.
        run.host.Engine.SetFocus(false);
        run.host.Engine.SetFocus(true);
        Assert.False(run.game.paused);

        run.StartQuietRun();
        run.host.Engine.SetFocus(false);
        Assert.True(run.game.paused);
        Assert.Equal(0f, run.TimeScale);
        Assert.True(run.Shown(run.game.pausedText));
        run.host.Engine.SetFocus(true);
        run.host.RunSeconds(1f);
        // Coming back to the window must not set the game going unasked; it takes a tap on the
        // pause button.
        Assert.True(run.game.paused);
        Assert.Equal(0f, run.TimeScale);

        run.Tap(MainRun.PauseAt);
        Assert.False(run.game.paused);
        Assert.Equal(1f, run.TimeScale);
    }
}
