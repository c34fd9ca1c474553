/*
 * Plays the tutorial scene through swipes, taps, destroyed rocks and collected gems, and checks
 * what moves it from one lesson to the next. A lesson's picture opens on a frozen game, Close
 * resumes it, and enough of the right action leads on to the following picture, up to the gems
 * that load the main scene. Most helpers on TutorialRun assume the lessons before them have been
 * played, so PlayToTargeting comes before PlayToLinking. Other tests cover the side paths: deaths,
 * hints, broken links, a missing picture and allocations.
 */
using System.Numerics;
using Driftlink.Core;
using Driftlink.Platform;
using Driftlink.Scenes;
using Driftlink.Session;
using Driftlink.Tests.Rigs;
using static Driftlink.Tutorial.TutorialManager;

namespace Driftlink.Tests.Tutorial;

/// <summary>The four lessons of "Tutorial" as a player goes through them.</summary>
public sealed class TutorialFlowTests : IDisposable
{
    readonly TutorialRun run = new();

    public void Dispose() => run.Dispose();

    [Fact]
    public void ThePlayersPathRunsFromTheWelcomeToMain1AndSavesOneTutorialPlayed()
    {
        var t = run.tutorial;
        Assert.True(t.welcomeText!.activeSelf);
        Assert.False(run.Ship.activeSelf);
        Assert.False(run.PanelOpen);
        Assert.Equal(0, run.AsteroidsOn);

        // Two seconds of welcome, then the ship; two more and the first picture freezes the game.
        run.host.RunSeconds(2.05f);
        Assert.False(t.welcomeText.activeSelf);
        Assert.True(run.Ship.activeSelf);
        Assert.True(run.RunUntilPicture(MovementPicture, States.Movement, 130));
        Assert.Equal(0f, run.TimeScale);
        Assert.True(t.swipeAnimation!.activeSelf);
        run.Close();
        Assert.Equal(1f, run.TimeScale);

        // Seven of the eight swipes must leave the lesson in place. The eighth changes the state
        // within the swipe itself, without a further step by the test, and removes the animation.
        for (int i = 0; i < 7; i++) run.Swipe(i % 2 == 0 ? Vector2.UnitY : -Vector2.UnitY);
        Assert.Equal(States.Movement, run.State);
        run.Swipe(Vector2.UnitX);
        Assert.Equal(States.Shooting, run.State);
        Assert.False(t.swipeAnimation.activeSelf);

        Assert.True(run.RunUntilPicture(ShootingPicture, States.Shooting, 60));
        Assert.True(t.uiPanel!.activeSelf);
        Assert.True(t.tapAnimation!.activeSelf);
        run.Close();
        Assert.Equal(0, t.ShotsFired); // the closing press is not a shot
        // Two thresholds are checked here: the sixth shot hides the tap animation, and the seventh
        // ends the lesson.
        for (int i = 0; i < 5; i++) run.TapField();
        Assert.True(t.tapAnimation.activeSelf);
        run.TapField();
        Assert.False(t.tapAnimation.activeSelf);
        Assert.Equal(States.Shooting, run.State);
        run.TapField();
        Assert.Equal(7, t.ShotsFired);
        Assert.Equal(States.Targeting, run.State);

        Assert.True(run.RunUntilPicture(TargetingPicture, States.Targeting, 60));
        Assert.Equal(3, run.AsteroidsOn);
        run.Close();
        Assert.True(run.host.RunUntil(() => run.targeting.ActiveHelping, 70));
        run.Swipe(Vector2.UnitX);
        // The swipe ends the help at once, though time is still slowed; that is why the wait for
        // the linking picture below is given so much room.
        Assert.False(run.targeting.ActiveHelping);
        // Iterates over a copy, so the loop does not depend on the list staying unchanged while
        // rocks are destroyed.
        foreach (var asteroid in run.Asteroids.ToArray()) run.Destroy(asteroid);
        Assert.Equal(States.Transition, run.State);
        Assert.Equal(0, run.AsteroidsOn);

        // The wait is a second of game time, while time still climbs back from the hint's slowdown.
        Assert.True(run.RunUntilPicture(LinkingPicture, States.Linking, 150));
        run.Close();
        Assert.True(run.host.RunUntil(() => run.AsteroidsOn == 3, 70));
        Assert.True(t.nodePulseAnimation!.activeSelf);
        Assert.Equal(t.screenNodes!.endPos, t.nodePulseAnimation.transform.position);
        Assert.True(run.host.RunUntil(() => run.linking.ActiveHelping, 70));
        run.host.RunSeconds(1.2f);
        run.TapField();

        run.Link();
        Assert.Equal(States.Transition, run.State);
        Assert.Equal("LINK  +6", Scene.FindObjectOfType<LinkCaption>()!.caption!.text);
        Assert.False(run.host.LogContains("Cannot Trigger Event!"));
        Assert.True(run.RunUntilPicture(CollectingPicture, States.Transition, 90));
        run.Close();
        // Five points are enough, although the link paid six, so one gem point may stay
        // uncollected.
        run.CollectGems(5);
        Assert.True(t.readyText!.activeSelf);
        Assert.False(t.uiPanel.activeSelf);
        Assert.Equal(0, run.AsteroidsOn);
        // The fifth point brings up the ready text but must not change the scene yet; the load
        // follows after a delay.
        Assert.Equal(SceneNames.Tutorial, run.Loaded);

        Assert.True(run.host.RunUntil(() => run.Loaded == SceneNames.Main, 130));
        // Reads the file back from disk, so a count that was raised in memory but never written
        // would fail here.
        Assert.Equal(SaveReadResult.Loaded, SaveFileStore.Read(SaveFileStore.BuildPath(run.host.DataFolder, Survivors.SaveFileName), out var saved));
        Assert.Equal(1, saved!.tutorialsPlayed);
    }

    [Fact]
    public void WhileAPictureIsOpenSwipesCountButTapsNeitherFireNorCount()
    {
        Assert.True(run.RunUntilPicture(MovementPicture, States.Movement));
        // Swipes are counted as gestures, so they complete the lesson even while the open picture
        // holds game time at zero.
        for (int i = 0; i < 8; i++) run.Swipe(Vector2.UnitX);
        Assert.Equal(8, run.tutorial.SwipeGestureCount);
        Assert.Equal(States.Shooting, run.State);

        // The shooting picture waits half a second of game time, which only passes once the first is closed.
        run.host.RunSeconds(1f);
        // The state has already moved on to Shooting, but the panel still shows the first picture
        // until the player closes it.
        Assert.Equal(MovementPicture, PictureId());
        run.Close();
        Assert.True(run.RunUntilPicture(ShootingPicture, States.Shooting, 60));
        for (int i = 0; i < 3; i++) run.TapField();
        Assert.Equal(0, run.tutorial.ShotsFired);
        Assert.Equal(0, run.Active(PoolTags.Bullet));
    }

    /// <summary>
    /// Looks up the id by the sprite on the panel, and gives null when no entry has that sprite.
    /// </summary>
    string? PictureId() => run.tutorial.instructionSprites.Find(s => s.sprite == run.Picture)?.id;

    [Fact]
    public void TouchingAnAsteroidExplodesTheShipAndRespawnsItWhileTheLessonGoesOn()
    {
        run.PlayToTargeting();
        // A count of 1 means the hint has been shown, so it neither appears nor slows time during
        // the collision.
        run.targeting.HelpCount = 1;
        run.Close();
        var rock = run.Asteroids[0];
        // Two steps clear of the rock come first, so the contact begins with the second placement.
        run.ShipAt(rock.transform.position + new Vector3(3f, 0f, 0f));
        run.host.Step(2);
        run.ShipAt(rock.transform.position);
        Assert.True(run.host.RunUntil(() => run.events.deaths == 1, 10));
        run.host.Step();

        Assert.Equal(1, run.Active(PoolTags.ExplosionPlayer));
        Assert.True(run.Ship.activeSelf);
        Assert.Equal(Vector3.Zero, run.Ship.transform.position);
        // A collision is no hit for the player: the rock stays in play and the lesson does not
        // advance.
        Assert.Equal(States.Targeting, run.State);
        Assert.True(rock.activeSelf);
    }

    [Fact]
    public void WithAnAsteroidOnTheOriginTheShipRespawnsClearOfItAndDiesOnce()
    {
        run.PlayToTargeting();
        run.targeting.HelpCount = 1;
        run.Close();
        var squatter = run.Asteroids[1];
        // The test above shows the ship coming back at the origin, so a rock here occupies the
        // usual respawn point.
        squatter.transform.position = Vector3.Zero;
        var rock = run.Asteroids[0];
        run.ShipAt(rock.transform.position + new Vector3(-2f, 0f, 0f));
        run.host.Step(2);
        run.ShipAt(rock.transform.position);
        // Two seconds leave time for a second death if the ship came back touching a rock. The
        // count must still be 1 afterwards.
        run.host.RunSeconds(2f);

        Assert.Equal(1, run.events.deaths);
        foreach (var asteroid in run.Asteroids)
            Assert.True(Vector3.Distance(asteroid.transform.position, run.Ship.transform.position) > 2f);
    }

    [Fact]
    public void TheTargetingHintShowsOnceOnTheThirdAsteroidASecondAfterTheCloseAndASwipeFadesIt()
    {
        run.PlayToTargeting();
        run.ShipAt(new Vector3(-1f, 0f, 0f));
        run.Close();
        // Checks the delay from both sides: still no hint at 0.9 seconds, then the hint shortly
        // after.
        run.host.RunSeconds(0.9f);
        Assert.False(run.targeting.ActiveHelping);
        Assert.True(run.host.RunUntil(() => run.targeting.ActiveHelping, 10));

        var third = run.Asteroids[2].transform.position;
        Assert.Equal(third, run.targeting.mask!.transform.position);
        var toThird = third - run.Ship.transform.position;
        // The gesture points from the ship to the rock, in degrees counter-clockwise from the
        // right: an offset of (1, 1) would give 45.
        Assert.Equal(MathF.Atan2(toThird.Y, toThird.X) * Mathf.Rad2Deg, run.targeting.swipeGesture!.transform.rotation, 2);
        Assert.True(run.targeting.fog!.activeSelf);
        Assert.Equal(0.2f, run.TimeScale, 3);
        Assert.Equal(1, run.targeting.HelpCount);

        run.Swipe(Vector2.UnitX);
        Assert.False(run.targeting.ActiveHelping);
        Assert.False(run.targeting.targetingText!.activeSelf); // swiped: the ask goes, the fog fades
        Assert.True(run.targeting.fog.activeSelf);
        Assert.True(run.host.RunUntil(() => !run.targeting.fog.activeSelf, 600));
        Assert.Equal(1f, run.TimeScale);

        // The picture shown and closed again in this lesson brings no second hint.
        run.host.Engine.MakeCurrentAnd(() => run.panel.OpenPanel());
        run.Close();
        run.host.RunSeconds(2f);
        Assert.False(run.targeting.ActiveHelping);
        Assert.Equal(1, run.targeting.HelpCount);
    }

    [Fact]
    public void AWrongAsteroidBreaksTheLinkAndBringsTheWholeSetBackHalfASecondLater()
    {
        run.PlayToTargeting();
        run.PlayToLinking();
        var order = run.scoring.CurrentCombo;
        run.Destroy(run.AsteroidOf(order[0]));
        // Taking the third in the order right after the first skips the second, which is what
        // breaks the link. Both rocks are off by then, leaving one.
        var wrong = run.AsteroidOf(order[2]);
        run.Destroy(wrong);
        Assert.Equal(1, run.AsteroidsOn);

        run.host.RunSeconds(0.4f);
        Assert.Equal(1, run.AsteroidsOn);
        // The whole set returns, including the rock that was hit correctly, so the player begins
        // the order again with no score.
        Assert.True(run.host.RunUntil(() => run.AsteroidsOn == 3, 12));
        Assert.Equal(States.Linking, run.State);
        Assert.Equal(0, run.tutorial.Score);
    }

    [Theory]
    // A link of plain asteroids pays 6 with the scene's scoring; at 3 (the scoring's default) it cannot end.
    [InlineData(TutorialScene.LinkValue, true)]
    [InlineData(3, false)]
    public void ALinkThatPaysFiveGemPointsEndsTheTutorialAndOneThatPaysLessLeavesItWaiting(int linkValue, bool ends)
    {
        run.PlayToTargeting();
        run.PlayToLinking();
        run.scoring.baseScore = linkValue;
        run.Link();
        Assert.True(run.RunUntilPicture(CollectingPicture, States.Transition, 90));
        run.Close();
        // Collects no more than the link paid. With 3 that is Math.Min(3, 5) = 3, two points short
        // of the five needed, so the tutorial stays in Transition.
        run.CollectGems(Math.Min(linkValue, 5));

        Assert.Equal(ends, run.tutorial.readyText!.activeSelf);
        // Long enough for the main scene to load, so the failing case shows a lasting wait and not
        // just a late load.
        run.host.RunSeconds(3f);
        Assert.Equal(ends ? SceneNames.Main : SceneNames.Tutorial, run.Loaded);
        if (!ends) Assert.Equal(States.Transition, run.State);
    }

    [Fact]
    public void LaterScoredEventsDuringTheEndCountNoSecondTutorialAndLoadMain1Once()
    {
        run.PlayToTheEnd();
        // Taken after the last gem but before the delayed load, so exactly one more load is
        // expected.
        int loadsBefore = run.host.Engine.Scenes.loadCount;
        run.host.Engine.MakeCurrentAnd(() =>
        {
            for (int i = 0; i < 3; i++) EventManager.TriggerEvent(EventNames.Scored, 1);
        });

        Assert.True(run.host.RunUntil(() => run.Loaded == SceneNames.Main, 130));
        // Keeps running after the scene change, so a second load queued by the extra events would
        // show up in the count.
        run.host.RunSeconds(3f);
        Assert.Equal(loadsBefore + 1, run.host.Engine.Scenes.loadCount);
        Assert.Equal(1, GameData2.instance!.TutorialsPlayed);
        SaveFileStore.Read(SaveFileStore.BuildPath(run.host.DataFolder, Survivors.SaveFileName), out var saved);
        Assert.Equal(1, saved!.tutorialsPlayed);
    }

    [Fact]
    public void AimingAndDashingInALessonAllocateNothing()
    {
        run.PlayToTargeting();
        // Keeps the hint out of the measurement, along with the slowed time it brings.
        run.targeting.HelpCount = 1;
        run.Close();
        run.host.RunSeconds(2f);
        Vector2[] ways = [Vector2.UnitY, -Vector2.UnitY, Vector2.UnitX, -Vector2.UnitX];
        // One swipe each way lets first-use allocations happen before the count starts. The ways
        // come in opposite pairs, so the dashes do not all carry the ship in one direction.
        for (int i = 0; i < 4; i++) run.Swipe(ways[i]); // every path warmed once

        // Counts allocations on the calling thread, so the figure covers the host's work as long
        // as Step runs on this thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 24; i++)
        {
            run.Swipe(ways[i % 4]);
            run.host.Step(20);
        }
        // Read before the assertions, so whatever they allocate stays out of the figure.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The lesson and its three rocks must be unchanged, or the loop would have measured
        // something other than aiming and dashing.
        Assert.Equal(States.Targeting, run.State);
        Assert.Equal(3, run.AsteroidsOn);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void APictureIdWithNoEntryOpensAnEmptyPanelAndTheLessonGoesOn()
    {
        // Removed before the first lesson, so the lookup fails later, when the shooting lesson
        // asks for its picture.
        run.tutorial.instructionSprites.RemoveAll(s => s.id == ShootingPicture);
        Assert.True(run.RunUntilPicture(MovementPicture, States.Movement));
        run.Close();
        for (int i = 0; i < 8; i++) run.Swipe(Vector2.UnitX);
        // Waits for the panel itself, since there is no picture to wait for.
        Assert.True(run.host.RunUntil(() => run.PanelOpen, 60));

        Assert.Null(run.Picture);
        // The panel still opens with nothing in it, and closing it works as usual, so seven shots
        // lead on to the targeting lesson.
        Assert.Equal(Vector2.Zero, run.panel.image!.size);
        Assert.Equal("", run.panel.caption!.text);
        Assert.True(run.host.LogContains("No instruction picture with id Shooting"));
        run.Close();
        for (int i = 0; i < 7; i++) run.TapField();
        Assert.True(run.RunUntilPicture(TargetingPicture, States.Targeting, 60));
    }
}
